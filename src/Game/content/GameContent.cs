using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>The authored content: data assets under their resource paths and the scenes by build index.</summary>
public static partial class GameContent
{
    static ContentLibrary? library;

    /// <summary>The templates and data assets, made at the first registration and kept for the process.</summary>
    internal static ContentLibrary Library => library ??= ContentLibrary.Build();

    public static void Register(GameOptions options)
    {
        Resources.Register(GameScene.ConfigPath, new GameConfig());
        Resources.Register(GunScriptable.ResourcePath, Library.Guns);
        RegisterSurprises();
        TurretRoad.Analytics.AnalyticsContent.Register(options.AnalyticsUrl);
        SceneManager.Register(0, "Game", GameScene.Build);
    }

    /// <summary>The surprise assets under "Box Suprize".</summary>
    static partial void RegisterSurprises();
}
