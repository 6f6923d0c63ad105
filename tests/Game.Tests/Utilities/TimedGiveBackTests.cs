using Engine;
using Quelmo;

namespace Game.Tests.Utilities;

public sealed class TimedGiveBackTests
{
    [Fact]
    public void ATimedGiveBackOfALentCopy_ReturnsItToItsPool_AfterThoseRealSeconds()
    {
        using var scene = new UtilityScene(() => { });
        var template = SceneObject.CreateTemplate("Casing");
        template.AddComponent<Marker>();
        PoolingSystem.InitPool(template, 2, false, 0f);
        var log = Log.StartCapture();
        // slow motion must not stretch the wait: 0.5 s of real time is 30 frames
        Time.TimeScale = 0.25f;

        var copy = PoolingSystem.GetObject(template);
        scene.Host.Run(5);
        PoolingSystem.Pool(copy, 0.5f);
        scene.Host.Run(29);
        Assert.True(copy.ActiveSelf, "given back before its 0.5 s");
        Assert.Equal(1, PoolingSystem.LentCount("Casing"));

        scene.Host.Run(1);
        Assert.False(copy.ActiveSelf, "still out after its 0.5 s");
        Assert.Equal(0, PoolingSystem.LentCount("Casing"));
        Assert.Equal(2, PoolingSystem.IdleCount("Casing"));
        Assert.Equal("[POOL] Casing group", copy.Transform.Parent?.Name);
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);

        // back in the pool, it is lent again like any idle copy
        PoolingSystem.GetObject(template);
        Assert.Same(copy, PoolingSystem.GetObject(template));
    }
}
