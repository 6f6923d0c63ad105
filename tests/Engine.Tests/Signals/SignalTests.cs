/*
 * Checks the typed signals handed out by Engine.Signals: the order of listeners, changes made
 * during a dispatch, clearing, exceptions, and which listeners outlast a run or a scene load.
 * Listeners write to the list heard, so comparing it with an expected list checks who was called,
 * in what order and with what value. The scene field starts a run before each test and Dispose
 * ends it, which keeps the signals of one test from the next.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Signals;

/// <summary>
/// The type itself is the key: Get with this type returns the same instance until the signals are
/// cleared or a new run begins.
/// </summary>
sealed class PointSignal : Signal<Vector3>;
sealed class PairSignal : Signal<string, int>;

public sealed class SignalTests : IDisposable
{
    readonly TestScene scene = new(() => { });
    readonly List<string> heard = new();

    public void Dispose() => scene.Dispose();

    sealed class Listener(List<string> heard, string name)
    {
        /// <summary>
        /// Each mention of a.On makes a new delegate, but delegates with the same object and method
        /// are equal. That is how a second add is known as a duplicate and how RemoveListener finds
        /// its entry.
        /// </summary>
        public void On(Vector3 v) => heard.Add(name + ":" + v.X);
    }

    [Fact]
    public void Listeners_RunByOrderThenAdded_DuplicatesOfOneObjectIgnored_RemoveWorks()
    {
        var signal = Engine.Signals.Get<PointSignal>();
        Assert.Same(signal, Engine.Signals.Get<PointSignal>());
        var a = new Listener(heard, "a");
        var b = new Listener(heard, "b");
        var c = new Listener(heard, "c");
        signal.AddListener(a.On);
        signal.AddListener(b.On, order: -1);
        signal.AddListener(c.On);
        signal.AddListener(a.On, order: -5); // same handler of the same object: ignored
        // Runs b at -1, then a and c at 0 as they were added. Had the second add of a counted, its
        // -5 would put a in front.
        signal.Dispatch(new Vector3(1, 0, 0));
        Assert.Equal(new[] { "b:1", "a:1", "c:1" }, heard);

        heard.Clear();
        signal.RemoveListener(a.On);
        signal.Dispatch(new Vector3(2, 0, 0));
        Assert.Equal(new[] { "b:2", "c:2" }, heard);
    }

    [Fact]
    public void ChangesDuringADispatch_AddedHearsNextTime_RemovedBeforeItsTurnIsSkipped()
    {
        var signal = Engine.Signals.Get<PointSignal>();
        var late = new Listener(heard, "late");
        Action<Vector3>? second = null;
        // Reads second when it is called, not when it is declared, so the null above is replaced
        // before the dispatch.
        void First(Vector3 v)
        {
            heard.Add("first");
            signal.AddListener(late.On);
            signal.RemoveListener(second!);
        }
        second = _ => heard.Add("second");
        signal.AddListener(First);
        signal.AddListener(second);
        signal.Dispatch(Vector3.Zero);
        Assert.Equal(new[] { "first" }, heard);

        heard.Clear();
        // First runs again, so it adds late a second time and removes a listener that is already
        // gone. Both must pass without an error.
        signal.Dispatch(new Vector3(3, 0, 0));
        Assert.Equal(new[] { "first", "late:3" }, heard);
    }

    [Fact]
    public void ClearDuringADispatch_StopsIt_AndTheNextRequestIsAFreshSignal()
    {
        var signal = Engine.Signals.Get<PairSignal>();
        // Clears from within the dispatch, so the second listener is dropped although its turn was
        // still to come.
        signal.AddListener((s, n) => { heard.Add(s + n); Engine.Signals.Clear(); });
        signal.AddListener((s, n) => heard.Add("after clear"));
        signal.Dispatch("x", 1);
        Assert.Equal(new[] { "x1" }, heard);

        Assert.True(signal.IsDetached);
        var fresh = Engine.Signals.Get<PairSignal>();
        Assert.NotSame(signal, fresh);
        Assert.Equal(0, fresh.ListenerCount);
        // A reference to the old signal can still be held. Adding to it and dispatching on it must
        // do nothing, and nothing may leak into the fresh one.
        signal.AddListener((s, n) => heard.Add("old instance"));
        signal.Dispatch("y", 2);
        fresh.Dispatch("z", 3);
        Assert.Equal(new[] { "x1" }, heard);
    }

    [Fact]
    public void ListenerException_EndsTheDispatch_AndReachesTheCaller()
    {
        var signal = Engine.Signals.Get<PointSignal>();
        signal.AddListener(_ => heard.Add("one"));
        signal.AddListener(_ => throw new InvalidOperationException("boom"));
        signal.AddListener(_ => heard.Add("three"));
        // The exception arrives as it was thrown, not wrapped. What "one" did stays done, and
        // "three" never gets its turn.
        var e = Assert.Throws<InvalidOperationException>(() => signal.Dispatch(Vector3.Zero));
        Assert.Equal("boom", e.Message);
        Assert.Equal(new[] { "one" }, heard);
    }

    [Fact]
    public void SignalsOfOneRun_DoNotReachTheNext()
    {
        Engine.Signals.Get<PointSignal>().AddListener(_ => heard.Add("old run"));
        // Opening another scene starts a new run while the outer one is still open, so Get must
        // give a signal without the listener added above.
        using (new TestScene(() => { }))
        {
            var signal = Engine.Signals.Get<PointSignal>();
            Assert.Equal(0, signal.ListenerCount);
            signal.Dispatch(Vector3.Zero);
        }
        Assert.Empty(heard);
    }

    /// <summary>A scene's listener: a system-like plain object made when the scene starts, and a component.</summary>
    sealed class SceneListener : Behaviour
    {
        /// <summary>
        /// AddComponent makes the component and leaves no way to pass the list in, so it goes
        /// through a static. AsyncLocal keeps the value to the flow that set it, apart from tests
        /// running alongside.
        /// </summary>
        public static AsyncLocal<List<string>?> Heard = new();
        public string Id = "";

        /// <summary>
        /// Runs after the builder has set Id, since the system's name is put together here. The
        /// system is a plain object without a tie to any scene object, so only the scene being
        /// loaded can decide how long it listens.
        /// </summary>
        protected override void Start()
        {
            var system = new Listener(Heard.Value!, Id + " system");
            Engine.Signals.Get<PointSignal>().AddListener(system.On);
            Engine.Signals.Get<PointSignal>().AddListener(On, order: -1);
        }

        void On(Vector3 v) => Heard.Value!.Add(Id + " component:" + v.X);
    }

    [Fact]
    public void ASceneLoad_DropsTheOldScenesListeners_KeepsSurvivorsAndEarlierOnes_InTheirOrder()
    {
        // Must be set before the first load, because Start reads it.
        SceneListener.Heard.Value = heard;
        int loads = 0;
        using var host = new Engine.Hosting.HeadlessHost();
        SceneManager.Register(1, "Listening", () =>
        {
            loads++;
            new SceneObject("Scene " + loads).AddComponent<SceneListener>().Id = "load " + loads;
            // The kept object is made in the first load only; otherwise each load would add one
            // more survivor.
            if (loads == 1)
            {
                var kept = new SceneObject("Kept");
                kept.AddComponent<SceneListener>().Id = "kept";
                EngineObject.KeepAcrossLoads(kept);
            }
        });
        // Added before any scene is loaded, so no load may drop it. Its order of 5 puts it last.
        Engine.Signals.Get<PointSignal>().AddListener(new Listener(heard, "before any scene").On, order: 5);
        host.Load(1);
        // added from outside while the first scene is loaded: it belongs to that scene
        Engine.Signals.Get<PointSignal>().AddListener(new Listener(heard, "during load 1").On);
        host.Load(1);
        host.Load(1);
        // Of the three loads only the last one's listeners remain, besides the kept component and
        // the earliest listener. Two entries share -1, and the kept one was added first; the
        // system follows at 0 and the earliest listener at 5.
        Engine.Signals.Get<PointSignal>().Dispatch(new Vector3(7, 0, 0));

        // the kept component's own method stays, the plain object it made went with the scene that made it;
        // the order is the one a fresh hub would give
        Assert.Equal(new[] { "kept component:7", "load 3 component:7", "load 3 system:7", "before any scene:7" }, heard);
    }
}
