using System.Numerics;
using Engine;
using Game.Tests.Gameplay.Combat;
using static Game.Tests.Gameplay.Combat.CombatScene;

namespace Game.Tests.Presentation;

/// <summary>Keys and a gamepad aim and fire through the same axes and press the aiming and shooting systems read.</summary>
public sealed class KeyboardAndPadTests
{

    [Theory]
    [InlineData(Key.Right, 1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Down, 0f, -1f)]
    [InlineData(Key.S, 0f, -1f)]
    public void AHeldAimKey_TurnsTheTurretAtSixtyDegreesASecond_WithoutFiring(Key key, float yaw, float pitch)
    {
        using var s = new CombatScene();
        s.Run(1);
        s.Input.Press(key);
        s.Run(25); // 25 frames of 0.02 s: 0.5 s, 30 degrees
        s.Input.Release(key);
        s.Run(5);

        Assert.Equal(30f * yaw, s.Aim.xRot, 3);
        Assert.Equal(30f * pitch, s.Aim.yRot, 3);
        Assert.Empty(Appeared("MG"));
        s.AssertNoErrors();
    }

    [Fact]
    public void Space_FiresLikeHoldingTheMouseButton_AndAimKeysTurnWhileItFires()
    {
        using var s = new CombatScene();
        int press = Time.FrameCount + 1;
        s.Input.Press(Key.Space);
        s.Input.Press(Key.Right);
        s.Run(40);
        s.Input.Release(Key.Space);
        s.Input.Release(Key.Right);
        s.Run(20);

        // the same cadence as a held mouse button (one shot at the press, then every nine frames)
        Assert.Equal(new[] { press, press + 9, press + 18, press + 27, press + 36 }, Appeared("MG"));
        Assert.Equal(45f, s.Aim.xRot, 3); // 48 degrees of keys, clamped to the yaw limit
        s.AssertNoErrors();
    }

    [Fact]
    public void GamepadStickAims_InvertedWhenSet_AndItsTriggerFires()
    {
        using var s = new CombatScene();
        Engine.Input.InvertY = true;
        s.Input.Stick = new Vector2(0.5f, 1f);
        s.Input.Fire = true;
        // 10 frames, of which the first is the press (a touch that begins does not aim): 0.18 s of aim,
        // half tilt right is 5.4 degrees, full tilt up 10.8 degrees, turned round to down
        s.Run(10);
        s.Input.Stick = new Vector2(0.1f, 0f); // inside the dead zone
        s.Input.Fire = false;
        s.Run(5);

        Assert.Equal(5.4f, s.Aim.xRot, 3);
        Assert.Equal(-10.8f, s.Aim.yRot, 3);
        Assert.NotEmpty(Appeared("MG"));
        s.AssertNoErrors();
    }
}
