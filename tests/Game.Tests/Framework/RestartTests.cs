/*
 * Checks what a restart does to states, saved data, pools and memory, on a scene with one
 * recording system in each of Game, Pause and Finish. The systems write their calls to the shared
 * journal, and gameSystem follows the newest scene because the build action reassigns it. A
 * restart requested inside a frame reloads when that frame ends, while one requested between
 * frames has reloaded by the time it returns.
 */
using System.Runtime.CompilerServices;
using Engine;
using Quelmo;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Framework;

// the heap it weighs is the process's: other classes allocating beside it would be counted as its growth
[Collection(ProcessWide.Name)]
public class RestartTests
{
    static SysA? gameSystem;

    /// <summary>
    /// Goes from Game to Pause on frame 2 and back on frame 3; Finish is never entered. The frame
    /// count runs on across reloads, so the actions rebuilt by a later load do not fire again.
    /// </summary>
    static FrameworkScene Scene() => new(() =>
    {
        Boot(EGamestate.Game);
        gameSystem = System<SysA>(State(EGamestate.Game, false, EGamestate.Pause));
        System<SysB>(State(EGamestate.Pause, true, EGamestate.Game, EGamestate.Finish));
        System<SysC>(State(EGamestate.Finish, true));
        FrameAction.At(2, () => Bootstrap.ChangeGameState(EGamestate.Pause));
        FrameAction.At(3, () => Bootstrap.ChangeGameState(EGamestate.Game));
    });

    [Fact]
    public void Restart_DisposesEveryState_SavesClearsPools_AndReloadsAtTheEndOfTheFrame()
    {
        using var s = Scene().Load();
        var order = new List<string>();
        // Notes whether the record was already stored when the pools are cleared, which pins the
        // order: save first, then clear.
        FrameworkHooks.ClearPools = () => order.Add("pools, saved=" + Preferences.HasKey("saveKey"));
        var firstPlayer = gameSystem!.player;
        var firstSystem = gameSystem;
        s.Run(4);
        firstPlayer.Level = 2;
        Journal.Clear();

        // Runs inside frame 5, so the load count of 1 noted after the call shows that the reload
        // has not happened yet.
        FrameAction.At(5, () =>
        {
            Bootstrap.GameRestart(0);
            order.Add("returned, loads=" + SceneManager.LoadCount);
        });
        s.Run(1);

        // Pause was left (and disposed) already and Finish never ran: every state is disposed once more
        Assert.Equal(new[] { "SysA.OnDispose@5", "SysB.OnDispose@5", "SysC.OnDispose@5", "SysA.OnInit@5" },
            Journal.Where(e => !e.Contains("Update")));
        Assert.Equal(new[] { "pools, saved=True", "returned, loads=1" }, order);
        Assert.Equal(2, SceneManager.LoadCount);
        Assert.NotSame(firstSystem, gameSystem);
        Assert.Equal(2, gameSystem!.player.Level);
        Assert.NotSame(firstPlayer, gameSystem.player);
        // The trip through Pause before the restart is still remembered after the reload.
        Assert.Equal(EGamestate.Pause, Bootstrap.GetLastGamestate());
        Assert.Equal(EGamestate.Game, Bootstrap.GetCurrentGamestate());
    }

    [Fact]
    public void AfterSeveralStarts_OnlyTheLatestObjectsAreOffered_AndSystemsReceiveThem()
    {
        using var s = Scene().Load();
        Bootstrap.GameRestart(0);
        Bootstrap.GameRestart(0);
        var items = Bootstrap.ItemsToInject;
        // Three starts with three items each would leave nine if older ones were kept.
        Assert.Equal(3, items.Count);
        Assert.Same(items[0], gameSystem!.player);
        Assert.Same(items[2], gameSystem.game);
    }

    [Fact]
    public void HundredRestarts_ReleaseEachScene()
    {
        using var s = Scene().Load();
        var firstGame = WeakGameData();
        s.Run(5);
        // Warm-up restarts, so that one-time allocations fall into the baseline and not into the
        // measured growth.
        for (int i = 0; i < 5; i++) RestartAndRun(s);
        long before = Settle();
        for (int i = 0; i < 100; i++) RestartAndRun(s);
        long after = Settle();

        Assert.False(firstGame.IsAlive, "the first scene's GameData is still reachable");
        // The limit comes to about 20,000 bytes per restart.
        Assert.True(after - before < 2_000_000, "memory grew by " + (after - before) + " bytes over 100 restarts");
        Assert.Equal(3, Bootstrap.ItemsToInject.Count);
    }

    /// <summary>
    /// Kept out of line so that no temporary strong reference to the GameData stays in the test's
    /// own stack frame, where it could keep the object alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference WeakGameData() => new(gameSystem!.game);

    static void RestartAndRun(FrameworkScene s)
    {
        // The first of the two frames restarts the scene and the second plays the new one. Journal
        // and logs are then emptied, as their growth would count as a leak.
        FrameAction.At(Time.FrameCount + 1, () => Bootstrap.GameRestart(0));
        s.Run(2);
        Journal.Clear();
        s.Logs.Clear();
    }

    static long Settle()
    {
        // Repeated because objects with finalizers are freed only by a collection after their
        // finalizer has run.
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(true);
    }
}
