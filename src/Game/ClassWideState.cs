using Engine;
using Quelmo;
using Tervane;
using TurretRoad.Analytics;

namespace TurretRoad;

/// <summary>
/// The game's state that belongs to classes rather than to one run of the engine: the framework's shared
/// state (the bootstrap's states, systems and events, the screen registry, the pools and their restart
/// seam), the SDK stand-ins, the analytics client, the registered data assets, the player's settings and
/// the start screen's flag. A process starts with
/// all of it fresh; <see cref="Reset"/> brings it back there, so a test fixture that calls it on the way
/// in and out starts as a new process would and leaves nothing behind. The engine's own run state needs
/// no reset here: each new loop starts a clean run.
/// </summary>
public static class ClassWideState
{
    public static void Reset()
    {
        Bootstrap.ResetShared();
        UIManager.ResetShared();
        PoolingSystem.Reset();
        FrameworkHooks.ClearPools = PoolingSystem.Clear;
        SocialSdk.Reset();
        GameAnalyticsSdk.Reset();
        TervaneAnalytics.Reset();
        Presentation.GameSettings.Reset();
        Presentation.Shell.StartScreenPending = false;
        Resources.Clear();
        Content.PlayerLevels.Playing = null;
        Presentation.GameSettings.Reset();
        Presentation.Shell.StartScreenPending = false;
    }
}
