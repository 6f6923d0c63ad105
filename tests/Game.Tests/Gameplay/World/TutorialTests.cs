/*
 * Covers the tutorial in which an enemy comes within reach, time slows down and the player is
 * asked to press. Run builds a WorldRun whose author callback adds the enemy, its hint and the
 * tutorial system, and hands them back through a Tutor object. The tests vary the stored isTutor
 * flag, the enemy's distance and the moment of the press. They watch the firing and aiming locks,
 * the time scale and the saved flag, which becomes 1 when the tutorial ends.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;
using TurretRoad.Gameplay;

namespace Game.Tests.Gameplay.World;

public sealed class TutorialTests
{
    /// <summary>
    /// Carries the objects out of the author callback. The fields are null until the world has
    /// loaded and are replaced on each further load.
    /// </summary>
    sealed class Tutor
    {
        public TutorControllerSystem System = null!;
        public SceneObject Enemy = null!;
        public Text Hint = null!;
    }

    /// <summary>
    /// The callback runs after WorldRun has built its states, so Mover and PlayState exist, and the
    /// tutorial system is added behind the play state's other systems.
    /// </summary>
    static WorldRun Run(Tutor tutor, int isTutor, float enemyDistance, float speed = 0f) => new(new PlayerData { isTutor = isTutor }, author: w =>
    {
        w.Mover.speedCar = speed;
        var holder = new SceneObject("Tutorial");
        tutor.Enemy = WorldRun.Tagged("Tutor enemy", Tags.Enemy, new Vector3(0f, 0f, enemyDistance), holder.Transform);
        tutor.Enemy.AddComponent<HPEnemyBehaviour>();
        tutor.Hint = new SceneObject("Hint", tutor.Enemy.Transform).AddComponent<Text>();
        // Starts inactive, so an active enemy in a test shows that the tutorial switched it on.
        tutor.Enemy.SetActive(false);
        tutor.System = Framework.FrameworkScene.System<TutorControllerSystem>(w.PlayState);
        tutor.System.enemyTutor = tutor.Enemy;
    });

    /// <summary>
    /// Holds the press for exactly one frame; the release is seen from the next frame on.
    /// </summary>
    static void Press(WorldRun run)
    {
        run.Host.ScriptedInput.Primary = true;
        run.Run(1);
        run.Host.ScriptedInput.Primary = false;
    }

    [Fact]
    public void TutorialDone_LeavesEverythingAsAuthored()
    {
        var tutor = new Tutor();
        // At distance 10 the enemy is well within the reach of 35, so only the stored flag keeps
        // the tutorial from starting.
        using var run = Run(tutor, isTutor: 1, enemyDistance: 10f);
        run.Run(30);
        Assert.False(tutor.Enemy.ActiveSelf);
        Assert.Empty(run.Game.enemies);
        Assert.True(run.Aim.isShootPlayer);
        Assert.True(run.Shoot.isShoot);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The reach includes its limit: 35 begins slow motion, 35.01 does not. The default speed of 0
    /// keeps the enemy at that distance.
    /// </summary>
    [Theory]
    [InlineData(35f, true)]
    [InlineData(35.01f, false)]
    public void SlowMotion_BeginsWhenTheEnemyIsWithinReach_AndOnlyThenUnlocksFiring(float distance, bool begins)
    {
        var tutor = new Tutor();
        using var run = Run(tutor, isTutor: 0, enemyDistance: distance);
        // Already true after loading, before Run is called.
        Assert.True(tutor.Enemy.ActiveSelf);
        Assert.Same(tutor.Enemy, Assert.Single(run.Game.enemies)._Enemy);
        Assert.False(run.Aim.isShootPlayer);
        Assert.False(run.Shoot.isShoot);
        Assert.False(tutor.Hint.Enabled);

        run.Run(3);
        Assert.Equal(begins, tutor.System.isSlowMo);
        Assert.Equal(begins, run.Shoot.isShoot);
        Assert.Equal(begins, tutor.Hint.Enabled);
        // Aiming stays locked during slow motion although firing is unlocked; it is freed when the
        // tutorial ends.
        Assert.False(run.Aim.isShootPlayer);
        Assert.Equal(begins ? 0.15f : 1f, Time.TimeScale);
        // The fixed step shrinks with the time scale, 0.02 * 0.15 = 0.003, so physics keeps its
        // number of steps per real second.
        Assert.Equal(begins ? 0.003f : 0.02f, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void ApproachingEnemy_PressBeforeIsIgnored_WithoutPressTheTutorialEndsAfterThreeRealSeconds()
    {
        var tutor = new Tutor();
        // The enemy starts 10 units beyond the reach, so the press in the third frame falls before
        // slow motion.
        using var run = Run(tutor, isTutor: 0, enemyDistance: 45f, speed: 6f);
        var arrow = run.Indicator.Elements!.GetComponent<RectTransform>()!;
        var start = arrow.Position;
        run.Run(2);
        Press(run);
        Assert.Equal(0, run.Player.isTutor);
        Assert.False(tutor.System.isSlowMo);

        Assert.True(run.Host.RunUntil(() => tutor.System.isSlowMo, 200), "the enemy never came within reach");
        float gameTime = Time.TimeSinceStart;
        float realTime = Time.RealTimeSinceStart;
        arrow.Position = new Vector3(500f, 700f, 0f); // the indicator follows the enemy meanwhile
        Assert.True(run.Host.RunUntil(() => run.Player.isTutor == 1, 400));

        Assert.InRange(Time.RealTimeSinceStart - realTime, 3f, 3.02f);
        // Three real seconds at scale 0.15 are 0.45 s of game time, which shows that the timer
        // runs on real time.
        Assert.InRange(Time.TimeSinceStart - gameTime, 0.44f, 0.46f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 6);
        Assert.True(run.Aim.isShootPlayer);
        Assert.True(run.Shoot.isShoot);
        Assert.False(tutor.Hint.Enabled);
        Assert.False(tutor.System.isMoveLookAt);
        // The arrow was moved away during slow motion, so this holds only if the tutorial puts it
        // back.
        Assert.Equal(start, arrow.Position);
    }

    [Fact]
    public void PressDuringSlowMotion_EndsTheTutorialAtOnce_AndTheTimerStillRestoresFullSpeed()
    {
        var tutor = new Tutor();
        using var run = Run(tutor, isTutor: 0, enemyDistance: 20f);
        run.Run(3);
        Assert.True(tutor.System.isSlowMo);

        Press(run);
        Assert.Equal(1, run.Player.isTutor);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(run.Aim.isShootPlayer);

        // A scale of 0.5 makes the timer's later write visible. Slow motion began within the first
        // 3 frames, so after the press and 175 more at most 179 have passed, just short of the 180
        // in three seconds. Ten more frames go beyond it.
        Time.TimeScale = 0.5f;
        run.Run(175);
        Assert.Equal(0.5f, Time.TimeScale);
        run.Run(10);
        Assert.Equal(1f, Time.TimeScale);

        // The restart must write the finished tutorial to the store, or it would be played again.
        Bootstrap.GameRestart(0);
        Assert.Contains("\"isTutor\":1", Preferences.GetString(PlayerDataInstaller.saveKey));
    }
}
