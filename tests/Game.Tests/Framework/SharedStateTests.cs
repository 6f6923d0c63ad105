using Engine;
using Engine.Hosting;
using Quelmo;
using TurretRoad.Analytics;
using TurretRoad.Presentation;

namespace Game.Tests.Framework;

/// <summary>The game's shared state belongs to the engine's run: scene loads keep it, a new run starts without it.</summary>
public class SharedStateTests
{
    [Fact]
    public void ANewRun_StartsWithoutTheSharedStateOfTheRunBefore()
    {
        static void Watch() { }
        using (new HeadlessHost())
        {
            Shell.StartScreenPending = true;
            SocialSdk.Reset(initialised: true);
            FrameworkHooks.ClearPools = Watch;
            CameraShake.Enabled = false;
            Bootstrap.systems[typeof(SharedStateTests)] = null!;
            Resources.Register("Kept/Asset", new object());
        }
        using var next = new HeadlessHost();
        Assert.False(Shell.StartScreenPending, "the start screen's flag");
        Assert.False(SocialSdk.IsInitialized, "the social SDK");
        Assert.NotEqual((Action)Watch, FrameworkHooks.ClearPools);
        Assert.True(CameraShake.Enabled, "the camera shake");
        Assert.Empty(Bootstrap.Systems);
        // data assets are handed on within the flow, as content registers them once before the first loop
        Assert.NotNull(Resources.Load<object>("Kept/Asset"));
        Resources.Clear();
    }
}
