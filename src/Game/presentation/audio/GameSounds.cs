using Engine;
using Engine.Audio;

namespace TurretRoad.Presentation;

/// <summary>
/// The game's sounds and music, synthesised once per process when the content registers: the effects at
/// once (a few milliseconds), the music loops in the background the first time a device asks for them.
/// Levels: each recipe is finished to the loudness it plays at, so every sound here plays at one level and
/// the balance reads in the recipes; caps on voices keep a burst of fire from piling up, the quietest voice
/// giving way.
/// </summary>
public static class GameSounds
{
    static bool built;

    public static Sound Shot { get; private set; } = null!;
    public static Sound Launch { get; private set; } = null!;
    public static Sound RocketBlast { get; private set; } = null!;
    public static Sound MetalHit { get; private set; } = null!;
    public static Sound PlateOff { get; private set; } = null!;
    public static Sound CarExplosion { get; private set; } = null!;
    public static Sound SoldierHit { get; private set; } = null!;
    public static Sound SoldierDeath { get; private set; } = null!;
    public static Sound BoxOpen { get; private set; } = null!;
    public static Sound BoxReward { get; private set; } = null!;
    public static Sound BoxEmpty { get; private set; } = null!;
    public static Sound LineHit { get; private set; } = null!;
    public static Sound RageStart { get; private set; } = null!;
    public static Sound RageEnd { get; private set; } = null!;
    public static Sound BossAnnounce { get; private set; } = null!;
    public static Sound Victory { get; private set; } = null!;
    public static Sound Defeat { get; private set; } = null!;
    public static Sound Click { get; private set; } = null!;
    public static Sound DryFire { get; private set; } = null!;

    /// <summary>The result screen's loop.</summary>
    public static MusicTrack ResultMusic { get; private set; } = null!;

    /// <summary>The effects, in the order they are registered, each with the property that keeps it.</summary>
    static readonly (string Name, Func<string, uint, AudioClip> Design, SoundOptions Options, Action<Sound> Keep)[] Effects =
    {
        ("shot", SoundDesigns.MachineGunShot, new SoundOptions(Volume: 0.9f, MaxVoices: 5, PitchJitter: 0.05f, VolumeJitter: 0.12f), s => Shot = s),
        ("rocket-launch", SoundDesigns.BazookaLaunch, new SoundOptions(Volume: 0.9f, MaxVoices: 3), s => Launch = s),
        ("rocket-explosion", SoundDesigns.RocketExplosion, new SoundOptions(Volume: 0.9f, MaxVoices: 6, PitchJitter: 0.06f), s => RocketBlast = s),
        ("metal-hit", SoundDesigns.MetalHit, new SoundOptions(Volume: 0.9f, MaxVoices: 5, PitchJitter: 0.07f, VolumeJitter: 0.15f), s => MetalHit = s),
        ("plate-off", SoundDesigns.PlateOff, new SoundOptions(Volume: 0.9f, MaxVoices: 4, PitchJitter: 0.06f), s => PlateOff = s),
        ("car-explosion", SoundDesigns.CarExplosion, new SoundOptions(Volume: 0.9f, MaxVoices: 5, PitchJitter: 0.05f), s => CarExplosion = s),
        ("soldier-hit", SoundDesigns.SoldierHit, new SoundOptions(Volume: 0.9f, MaxVoices: 5, PitchJitter: 0.08f), s => SoldierHit = s),
        ("soldier-death", SoundDesigns.SoldierDeath, new SoundOptions(Volume: 0.9f, MaxVoices: 3, PitchJitter: 0.07f), s => SoldierDeath = s),
        ("box-open", SoundDesigns.BoxOpen, new SoundOptions(Volume: 0.9f, MaxVoices: 2), s => BoxOpen = s),
        ("box-reward", SoundDesigns.BoxReward, new SoundOptions(Volume: 0.9f, MaxVoices: 2, PitchJitter: 0f), s => BoxReward = s),
        ("box-empty", SoundDesigns.BoxEmpty, new SoundOptions(Volume: 0.9f, MaxVoices: 1, PitchJitter: 0f), s => BoxEmpty = s),
        ("line-hit", SoundDesigns.LineHit, new SoundOptions(Volume: 0.9f, MaxVoices: 2, PitchJitter: 0.03f), s => LineHit = s),
        ("rage-start", SoundDesigns.RageStart, new SoundOptions(Volume: 0.9f, MaxVoices: 1, PitchJitter: 0f), s => RageStart = s),
        ("rage-end", SoundDesigns.RageEnd, new SoundOptions(Volume: 0.9f, MaxVoices: 1, PitchJitter: 0f), s => RageEnd = s),
        ("boss-announce", SoundDesigns.BossAnnounce, new SoundOptions(Volume: 0.9f, MaxVoices: 1, PitchJitter: 0f, VolumeJitter: 0f), s => BossAnnounce = s),
        ("victory", SoundDesigns.Victory, new SoundOptions(Volume: 0.9f, MaxVoices: 1, PitchJitter: 0f, VolumeJitter: 0f), s => Victory = s),
        ("defeat", SoundDesigns.Defeat, new SoundOptions(Volume: 0.9f, MaxVoices: 1, PitchJitter: 0f, VolumeJitter: 0f), s => Defeat = s),
        ("click", SoundDesigns.Click, new SoundOptions(Volume: 0.9f, MaxVoices: 2, PitchJitter: 0.02f, Interface: true), s => Click = s),
        ("dry-fire", SoundDesigns.DryFire, new SoundOptions(Volume: 0.9f, MaxVoices: 2, PitchJitter: 0.04f), s => DryFire = s),
    };

