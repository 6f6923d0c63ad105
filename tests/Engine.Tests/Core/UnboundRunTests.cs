using Engine.Hosting;
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// A flow's state before its first loop is an unbound run: what is set there reaches the loop only for the
/// blocks a run hands on (the physics settings, the scene registry, the random sequence, the data assets). Anything else set
/// there is lost, and the engine says so once per part instead of dropping it silently.
/// </summary>
public class UnboundRunTests
{
    /// <summary>Runs the body on a thread with an execution context of its own, so it starts without a run.</summary>
    static void OnAFreshFlow(Action body)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { body(); } catch (Exception e) { failure = e; }
        });
        using (ExecutionContext.SuppressFlow()) thread.Start();
        thread.Join();
        if (failure is not null) throw new Xunit.Sdk.XunitException("on the fresh flow: " + failure);
    }

    [Fact]
    public void AnotherFlow_HasItsOwnRun_AndNoneOfThisOnesAssets()
    {
        using var host = new HeadlessHost();
        Resources.Register("Mine", new object());
        OnAFreshFlow(() => Assert.Null(Resources.Load<object>("Mine")));
        Assert.NotNull(Resources.Load<object>("Mine"));
    }

    [Fact]
    public void ASettingMadeBeforeTheFirstLoop_IsReportedOnce_AndOnlyHandedOnBlocksReachTheLoop()
    {
        OnAFreshFlow(() =>
        {
            var log = Log.StartCapture();
            Log.ToConsole = false;
            Time.TimeScale = 0.5f;
            Time.TimeScale = 0.25f;
            Engine.Physics.Physics.Gravity = new Vector3(0f, -3f, 0f);
            var asset = new object();
            Resources.Register("Before/Asset", asset);

            var reports = log.Where(e => e.Level == LogLevel.Warning && e.Message.Contains("outside any engine loop")).Select(e => e.Message).ToList();
            Assert.True(reports.Count == 1, "expected one report, got: " + string.Join(" | ", reports));
            Assert.Contains("Time", reports[0]);

            using var host = new HeadlessHost();
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(new Vector3(0f, -3f, 0f), Engine.Physics.Physics.Gravity);
            Assert.Same(asset, Resources.Load<object>("Before/Asset"));
            int before = log.Count;
            Time.TimeScale = 0.5f;
            host.Run(2);
            Assert.Equal(0.5f, Time.TimeScale);
            Assert.DoesNotContain(log.Skip(before), e => e.Message.Contains("outside any engine loop"));
            Log.StopCapture();
        });
    }
}
