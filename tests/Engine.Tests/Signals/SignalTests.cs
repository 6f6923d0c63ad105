/*
 * Exercises signals fetched by type from Engine.Signals: call order, duplicate and removed
 * listeners, changes made while a dispatch runs, exceptions, and what survives Clear or a new
 * scene. Each test has its own TestScene and a list, heard, whose entries give the order in which
 * handlers ran.
 */
using System.Numerics;
using Engine.Tests.Core;

namespace Engine.Tests.Signals;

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
        /// Delegates made from On of one Listener are equal though created separately, which is how
        /// a repeated add can be recognised and RemoveListener(a.On) can find its entry.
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
        signal.Dispatch(new Vector3(1, 0, 0));
        // b comes first through order -1; a and c share the default and keep the order of adding.
        // Had the ignored add moved a to -5, a would lead.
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
        signal.Dispatch(new Vector3(3, 0, 0));
        // First adds late and removes second again here; the repeated add is ignored, so late is
        // heard once.
        Assert.Equal(new[] { "first", "late:3" }, heard);
    }

    [Fact]
    public void ClearDuringADispatch_StopsIt_AndTheNextRequestIsAFreshSignal()
    {
        var signal = Engine.Signals.Get<PairSignal>();
        signal.AddListener((s, n) => { heard.Add(s + n); Engine.Signals.Clear(); });
        signal.AddListener((s, n) => heard.Add("after clear"));
        signal.Dispatch("x", 1);
        Assert.Equal(new[] { "x1" }, heard);

        Assert.True(signal.IsDetached);
        var fresh = Engine.Signals.Get<PairSignal>();
        Assert.NotSame(signal, fresh);
        Assert.Equal(0, fresh.ListenerCount);
        signal.AddListener((s, n) => heard.Add("old instance"));
        signal.Dispatch("y", 2);
        fresh.Dispatch("z", 3);
        // Neither dispatch adds anything: the detached signal calls no listener, not even one
        // added afterwards, and the fresh one has none.
        Assert.Equal(new[] { "x1" }, heard);
    }

    [Fact]
    public void ListenerException_EndsTheDispatch_AndReachesTheCaller()
    {
        var signal = Engine.Signals.Get<PointSignal>();
        signal.AddListener(_ => heard.Add("one"));
        signal.AddListener(_ => throw new InvalidOperationException("boom"));
        signal.AddListener(_ => heard.Add("three"));
        var e = Assert.Throws<InvalidOperationException>(() => signal.Dispatch(Vector3.Zero));
        Assert.Equal("boom", e.Message);
        // 'three' is missing because the exception leaves Dispatch before the later listener gets
        // its turn.
        Assert.Equal(new[] { "one" }, heard);
    }

    [Fact]
    public void SignalsOfOneRun_DoNotReachTheNext()
    {
        Engine.Signals.Get<PointSignal>().AddListener(_ => heard.Add("old run"));
        // Starts a second run while the scene held by the test class is still undisposed; the
        // listener added above must be gone from the signal handed out here.
        using (new TestScene(() => { }))
        {
            var signal = Engine.Signals.Get<PointSignal>();
            Assert.Equal(0, signal.ListenerCount);
            signal.Dispatch(Vector3.Zero);
        }
        Assert.Empty(heard);
    }
}
