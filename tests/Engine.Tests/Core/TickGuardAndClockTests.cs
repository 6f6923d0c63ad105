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
    public TickGuardAndClockTests() => Recorder.Journal.Clear();

    public enum Off { DisabledBehaviour, InactiveObject, InactiveParent }

    [Theory]
    [InlineData(Off.DisabledBehaviour)]
    [InlineData(Off.InactiveObject)]
    [InlineData(Off.InactiveParent)]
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
        Assert.Contains("r.FixedUpdate@2", Recorder.Journal);
        Set(how, r, parent, on: false);
        Recorder.Journal.Clear();
        s.Run(5);
        var ticks = Recorder.Journal.Where(e => e.Contains('@')).ToList();
        Assert.True(ticks.Count == 0, how + " still ticked: " + string.Join(", ", ticks));

        Set(how, r, parent, on: true);
        Recorder.Journal.Clear();
        s.Run(2);
        foreach (var tick in new[] { "FixedUpdate", "Update", "LateUpdate" })
            Assert.True(Recorder.Journal.Any(e => e.StartsWith("r." + tick + "@", StringComparison.Ordinal)), how + ": no " + tick + " after switching back on");
    }

    static void Set(Off how, Behaviour b, SceneObject parent, bool on)
    {
        switch (how)
        {
            case Off.DisabledBehaviour: b.Enabled = on; break;
            case Off.InactiveObject: b.SceneObject.SetActive(on); break;
            case Off.InactiveParent: parent.SetActive(on); break;
        }
    }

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
            new SceneObject("block").AddComponent<BoxCollider>();
        }, frameTime: 0.05f);
        Time.TimeScale = 0.5f;
        s.Run(4);
        Assert.NotEmpty(p.Fixed);
        Assert.All(p.Fixed, d => Assert.Equal(0.02f, d));
        Assert.All(p.Frame, d => Assert.Equal(0.025f, d));
        Assert.All(p.Late, d => Assert.Equal(0.025f, d));
        Assert.Equal(new[] { 0.02f }, p.Contact);

        Time.FixedDeltaTime = 0.01f;
        p.Fixed.Clear();
        s.Run(2);
        Assert.NotEmpty(p.Fixed);
        Assert.All(p.Fixed, d => Assert.Equal(0.01f, d));
    }

    sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();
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
        Assert.Equal((1f, 0.5f), (Time.RealTimeSinceStart, Time.TimeSinceStart));
        w.StartRoutine(w.WaitReal(0.5f));
        w.StartRoutine(w.WaitScaled(0.5f));
        s.Run(12);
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
        Time.TimeScale = 0f;
        s.Run(10);
        Assert.Equal(new[] { "task-real@4" }, w.Log);
        Time.TimeScale = 1f;
        s.Run(2);
        Assert.Equal(new[] { "task-real@4", "task@14" }, w.Log);
    }
}
