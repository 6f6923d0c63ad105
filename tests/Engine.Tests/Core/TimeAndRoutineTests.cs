/*
 * Checks when routines and awaited engine tasks resume, what ends them early, and how fixed steps
 * are limited in a slow frame. Each test builds one object in a TestScene, starts its work by hand
 * or from Update, then steps the host and reads the behaviour's own log or count. Time comes from
 * the host's frame time and Time.TimeScale, so the expected frame numbers can be worked out by
 * division.
 */
using System.Collections;
using Engine;

namespace Engine.Tests.Core;

public class TimeAndRoutineTests
{
    sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();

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

        public IEnumerator Steps()
        {
            Log.Add("first@" + Time.FrameCount);
            yield return null;
            Log.Add("second@" + Time.FrameCount);
            // Yields the enumerator itself, without StartRoutine, so this routine stays suspended
            // until the nested one has finished.
            yield return WaitScaled(0.1f);
            Log.Add("after-child@" + Time.FrameCount);
        }
    }

    static Waiter Make(TestScene? _ = null) => new SceneObject("w").AddComponent<Waiter>();

    [Fact]
    public void Routine_RunsAtOnceToFirstWait_ThenOncePerFrame_AndWaitsForNestedRoutine()
    {
        Waiter? w = null;
        using var s = new TestScene(() => w = Make(), frameTime: 0.05f);
        w!.StartRoutine(w.Steps());
        Assert.Equal(new[] { "first@0" }, w.Log);
        s.Run(1);
        Assert.Equal("second@1", w.Log[1]);
        s.Run(3); // 0.1 s after frame 1: ends at frame 3 (scaled time 0.15 − 0.05 ≥ 0.1)
        // The outer routine resumes one frame after its child ends: the child logs at 3, the
        // parent at 4.
        Assert.Equal(new[] { "first@0", "second@1", "scaled@3", "after-child@4" }, w.Log);
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledWaitsAndFixedTicks_RealWaitsGoOn()
    {
        Waiter? w = null;
        using var s = new TestScene(() => w = Make(), frameTime: 0.1f);
        Time.TimeScale = 0f;
        w!.StartRoutine(w.WaitScaled(0.5f));
        w.StartRoutine(w.WaitReal(0.5f));
        s.Run(10);
        // The real wait takes 0.5 / 0.1 = 5 frames, while the scaled one has not advanced at all
        // after ten.
        Assert.Equal(new[] { "real@5" }, w.Log);
        Assert.Equal(0f, Time.TimeSinceStart);
        // Rounded to three decimals because 0.1 has no exact binary form and the sum may drift.
        Assert.Equal(1f, Time.RealTimeSinceStart, 3);
        Time.TimeScale = 1f;
        s.Run(5);
        // The scaled wait still needs its full 0.5 s, so it ends five frames after frame 10.
        Assert.Equal("scaled@15", w.Log[1]);
    }

    sealed class FixedCounter : Behaviour
    {
        public int Count;
        protected override void FixedUpdate() => Count++;
    }

    [Fact]
    public void SlowFrame_IsCappedInFixedSteps_AndTheDebtIsDropped()
    {
        FixedCounter? c = null;
        using var s = new TestScene(() => c = new SceneObject("c").AddComponent<FixedCounter>(), frameTime: 1f);
        s.Run(1);
        // A frame of 1 s owes 50 steps of 0.02 s, but the count stops at the loop's limit.
        Assert.Equal(EngineLoop.MaxFixedStepsPerFrame, c!.Count);
        s.Host.FrameTime = 0.02f;
        s.Run(1);
        // A frame of 0.02 s adds just one step; had the unpaid steps been kept, more would run
        // here.
        Assert.Equal(EngineLoop.MaxFixedStepsPerFrame + 1, c.Count);
    }

    [Fact]
    public void StopRoutine_AndDeactivation_EndRoutinesForGood()
    {
        Waiter? w = null;
        using var s = new TestScene(() => w = Make());
        var a = w!.StartRoutine(w.WaitScaled(0.05f));
        var b = w.StartRoutine(w.WaitScaled(0.05f));
        w.StopRoutine(a);
        // Stopping a routine that has already been stopped must do no harm, nor disturb b, which
        // the deactivation below ends.
        w.StopRoutine(a);
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
        s.Run(20);
        Assert.True(a.IsDone && b.IsDone);
        // IsDone would also be true after a normal finish, so the empty log is what shows that
        // both were cut short.
        Assert.Empty(w.Log);
    }

    static IEnumerator OneFrame()
    {
        yield return null;
    }

    [Fact]
    public void Deactivation_StopsTheRoutinesLeft_AfterMoreRanAtOnceThanTheCountHolds()
    {
        // the per-behaviour count of running routines is small; past its top it must not lose track: the two
        // routines that outlive tens of thousands of others, run alongside and ended, still stop with their object
        Waiter? w = null;
        using var s = new TestScene(() => w = Make());
        var kept = new[] { w!.StartRoutine(w.WaitScaled(0.05f)), w.StartRoutine(w.WaitScaled(0.05f)) };
        // With the two kept ones, 65,537 routines run at once. A count stuck at 65,535 that fell
        // by one for each short routine ending would read zero with two still waiting.
        for (int i = 0; i < ushort.MaxValue; i++) w.StartRoutine(OneFrame());
        s.Run(1);
        // One frame is 0.0167 s, so the short routines have ended while the 0.05 s waits are still
        // running.
        Assert.False(kept[0].IsDone || kept[1].IsDone);
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
        s.Run(10);
        Assert.True(kept[0].IsDone && kept[1].IsDone);
        Assert.Empty(w.Log);
    }

    sealed class AsyncUser : Behaviour
    {
        public readonly List<string> Journal = new();

        protected override void Update()
        {
            Journal.Add("update@" + Time.FrameCount);
            // Starts the task once only, in the first frame, so that each later entry has a single
            // source.
            if (Time.FrameCount == 1) Go();
        }

        protected override void LateUpdate() => Journal.Add("late@" + Time.FrameCount);

        async void Go()
        {
            await EngineTask.NextFrame();
            Journal.Add("continued@" + Time.FrameCount);
            await EngineTask.DelayReal(0.5f);
            Journal.Add("delayed@" + Time.FrameCount);
        }
    }

    [Fact]
    public void Continuations_RunAfterTheTicksOfTheFrame_RealDelaysOnTheEngineClock()
    {
        AsyncUser? u = null;
        using var s = new TestScene(() => u = new SceneObject("u").AddComponent<AsyncUser>(), frameTime: 0.1f);
        Time.TimeScale = 0f;
        s.Run(7);
        var j = u!.Journal;
        // NextFrame resumes at the end of the frame that awaited it, after LateUpdate, and so
        // before the Update of frame 2.
        Assert.Equal(new[] { "update@1", "late@1", "continued@1", "update@2" }, j.Take(4));
        // The real delay starts at 0.1 s and ends at 0.6 s, which is frame 6, directly after that
        // frame's LateUpdate, although the time scale is zero.
        Assert.Equal(j.IndexOf("late@6") + 1, j.IndexOf("delayed@6"));
    }
}
