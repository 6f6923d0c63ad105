using Engine;

namespace TurretRoad.Content;

/// <summary>The authored content: data assets and the scenes by build index.</summary>
public static class GameContent
{
    public static void Register(GameOptions options)
    {
        SceneManager.Register(0, "Game", () =>
        {
            var root = new SceneObject("Demo");
            root.Transform.Position = System.Numerics.Vector3.Zero;
        });
    }
}
