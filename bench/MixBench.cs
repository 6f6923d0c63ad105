using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Quelmo;
using TurretRoad;
using TurretRoad.Bots;
using TurretRoad.Content;
using TurretRoad.Presentation;

namespace Bench;

/// <summary>
/// The mix as the player hears it: the mixer's real decisions rendered into samples by the offline backend
/// (the device's pan law, then the master limiter), at the default volumes, for a seeded burst (30 shots and
/// 5 explosions in one second, over the level music), a scripted heavy fight and ten minutes of the real
/// game played by the bot. For each: the output's peak, the samples at or over full scale and the
/// integrated loudness. Then the loudest 400 ms of each effect played alone the same way, and the
/// integrated loudness of each music loop.
/// </summary>
public sealed class MixBench : IBenchmark
{
    const float FrameTime = 1f / 60f;
    const int BotFrames = 36_000;

    public string Name => "mix";

    sealed record Case(string Name, double PeakDb, long Clipped, double Loudness, double SumPeakDb, float MinGain, string Cuts = "");

    public void Run(bool json)
    {
        var dir = Path.Combine(Path.GetTempPath(), "turret-road-mix-" + Environment.ProcessId);
        Application.DataPath = dir;
        GameSounds.Build(Levels.ThemeKeys());
        var cases = new List<Case>
        {
            Scripted("burst", 3f, Burst),
            Scripted("heavy fight", 30f, HeavyFight),
            BotRun(),
        };
        var effects = new List<(string, double)>();
        foreach (var s in SoundBank.Sounds) effects.Add((s.Name, Alone(s)));
        var music = new List<(string, double)>();
        foreach (var key in Levels.ThemeKeys()) music.Add((key, LoudnessMeter.IntegratedOf(GameSounds.MusicFor(key).Render())));
        music.Add((MusicDesigns.ResultKey, LoudnessMeter.IntegratedOf(GameSounds.ResultMusic.Render())));
        try { Directory.Delete(dir, true); } catch (IOException) { }

        var inv = CultureInfo.InvariantCulture;
        if (json)
        {
            var sb = new StringBuilder("{\"bench\":\"mix\",\"cases\":[");
            for (int i = 0; i < cases.Count; i++)
            {
                var c = cases[i];
                if (i > 0) sb.Append(',');
                sb.Append(string.Format(inv, "{{\"name\":\"{0}\",\"peak_dbfs\":{1:0.00},\"clipped_samples\":{2},\"loudness_lufs\":{3:0.0}}}", c.Name, c.PeakDb, c.Clipped, c.Loudness));
            }
            sb.Append("],\"effects_lufs\":{");
            sb.Append(string.Join(',', effects.Select(e => string.Format(inv, "\"{0}\":{1:0.0}", e.Item1, e.Item2))));
            sb.Append("},\"music_lufs\":{");
            sb.Append(string.Join(',', music.Select(m => string.Format(inv, "\"{0}\":{1:0.0}", m.Item1, m.Item2))));
            sb.Append("}}");
            Console.WriteLine(sb.ToString());
            return;
        }
        Console.WriteLine("mix: the mixer's output rendered offline at the default volumes, through the master limiter");
        foreach (var c in cases)
            Console.WriteLine(string.Format(inv, "  {0,-12} peak {1,6:0.00} dBFS, {2} clipped, {3,5:0.0} LUFS integrated (sum before the limiter {4:+0.00;-0.00} dBFS, deepest gain {5:0.0} dB)",
                c.Name, c.PeakDb, c.Clipped, c.Loudness, c.SumPeakDb, 20 * Math.Log10(c.MinGain)));
        foreach (var c in cases) Console.WriteLine("  {0,-12} voices cut before their end (faded for a new play): {1}", c.Name, c.Cuts);
        Console.WriteLine("  effects alone, loudest 400 ms (LUFS):");
        foreach (var (name, lufs) in effects) Console.WriteLine(string.Format(inv, "    {0,-16} {1,6:0.0}", name, lufs));
        Console.WriteLine("  music loops, integrated (LUFS): the file, as the mix plays it at the default volumes; spectrum: centroid, energy above 8 kHz, DC");
        var profiles = new List<(string, double[])>();
        foreach (var (name, lufs) in music)
        {
            var clip = name == MusicDesigns.ResultKey ? GameSounds.ResultMusic.Render() : GameSounds.MusicFor(name).Render();
            var spectrum = new Spectrum(clip);
            profiles.Add((name, spectrum.PitchProfile()));
            double dc = clip.Samples.Average(x => (double)x) / 32768.0;
            Console.WriteLine(string.Format(inv, "    {0,-16} {1,6:0.0} {2,6:0.0}   {3,5:0} Hz  {4,6:0.00} %  {5:0.00000} FS", name, lufs, Playing(name == MusicDesigns.ResultKey ? GameSounds.ResultMusic : GameSounds.MusicFor(name)), spectrum.Centroid, 100 * spectrum.ShareAbove(8000), dc));
        }
        double alike = 0;
        string pair = "";
        for (int i = 0; i < profiles.Count; i++)
            for (int j = i + 1; j < profiles.Count; j++)
            {
                double sim = Spectrum.Similarity(profiles[i].Item2, profiles[j].Item2);
                if (sim > alike) { alike = sim; pair = profiles[i].Item1 + " / " + profiles[j].Item1; }
            }
        Console.WriteLine(string.Format(inv, "  most alike pitch profiles: {0:0.00} ({1})", alike, pair));
        Console.WriteLine("  effects' spectra: centroid, energy under 100 Hz, under 500 Hz, loss through a 200 Hz high-pass (LU)");
        foreach (var s in SoundBank.Sounds)
        {
            var spectrum = new Spectrum(s.Clip);
            if (s.Clip.FrameCount < Spectrum.Size)
            {
                Console.WriteLine(string.Format(inv, "    {0,-16} (shorter than one window)  {1,5:0.0}", s.Name, HighPassLoss(s.Clip)));
                continue;
            }
            Console.WriteLine(string.Format(inv, "    {0,-16} {1,5:0} Hz  {2,5:0.0} %  {3,5:0.0} %  {4,5:0.0}", s.Name, spectrum.Centroid, 100 * spectrum.ShareBelow(100), 100 * spectrum.ShareBelow(500), HighPassLoss(s.Clip)));
        }
    }

