using Engine;
using Quelmo;

namespace TurretRoad.Content;

/// <summary>The authored content: data assets and the scenes by build index.</summary>
public static class GameContent
{
    public static void Register(GameOptions options)
    {
        Resources.Register(GameScene.ConfigPath, new GameConfig());
        TurretRoad.Analytics.AnalyticsContent.Register(options.AnalyticsUrl);
        SceneManager.Register(0, "Game", GameScene.Build);
    }
}
