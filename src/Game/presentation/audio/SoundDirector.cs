using Engine;
using Engine.Audio;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// The scene's sound desk, alive in every state: it puts the player's settings into the mixer, toggles
/// mute with M (and keeps the choice), clicks for every button of the scene, and holds the effects while
/// the window is minimised. Added to the scene with <see cref="AddTo"/>. It ticks under the menus too: the
/// settings panel names M beside its mute line.
/// </summary>
[TicksWhilePaused]
public sealed class SoundDirector : Behaviour
{
    readonly List<Button> buttons = new();

    /// <summary>The theme key whose music plays while no level is shown: the first level's in play.</summary>
    public string firstTheme = "";

    /// <summary>
    /// Makes the sounds (once per process, a loop for each theme key), puts them on the two bullet
    /// templates and the desk in the scene.
    /// </summary>
    internal static void AddTo(SceneObject machineGunBullet, SceneObject rocket, IReadOnlyList<string> themeKeys, string firstTheme)
    {
        GameSounds.Build(themeKeys);
        Equip(machineGunBullet, GameSounds.Shot, null);
        Equip(rocket, GameSounds.Launch, GameSounds.RocketBlast);
        new SceneObject("Sound").AddComponent<SoundDirector>().firstTheme = firstTheme;
    }

    static void Equip(SceneObject bullet, Sound fire, Sound? impact)
    {
        var s = bullet.GetComponent<BulletCues>() ?? bullet.AddComponent<BulletCues>();
        s.sounds = new BulletCues.Sounds(fire, impact);
    }

    protected override void Start()
    {
        AudioSettings.Apply();
        foreach (var b in SceneManager.FindObjectsOfType<Button>(includeInactive: true))
        {
            b.Clicked += PlayClick;
            buttons.Add(b);
        }
    }

    protected override void Update()
    {
        if (!Input.GetActionDown(InputAction.Mute)) return;
        AudioSettings.ToggleMute();
        AudioSettings.Save();
    }

    static void PlayClick() => Mixer.Play(GameSounds.Click);

    protected override void OnApplicationPause(bool paused) => Mixer.Paused = paused;

    protected override void OnApplicationQuit() => AudioSettings.Save();

    protected override void OnDestroy()
    {
        foreach (var b in buttons) b.Clicked -= PlayClick;
        buttons.Clear();
        AudioSettings.Save();
    }
}