    /// <summary>How much quieter the clip's loudest 400 ms gets through a 200 Hz high-pass (a small speaker).</summary>
    static double HighPassLoss(AudioClip clip)
    {
        var x = clip.Samples.Select(v => v / 32768f).ToArray();
        double before = LoudnessMeter.MaxMomentaryOf(x, clip.Channels);
        StateVariableFilter a = default, b = default;
        for (int i = 0; i < x.Length; i++) x[i] = b.HighPass(a.HighPass(x[i], 200f, 0.7f), 200f, 0.7f);
        return before - LoudnessMeter.MaxMomentaryOf(x, clip.Channels);
    }

    /// <summary>Measures what comes out of the backend after each frame.</summary>
    sealed class Tap(RenderingAudioBackend backend)
    {
        readonly LoudnessMeter meter = new(2);
        float peak;
        long clipped;

        public void Take()
        {
            var block = backend.Block;
            meter.Feed(block);
            foreach (float x in block)
            {
                float a = MathF.Abs(x);
                peak = MathF.Max(peak, a);
                if (a >= 1f) clipped++;
            }
        }

        public Case Result(string name)
        {
            var cuts = new List<string>();
            foreach (var s in SoundBank.Sounds)
            {
                var (started, cut) = backend.CountsOf(s);
                if (cut > 0) cuts.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1} of {2}", s.Name, cut, started));
            }
            return new(name, Db(peak), clipped, meter.Integrated, Db(backend.SumPeak), backend.Limiter?.MinGain ?? 1f, cuts.Count == 0 ? "none" : string.Join(", ", cuts));
        }
    }

    static double Db(float x) => x <= 0f ? -120.0 : 20.0 * Math.Log10(x);

    static void Defaults()
    {
        Mixer.MasterVolume = AudioSettings.DefaultMaster;
        Mixer.MusicVolume = AudioSettings.DefaultMusic;
        Mixer.EffectsVolume = AudioSettings.DefaultEffects;
    }

    /// <summary>A camera looking down the road from the truck, as in play; scripted frames call what a fight would.</summary>
    static Case Scripted(string name, float seconds, Action<int> frame)
    {
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "Mix", () =>
        {
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0f, 3f, -4f);
        });
        using var host = new HeadlessHost();
        var backend = new RenderingAudioBackend(FrameTime);
        Mixer.UseBackend(backend);
        host.Load(0);
        Defaults();
        Mixer.PlayMusic(GameSounds.MusicFor("Meadow"));
        var tap = new Tap(backend);
        rng = new SynthRandom(0xB0057u);
        int frames = (int)(seconds / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            frame(i);
            host.Step();
            tap.Take();
        }
        var result = tap.Result(name);
        Mixer.Close();
        return result;
    }

    static SynthRandom rng;

    static Vector3 Ahead(float near, float far) => new(rng.Range(-6f, 6f), 0.5f, rng.Range(near, far));

    /// <summary>30 shots and 5 explosions in the first second; the rest rings out.</summary>
    static void Burst(int frame)
    {
        if (frame >= 60) return;
        if (frame % 2 == 0) Mixer.Play(GameSounds.Shot);
        if (frame % 12 == 3)
        {
            var at = Ahead(6f, 20f);
            Mixer.PlayAt(frame % 24 == 3 ? GameSounds.CarExplosion : GameSounds.RocketBlast, at);
        }
    }

    /// <summary>
    /// Thirty seconds of a hard level: the gun at its fast cadence with most shots striking metal, plates
    /// torn off, soldiers hit and killed, a car blown up every second and a half, a rage phase of rockets,
    /// two cars through the line.
    /// </summary>
    static void HeavyFight(int frame)
    {
        float t = frame * FrameTime;
        bool rage = t is >= 10f and < 17f;
        if (!rage && frame % 4 == 0)
        {
            Mixer.Play(GameSounds.Shot);
            if (rng.Next() < 0.8f) Mixer.PlayAt(rng.Next() < 0.15f ? GameSounds.SoldierHit : GameSounds.MetalHit, Ahead(10f, 40f));
        }
        if (rage && frame % 21 == 0)
        {
            Mixer.Play(GameSounds.Launch);
            Mixer.PlayAt(GameSounds.RocketBlast, Ahead(10f, 35f));
        }
        if (frame == 600) Mixer.Play(GameSounds.RageStart);
        if (frame == 1020) Mixer.Play(GameSounds.RageEnd);
        if (frame % 90 == 45) Mixer.PlayAt(GameSounds.CarExplosion, Ahead(8f, 40f));
        if (frame % 70 == 20) Mixer.PlayAt(GameSounds.PlateOff, Ahead(10f, 30f));
        if (frame % 150 == 77) Mixer.PlayAt(GameSounds.SoldierDeath, Ahead(10f, 30f));
        if (frame is 900 or 1500) Mixer.Play(GameSounds.LineHit);
    }

    /// <summary>The real game, headless, the bot at the controls from a first run on, for ten minutes of play.</summary>
    static Case BotRun()
    {
        using var host = new HeadlessHost();
        var backend = new RenderingAudioBackend(FrameTime);
        Mixer.UseBackend(backend);
        HeadlessGame.Register(new Bot());
        host.Load(0);
        var tap = new Tap(backend);
        for (int i = 0; i < BotFrames; i++)
        {
            host.Step();
            tap.Take();
        }
        var result = tap.Result("bot run");
        Mixer.Close();
        Resources.Clear();
        return result;
    }

    /// <summary>The loop as the mix plays it at the default volumes, integrated over one turn.</summary>
    static double Playing(MusicTrack track)
    {
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "Music", () => { });
        using var host = new HeadlessHost();
        var backend = new RenderingAudioBackend(FrameTime, limit: false);
        Mixer.UseBackend(backend);
        host.Load(0);
        Defaults();
        Mixer.PlayMusic(track);
        // past the fade-in, then one whole turn of the loop
        int fade = (int)(Mixer.CrossFadeSeconds / FrameTime) + 1;
        for (int i = 0; i < fade; i++) host.Step();
        var meter = new LoudnessMeter(2);
        for (int i = 0; i < (int)(track.Render().Duration / FrameTime); i++)
        {
            host.Step();
            meter.Feed(backend.Block);
        }
        Mixer.Close();
        return meter.Integrated;
    }

    /// <summary>The effect played once, centred, at the default volumes, its loudest 400 ms.</summary>
    static double Alone(Sound sound)
    {
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "Alone", () => { });
        using var host = new HeadlessHost();
        var backend = new RenderingAudioBackend(FrameTime, limit: false);
        Mixer.UseBackend(backend);
        host.Load(0);
        Defaults();
        var meter = new LoudnessMeter(2);
        Mixer.Play(sound);
        int frames = (int)((sound.Clip.Duration + 0.5f) / FrameTime);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            meter.Feed(backend.Block);
        }
        meter.FeedSilence();
        Mixer.Close();
        return meter.MaxMomentary;
    }
}
