/*
 * Pauses a running game and checks what stands still and what goes on. GameTicker counts each kind
 * of tick and the steps of a routine beside a falling body, while PauseScreen counts the ticks of
 * a behaviour exempt from the pause. The test takes a snapshot right after pausing, runs 30
 * frames, compares, then resumes for one frame.
 */
using System.Collections;
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Physics;

namespace Engine.Tests.Core;

public sealed class PauseTests
{
    sealed class GameTicker : Behaviour
    {
        public int Updates, FixedUpdates, LateUpdates, RoutineSteps;

        protected override void Update() => Updates++;
        protected override void FixedUpdate() => FixedUpdates++;
        protected override void LateUpdate() => LateUpdates++;

        public IEnumerator Count()
        {
            // One step per frame without end, so a held routine shows as a count that stops
            // rising.
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The attribute is what exempts this class from the pause; GameTicker lacks it and is held.
    /// </summary>
    [TicksWhilePaused]
    sealed class PauseScreen : Behaviour
    {
        public int Updates, LateUpdates;

        protected override void Update() => Updates++;
        protected override void LateUpdate() => LateUpdates++;
    }

    [Fact]
    public void Paused_HoldsTicksRoutinesPhysicsAndClock_EvenWithTimeScaleSetToOne_WhilePauseUiTicks()
    {
        GameTicker game = null!;
        PauseScreen screen = null!;
        Rigidbody body = null!;
        using var scene = new PhysicsScene(() =>
        {
            game = new SceneObject("Game").AddComponent<GameTicker>();
            screen = new SceneObject("Pause").AddComponent<PauseScreen>();
            body = PhysicsScene.Box("Falling", Vector3.Zero, Vector3.One, Motion.Dynamic, gravity: true).GetComponent<Rigidbody>()!;
        });
        game.StartRoutine(game.Count());
        scene.Run(5);
        var heard = new List<bool>();
        Time.PausedChanged += heard.Add;

        Time.TimeScale = 0.15f; // a slow-motion phase is under way when the pause comes
        Time.Paused = true;
        Time.TimeScale = 1f; // what an outside callback may do during the pause
        // Taken after the time scale is back at 1, so the comparison below shows that the scale
        // cannot override the pause.
        var before = (game.Updates, game.FixedUpdates, game.LateUpdates, game.RoutineSteps, body.Transform.Position, body.Velocity);
        float scaled = Time.TimeSinceStart, real = Time.RealTimeSinceStart;
        int screenUpdates = screen.Updates;
        scene.Run(30);

        Assert.Equal(before, (game.Updates, game.FixedUpdates, game.LateUpdates, game.RoutineSteps, body.Transform.Position, body.Velocity));
        Assert.Equal(scaled, Time.TimeSinceStart);
        // The real-time clock is held as well, so code that measures with it sees no time pass
        // during a pause.
        Assert.Equal(real, Time.RealTimeSinceStart);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(screenUpdates + 30, screen.Updates);
        Assert.Equal(screen.Updates, screen.LateUpdates);

        Time.Paused = false;
        scene.Run(1);
        // Exactly one more of each: the 30 held frames are not made up for.
        Assert.True(game.Updates == before.Updates + 1 && game.RoutineSteps == before.RoutineSteps + 1, "the game resumes on the frame after the pause is lifted");
        Assert.True(body.Transform.Position.Y < before.Position.Y, "physics steps again after the pause");
        // One event per change of Paused; the time-scale changes in between raise none.
        Assert.Equal(new[] { true, false }, heard);
    }
}
