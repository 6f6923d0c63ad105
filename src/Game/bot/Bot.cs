using System.Numerics;
using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Bots;

/// <summary>
/// A player made of code, for demonstrations, tests and the balance report. Its hand (<see cref="BotHand"/>,
/// chosen by the <see cref="BotProfile"/>) decides each frame whether to hold the button and where the aim
/// should go; the bot drags the pointer towards that aim, no faster than the profile's hand turns, and
/// presses again now and then while it holds (a press is what starts a burst and what ends the tutorial's
/// slow motion). On the result screen it presses R after a few seconds. The aim follows "Mouse X"/"Mouse Y",
/// which are the pointer's movement times <see cref="Input.AxisSensitivity"/>, and count only while the
/// button is held.
/// </summary>
public sealed class Bot(BotProfile profile) : IInputSource
{
    public Bot() : this(BotProfile.Expert) { }

    public BotProfile Profile { get; } = profile;

    /// <summary>Enemies farther than this are not aimed at yet (by the bots that know every enemy).</summary>
    public const float Reach = 135f;

    /// <summary>Real seconds of holding after which the bot lets go for one frame and presses again.</summary>
    public const float RepressSeconds = 1.5f;

    /// <summary>Real seconds on the result screen before R is pressed.</summary>
    public const float ResultSeconds = 4f;

    readonly BotHand hand = BotHand.For(profile);
    Vector2 pointer = new(360f, 640f);
    bool held;
    float heldFor;
    float resultFor;

    /// <summary>What the bot aims at now, or null.</summary>
    public Transform? Target => hand.Target;

    public void Poll(ref InputSample sample)
    {
        float dt = Time.UnscaledDeltaTime;
        sample.PointerPosition = pointer;
        sample.PrimaryHeld = false;
        if (!Bootstrap.Systems.TryGetValue(typeof(MovementWeaponPlayerSystem), out var system) || system is not MovementWeaponPlayerSystem aim
            || aim.game is not { _Player._Player: { } vehicle } game)
        {
            held = false;
            return;
        }

        if (Bootstrap.GetCurrentGamestate() == EGamestate.Finish)
        {
            held = false;
            resultFor += dt;
            if (resultFor >= ResultSeconds)
            {
                resultFor = 0f;
                sample.KeysHeld!.Add(Key.R);
            }
            return;
        }
        resultFor = 0f;

        var muzzle = vehicle.Transform.Find(Tags.SpawnBullet);
        var view = new BotView(game, vehicle.Transform, aim, muzzle is not null ? muzzle.Position : vehicle.Transform.Position, dt);
        if (!hand.Decide(view, out var want))
        {
            held = false;
            return;
        }

        // a press starts a burst; let go for one frame now and then so a new press restarts it
        heldFor = held ? heldFor + dt : 0f;
        if (held && heldFor >= RepressSeconds)
        {
            held = false;
            return;
        }
        held = true;
        sample.PrimaryHeld = true;

        float turn = Profile.MaxTurnPerFrame;
        float turnX = Math.Clamp((want.X - aim.xRot) * Profile.Follow, -turn, turn);
        float turnY = Math.Clamp((want.Y - aim.yRot) * Profile.Follow, -turn, turn);
        float sensitivity = Input.AxisSensitivity > 0f ? Input.AxisSensitivity : 0.1f;
        pointer += new Vector2(turnX, turnY) / sensitivity;
        sample.PointerPosition = pointer;
    }
}
