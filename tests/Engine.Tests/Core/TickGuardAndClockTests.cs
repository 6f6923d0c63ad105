/*
 * Runs small scenes through a headless host for a set number of frames and compares what the
 * behaviours recorded with figures worked out from the frame time. Each test builds its scene in
 * the TestScene callback, then changes Time or the objects, then calls Run, so a change takes
 * effect from the next frame. Order0 writes to the shared Recorder journal, while the private
 * behaviours here keep their own lists or counts. Entries such as "scaled@2" carry the frame
 * number, so an early or late wake-up fails as well as a missing one.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Engine.Tests.Core;

/// <summary>
/// Which behaviours the three ticks reach, what <see cref="Time.DeltaTime"/> reads in each, and waits that
/// start part-way through a run (when the scaled and real clocks no longer agree).
/// </summary>
public class TickGuardAndClockTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so entries left by one row cannot reach the
    /// asserts of the next.
    /// </summary>
    public TickGuardAndClockTests() => Recorder.Journal.Clear();

    /// <summary>
    /// DisabledBehaviour changes the behaviour's own flag; the other three leave it enabled and act
    /// on its object or on what stands above it.
    /// </summary>
    public enum Off { DisabledBehaviour, InactiveObject, InactiveParent, MovedUnderInactive }

    [Theory]
    [InlineData(Off.DisabledBehaviour)]
    [InlineData(Off.InactiveObject)]
    [InlineData(Off.InactiveParent)]
    [InlineData(Off.MovedUnderInactive)]
    public void ABehaviourSwitchedOff_GetsNoFixedFrameOrLateTick_UntilSwitchedOnAgain(Off how)
    {
        Recorder r = null!;
        SceneObject parent = null!;
        using var s = new TestScene(() =>
        {
            parent = new SceneObject("parent");
            r = new SceneObject("r", parent.Transform).AddComponent<Order0>();
            r.Id = "r";
        });
        s.Run(3);
        // At 1/60 s a frame, frame 1 holds only 0.0167 s, short of a 0.02 s step, so the first
        // fixed tick falls in frame 2 (0.0333 s).
        Assert.Contains("r.FixedUpdate@2", Recorder.Journal);
        Set(how, r, parent, on: false);
        Recorder.Journal.Clear();
        s.Run(5);
        // Of the Recorder's entries, those of the ticks carry an '@', so lifecycle entries such as
        // OnDisable are left out of the count.
        var ticks = Recorder.Journal.Where(e => e.Contains('@')).ToList();
        Assert.True(ticks.Count == 0, how + " still ticked: " + string.Join(", ", ticks));

        Set(how, r, parent, on: true);
        Recorder.Journal.Clear();
        // Two frames add 0.0333 s, more than one fixed step, so a FixedUpdate must come due; a
        // single frame might hold none.
        s.Run(2);
        foreach (var tick in new[] { "FixedUpdate", "Update", "LateUpdate" })
            Assert.True(Recorder.Journal.Any(e => e.StartsWith("r." + tick + "@", StringComparison.Ordinal)), how + ": no " + tick + " after switching back on");
    }

    /// <summary>
    /// Switches the behaviour off or back on in the given way; the call that switches on must use
    /// the same case as the one that switched off, since each undoes only its own change.
    /// </summary>
    static void Set(Off how, Behaviour b, SceneObject parent, bool on)
    {
        switch (how)
        {
            case Off.DisabledBehaviour: b.Enabled = on; break;
            case Off.InactiveObject: b.SceneObject.SetActive(on); break;
            case Off.InactiveParent: parent.SetActive(on); break;
            case Off.MovedUnderInactive:
                if (on) b.Transform.SetParent(parent.Transform);
                else
                {
                    // The moved object stays active itself and only its new parent is inactive.
                    // Switching on again returns it to the first parent, which was active
                    // throughout.
                    var shelf = new SceneObject("shelf");
                    shelf.SetActive(false);
                    b.Transform.SetParent(shelf.Transform);
                }
                break;
        }
    }

    public enum Owner { Disabled, Deactivated, ParentDeactivated, Destroyed, BehaviourDestroyed }

    // a routine belongs to its behaviour's object: only deactivation or destruction ends it, disabling does not
    [Theory]
    [InlineData(Owner.Disabled, true)]
    [InlineData(Owner.Deactivated, false)]
    [InlineData(Owner.ParentDeactivated, false)]
    [InlineData(Owner.Destroyed, false)]
    [InlineData(Owner.BehaviourDestroyed, false)]
    public void ARoutine_OutlivesItsBehaviourBeingDisabled_ButNotItsObjectGoing(Owner what, bool resumes)
    {
        Waiter w = null!;
        SceneObject parent = null!;
        using var s = new TestScene(() =>
        {
            parent = new SceneObject("parent");
            w = new SceneObject("w", parent.Transform).AddComponent<Waiter>();
        }, frameTime: 0.125f);
        // The wait starts at frame 0 and takes two frames of 0.125 s, so a surviving routine logs
        // "scaled@2"; the four frames run below are twice what it needs.
        var r = w.StartRoutine(w.WaitScaled(0.25f));
        switch (what)
        {
            case Owner.Disabled: w.Enabled = false; break;
            case Owner.Deactivated: w.SceneObject.SetActive(false); break;
            case Owner.ParentDeactivated: parent.SetActive(false); break;
            case Owner.Destroyed: EngineObject.Destroy(w.SceneObject); break;
            case Owner.BehaviourDestroyed: EngineObject.Destroy(w); break;
        }
        s.Run(4);
        // Log is an ordinary list on the C# object, so it can still be read after the engine has
        // destroyed w.
        Assert.Equal(resumes ? new[] { "scaled@2" } : Array.Empty<string>(), w.Log);
        Assert.True(r.IsDone, "the routine should have ended one way or the other");
        // Reactivating the object must not revive the routine: a further 0.5 s passes and nothing
        // is logged.
        if (what == Owner.Deactivated)
        {
            w.SceneObject.SetActive(true);
            s.Run(4);
            Assert.Empty(w.Log);
        }
    }

    /// <summary>
    /// Keeps the readings of each callback in a list of its own, so a wrong value points to the
    /// tick that gave it.
    /// </summary>
    sealed class DeltaProbe : Behaviour
    {
        public readonly List<float> Fixed = new(), Frame = new(), Late = new(), Contact = new();

        protected override void FixedUpdate() => Fixed.Add(Time.DeltaTime);
        protected override void Update() => Frame.Add(Time.DeltaTime);
        protected override void LateUpdate() => Late.Add(Time.DeltaTime);
        protected override void OnTriggerEnter(Collider other) => Contact.Add(Time.DeltaTime);
    }

    [Fact]
    public void DeltaTime_IsTheFixedStepInFixedTicksAndContacts_AndTheScaledFrameElsewhere()
    {
        DeltaProbe p = null!;
        // frames of 0.05 s at time scale 0.5: a scaled frame of 0.025 s, fixed steps of 0.02 s
        using var s = new TestScene(() =>
        {
            var so = new SceneObject("probe");
            p = so.AddComponent<DeltaProbe>();
            so.AddComponent<BoxCollider>().IsTrigger = true;
            so.AddComponent<Rigidbody>().IsKinematic = true;
            // Neither object is given a position, so the two boxes overlap from the start and the
            // probe's trigger reports an enter.
            new SceneObject("block").AddComponent<BoxCollider>();
        }, frameTime: 0.05f);
        Time.TimeScale = 0.5f;
        s.Run(4);
        // Assert.All passes on an empty list, so this makes sure that fixed ticks took place.
        Assert.NotEmpty(p.Fixed);
        Assert.All(p.Fixed, d => Assert.Equal(0.02f, d));
        Assert.All(p.Frame, d => Assert.Equal(0.025f, d));
        Assert.All(p.Late, d => Assert.Equal(0.025f, d));
        // One entry shows that the enter came once, and its value that it was raised within a
        // fixed step, not at the frame's 0.025 s.
        Assert.Equal(new[] { 0.02f }, p.Contact);

        Time.FixedDeltaTime = 0.01f;
        // The older 0.02 s readings must go, or they would fail the check against the new step.
        p.Fixed.Clear();
        s.Run(2);
        Assert.NotEmpty(p.Fixed);
        Assert.All(p.Fixed, d => Assert.Equal(0.01f, d));
    }

    sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    // the fixed steps owed carry over from frame to frame: steps = scaled time / 0.02, rounded down
    // (each run ends between two steps, so float rounding cannot tip the count)
    [Theory]
    [InlineData(0.05f, 1f, 21, 52)]        // 1.05 s
    [InlineData(1f / 60f, 1f, 61, 50)]     // 1.0167 s
    [InlineData(1f / 30f, 0.5f, 31, 25)]   // 0.5167 s of scaled time
    [InlineData(0.013f, 1f, 41, 26)]       // 0.533 s, less than one step in some frames
    public void FixedSteps_CarryTheRemainderFromFrameToFrame(float frame, float scale, int frames, int steps)
    {
        FixedCounter c = null!;
        using var s = new TestScene(() => c = new SceneObject("c").AddComponent<FixedCounter>(), frameTime: frame);
        Time.TimeScale = scale;
        // In the first row a frame is worth 2.5 steps: dropping the half each time would give 21 ×
        // 2 = 42, carrying it gives 52. In the second row a frame is shorter than a step, so
        // without the carry no step would ever run.
        s.Run(frames);
        Assert.Equal(steps, c.Count);
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// No frame has the number -1, so Update starts no delays until a test sets this.
        /// </summary>
        public int AsyncAt = -1;
        public float AsyncSeconds;

        public IEnumerator WaitScaled(float s)
        {
            yield return Wait.Seconds(s);
            Log.Add("scaled@" + Time.FrameCount);
        }

        public IEnumerator WaitReal(float s)
        {
            yield return Wait.RealSeconds(s);
            Log.Add("real@" + Time.FrameCount);
        }

        protected override void Update()
        {
            // Neither call is awaited: each returns at its first await, so both delays start in
            // the same frame and read their clocks at the same moment.
            if (Time.FrameCount == AsyncAt) { Delay(); DelayReal(); }
        }

        async void Delay()
        {
            await EngineTask.Delay(AsyncSeconds);
            Log.Add("task@" + Time.FrameCount);
        }

        async void DelayReal()
        {
            await EngineTask.DelayReal(AsyncSeconds);
            Log.Add("task-real@" + Time.FrameCount);
        }
    }

    // frames of 0.125 s (exact in binary) at time scale 0.5: after 8 frames real time is 1 s and scaled time 0.5 s;
    // a 0.5 s wait started then ends after 4 frames of real time, or 8 frames of scaled time
    [Fact]
    public void WaitsStartedLate_CountFromTheirOwnStart_OnTheirOwnClock()
    {
        Waiter w = null!;
        using var s = new TestScene(() => w = new SceneObject("w").AddComponent<Waiter>(), frameTime: 0.125f);
        Time.TimeScale = 0.5f;
        w.AsyncAt = 8;
        w.AsyncSeconds = 0.5f;
        s.Run(8);
        // Compared without a tolerance, which works because 0.125 and 0.0625 add up exactly in
        // binary.
        Assert.Equal((1f, 0.5f), (Time.RealTimeSinceStart, Time.TimeSinceStart));
        // The two task delays began in the Update of frame 8 and these routines begin after that
        // frame, with the clocks unchanged, so both kinds are due together.
        w.StartRoutine(w.WaitReal(0.5f));
        w.StartRoutine(w.WaitScaled(0.5f));
        s.Run(12);
        // The order counts too: when a routine and a task fall due in one frame, the routine logs
        // first.
        Assert.Equal(new[] { "real@12", "task-real@12", "scaled@16", "task@16" }, w.Log);
    }

    [Fact]
    public void AScaledTaskDelay_NeverEndsWhileTheTimeScaleIsZero()
    {
        Waiter w = null!;
        using var s = new TestScene(() => w = new SceneObject("w").AddComponent<Waiter>(), frameTime: 0.125f);
        w.AsyncAt = 2;
        w.AsyncSeconds = 0.25f;
        s.Run(2);
        // The scaled clock stops at 0.25 s, where the delay began, and stays there for frames 3 to
        // 12. The real delay still ends at frame 4.
        Time.TimeScale = 0f;
        s.Run(10);
        Assert.Equal(new[] { "task-real@4" }, w.Log);
        Time.TimeScale = 1f;
        s.Run(2);
        // With the clock moving again, frames 13 and 14 supply the whole 0.25 s, so the task ends
        // at 14.
        Assert.Equal(new[] { "task-real@4", "task@14" }, w.Log);
    }
}
