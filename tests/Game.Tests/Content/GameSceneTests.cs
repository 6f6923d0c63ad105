using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace Game.Tests.Content;

/// <summary>The real game scene boots into a playable run, whatever level the stored record asks for.</summary>
public class GameSceneTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    public void TheScene_BootsIntoThePlayState_WithTheStoredLevel_AndNoError(int level)
    {
        var stored = level == 0 ? null : new PlayerData { Level = level, currentLevel = level, isTutor = 1 };
        using var run = new GameRun(bot: false, stored: stored);
        run.Host.Run(120);

        Assert.True(!run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
        Assert.Equal(EGamestate.Game, run.State);
        // past the last level the count starts again from the first
        int index = level < Levels.All.Length ? level : 0;
        var shown = SceneManager.FindAllWithTag(Tags.Level);
        Assert.Single(shown);
        Assert.Equal("Level " + Levels.All[index].Name, shown[0].Name);
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), UIManager.GetUIScreen<GameUI>().textLevel!.Value);

        // the first two shown levels end at the finish, the others with the boss
        bool bossLevel = level >= 2;
        Assert.Equal(bossLevel, SceneManager.FindObjectOfType<TriggerChangeBossLevelComponent>() is not null);
        Assert.Equal(!bossLevel, SceneManager.FindObjectOfType<FinishCollisionComponent>() is not null);
        Assert.Equal(bossLevel, EngineObject.IsAlive(run.Game.Boss) && run.Game.Boss!.ActiveInHierarchy);

        // the wave waits on the road, one car per spawn point (and the tutorial's on the first run), and the truck is on its way
        Assert.Equal(Levels.All[index].Spawns.Length + (level == 0 ? 1 : 0), run.Game.enemies.Count);
        Assert.InRange(run.Game._Player!._Player!.Transform.Position.Z, 13f, 15f);
    }

    [Fact]
    public void ResizingTheWindow_FitsTheCameraAndTheScreensAgain()
    {
        using var run = new GameRun(bot: false);
        run.Host.Run(2);
        var camera = SceneManager.Find("Game Camera")!.GetComponent<Camera>()!;
        Assert.Equal(PlayerTruck.CameraFieldOfView, camera.FieldOfView, 3);

        // a landscape window keeps the portrait's horizontal view: the vertical one shrinks
        Screen.SetSize(1280, 720);
        run.Host.Run(1);
        float horizontal = 2f * MathF.Atan(MathF.Tan(PlayerTruck.CameraFieldOfView * 0.5f * MathUtil.Deg2Rad) * 720f / 1280f);
        float expected = 2f * MathF.Atan(MathF.Tan(horizontal * 0.5f) / (1280f / 720f)) * MathUtil.Rad2Deg;
        Assert.Equal(expected, camera.FieldOfView, 2);
        var bar = UIManager.GetUIScreen<GameUI>().ProgressBarLevel!.GetComponent<RectTransform>()!.Rect;
        // the canvas matches the height there: one layout unit is 720 / 1280 pixels, so the 60-unit margins shrink
        Assert.Equal(1280f - 120f * 0.5625f, bar.Width, 1);
        Assert.InRange(bar.Y, 600f, 720f);

        // a narrow window matches the width: the 104-unit top bar keeps its share of the 720-unit width
        Screen.SetSize(480, 854);
        run.Host.Run(1);
        var top = SceneManager.Find("Top Bar")!.GetComponent<RectTransform>()!.Rect;
        Assert.Equal(104f * 480f / 720f, top.Height, 1);
        Assert.Equal(854f, top.YMax, 1);
    }

    [Fact]
    public void TheFirstRun_StartsWithTheTutorial_AimAndFireLocked()
    {
        using var run = new GameRun(bot: false);
        run.Host.Run(5);

        var tutorial = SceneManager.Find("Tutorial Enemy")!;
        Assert.True(tutorial.ActiveInHierarchy);
        Assert.Contains(run.Game.enemies, e => e._Enemy == tutorial);
        Assert.False(Bootstrap.GetSystem<MovementWeaponPlayerSystem>().isShootPlayer);
        Assert.False(Bootstrap.GetSystem<ShootPlayerSystem>().isShoot);
        Assert.False(run.Errors.Any());
    }

    [Fact]
    public void ARestartInTheMiddleOfALevel_LetsTheOldSceneGo_AndTheNewOneListensAsAFreshStartDoes()
    {
        using var run = new GameRun(bot: true, stored: new PlayerData { Level = 2, currentLevel = 2, isTutor = 1 });
        var first = PlayIntoTheLevel(run);
        var firstGame = WeakGame(run);

        for (int i = 0; i < 3; i++)
        {
            // a restart with bullets in the air and the play state's listeners in place, not from the result screen
            Bootstrap.GameRestart(0);
            Assert.Equal(first, PlayIntoTheLevel(run));
        }
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(firstGame.IsAlive, "the first scene's GameData is still reachable after the reloads");
        Assert.True(!run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }

    /// <summary>Plays three seconds into the level; the listener count of each signal then.</summary>
    static int[] PlayIntoTheLevel(GameRun run)
    {
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Game, 600), "the level did not come into play");
        run.Host.Run(180);
        Assert.Equal(EGamestate.Game, run.State);
        return
        [
            Signals.Get<CollisionEnemyCarSignal>().ListenerCount,
            Signals.Get<DeadCharacterSignal>().ListenerCount,
            Signals.Get<CollsionLinePlayerSignal>().ListenerCount,
            Signals.Get<TriggerChangeBossLevelSignal>().ListenerCount,
            Signals.Get<FinishCollisionSignal>().ListenerCount,
            Signals.Get<BoxSurprizeSignal>().ListenerCount,
        ];
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference WeakGame(GameRun run) => new(run.Game);
}
