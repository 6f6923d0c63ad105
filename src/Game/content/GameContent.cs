using Engine;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Content;

/// <summary>The authored content: data assets under their resource paths and the scenes by build index.</summary>
public static class GameContent
{
    static volatile ContentLibrary? library;

    /// <summary>The templates and data assets, made at the first registration and kept for the process.</summary>
    internal static ContentLibrary Library
    {
        get
        {
            if (library is { } made) return made;
            // runs side by side (test classes) register at once: one library for all of them
            lock (gate) return library ??= ContentLibrary.Build();
        }
    }

    static readonly object gate = new();

    public static void Register(GameOptions options)
    {
        Resources.Register(GameScene.ConfigPath, new GameConfig());
        Resources.Register(GunScriptable.ResourcePath, Library.Guns);
        foreach (var (name, surprise) in Surprises) Resources.Register(Tags.BoxSuprize + "/" + name, surprise);
        TurretRoad.Analytics.AnalyticsContent.Register(options.AnalyticsUrl);
        TurretRoad.Presentation.BestStats.CampaignLength = Levels.All.Length;
        SceneManager.Register(0, "Game", GameScene.Build);
    }

    /// <summary>
    /// The surprises a shot box may grant: a quicker cadence, each for one gun only. The machine gun is in hand
    /// for all but the seven seconds of a rage, so four of five draws name it, and all of them grant the same
    /// rapid fire: a later box never slows down what an earlier one gave.
    /// </summary>
    static readonly (string Name, BoxSurprizeBulletScriptable Asset)[] Surprises =
    {
        ("Rapid Fire", new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = RapidFirePause }),
        ("Rapid Fire 2", new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = RapidFirePause }),
        ("Rapid Fire 3", new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = RapidFirePause }),
        ("Rapid Fire 4", new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = RapidFirePause }),
        ("Quick Rockets", new BoxSurprizeBulletScriptable { eGun = EGun.Bazooka, speedShoot = 0.2f }),
    };

    /// <summary>Seconds between machine-gun shots under rapid fire (half the gun's own pause).</summary>
    public const float RapidFirePause = 0.06f;
}
