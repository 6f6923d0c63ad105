using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Audio;

/// <summary>
/// The window's sound: raylib's audio device. Each sound is loaded once and gets one alias per voice, so
/// its voices share the sample data; music tracks become looping streams decoded from a WAV image in native
/// memory (kept until the track is unloaded, since the stream reads from it as it plays). A track whose
/// background render has not finished yet starts as soon as it has. raylib sums every voice and stream
/// into one float buffer on its audio thread; the master <see cref="Limiter"/> runs on that sum, before the
/// device rounds it off to full scale. Made only by <see cref="TryOpen"/>.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    static readonly byte[] WavType = ".wav\0"u8.ToArray();

    readonly Dictionary<Sound, Raylib_cs.Sound[]> sounds = new();
    readonly Dictionary<MusicTrack, LoadedMusic> loaded = new();
    readonly Deck[] decks = new Deck[2];
    bool disposed;

    sealed class LoadedMusic(Music music, IntPtr memory)
    {
        public readonly Music Music = music;
        public readonly IntPtr Memory = memory;
    }

    struct Deck
    {
        public MusicTrack? Track;
        public LoadedMusic? Music;
        public float Volume;
    }

    /// <summary>The device's channels: raylib mixes in stereo floats.</summary>
    const int DeviceChannels = 2;

    // touched by the audio thread only, once attached
    static Limiter? masterBus;
    static long limitedFrames;

    /// <summary>Frames of the device's mix that have passed through the master limiter (read from any thread).</summary>
    public static long LimitedFrames => Interlocked.Read(ref limitedFrames);

    RaylibAudioBackend()
    {
        masterBus = new Limiter(DeviceChannels);
        Raylib.AttachAudioMixedProcessor(&LimitMix);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void LimitMix(void* buffer, uint frames)
    {
        // the audio thread: nothing may escape into native code
        try
        {
            masterBus?.Process(new Span<float>(buffer, (int)frames * DeviceChannels));
            Interlocked.Add(ref limitedFrames, frames);
        }
        catch (Exception) { }
    }

    /// <summary>Opens the default audio device; null with the reason when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(out string reason)
    {
        // a missing device is reported once, by the caller, in our own words
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && Environment.GetEnvironmentVariable("PULSE_SERVER") is null
                ? "no sound device on this machine"
                : "the audio device could not be opened";
            return null;
        }
        reason = "";
        return new RaylibAudioBackend();
    }

    public bool WantsMusicSamples => true;

    public void Prepare(Sound sound)
    {
        if (sounds.ContainsKey(sound)) return;
        var clip = sound.Clip;
        var voices = new Raylib_cs.Sound[sound.VoiceSlots];
        fixed (short* data = clip.Samples)
        {
            var wave = new Wave
            {
                // raylib-cs names the frame count SampleCount
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // the sound keeps its own copy of the samples
            voices[0] = Raylib.LoadSoundFromWave(wave);
        }
        for (int v = 1; v < voices.Length; v++) voices[v] = Raylib.LoadSoundAlias(voices[0]);
        sounds[sound] = voices;
    }

    /// <summary>Our pan runs −1 (left) .. +1 (right); raylib 5.5 runs 0..1 with 0.5 in the middle and 1 full left (checked on its output).</summary>
    static float ToRaylibPan(float pan) => Math.Clamp(0.5f - 0.5f * pan, 0f, 1f);

    public void Start(Sound sound, int voice, float volume, float pitch, float pan)
    {
        if (!sounds.TryGetValue(sound, out var v)) return;
        var s = v[voice];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.SetSoundPan(s, ToRaylibPan(pan));
        Raylib.PlaySound(s);
    }

    public void Stop(Sound sound, int voice)
    {
        if (sounds.TryGetValue(sound, out var v)) Raylib.StopSound(v[voice]);
    }

    public void SetVolume(Sound sound, int voice, float volume)
    {
        if (sounds.TryGetValue(sound, out var v)) Raylib.SetSoundVolume(v[voice], volume);
    }

    public void Pause(Sound sound, int voice, bool paused)
    {
        if (!sounds.TryGetValue(sound, out var v)) return;
        if (paused) Raylib.PauseSound(v[voice]);
        else Raylib.ResumeSound(v[voice]);
    }

    public void PlayMusic(int deck, MusicTrack track, float volume)
    {
        StopMusic(deck);
        decks[deck] = new Deck { Track = track, Volume = volume };
        track.RenderInBackground();
        TryStart(deck);
    }

    public void SetMusicVolume(int deck, float volume)
    {
        decks[deck].Volume = volume;
        if (decks[deck].Music is { } m) Raylib.SetMusicVolume(m.Music, volume);
    }

    public void StopMusic(int deck)
    {
        if (decks[deck].Music is { } m) Raylib.StopMusicStream(m.Music);
        decks[deck] = default;
    }

    public void Update()
    {
        for (int d = 0; d < decks.Length; d++)
        {
            if (decks[d].Track is null) continue;
            if (decks[d].Music is null && !TryStart(d)) continue;
            Raylib.UpdateMusicStream(decks[d].Music!.Music);
        }
    }

    bool TryStart(int deck)
    {
        var track = decks[deck].Track!;
        if (!loaded.TryGetValue(track, out var music))
        {
            if (track.Clip is not { } clip) return false;
            music = Load(clip);
            if (music is null) return false;
            loaded[track] = music;
        }
        decks[deck].Music = music;
        Raylib.SetMusicVolume(music.Music, decks[deck].Volume);
        Raylib.PlayMusicStream(music.Music);
        return true;
    }

    static LoadedMusic? Load(AudioClip clip)
    {
        int size = WavFile.SizeOf(clip);
        var memory = (IntPtr)NativeMemory.Alloc((nuint)size);
        WavFile.Encode(clip, new Span<byte>((void*)memory, size));
        Music music;
        fixed (byte* type = WavType) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)memory, size);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)memory);
            Log.Warning("Sound: the music '" + clip.Name + "' could not be loaded");
            return null;
        }
        music.Looping = true;
        return new LoadedMusic(music, memory);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        for (int d = 0; d < decks.Length; d++) StopMusic(d);
        foreach (var m in loaded.Values)
        {
            Raylib.UnloadMusicStream(m.Music);
            NativeMemory.Free((void*)m.Memory);
        }
        loaded.Clear();
        foreach (var v in sounds.Values)
        {
            for (int i = 1; i < v.Length; i++) Raylib.UnloadSoundAlias(v[i]);
            Raylib.UnloadSound(v[0]);
        }
        sounds.Clear();
        Raylib.DetachAudioMixedProcessor(&LimitMix);
        Raylib.CloseAudioDevice();
    }
}
