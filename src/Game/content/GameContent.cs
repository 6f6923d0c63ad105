using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>The authored content: data assets under their resource paths and the scenes by build index.</summary>
public static class GameContent
{
    static ContentLibrary? library;

    /// <summary>The templates and data assets, made at the first registration and kept for the process.</summary>
    internal static ContentLibrary Library => library ??= ContentLibrary.Build();

    public static void Register(GameOptions options)
    {
        Resources.Register(GameScene.ConfigPath, new GameConfig());
        Resources.Register(GunScriptable.ResourcePath, Library.Guns);
        foreach (var (name, surprise) in Surprises) Resources.Register(Tags.BoxSuprize + "/" + name, surprise);
        TurretRoad.Analytics.AnalyticsContent.Register(options.AnalyticsUrl);
        SceneManager.Register(0, "Game", GameScene.Build);
    }

    /// <summary>The surprises a shot box may grant: a quicker cadence, each for one gun only.</summary>
    static readonly (string Name, BoxSurprizeBulletScriptable Asset)[] Surprises =
    {
        ("Rapid Fire", new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = 0.06f }),
        ("Quick Fire", new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = 0.09f }),
        ("Quick Rockets", new BoxSurprizeBulletScriptable { eGun = EGun.Bazooka, speedShoot = 0.2f }),
    };
}
