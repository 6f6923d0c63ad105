namespace TurretRoad.Bots;

/// <summary>How a bot's hand decides where to aim and when to fire.</summary>
public enum BotModel
{
    /// <summary>Knows every enemy in the run and aims at the nearest ahead (the expert and the average player).</summary>
    Tracking,

    /// <summary>Sees only what the screen shows, reacts late and aims where the target is now.</summary>
    Novice,

    /// <summary>Holds fire with the turret at rest and never moves it.</summary>
    Resting,

    /// <summary>Holds fire and sweeps the aim from side to side at a steady rate.</summary>
    Sweeping,
}

/// <summary>
/// How a bot plays. The expert sees every target at once and aims dead on; the average player takes a
/// moment to notice a new target and aims a few degrees off, and the error wanders while it holds the aim.
/// The novice reads the screen as a new player does; the last two stand for the lazy strategies a player
/// tries first. Every draw comes from the engine's seeded generator, so one seed plays one run.
/// </summary>
/// <param name="Name">The name the balance report uses.</param>
/// <param name="ReactionMin">Shortest pause, in real seconds, between a new target showing and the first turn towards it.</param>
/// <param name="ReactionMax">Longest such pause.</param>
/// <param name="AimErrorDegrees">Largest error of the aim, in degrees, in yaw and in pitch alike (the novice's error at rest).</param>
/// <param name="WobbleSeconds">Real seconds between two draws of the aim error while a target is held.</param>
/// <param name="MaxTurnPerFrame">The most the bot turns the aim in one frame, in degrees.</param>
public sealed record BotProfile(string Name, float ReactionMin, float ReactionMax, float AimErrorDegrees, float WobbleSeconds, float MaxTurnPerFrame)
{
    public BotModel Model { get; init; } = BotModel.Tracking;

    /// <summary>Share of the remaining turn to the wanted aim that the hand makes in one frame: how steady it closes in.</summary>
    public float Follow { get; init; } = 0.5f;

    /// <summary>The novice's extra error, in degrees per unit of the target's distance.</summary>
    public float ErrorPerUnit { get; init; }

    /// <summary>The novice's extra error, in degrees per layout pixel a second that the target moves on the screen.</summary>
    public float ErrorPerScreenSpeed { get; init; }

    /// <summary>The chance, at each new choice, that the novice takes another car it sees over the nearest.</summary>
    public float FarPickChance { get; init; }

    /// <summary>The sweeper's turn to either side of the road's middle, in degrees.</summary>
    public float SweepDegrees { get; init; }

    /// <summary>The sweeper's steady turn, in degrees a second.</summary>
    public float SweepRate { get; init; }

    public static readonly BotProfile Expert = new("expert", 0f, 0f, 0f, 0f, 6f);

    /// <summary>
    /// A quarter of a second to two thirds of one to react (a person's reaction to something new on the
    /// screen, plus finding it), an aim that strays up to two degrees (at 80 units that is almost three, about
    /// the width of a car) and a slower hand.
    /// </summary>
    public static readonly BotProfile Average = new("average", 0.25f, 0.65f, 2f, 0.4f, 4f);

    /// <summary>
    /// A new player: 0.45 to 0.9 s to react to a car that has come into view (a choice reaction to something
    /// new, plus moving the hand), an aim at where the car is on the screen now with an error that grows with
    /// its distance (a small target) and with how fast it crosses the screen (a moving one), a slower hand
    /// than the average player's, and one choice in four of another car than the nearest.
    /// </summary>
    public static readonly BotProfile Novice = new("novice", 0.45f, 0.9f, 1f, 0.5f, 2.5f)
    {
        Model = BotModel.Novice,
        Follow = 0.25f,
        ErrorPerUnit = 0.03f,
        ErrorPerScreenSpeed = 0.01f,
        FarPickChance = 0.25f,
    };

    /// <summary>Holds the button down and leaves the turret where it rests.</summary>
    public static readonly BotProfile HoldFire = new("holdfire", 0f, 0f, 0f, 0f, 0f) { Model = BotModel.Resting };

    /// <summary>Holds the button down and drags the aim from side to side: 35° either way at 35° a second.</summary>
    public static readonly BotProfile Sweeper = new("sweeper", 0f, 0f, 0f, 0f, 6f) { Model = BotModel.Sweeping, SweepDegrees = 35f, SweepRate = 35f };

    public static readonly BotProfile[] All = { Expert, Average, Novice, HoldFire, Sweeper };

    /// <summary>The profile of that name, or null.</summary>
    public static BotProfile? Find(string name) => Array.Find(All, p => p.Name == name);
}