    static Task<AudioClip[]>? making;

    /// <summary>
    /// Starts making the effects on worker threads, so they are ready by the time the scene's sound wakes
    /// (the game calls this first thing, while it builds its content). Each design is a pure function of its
    /// name and seed, so the sounds are the same however and wherever they are made.
    /// </summary>
    public static void MakeAhead() => making ??= Task.Run(MakeEffects);

    static AudioClip[] MakeEffects()
    {
        var clips = new AudioClip[Effects.Length];
        Parallel.For(0, Effects.Length, i => clips[i] = Effects[i].Design(Effects[i].Name, Seed(Effects[i].Name)));
        return clips;
    }

    /// <summary>
    /// Makes every sound (or takes the ones made ahead) and registers it with the mixer, in order, with a
    /// music loop for each of the content's theme keys (in level order, each once); later calls do nothing.
    /// </summary>
    public static void Build(IReadOnlyList<string> themeKeys)
    {
        // runs side by side (test classes) build at once: the second waits for the first's sounds
        lock (gate) BuildOnce(themeKeys);
    }

    static readonly object gate = new();

    static void BuildOnce(IReadOnlyList<string> themeKeys)
    {
        if (built) return;
        built = true;
        // while the scene is built, before its first frame: the effects were started well before, so this
        // waits only on a machine too busy to have made them meanwhile
        var clips = making is null ? MakeEffects() : making.GetAwaiter().GetResult();
        for (int i = 0; i < Effects.Length; i++) Effects[i].Keep(SoundBank.Add(clips[i], Effects[i].Options));

        foreach (var key in themeKeys.Distinct()) AddMusic(key);
        ResultMusic = AddMusic(MusicDesigns.ResultKey);
    }

    /// <summary>The loop of a theme; a theme without one gets a loop made from its key on first request.</summary>
    public static MusicTrack MusicFor(string themeKey)
    {
        if (SoundBank.FindTrack(MusicKey(themeKey)) is { } found) return found;
        lock (gate) return SoundBank.FindTrack(MusicKey(themeKey)) ?? AddMusic(themeKey);
    }

    /// <summary>The track key of a theme: "music-" and the theme's name in lower case, spaces as dashes (a file name too).</summary>
    static string MusicKey(string themeKey) => "music-" + themeKey.Trim().ToLowerInvariant().Replace(' ', '-');

    static MusicTrack AddMusic(string key)
    {
        var style = MusicDesigns.StyleFor(key);
        string name = MusicKey(key);
        return SoundBank.Add(new MusicTrack(name, () => MusicDesigns.Render(name, style, Seed(name))));
    }

    /// <summary>Each sound's seed follows from its name, so a sound never changes because another was added.</summary>
    internal static uint Seed(string name) => MusicDesigns.StableHash(name) | 1u;

    /// <summary>Writes every sound and music loop as a WAV file into the folder; returns the exit code.</summary>
    public static int Export(string dir, IReadOnlyList<string> themeKeys)
    {
        Build(themeKeys);
        Directory.CreateDirectory(dir);
        foreach (var s in SoundBank.Sounds) WavFile.Write(Path.Combine(dir, s.Name + ".wav"), s.Clip);
        foreach (var t in SoundBank.Tracks) WavFile.Write(Path.Combine(dir, t.Key + ".wav"), t.Render());
        Log.Info(Log.Format("Sound: {0} sounds and {1} music loops written to {2}", SoundBank.Sounds.Count, SoundBank.Tracks.Count, Path.GetFullPath(dir)));
        return 0;
    }
}
