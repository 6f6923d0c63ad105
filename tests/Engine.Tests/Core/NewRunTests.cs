/*
 * Runs two engine loops one after the other and checks that the second inherits nothing from the
 * first. The first run leaves something pending of each kind: a ticking behaviour, a routine, a
 * task, a delayed destroy, a signal listener, a collider and a changed clock. It is then disposed,
 * and the second run lasts long enough for all of it to come due. Whatever still fires adds a word
 * to the static Leftover.Heard, which must stay empty.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Engine.Tests.Core;

/// <summary>
/// A new engine loop starts a new run: nothing of the last one ticks, resumes, completes, collides or is heard,
/// and the clock starts again from its defaults, whoever owns that state.
/// </summary>
public class NewRunTests
{
    public sealed class Ping : Signal<int>;

    sealed class Leftover : Behaviour
    {
        /// <summary>
        /// Static, so that it outlives both the object and the host that made it.
        /// </summary>
        public static readonly List<string> Heard = new();

        protected override void Update() => Heard.Add("tick");
        protected override void FixedUpdate() => Heard.Add("fixed");

        public IEnumerator Later()
        {
            yield return Wait.Seconds(0.1f);
            Heard.Add("routine");
        }

        public async void Delayed()
        {
            await EngineTask.Delay(0.1f);
            Heard.Add("task");
        }

        protected override void OnDestroy() => Heard.Add("destroyed");
    }

    [Fact]
    public void ANewLoop_LeavesNothingOfTheLastRun_AndStartsTheClockAfresh()
    {
        Leftover.Heard.Clear();
        Leftover old = null!;
        var first = new HeadlessHost(0.05f);
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "First", () =>
        {
            old = new SceneObject("old").AddComponent<Leftover>();
            new SceneObject("wall").AddComponent<BoxCollider>().Size = new Vector3(4f);
        });
        first.Load(0);
        first.Run(2);
        Time.TimeScale = 0.3f;
        Time.FixedDeltaTime = 0.01f;
        // The routine, the task and the destroy below are each due after 0.1 s. No further frame
        // of the first run follows, so they are still pending when it ends.
        old.StartRoutine(old.Later());
        old.Delayed();
        EngineObject.Destroy(old.SceneObject, 0.1f);
        Engine.Signals.Get<Ping>().AddListener(_ => Leftover.Heard.Add("signal"));
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 20f), "the wall stands in the first run");
        first.Dispose();
        // Drops what the first run and its teardown reported; from here on each entry comes from a
        // leftover.
        Leftover.Heard.Clear();

        using var second = new HeadlessHost(0.05f);
        SceneManager.Register(0, "Second", () => { });
        second.Load(0);
        Assert.Equal((0, 0f, 1f, Time.DefaultFixedDeltaTime), (Time.FrameCount, Time.TimeSinceStart, Time.TimeScale, Time.FixedDeltaTime));
        // 20 frames of 0.05 s make one second, ten times the longest pending delay.
        second.Run(20);
        // A listener reacts only to a dispatch, so the signal is sent here to expose one that
        // survived.
        Engine.Signals.Get<Ping>().Dispatch(1);

        Assert.True(Leftover.Heard.Count == 0, "the last run went on: " + string.Join(", ", Leftover.Heard));
        Assert.True(!old && !old.SceneObject && !old.Transform, "the last run's objects compare equal to null");
        Assert.Empty(SceneManager.Roots);
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 20f), "the first run's wall is still in the physics");
        Assert.Equal(20, Time.FrameCount);
        Assert.Equal(1f, Time.TimeSinceStart, 4);
    }
}
