using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using TurretRoad.Presentation;

namespace Bench;

/// <summary>
/// Sound: how long the effects take to synthesise at start-up (cold, JIT included, as a player's first launch
/// pays it), how long the music loops take on their worker threads, and the bytes allocated per frame while
/// sounds play (shots at the machine gun's cadence, positioned hits and blasts, music cross-fades), on
/// raylib's device when one opens, else on the recording backend.
/// </summary>
public sealed class AudioBench : IBenchmark
{
    public string Name => "audio";

    public void Run(bool json)
    {
        var synth = Stopwatch.StartNew();
        GameSounds.Build(TurretRoad.Content.Levels.ThemeKeys());
        double synthMs = synth.Elapsed.TotalMilliseconds;

        var music = Stopwatch.StartNew();
        var tracks = SoundBank.Tracks;
        foreach (var t in tracks) t.RenderInBackground();
        foreach (var t in tracks) t.Render();
        double musicMs = music.Elapsed.TotalMilliseconds;

        SceneManager.ClearRegistry();
        SceneManager.Register(0, "Audio", () => new SceneObject("Camera").AddComponent<Camera>().Tag = Camera.MainCameraTag);
        using var host = new HeadlessHost();
        var device = RaylibAudioBackend.TryOpen(out _);
        if (device is not null) Mixer.UseBackend(device);
        host.Load(0);

        // the warm-up plays every track once, so each music stream is loaded before counting starts
        const int warmup = 1800, frames = 3600;
        var sounds = new[] { GameSounds.MetalHit, GameSounds.PlateOff, GameSounds.SoldierHit, GameSounds.CarExplosion, GameSounds.RocketBlast };
        var themes = new[] { GameSounds.MusicFor("Meadow"), GameSounds.MusicFor("Desert"), GameSounds.ResultMusic };
        void Frame(int i)
        {
            if (i % 7 == 0) Mixer.PlayAt(GameSounds.Shot, new Vector3(0f, 1f, 2f));
            if (i % 11 == 0) Mixer.PlayAt(sounds[i / 11 % sounds.Length], new Vector3((i % 40) - 20f, 0f, 30f + i % 90));
            if (i % 600 == 0) Mixer.PlayMusic(themes[i / 600 % themes.Length]);
            if (i % 900 == 450) Mixer.EffectsVolume = i % 1800 == 450 ? 0.7f : 0.8f;
            host.Step();
        }
        for (int i = 0; i < warmup; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = warmup; i < warmup + frames; i++) Frame(i);
        double alloc = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        string backend = device is null ? "recorder" : "raylib";
        Mixer.Close();

        var inv = CultureInfo.InvariantCulture;
        if (json)
            Console.WriteLine(string.Format(inv, "{{\"bench\":\"audio\",\"synth_ms\":{0:0.0},\"alloc_bytes_per_frame\":{1:0.#},\"music_background_ms\":{2:0.0},\"backend\":\"{3}\"}}", synthMs, alloc, musicMs, backend));
        else
        {
            Console.WriteLine("audio: start-up synthesis, then " + frames + " frames of play after " + warmup + " of warm-up (" + backend + " backend)");
            Console.WriteLine(string.Format(inv, "  effects synthesised   {0:0.0} ms ({1} sounds, before the first frame)", synthMs, SoundBank.Sounds.Count));
            Console.WriteLine(string.Format(inv, "  music loops rendered  {0:0.0} ms ({1} loops, on worker threads, not waited for)", musicMs, tracks.Count));
            Console.WriteLine(string.Format(inv, "  allocated per frame   {0:0.#} B", alloc));
            if (device is not null) Console.WriteLine(string.Format(inv, "  master limiter        {0:N0} frames of the device's mix limited", RaylibAudioBackend.LimitedFrames));
        }
    }
}
