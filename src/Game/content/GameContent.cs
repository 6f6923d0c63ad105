using Engine;
using Quelmo;

namespace TurretRoad.Content;

/// <summary>The authored content: data assets and the scenes by build index.</summary>
public static class GameContent
{
    public static void Register(GameOptions options)
    {
        _ = options;
        Resources.Register(GameScene.ConfigPath, new GameConfig());
        SceneManager.Register(0, "Game", GameScene.Build);
    }
}
