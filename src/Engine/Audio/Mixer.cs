using System.Numerics;
using Engine.Rendering;

namespace Engine.Audio;

/// <summary>
/// The engine's sound: one-shot sounds with volume, pitch and pan, a cap on simultaneous voices per sound
/// (the oldest voice is stolen), pan and volume from a world position relative to the main camera, looping
/// music with a short cross-fade, and three buses: master over music and effects, plus mute. Every volume
/// change applies at once to what is playing. <see cref="Paused"/> holds the game's effects and lowers the
/// music (a pause screen); interface sounds still play.
/// The mixer decides, its <see cref="Backend"/> carries out (a device, a recorder, silence). Voices are timed
/// by real seconds (unscaled), so slow motion does not hold a shot's voice. Main thread only; run state is
/// reset with every new engine loop, while the sounds and tracks of <see cref="SoundBank"/> stay.
/// </summary>
public static class Mixer
{
    /// <summary>Seconds a music change takes to fade one track out and the next in.</summary>
    public const float CrossFadeSeconds = 0.75f;

    /// <summary>Music level while the game is paused.</summary>
    public const float PausedMusicLevel = 0.4f;

    /// <summary>Distance in world units up to which a positioned sound plays at full volume.</summary>
    public const float FullVolumeDistance = 25f;

    /// <summary>How fast a positioned sound fades past <see cref="FullVolumeDistance"/> (inverse-distance roll-off).</summary>
    public const float Rolloff = 0.6f;

    /// <summary>Widest pan a positioned sound gets: nothing is ever in one ear only.</summary>
    public const float MaxPan = 0.7f;

    const uint DefaultVariationSeed = 0x5EED_A0D1u;

    static IAudioBackend backend = new SilentAudioBackend();
    static float master = 1f, music = 1f, effects = 1f;
    static bool muted, paused, holding;
    static long sequence;
    static SynthRandom variation = new(DefaultVariationSeed);
    static readonly Deck[] decks = new Deck[2];
    static int currentDeck;

    struct Deck
    {
        public MusicTrack? Track;
        public float Fade;
        public float Target;
        public float SentVolume;
    }

    public static IAudioBackend Backend => backend;

    /// <summary>Master bus, 0..1, over music and effects.</summary>
    public static float MasterVolume { get => master; set { master = Math.Clamp(value, 0f, 1f); ApplyVolumes(); } }

    public static float MusicVolume { get => music; set { music = Math.Clamp(value, 0f, 1f); ApplyVolumes(); } }

    public static float EffectsVolume { get => effects; set { effects = Math.Clamp(value, 0f, 1f); ApplyVolumes(); } }

    /// <summary>Silences everything while set; nothing new starts.</summary>
    public static bool Muted { get => muted; set { muted = value; ApplyVolumes(); } }

    /// <summary>
    /// The pause hook: while set (or while <see cref="Time.Paused"/> holds the engine), playing effects hold
    /// where they are, new ones (but interface sounds) are dropped, and the music plays at
    /// <see cref="PausedMusicLevel"/>. Clearing it resumes the held effects.
    /// </summary>
    public static bool Paused
    {
        get => paused;
        set
        {
            paused = value;
            Hold(paused || Time.Paused);
        }
    }

    /// <summary>Whether effects are held now, by <see cref="Paused"/> or by the engine's pause.</summary>
    public static bool Holding => holding;

