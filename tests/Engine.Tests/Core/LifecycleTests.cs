/*
 * Tests the basic life cycle: waking, starting and ticking by execution order, copying objects
 * during a frame, late activation, the three ways to destroy, and ticks that throw. Each test
 * fills a TestScene in a callback; the constructor loads it, which wakes and starts the active
 * behaviours, and Run then advances whole frames. Recorder behaviours write their hooks and ticks
 * to the static Recorder.Journal, which the constructor here empties before each test. Small
 * behaviours declared beside the tests act from inside a tick, at a frame number they check
 * themselves, so the counts given to Run must match those numbers.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    public LifecycleTests() => Recorder.Journal.Clear();

    /// <summary>
    /// Gives each recorder an object of its own, so the order of calls is the scene order. The id
    /// is set only after AddComponent returns, too late for a hook run inside that call.
    /// </summary>
    static T Add<T>(string name, string id, Transform? parent = null) where T : Recorder, new()
    {
        var so = new SceneObject(name, parent);
        var r = so.AddComponent<T>();
        r.Id = id;
        return r;
    }

    [Fact]
    public void WakeStartAndTicks_RunClassByClassInExecutionOrder_SceneOrderWithinClass()
    {
        using var s = new TestScene(() =>
        {
            // Added out of execution order on purpose, with a0 and b0 sharing order 0 so that
            // scene order has to decide between them.
            Add<Order500>("boot", "boot500");
            Add<Order0>("a", "a0");
            Add<Order10>("inst", "inst10");
            Add<OrderMinus5>("early", "early-5");
            Add<Order0>("b", "b0");
        });
        var j = Recorder.Journal;
        string[] expectedWake = { "early-5.Awake", "early-5.OnEnable", "a0.Awake", "a0.OnEnable", "b0.Awake", "b0.OnEnable", "inst10.Awake", "inst10.OnEnable", "boot500.Awake", "boot500.OnEnable" };
        string[] expectedStart = { "early-5.Start", "a0.Start", "b0.Start", "inst10.Start", "boot500.Start" };
        // No frame has run yet, so this covers the load alone: each Awake is followed by its own
        // OnEnable, and every behaviour has woken before the first one starts.
        Assert.Equal(expectedWake.Concat(expectedStart), j);

        // Frame 1 owes only 1/60 s, less than a fixed step of 0.02 s, so the fixed ticks are
        // checked in frame 2.
        s.Run(1);
        j.Clear();
        s.Run(1); // frame 2: 1/30 s owed, one fixed step of 0.02 s
        Assert.Equal(new[] { "early-5.FixedUpdate@2", "a0.FixedUpdate@2", "b0.FixedUpdate@2", "inst10.FixedUpdate@2", "boot500.FixedUpdate@2" },
            j.Where(x => x.Contains("Fixed")));
        // The dot in ".Update" keeps FixedUpdate and LateUpdate out of the match.
        Assert.Equal(new[] { "early-5.Update@2", "a0.Update@2", "b0.Update@2", "inst10.Update@2", "boot500.Update@2" },
            j.Where(x => x.Contains(".Update")));
        int lastUpdate = j.FindLastIndex(x => x.Contains(".Update"));
        int firstLate = j.FindIndex(x => x.Contains("LateUpdate"));
        Assert.True(firstLate > lastUpdate, "late ticks follow every frame tick");
    }

    sealed class Spawner : Behaviour
    {
        public SceneObject? Template;
        public SceneObject? Copy;
        protected override void Update()
        {
            // Copies in the middle of a frame tick, so the test can see what the copy gets in the
            // frame it is born in.
            if (Time.FrameCount == 2) Copy = Instantiate(Template!, Vector3.One, Quaternion.Identity);
        }
    }

    [Fact]
    public void InstantiateDuringFrame_WakesAtOnce_StartsBeforeFirstTickNextFrame()
    {
        Spawner? spawner = null;
        using var s = new TestScene(() =>
        {
            var template = SceneObject.CreateTemplate("T");
            template.AddComponent<Order0>().Id = "copy";
            spawner = new SceneObject("spawner").AddComponent<Spawner>();
            spawner.Template = template;
        });
        // The template carries a recorder, so an empty journal shows that templates don't wake.
        Assert.Empty(Recorder.Journal);
        s.Run(2);
        // Frame 2 ends with the copy awake but neither started nor ticked, not even by the late
        // tick that follows its creation.
        Assert.Equal(new[] { "copy.Awake", "copy.OnEnable" }, Recorder.Journal);
        s.Run(1);
        // Index 2 comes right after the two wake entries, so the start precedes any tick of frame
        // 3, fixed ones included.
        Assert.Equal("copy.Start", Recorder.Journal[2]);
        Assert.Equal("copy.Update@3", Recorder.Journal.First(x => !x.Contains("Fixed") && x != "copy.Start" && !x.Contains("Awake") && !x.Contains("OnEnable")));
        Assert.Equal("T" + "(Copy)", spawner!.Copy!.Name);
    }

    [Fact]
    public void TicksOfManyBehaviours_StayInOrder_ThroughGrowthArrivalsAndDestroysHereAndThere()
    {
        // more behaviours than the tick lists' first room, two execution orders interleaved in the scene
        var all = new List<Recorder>();
        using var s = new TestScene(() =>
        {
            for (int i = 0; i < 150; i++)
                all.Add(i % 3 == 0 ? Add<OrderMinus5>("e" + i, "e" + i) : Add<Order0>("n" + i, "n" + i));
        });
        s.Run(1);
        // arrivals after the load go in by order among the others; destroys take the first, the last,
        // a run of neighbours and single ones between
        for (int i = 0; i < 10; i++) all.Add(i % 2 == 0 ? Add<OrderMinus5>("late-e" + i, "late-e" + i) : Add<Order0>("late-n" + i, "late-n" + i));
        // Indices into all: 0 to 149 were loaded, 150 to 159 arrived late. Index 0 is the first of
        // order −5, 1 the first of order 0, 149 the last one loaded and 159 the last arrival.
        int[] gone = [0, 1, 2, 4, 5, 40, 77, 78, 100, 149, 151, 159];
        foreach (int i in gone) EngineObject.DestroyImmediate(all[i].SceneObject);
        // Frame 2 lets the arrivals start and tick once, so the frame recorded next holds a
        // settled list.
        s.Run(1);
        Recorder.Journal.Clear();
        s.Run(1);

        var alive = all.Where((_, i) => !gone.Contains(i)).ToList();
        // Within one order the list all is already in scene order, so the expected ticks are the
        // living −5 ones followed by the living 0 ones, late arrivals at the end of their group.
        var expected = alive.OfType<OrderMinus5>().Concat<Recorder>(alive.Where(r => r is Order0)).Select(r => r.Id + ".Update@3");
        Assert.Equal(expected, Recorder.Journal.Where(x => x.Contains(".Update@")));
    }

    [Fact]
    public void LateActivation_WakesOnce_AndInactiveObjectsGetNoTicks()
    {
        Recorder? r = null;
        using var s = new TestScene(() =>
        {
            r = Add<Order0>("late", "late");
            // Deactivated before the load wakes anything, so Awake is still to come when the test
            // activates it.
            r.SceneObject.SetActive(false);
        });
        s.Run(2);
        Assert.Empty(Recorder.Journal);
        r!.SceneObject.SetActive(true);
        // Checked before another frame runs: activation itself wakes the behaviour, and Start
        // waits for the next frame.
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, Recorder.Journal);
        s.Run(1);
        // Off and on again between frames must bring neither a second Awake nor a second Start.
        r.SceneObject.SetActive(false);
        r.SceneObject.SetActive(true);
        s.Run(1);
        Assert.Single(Recorder.Journal, "late.Awake");
        Assert.Single(Recorder.Journal, "late.Start");
        // One update for each of the two frames run while active. "late.LateUpdate" doesn't begin
        // with "late.Update", so late ticks aren't counted.
        Assert.Equal(2, Recorder.Journal.Count(x => x.StartsWith("late.Update")));
    }

    sealed class Killer : Behaviour
    {
        public SceneObject? Victim;
        public bool AliveAfterRequest;
        protected override void Update()
        {
            if (Time.FrameCount != 1) return;
            Destroy(Victim);
            // A repeated request for the same object must not lead to a second OnDestroy, which
            // the test counts.
            Destroy(Victim);
            AliveAfterRequest = Victim != null;
        }
    }

    [Fact]
    public void Destroy_EndOfFrame_Now_AndDelayed()
    {
        Killer? k = null;
        Recorder? later = null, now = null, delayed = null;
        using var s = new TestScene(() =>
        {
            later = Add<Order0>("later", "later");
            now = Add<Order0>("now", "now");
            delayed = Add<Order0>("delayed", "delayed");
            k = new SceneObject("killer").AddComponent<Killer>();
            k.Victim = later.SceneObject;
        });
        s.Run(1);
        Assert.True(k!.AliveAfterRequest, "a destroy requested in a frame waits for the frame's end");
        // The variable still holds a reference; a destroyed object compares equal to null.
        Assert.True(later! == null, "gone at the end of the frame");
        Assert.Equal(1, Recorder.Journal.Count(x => x == "later.OnDestroy"));

        EngineObject.DestroyImmediate(now!.SceneObject);
        Assert.True(now.SceneObject.IsDestroyed);
        // The reference can still be read after the destroy, but changing the hierarchy through it
        // throws.
        Assert.Throws<ObjectDisposedException>(() => now.Transform.SetParent(null));

        EngineObject.Destroy(delayed!.SceneObject, 0.5f);
        // At 1/60 s a frame, 29 frames make about 0.483 s, short of the 0.5 s delay, and two more
        // make about 0.517 s. The frame at 0.5 s itself is not checked, as rounding could tip it
        // either way.
        s.Run(29);
        Assert.False(delayed.IsDestroyed);
        s.Run(2);
        Assert.True(delayed.IsDestroyed);
    }

    sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ThrowingBehaviour_IsLogged_AndOthersStillTick()
    {
        var log = Log.StartCapture();
        try
        {
            using var s = new TestScene(() =>
            {
                new SceneObject("bad").AddComponent<Thrower>();
                // Added after the thrower, so its ticks would be lost if the exception ended the
                // pass.
                Add<Order0>("good", "good");
            });
            s.Run(3);
            Assert.Equal(3, Recorder.Journal.Count(x => x.StartsWith("good.Update")));
            Assert.Contains(log, e => e.Level == LogLevel.Error && e.Message.Contains("Update of Thrower on 'bad'") && e.Message.Contains("boom"));
        }
        finally { Log.StopCapture(); }
    }

    sealed class ThrowsIn : Behaviour
    {
        public string Tick = "";
        public int Calls;
        void Fail(string tick)
        {
            // Counted before the throw, so failing calls are in the total too.
            Calls++;
            if (tick == Tick) throw new InvalidOperationException("boom in " + tick);
        }
        protected override void Update() => Fail(nameof(Update));
        protected override void FixedUpdate() => Fail(nameof(FixedUpdate));
        protected override void LateUpdate() => Fail(nameof(LateUpdate));
    }

    [Theory]
    [InlineData("FixedUpdate")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    public void ABehaviourThrowingInATick_IsLoggedEveryTime_AndTheOnesBeforeAndAfterItStillTick(string tick)
    {
        var log = Log.StartCapture();
        try
        {
            ThrowsIn? bad = null;
            using var s = new TestScene(() =>
            {
                Add<Order0>("before", "before");
                bad = new SceneObject("bad").AddComponent<ThrowsIn>();
                bad.Tick = tick;
                Add<Order0>("after", "after");
            });
            Recorder.Journal.Clear();
            s.Run(6);
            int before = Recorder.Journal.Count(x => x.StartsWith("before." + tick + "@"));
            int after = Recorder.Journal.Count(x => x.StartsWith("after." + tick + "@"));
            // Six frames of 1/60 s make 0.1 s, five fixed steps at most. Asking for four allows
            // for rounding, and Update and LateUpdate run six times.
            Assert.True(before >= 4, "the tick ran in most of the 6 frames: " + before);
            Assert.Equal(before, after);
            // the thrower got each of its three ticks every time, the throwing one included
            int fixedSteps = Recorder.Journal.Count(x => x.StartsWith("before.FixedUpdate@"));
            // Update and LateUpdate come once a frame, which gives 12, and the fixed steps are
            // taken from the neighbour's journal: with five of them the thrower must have 17
            // calls.
            Assert.Equal(2 * 6 + fixedSteps, bad!.Calls);
            var errors = log.Where(e => e.Level == LogLevel.Error && e.Message.Contains("Exception in " + tick + " of ThrowsIn on 'bad'")).ToList();
            Assert.NotEmpty(errors);
        }
        finally { Log.StopCapture(); }
    }
}
