/*
 * Drives the real game scene frame by frame and checks which sounds and music the host's recorder
 * has heard. Each row of the cue table carries a starting save, an action and the expected sound
 * names; its theory lets a new scene settle, clears the recorder, runs the action and compares
 * what started. The small helpers find systems and signals through static lookups, so they act on
 * the current scene and need a GameRun created first. Further tests follow the rage phase to its
 * end, the music through a loss and a restart, and a seeded bot run played twice.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>
/// Which game events play which sounds, in the real scene: each row brings an event about the way the game
/// does (a press of fire, a contact's signal, a death, a state change) and names the sounds that start in
/// the next frames, in order.
/// </summary>
public class SoundCueTests
{
    /// <summary>
    /// The cue theory copies the three fields set here into a new PlayerData for each row, so
    /// nothing a run does to its save reaches the next row. A further field set here must be copied
    /// there too, or the run will not see it.
    /// </summary>
    static readonly PlayerData Played = new() { Level = 0, currentLevel = 0, isTutor = 1 };
    static readonly PlayerData BossLevel = new() { Level = 2, currentLevel = 2, isTutor = 1 };

    /// <summary>
    /// Looked up again at each call because every row has its own scene. It needs an enemy already
    /// spawned, which is why the tests run some frames before using it.
    /// </summary>
    static SceneObject Car() => Bootstrap.GetSystem<SpawnLevelsSystem>().game.enemies[0]._Enemy!;

    /// <summary>Far above the road, so only the signal a test dispatches reports it, no real contact.</summary>
    static readonly System.Numerics.Vector3 Aloft = new(0f, 500f, 60f);

    static SceneObject Bullet(SceneObject template) => EngineObject.Instantiate(template, Aloft, System.Numerics.Quaternion.Identity);

    /// <summary>What the enemy's trigger dispatches when a machine-gun bullet (made now, so its shot sounds) enters.</summary>
    static void Hit(Transform target, SceneObject? template = null) =>
        Signals.Get<CollisionEnemyCarSignal>().Dispatch(Bullet(template ?? GameContent.Library.MachineGunBullet).Transform, target);

    /// <summary>
    /// The gun is changed before the press, so the shot comes from the chosen gun. Fire then stays
    /// held for the rest of the row.
    /// </summary>
    static void Fire(GameRun run, EGun gun)
    {
        Bootstrap.GetSystem<ChangeGunPlayerSystem>().ChanageGun(gun);
        run.Host.ScriptedInput.Primary = true;
    }

    static void Box(BoxSurprizeBulletScriptable surprise)
    {
        // The list holds this one surprise, so the box has nothing else to pick and the row's
        // outcome is fixed.
        Bootstrap.GetSystem<BoxSurprizeSystem>().boxes = new List<BoxSurprizeBehaviour> { surprise };
        Signals.Get<BoxSurprizeSignal>().Dispatch(Car().Transform.Position);
    }

    /// <summary>
    /// Decides how a hit on the armour ends: with 1000 left the plate outlasts it and "metal-hit"
    /// sounds, with 1 left the same bullet takes the plate off and "plate-off" sounds.
    /// </summary>
    static void Plates(float perPlateLeft) => Car().GetComponent<BronyaEnemyCar>()!.healthOneDetailBronya = perPlateLeft;

    /// <summary>
    /// The actions are lambdas that run only inside the theory, so building this table touches no
    /// scene.
    /// </summary>
    public static TheoryData<string, PlayerData, Action<GameRun>, string[]> Cues => new()
    {
        { "fire pressed, machine gun", Played, run => Fire(run, EGun.MachineGun), new[] { "shot" } },
        { "fire pressed, bazooka", Played, run => Fire(run, EGun.Bazooka), new[] { "rocket-launch" } },
        { "a bullet rings on the armour", Played, _ => { Plates(1000f); Hit(Car().Transform); }, new[] { "shot", "metal-hit" } },
        { "a bullet tears a plate off", Played, _ => { Plates(1f); Hit(Car().Transform); }, new[] { "shot", "plate-off" } },
        { "a rocket strikes", Played, _ => { Plates(1000f); Hit(Car().Transform, GameContent.Library.Rocket); }, new[] { "rocket-launch", "rocket-explosion", "metal-hit" } },
        { "a soldier is hit", Played, _ =>
            {
                var soldier = Car().GetComponentInChildren<EnemySoldierHP>()!;
                // Without its link to the armour the soldier takes the hit itself, and no
                // "metal-hit" is expected.
                soldier.bronyaEnemy = null;
                Hit(soldier.Transform);
            }, new[] { "shot", "soldier-hit" } },
        { "a rocket kills a car: the kill alone, not the strike too", Played, _ =>
            {
                var car = Car();
                // Armour off and health at 1 let a single rocket kill the car; the expected list
                // then has neither "rocket-explosion" nor "metal-hit".
                car.GetComponent<BronyaEnemyCar>()!.isBronya = false;
                car.GetComponent<HPEnemyCar>()!.health = 1f;
                Hit(car.Transform, GameContent.Library.Rocket);
            }, new[] { "rocket-launch", "car-explosion" } },
        { "a soldier is killed", Played, _ =>
            {
                var soldier = Car().GetComponentInChildren<EnemySoldierHP>()!;
                soldier.bronyaEnemy = null;
                // One point of health turns the hit of the earlier soldier row into a death, heard
                // in place of "soldier-hit".
                soldier.health = 1f;
                Hit(soldier.Transform);
            }, new[] { "shot", "soldier-death" } },
        { "a car dies", Played, _ => Car().GetComponent<HPEnemyCar>()!.Dead(), new[] { "car-explosion" } },
        { "an enemy reaches the line", Played, _ => Signals.Get<CollsionLinePlayerSignal>().Dispatch(Car().Transform), new[] { "line-hit", "car-explosion" } },
        { "a box gives faster fire", Played, _ => Box(new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = 0.05f }), new[] { "box-open", "box-reward" } },
        { "a box gives nothing for this gun", Played, _ => Box(new BoxSurprizeBulletScriptable { eGun = EGun.Bazooka, speedShoot = 0.05f }), new[] { "box-open", "box-empty" } },
        { "the rage meter fills", Played, _ =>
            {
                Plates(1000f);
                // One point short of 100, so the single hit below fills the meter; the sturdy
                // plate keeps that hit a plain "metal-hit".
                UIManager.GetUIScreen<GameUI>().Slider_ScaleRage!.Value = 99f;
                Hit(Car().Transform);
            }, new[] { "shot", "metal-hit", "rage-start" } },
        { "the boss stage begins", BossLevel, run => Signals.Get<TriggerChangeBossLevelSignal>().Dispatch(run.Game._Player!._Player!.Transform), new[] { "boss-announce" } },
        { "the run is won", Played, _ => Bootstrap.GetSystem<FinishCollisionSystem>().Victory(), new[] { "victory" } },
        { "the run is lost", Played, _ => Bootstrap.ChangeGameState(EGamestate.Finish), new[] { "defeat" } },
    };

    [Theory]
    [MemberData(nameof(Cues))]
    public void AGameEvent_PlaysItsSounds(string what, PlayerData stored, Action<GameRun> bring, string[] expected)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { Level = stored.Level, currentLevel = stored.currentLevel, isTutor = stored.isTutor });
        // Ten frames let the level spawn its enemies; clearing the recorder then drops whatever
        // sounded meanwhile.
        run.Host.Run(10);
        run.Host.Recorder.Clear();

        bring(run);
        run.Host.Run(2);

        var got = run.Host.Recorder.Started;
        // Order and number both count, so an extra or repeated sound fails the row as surely as a
        // missing one.
        Assert.True(expected.SequenceEqual(got), what + ": expected [" + string.Join(", ", expected) + "], heard [" + string.Join(", ", got) + "]");
        Assert.False(run.Errors.Any(), what + ": errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }

    [Fact]
    public void TheRagePhase_EndsWithItsOwnSound()
    {
        using var run = new GameRun(bot: false, stored: Played);
        run.Host.Run(10);
        Plates(1000f);
        UIManager.GetUIScreen<GameUI>().Slider_ScaleRage!.Value = 99f;
        Hit(Car().Transform);
        // Long enough for the phase to start and run out. Other sounds may play in that time, so
        // only names beginning with "rage" are compared.
        run.Host.RunSeconds(7.5f);
        Assert.Equal(new[] { "rage-start", "rage-end" }, run.Host.Recorder.Started.Where(s => s.StartsWith("rage", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheLevelPlaysItsThemesLoop_TheResultItsOwn_AndTheRestartButtonClicks()
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { Level = 1, currentLevel = 1, isTutor = 1 });
        run.Host.Run(2);
        Assert.Equal("music-desert", Mixer.CurrentMusic?.Key);

        Bootstrap.ChangeGameState(EGamestate.Finish);
        run.Host.Run(120);
        Assert.Same(GameSounds.ResultMusic, Mixer.CurrentMusic);
        // The recorder is asked about two music channels. Whichever one does not hold the result's
        // track must be empty, so the level's loop has to be gone after the 120 frames, not just
        // turned down.
        Assert.Null(run.Host.Recorder.MusicOn(0) == GameSounds.ResultMusic ? run.Host.Recorder.MusicOn(1) : run.Host.Recorder.MusicOn(0));

        run.Host.Recorder.Clear();
        UIManager.GetUIScreen<FinishUI>().screenLoss!.Transform.Find("Restart")!.SceneObject.GetComponent<Button>()!.Click();
        // Read before another frame runs, so the click has to start within the button's own
        // handler.
        Assert.Equal(new[] { "click" }, run.Host.Recorder.Started);
        run.Host.Run(3);
        Assert.Equal("music-desert", Mixer.CurrentMusic?.Key);
    }

    [Fact]
    public void TheSameSeed_PlaysTheSameSounds_AtTheSameFrames()
    {
        List<AudioEvent> Play()
        {
            // The run is disposed when this function returns, so the second playthrough starts
            // only after the first scene is gone.
            using var run = new GameRun(bot: true, seed: 5);
            run.Host.Run(1500);
            return run.Host.Recorder.Events;
        }
        var first = Play();
        // Two empty recordings would also be equal, so the comparison below means something only
        // if the first run made enough sound.
        Assert.True(first.Count(e => e.Kind == AudioEventKind.Start) > 20, "the bot's run played almost nothing");
        Assert.Equal(first, Play());
    }

    [Theory]
    [InlineData("Meadow", "music-meadow")]
    [InlineData("Night City", "music-night-city")]
    [InlineData("Tundra", "music-tundra")]
    public void EveryTheme_HasALoop_ANewOneMadeFromItsKey(string theme, string key)
    {
        GameSounds.Build(TurretRoad.Content.Levels.ThemeKeys());
        var track = GameSounds.MusicFor(theme);
        // The key is "music-" and the theme's name in lower case with hyphens for spaces: "Night
        // City" gives "music-night-city".
        Assert.Equal(key, track.Key);
        // Asking twice must give the same object, so a track is kept once made and not rendered
        // again.
        Assert.Same(track, GameSounds.MusicFor(theme));
    }
}
