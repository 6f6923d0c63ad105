/*
 * Checks turret aiming, firing cadence, bullet lifetime, barrel spin, gun change and the target
 * indicator by playing scripted input into a CombatScene. Each test builds its own scene, sets its
 * input or target, runs frames where time matters, then reads the systems' state or the journal of
 * appeared bullets. Input set between runs takes effect in the next frame run, so the order of
 * setting and running decides the expected numbers. Shot times are compared as exact frame
 * numbers, which hold only while a frame lasts 0.02 s.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using TurretRoad.Gameplay;
using static Game.Tests.Gameplay.Combat.CombatScene;

namespace Game.Tests.Gameplay.Combat;

public class AimAndFireTests
{
    /// <summary>
    /// Checks both the stored angles and the rotation they produce. Dragging up gives a positive
    /// pitchInput but a negative X rotation, hence the sign change. The absolute value of the dot
    /// product is used because q and -q are the same rotation; 0.99999 lets through about half a
    /// degree.
    /// </summary>
    static void AssertAim(CombatScene s, float yaw, float pitchInput, string when)
    {
        Assert.True(MathF.Abs(s.Aim.xRot - yaw) < 1e-3f && MathF.Abs(s.Aim.yRot - pitchInput) < 1e-3f,
            when + ": aim (" + s.Aim.xRot + ", " + s.Aim.yRot + "), expected (" + yaw + ", " + pitchInput + ")");
        var expected = Rotations.Euler(-pitchInput, yaw, 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, s.Vehicle.Transform.Rotation)) > 0.99999f, when + ": the vehicle's rotation is not the aim");
    }

    [Fact]
    public void Dragging_TurnsTheTurretWithinItsLimits_AndOnlyAMovingTouchAims()
    {
        using var s = new CombatScene();
        // The pointer is placed and a frame run before the press, so that its jump to the start
        // position is not taken for a drag.
        s.Input.Pointer = new Vector2(360f, 640f);
        s.Run(1);
        s.Input.Primary = true;
        s.Run(1);
        AssertAim(s, 0f, 0f, "a press");

        // 0.1 degree per pixel: 1000 px right is 100 degrees, clamped to 45; 2000 px up is clamped to 55
        s.Input.Pointer += new Vector2(1000f, 2000f);
        s.Run(1);
        AssertAim(s, 45f, 55f, "far right and up");
        s.Input.Pointer += new Vector2(1000f, 0f);
        s.Run(1);
        AssertAim(s, 45f, 55f, "further right");
        s.Input.Pointer -= new Vector2(100f, 0f);
        s.Run(1);
        AssertAim(s, 35f, 55f, "back left: turns at once from the clamped value");

        s.Run(3);
        AssertAim(s, 35f, 55f, "a still finger");
        s.Input.Primary = false;
        s.Run(1);
        s.Input.Pointer -= new Vector2(300f, 300f);
        s.Run(1);
        // Shows that the movement did reach the mouse axis, so the unchanged aim comes from the
        // missing touch and not from missing input.
        Assert.NotEqual(0f, Engine.Input.GetAxis(Engine.Input.MouseX));
        AssertAim(s, 35f, 55f, "the pointer moves with no touch");

        s.Input.Primary = true;
        s.Run(1);
        s.Aim.isShootPlayer = false;
        s.Input.Pointer -= new Vector2(300f, 0f);
        s.Run(1);
        AssertAim(s, 35f, 55f, "aiming switched off");
        s.Aim.isShootPlayer = true;
        // Movement made while aiming was off is not caught up: 35 - 30 gives 5, where both drags
        // together would give -25.
        s.Input.Pointer -= new Vector2(300f, 0f);
        s.Run(1);
        AssertAim(s, 5f, 55f, "aiming switched on again");
        s.AssertNoErrors();
    }

    [Fact]
    public void Holding_FiresAtThePress_ThenOncePerCadenceAndAFrame_AndAPressRestartsTheBurst()
    {
        using var s = new CombatScene();
        Assert.Same(s.MachineGunBullet, s.Shoot.PrefabBullet);
        Assert.Equal(MachineGunCadence, s.Shoot.speedShoot);
        Assert.Equal(1, s.Shoot.lastAnimTypePlayer);

        // The next frame to run is FrameCount + 1, and a press set now is first seen there.
        int press = Time.FrameCount + 1;
        s.Input.Primary = true;
        s.Run(40);
        s.Input.Primary = false;
        s.Run(20);
        // 0.15 s is 7.5 frames of 0.02 s: the wait ends after 8, then one more frame
        Assert.Equal(new[] { press, press + 9, press + 18, press + 27, press + 36 }, Appeared("MG"));
        Assert.True(s.MuzzleFlash.IsPlaying, "the muzzle flash plays at a shot");

        Game.Tests.Framework.FrameworkScene.Journal.Clear();
        int again = Time.FrameCount + 1;
        s.Input.Primary = true;
        // Pressed for frames again and again + 1, released for two, pressed at again + 4. A wait
        // left from the first press would give a shot at again + 9; the restarted one gives again
        // + 13, the last of the ten frames.
        s.Run(2);
        s.Input.Primary = false;
        s.Run(2);
        s.Input.Primary = true;
        s.Run(10);
        Assert.Equal(new[] { again, again + 4, again + 13 }, Appeared("MG"));

        // the bullet leaves the muzzle with the vehicle's rotation and flies forward by its one push
        var bullet = SceneManager.FindObjectOfType<DamageBulletComponent>()!;
        Assert.Equal(s.Vehicle.Transform.Rotation, bullet.Transform.Rotation);
        var v = bullet.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(Vector3.Distance(v, new Vector3(0f, 0f, 30f)) < 0.01f, "bullet velocity " + v);
        s.AssertNoErrors();
    }

    [Fact]
    public void BulletsLiveThreeSeconds()
    {
        using var s = new CombatScene();
        s.Input.Primary = true;
        s.Run(1);
        s.Input.Primary = false;
        var bullet = SceneManager.FindObjectOfType<DamageBulletComponent>()!.SceneObject;
        // The two runs bracket the limit: 1 + 145 frames is 2.92 s, and 10 more make 3.12 s.
        s.RunSeconds(2.9f);
        Assert.False(bullet.IsDestroyed, "destroyed before its 3 seconds");
        s.RunSeconds(0.2f);
        Assert.True(bullet.IsDestroyed, "still flying after 3 seconds");
    }

    [Fact]
    public void WithFiringOff_APressFiresNothing_ButTheBarrelSpinsUpAndRunsDown()
    {
        using var s = new CombatScene();
        s.Shoot.isShoot = false;
        var before = s.Barrel.Rotation;
        s.Input.Primary = true;
        s.Run(20);
        Assert.Empty(Appeared("MG"));
        Assert.NotEqual(before, s.Barrel.Rotation);
        // 0.06 per frame up to 0.3 (one step above at most), held there
        Assert.InRange(s.Spin.currentSpeed, s.Spin.speedRotate, s.Spin.speedRotate + 0.06f + 1e-4f);

        s.Input.Primary = false;
        s.Run(10);
        Assert.InRange(s.Spin.currentSpeed, 0.01f, s.Spin.speedRotate);
        // With the ten before, this makes fifty steps of 0.01, enough to run down from the highest
        // start, 0.36.
        s.Run(40);
        // 0.01 per frame down; the last step may leave it just below 0, and then the barrel stops
        Assert.InRange(s.Spin.currentSpeed, -0.01f - 1e-4f, 0f);
        var stopped = s.Barrel.Rotation;
        s.Run(5);
        Assert.Equal(stopped, s.Barrel.Rotation);
        s.AssertNoErrors();
    }

    [Fact]
    public void ChangingToTheBazookaWhileHolding_TakesEffectAtTheNextShot()
    {
        using var s = new CombatScene();
        int press = Time.FrameCount + 1;
        s.Input.Primary = true;
        s.Run(3);
        // The wait already running keeps the machine gun's 0.15 s, so the first bazooka bullet
        // comes at press + 9. The one after press + 25 would be due at press + 41, beyond the 33
        // frames run.
        s.Guns.ChanageGun(EGun.Bazooka);
        Assert.Equal(EGun.Bazooka, s.Guns.baseGunPlayer);
        Assert.Equal(2, s.Shoot.lastAnimTypePlayer);
        s.Run(30);
        // 0.3 s is 15 frames, plus one
        Assert.Equal(new[] { press }, Appeared("MG"));
        Assert.Equal(new[] { press + 9, press + 25 }, Appeared("BZ"));
        s.AssertNoErrors();
    }

    public static TheoryData<string, Vector3> IndicatorCases => new()
    {
        { "right edge", new Vector3(3f, 0f, -10f) },  // behind and to the right: mirrored to the left half
        { "top edge", new Vector3(0f, 3f, -10f) },
        { "right edge", new Vector3(10f, 0f, 10f) },  // in front, off the right edge
        { "at its point", new Vector3(1f, 2f, 10f) },
        { "left margin", new Vector3(-3f, 0f, 10f) }, // on screen, 27 px from the left edge
    };

    [Theory]
    [MemberData(nameof(IndicatorCases))]
    public void Indicator_SitsOnTheTarget_OrOnTheEdgeTowardsIt_SeventyPixelsIn(string where, Vector3 target)
    {
        using var s = new CombatScene();
        float w = Screen.Width, h = Screen.Height;
        var projected = Camera.Main!.WorldToScreenPoint(target);
        s.Indicator.UpdateCordinatesIndicator(target);
        var at = s.Indicator.Transform.Position;
        var up = s.Indicator.Transform.Up;
        string got = where + ": indicator at " + at + ", up " + up + ", target projected to " + projected;
        // A target off screen or behind turns the arrows on, with the indicator's up axis pointing
        // to its edge; a target on screen leaves them off, even when the 70 px margin moves the
        // indicator.
        switch (where)
        {
            case "right edge":
                Assert.True(at.X == w - 70f && MathF.Abs(at.Y - h * 0.5f) < 5f && up.X > 0.999f && s.Arrows.ActiveSelf, got);
                break;
            case "top edge":
                Assert.True(at.Y == h - 70f && MathF.Abs(at.X - w * 0.5f) < 8f && up.Y > 0.999f && s.Arrows.ActiveSelf, got);
                break;
            case "at its point":
                Assert.True(MathF.Abs(at.X - projected.X) < 1e-3f && MathF.Abs(at.Y - projected.Y) < 1e-3f && !s.Arrows.ActiveSelf, got);
                break;
            default:
                Assert.True(projected.X is > 0f and < 70f && at.X == 70f && MathF.Abs(at.Y - projected.Y) < 1e-3f && !s.Arrows.ActiveSelf, got);
                break;
        }
        Assert.Equal(0f, at.Z);
    }
}
