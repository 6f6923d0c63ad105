namespace TurretRoad.Bots;

/// <summary>
/// How a bot plays. The expert sees every target at once and aims dead on; the average player takes a
/// moment to notice a new target and aims a few degrees off, and the error wanders while it holds the aim.
/// Every draw comes from the engine's seeded generator, so one seed plays one run.
/// </summary>
/// <param name="Name">The name the balance report uses.</param>
/// <param name="ReactionMin">Shortest pause, in real seconds, between a new target showing and the first turn towards it.</param>
/// <param name="ReactionMax">Longest such pause.</param>
/// <param name="AimErrorDegrees">Largest error of the aim, in degrees, in yaw and in pitch alike.</param>
/// <param name="WobbleSeconds">Real seconds between two draws of the aim error while a target is held.</param>
/// <param name="MaxTurnPerFrame">The most the bot turns the aim in one frame, in degrees.</param>
public sealed record BotProfile(string Name, float ReactionMin, float ReactionMax, float AimErrorDegrees, float WobbleSeconds, float MaxTurnPerFrame)
{
    public static readonly BotProfile Expert = new("expert", 0f, 0f, 0f, 0f, 6f);

    /// <summary>
    /// A quarter of a second to two thirds of one to react (a person's reaction to something new on the
    /// screen, plus finding it), an aim that strays up to two degrees (at 80 units that is almost three, about
    /// the width of a car) and a slower hand.
    /// </summary>
    public static readonly BotProfile Average = new("average", 0.25f, 0.65f, 2f, 0.4f, 4f);

    public static readonly BotProfile[] All = { Expert, Average };

    /// <summary>The profile of that name, or null.</summary>
    public static BotProfile? Find(string name) => Array.Find(All, p => p.Name == name);
}