    static void Hold(bool value)
    {
        if (holding == value) return;
        holding = value;
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < sounds.Count; i++)
        {
            var s = sounds[i];
            if (s.Options.Interface) continue;
            var voices = s.Voices;
            for (int v = 0; v < voices.Length; v++)
            {
                if (!voices[v].Active || voices[v].Paused == value) continue;
                voices[v].Paused = value;
                backend.Pause(s, v, value);
            }
        }
        ApplyVolumes();
    }

    static void OnEnginePaused(bool enginePaused) => Hold(paused || enginePaused);

    /// <summary>The track playing or fading in; null when the music is off or fading out.</summary>
    public static MusicTrack? CurrentMusic => decks[currentDeck].Target > 0f ? decks[currentDeck].Track : null;

    /// <summary>Number of voices of the sound sounding now.</summary>
    public static int ActiveVoices(Sound sound)
    {
        int n = 0;
        foreach (var v in sound.Voices) if (v.Active) n++;
        return n;
    }

    /// <summary>Puts a backend in place (disposing the previous one) and prepares every sound of the bank on it.</summary>
    public static void UseBackend(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (ReferenceEquals(next, backend)) return;
        StopEverything();
        var old = backend;
        backend = next;
        try { old.Dispose(); } catch (Exception e) { Log.Exception(e, "Closing the sound backend"); }
        foreach (var s in SoundBank.Sounds) next.Prepare(s);
        foreach (var t in SoundBank.Tracks) Prepare(t);
    }

    internal static void Prepare(Sound sound) => backend.Prepare(sound);

    internal static void Prepare(MusicTrack track)
    {
        if (backend.WantsMusicSamples) track.RenderInBackground();
    }

    /// <summary>
    /// Plays the sound once: volume 0..1 on top of the sound's own level, pitch as a rate (1 = as made), pan
    /// −1 left to +1 right; the sound's jitter is added. Returns the voice, or −1 when nothing started
    /// (muted, paused, silent volume).
    /// </summary>
    public static int Play(Sound sound, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(sound);
        var o = sound.Options;
        if (muted || (holding && !o.Interface)) return -1;
        float baseVolume = Math.Clamp(volume * o.Volume * (1f + o.VolumeJitter * variation.Bipolar()), 0f, 1f);
        pitch = Math.Max(0.05f, pitch * (1f + o.PitchJitter * variation.Bipolar()));
        if (baseVolume <= 0f) return -1;

        var voices = sound.Voices;
        int slot = -1;
        for (int v = 0; v < voices.Length; v++)
        {
            if (!voices[v].Active) { slot = v; break; }
            if (slot < 0 || voices[v].Sequence < voices[slot].Sequence) slot = v;
        }
        // every voice busy: the oldest gives way, as a machine gun's newest shot matters most
        if (voices[slot].Active) backend.Stop(sound, slot);
        voices[slot] = new Voice { Remaining = sound.Clip.Duration / pitch, Sequence = ++sequence, BaseVolume = baseVolume };
        backend.Start(sound, slot, baseVolume * EffectsGain, pitch, Math.Clamp(pan, -1f, 1f));
        return slot;
    }

    /// <summary>Plays the sound from a world position: panned and attenuated as the main camera hears it.</summary>
    public static int PlayAt(Sound sound, Vector3 position, float volume = 1f, float pitch = 1f)
    {
        var (pan, gain) = Spatialize(position);
        return Play(sound, volume * gain, pitch, pan);
    }

    /// <summary>
    /// Pan (−1..1) and gain (0..1) of a world point for the main camera: pan from the bearing in the camera's
    /// view (limited to <see cref="MaxPan"/>), gain 1 up to <see cref="FullVolumeDistance"/>, then falling by
    /// inverse distance; a point behind the camera is a little quieter. No camera: centred, full volume.
    /// </summary>
    public static (float Pan, float Gain) Spatialize(Vector3 position)
    {
        var cam = Camera.Main;
        if (cam is null) return (0f, 1f);
        var t = cam.Transform;
        var local = Vector3.Transform(position - t.Position, Quaternion.Inverse(t.Rotation));
        float distance = local.Length();
        float gain = distance <= FullVolumeDistance ? 1f : FullVolumeDistance / (FullVolumeDistance + Rolloff * (distance - FullVolumeDistance));
        if (local.Z < 0f) gain *= 0.7f;
        float across = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        float pan = across < 1e-4f ? 0f : Math.Clamp(local.X / across, -1f, 1f) * MaxPan;
        return (pan, gain);
    }

    /// <summary>
    /// Plays the track looping; a change fades the old one out and the new one in over
    /// <see cref="CrossFadeSeconds"/>. The track already playing goes on undisturbed; null fades the music out.
    /// </summary>
    public static void PlayMusic(MusicTrack? track)
    {
        ref var cur = ref decks[currentDeck];
        if (track is not null && ReferenceEquals(cur.Track, track))
        {
            cur.Target = 1f;
            return;
        }
        cur.Target = 0f;
        if (track is null) return;
        int other = 1 - currentDeck;
        ref var next = ref decks[other];
        if (!ReferenceEquals(next.Track, track))
        {
            if (next.Track is not null) backend.StopMusic(other);
            next = new Deck { Track = track, Fade = 0f, Target = 1f, SentVolume = 0f };
            Prepare(track);
            backend.PlayMusic(other, track, 0f);
        }
        next.Target = 1f;
        currentDeck = other;
    }

    /// <summary>
    /// Advances the mixer by one frame of realDelta seconds: voices run down (held ones wait), music fades
    /// move on, then the backend streams. The hosts call it once per frame, after the engine's frame.
    /// </summary>
    public static void Update(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < sounds.Count; i++)
        {
            var voices = sounds[i].Voices;
            for (int v = 0; v < voices.Length; v++)
            {
                if (voices[v].Active && !voices[v].Paused) voices[v].Remaining -= realDelta;
            }
        }
        float step = CrossFadeSeconds > 0f ? realDelta / CrossFadeSeconds : 1f;
        for (int d = 0; d < decks.Length; d++)
        {
            ref var deck = ref decks[d];
            if (deck.Track is null) continue;
            deck.Fade = deck.Fade < deck.Target ? MathF.Min(deck.Target, deck.Fade + step) : MathF.Max(deck.Target, deck.Fade - step);
            if (deck.Fade <= 0f && deck.Target <= 0f)
            {
                backend.StopMusic(d);
                deck = default;
                continue;
            }
            SendMusicVolume(d);
        }
        backend.Update();
    }

    static float EffectsGain => muted ? 0f : master * effects;

    static float MusicGain => muted ? 0f : master * music * (holding ? PausedMusicLevel : 1f);

    static void SendMusicVolume(int d)
    {
        ref var deck = ref decks[d];
        // an equal-power curve keeps the loudness steady through the cross-fade
        float v = MathF.Sin(deck.Fade * MathF.PI * 0.5f) * MusicGain;
        if (v == deck.SentVolume) return;
        deck.SentVolume = v;
        backend.SetMusicVolume(d, v);
    }

    static void ApplyVolumes()
    {
        float gain = EffectsGain;
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < sounds.Count; i++)
        {
            var s = sounds[i];
            var voices = s.Voices;
            for (int v = 0; v < voices.Length; v++)
                if (voices[v].Active) backend.SetVolume(s, v, voices[v].BaseVolume * gain);
        }
        for (int d = 0; d < decks.Length; d++)
            if (decks[d].Track is not null) SendMusicVolume(d);
    }

    static void StopEverything()
    {
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < sounds.Count; i++)
        {
            var s = sounds[i];
            for (int v = 0; v < s.Voices.Length; v++)
            {
                if (s.Voices[v].Active) backend.Stop(s, v);
                s.Voices[v] = default;
            }
        }
        for (int d = 0; d < decks.Length; d++)
        {
            if (decks[d].Track is not null) backend.StopMusic(d);
            decks[d] = default;
        }
        currentDeck = 0;
    }

    /// <summary>
    /// Back to a fresh run: nothing playing, buses at full, not muted or paused, the variation seed reset,
    /// and silence until a host picks a backend. Called by every new engine loop.
    /// </summary>
    internal static void Reset()
    {
        StopEverything();
        var old = backend;
        backend = new SilentAudioBackend();
        try { old.Dispose(); } catch (Exception e) { Log.Exception(e, "Closing the sound backend"); }
        master = music = effects = 1f;
        muted = paused = holding = false;
        sequence = 0;
        // the clock's reset has just dropped the engine's pause listeners; this loop's mixer listens anew
        Time.PausedChanged += OnEnginePaused;
        variation = new SynthRandom(DefaultVariationSeed);
    }

    /// <summary>Closes the backend for good (the window host, before its window goes).</summary>
    public static void Close() => Reset();
}
