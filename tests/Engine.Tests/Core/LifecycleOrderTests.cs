/*
 * Tests the order in which behaviours get their life-cycle hooks when they arrive late, are
 * toggled, are destroyed or throw, and how application events and engine tasks reach them. A test
 * builds its objects in a callback that TestScene runs while it loads, advances frames with Run,
 * then compares text entries with an exact expected list. Recorder behaviours write to the static
 * Recorder.Journal, as "id.Hook" or "id.Tick@frame", so the constructor empties it before each
 * test and tests clear it again to drop the load's entries. Behaviours declared here keep lists of
 * their own instead. Tests that read the log capture it and stop the capture in a finally block.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>
/// The life cycle's order for behaviours that arrive after the load, the hooks that come again, and the
/// ones that throw.
/// </summary>
public sealed class LifecycleOrderTests
{
    public LifecycleOrderTests() => Recorder.Journal.Clear();

    /// <summary>
    /// The id is set after AddComponent returns, so a hook run inside that call would record
    /// without it. Callers here add within the TestScene callback, where waking waits until the
    /// callback has finished.
    /// </summary>
    static T Add<T>(SceneObject so, string id) where T : Recorder, new()
    {
        var r = so.AddComponent<T>();
        r.Id = id;
        return r;
    }

    sealed class Spawner : Behaviour
    {
        public SceneObject? Template;

        protected override void Update()
        {
            // Frame 2 is the first frame after the test clears the journal, so the copy's wake
            // entries are kept and its first ticks fall in frame 3.
            if (Time.FrameCount == 2) Instantiate(Template!);
        }
    }

    /// <summary>
    /// An object whose behaviours of orders 500, 0 and −5 were added in that order joins a loaded scene of
    /// orders 0 and 10 at frame 2, copied from a template in a tick or activated from the test: it wakes and
    /// starts by order, and ticks among the scene's behaviours by order, an equal order after the older one.
    /// </summary>
    [Theory]
    [InlineData("copied")]
    [InlineData("activated")]
    public void BehavioursArrivingAfterTheLoad_WakeStartAndTickInExecutionOrder(string how)
    {
        // Assigned inside the callback, which has already run when the TestScene constructor
        // returns.
        SceneObject late = null!;
        using var s = new TestScene(() =>
        {
            var scene = new SceneObject("scene");
            Add<Order0>(scene, "s0");
            Add<Order10>(scene, "s10");
            late = how == "copied" ? SceneObject.CreateTemplate("late") : new SceneObject("late");
            Add<Order500>(late, "x500");
            Add<Order0>(late, "x0");
            Add<OrderMinus5>(late, "x-5");
            // Either way the late object stays asleep through the load: a template gets no hooks
            // itself, and an object deactivated within the callback has not woken yet.
            if (how == "copied") new SceneObject("spawner").AddComponent<Spawner>().Template = late;
            else late.SetActive(false);
        });
        s.Run(1);
        Recorder.Journal.Clear();
        if (how == "activated") late.SetActive(true);
        // Runs frames 2 and 3. By frame 3 the late behaviours have started in both cases, so one
        // expected tick order serves both.
        s.Run(2);

        // Without a leading dot, "Update@3" also lets FixedUpdate@3 and LateUpdate@3 through; the
        // last assertion narrows it with ".Update@3". Nothing from the scene's own behaviours
        // matches before frame 3, so the first six entries are the late object's wake.
        var j = Recorder.Journal.Where(e => e.StartsWith('x') || e.Contains("Update@3")).ToList();
        Assert.Equal(new[] { "x-5.Awake", "x-5.OnEnable", "x0.Awake", "x0.OnEnable", "x500.Awake", "x500.OnEnable" }, j.Take(6));
        Assert.Equal(new[] { "x-5.Start", "x0.Start", "x500.Start" }, j.Where(e => e.EndsWith(".Start")));
        // Splitting at the dot leaves the id. The orders read −5, 0, 0, 10, 500, with s0 ahead of
        // x0 because it joined first.
        Assert.Equal(new[] { "x-5", "s0", "x0", "s10", "x500" }, j.Where(e => e.Contains(".Update@3")).Select(e => e.Split('.')[0]));
    }

    [Fact]
    public void ABehaviourDisabledAndEnabledAgain_GetsOnEnableAgain_ButNoSecondStart()
    {
        Recorder r = null!;
        using var s = new TestScene(() => r = Add<Order0>(new SceneObject("o"), "r"));
        s.Run(1);
        Recorder.Journal.Clear();
        r.Enabled = false;
        r.Enabled = true;
        s.Run(2);
        // The filter drops fixed and late ticks but would keep a "r.Start", so the exact list also
        // proves that no second start came.
        Assert.Equal(new[] { "r.OnDisable", "r.OnEnable", "r.Update@2", "r.Update@3" }, Recorder.Journal.Where(e => !e.Contains("Fixed") && !e.Contains("Late")));
    }

    [Fact]
    public void DestroyingAnActiveParent_DisablesTheWholeBranchFirst_ThenDestroysItFromTheLeaves()
    {
        SceneObject parent = null!;
        using var s = new TestScene(() =>
        {
            parent = new SceneObject("p");
            var child = new SceneObject("c", parent.Transform);
            Add<Order0>(parent, "p");
            Add<Order0>(child, "c");
            // A third level tells a true leaves-first order from one that merely handles the
            // parent last.
            Add<Order0>(new SceneObject("g", child.Transform), "g");
        });
        s.Run(1);
        Recorder.Journal.Clear();
        EngineObject.DestroyImmediate(parent);
        // No frame runs between the clear and the destroy, so the whole journal can be compared
        // unfiltered: disabling goes from the root down, destroying from the leaf up.
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable", "g.OnDisable", "g.OnDestroy", "c.OnDestroy", "p.OnDestroy" }, Recorder.Journal);
    }

    sealed class Throws : Behaviour
    {
        public string Hook = "";
        public readonly List<string> Heard = new();

        void Hear(string hook)
        {
            // Noted before the throw, so Heard includes the hook that fails.
            Heard.Add(hook);
            if (hook == Hook) throw new InvalidOperationException("boom in " + hook);
        }

        protected override void Awake() => Hear(nameof(Awake));
        protected override void OnEnable() => Hear(nameof(OnEnable));
        protected override void Start() => Hear(nameof(Start));
        protected override void OnDisable() => Hear(nameof(OnDisable));
        protected override void OnDestroy() => Hear(nameof(OnDestroy));
    }

    /// <summary>
    /// In the order one behaviour gets them from load to destruction. The texts must equal the
    /// nameof values passed to Hear, since both Heard and the journal are compared with this list.
    /// </summary>
    static readonly string[] Hooks = { "Awake", "OnEnable", "Start", "OnDisable", "OnDestroy" };

    /// <summary>
    /// A behaviour throws in one life-cycle hook, between two that do not, through load, a frame, deactivation
    /// and destruction: the exception is logged for that behaviour and hook, and every behaviour, the thrower
    /// included, goes on to get each of its hooks.
    /// </summary>
    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void AHookThatThrows_IsLoggedForItsBehaviour_AndTheLifeCycleGoesOn(string hook)
    {
        // Capture starts before the scene is built, because Awake, OnEnable and Start already run
        // during the load.
        var log = Log.StartCapture();
        try
        {
            var objects = new List<SceneObject>();
            Throws bad = null!;
            using (var s = new TestScene(() =>
            {
                objects.Add(new SceneObject("before"));
                Add<Order0>(objects[0], "before");
                objects.Add(new SceneObject("bad"));
                bad = objects[1].AddComponent<Throws>();
                // Set after AddComponent, yet in time for a throw in Awake, since waking waits for
                // the end of the callback.
                bad.Hook = hook;
                objects.Add(new SceneObject("after"));
                Add<Order0>(objects[2], "after");
            }))
            {
                s.Run(1);
                // Deactivating first gives OnDisable a step of its own. The destroy that follows
                // must then add OnDestroy without a second OnDisable.
                foreach (var so in objects) so.SetActive(false);
                foreach (var so in objects) EngineObject.DestroyImmediate(so);
                s.Run(1);
            }

            // Hook entries carry no '@', so leaving out those that do removes the frame's ticks
            // and leaves the five hooks.
            foreach (var id in new[] { "before", "after" })
                Assert.Equal(Hooks.Select(h => id + "." + h), Recorder.Journal.Where(e => e.StartsWith(id + ".", StringComparison.Ordinal) && !e.Contains('@')));
            Assert.Equal(Hooks, bad.Heard);
            var errors = log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // Exactly one error is accepted, so neighbours that logged something, or a hook that
            // failed twice, would fail the test. The logged messages become the failure text.
            Assert.True(errors.Count == 1 && errors[0].Contains("Exception in " + hook + " of Throws on 'bad'") && errors[0].Contains("boom in " + hook),
                string.Join("\n", errors));
        }
        finally { Log.StopCapture(); }
    }

    sealed class FocusListener : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnApplicationFocus(bool hasFocus) => Heard.Add("focus " + hasFocus);
    }

    sealed class PauseListener : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnApplicationPause(bool paused) => Heard.Add("pause " + paused);
    }

    sealed class QuitListener : Behaviour
    {
        public readonly List<string> Heard = new();
        protected override void OnApplicationQuit() => Heard.Add("quit");
    }

    [Fact]
    public void FocusPauseAndQuit_ReachEveryBehaviourThatListens_AtAnyDepth()
    {
        var focus = new List<FocusListener>();
        var pause = new List<PauseListener>();
        var quit = new List<QuitListener>();
        using var s = new TestScene(() =>
        {
            var root = new SceneObject("root");
            var child = new SceneObject("child", root.Transform);
            var grandchild = new SceneObject("grandchild", child.Transform);
            // The child in the middle gets no listener, so an event has to pass a level without
            // one to reach the grandchild.
            foreach (var so in new[] { root, grandchild, new SceneObject("other") })
            {
                focus.Add(so.AddComponent<FocusListener>());
                pause.Add(so.AddComponent<PauseListener>());
                quit.Add(so.AddComponent<QuitListener>());
            }
            child.AddComponent<Order0>().Id = "child";
        });
        s.Run(1);
        var loop = s.Host.Loop;
        // The notifications go straight to the loop with no frame run after them, so the listeners
        // must hear them during these calls.
        loop.NotifyFocus(false);
        loop.NotifyPause(true);
        loop.NotifyPause(false);
        loop.NotifyFocus(true);
        loop.NotifyQuit();

        // Exact lists also show that loading and the first frame raised no focus event of their
        // own.
        Assert.All(focus, l => Assert.Equal(new[] { "focus False", "focus True" }, l.Heard));
        Assert.All(pause, l => Assert.Equal(new[] { "pause True", "pause False" }, l.Heard));
        Assert.All(quit, l => Assert.Equal(new[] { "quit" }, l.Heard));
    }

    sealed class Awaiter : Behaviour
    {
        public readonly List<string> Journal = new();

        protected override void Update()
        {
            // Starts the chain of waits once, from inside a frame tick, so that the first wait
            // begins before that frame's late ticks.
            if (Time.FrameCount == 1) Go();
        }

        protected override void LateUpdate() => Journal.Add("late@" + Time.FrameCount);

        /// <summary>
        /// Each entry takes the frame count at the moment its await resumes. Every wait starts
        /// where the one before ended, so a shift in one moves those after it.
        /// </summary>
        async void Go()
        {
            await EngineTask.NextFrame();
            Journal.Add("next@" + Time.FrameCount);
            await EngineTask.NextFrame();
            Journal.Add("next again@" + Time.FrameCount);
            // With 0.105 s the due times fall between frames: 0.125 s lies between 0.12 and 0.13,
            // and 0.365 s between 0.36 and 0.38. Rounding in the clocks therefore can't move the
            // result by a frame.
            await EngineTask.Delay(0.105f);
            Journal.Add("scaled@" + Time.FrameCount);
            await EngineTask.DelayReal(0.105f);
            Journal.Add("real@" + Time.FrameCount);
        }
    }

    /// <summary>
    /// At 0.02 s a frame and half speed: the first wait for the next frame ends after this frame's late ticks,
    /// one awaited while the queue drains in the next frame's; 0.105 s of game time from frame 2 (0.02 s) is
    /// due at 0.125 s, frame 13; 0.105 s of real time from there (0.26 s) is due at 0.365 s, frame 19.
    /// </summary>
    [Fact]
    public void EngineTasks_CompleteOnTheClocksTheyName_AtTheFrameDrain()
    {
        Awaiter a = null!;
        using var s = new TestScene(() => a = new SceneObject("a").AddComponent<Awaiter>(), frameTime: 0.02f);
        Time.TimeScale = 0.5f;
        // The last entry is due in frame 19, so 25 frames leave room for it.
        s.Run(25);
        // Late ticks are kept for frames 1 and 2 alone, where they show on which side of them the
        // task queue drains.
        var j = a.Journal.Where(e => !e.StartsWith("late@", StringComparison.Ordinal) || e is "late@1" or "late@2").ToList();
        Assert.Equal(new[] { "late@1", "next@1", "late@2", "next again@2", "scaled@13", "real@19" }, j);
    }

    [Fact]
    public void AForgottenTask_LogsTheExceptionItEndsWith_UnderTheNameGiven_AndNothingWhenItSucceeds()
    {
        var log = Log.StartCapture();
        try
        {
            // The scene is empty; it is there so that frames run and the waiting tasks can resume.
            using var s = new TestScene(() => { });
            Fails().Forget("the doomed task");
            Succeeds().Forget("the good task");
            s.Run(5);
            var errors = log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
            // A single error that names the doomed task also proves that the good one logged none.
            Assert.True(errors.Count == 1 && errors[0].Contains("Exception in the doomed task") && errors[0].Contains("no luck"), string.Join("\n", errors));
        }
        finally { Log.StopCapture(); }

        static async Task Fails()
        {
            // The wait puts the throw into a later frame, after Forget has taken the task.
            await EngineTask.NextFrame();
            throw new InvalidOperationException("no luck");
        }

        static async Task Succeeds() => await EngineTask.NextFrame();
    }
}
