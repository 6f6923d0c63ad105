/*
 * Checks that render settings made while a scene is built outlast the camera's start, that the
 * light direction is normalised and drives the shading, and that a later TestScene begins from the
 * defaults.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class RenderSettingsTests
{
    [Fact]
    public void SettingsMadeByTheSceneBuilder_Survive_AndANewLoopStartsFromTheDefaults()
    {
        using (new TestScene(() =>
        {
            RenderSettings.GroundEnabled = true;
            RenderSettings.LightDirection = new Vector3(0f, -2f, 0f);
            new SceneObject("Camera").AddComponent<Camera>();
        }))
        {
            Assert.True(RenderSettings.GroundEnabled, "the camera waking after the build must not reset the scene's settings");
            Assert.Equal(-Vector3.UnitY, RenderSettings.LightDirection);
            // The light points straight down, so a surface facing up gets the full 1 and one
            // facing down only the ambient level.
            Assert.Equal(1f, RenderSettings.Shade(Vector3.UnitY), 5);
            Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.Shade(-Vector3.UnitY), 5);
        }
        using var s = new TestScene(() => { });
        Assert.False(RenderSettings.GroundEnabled);
        Assert.Equal(RenderSettings.DefaultLightDirection, RenderSettings.LightDirection);
    }
}
