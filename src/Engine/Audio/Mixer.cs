using System.Numerics;
using Engine.Rendering;

namespace Engine.Audio;

/// <summary>
/// The engine's sound: one-shot sounds with volume, pitch and pan, a cap on simultaneous voices per sound
/// (past it the quietest voice, by its level now and its distance, fades out in
/// <see cref="StealFadeSeconds"/>; a new play quieter than everything sounding is dropped), pan and volume from a world position relative to the main camera, looping
/// music with a short cross-fade, and three buses: master over music and effects, plus mute. Every backend
/// that sums samples ends in a master-bus <see cref="Limiter"/>, so no pile of voices ever clips. Every volume
/// change applies at once to what is playing. While the game is paused (<see cref="Paused"/>, or the
/// engine's <see cref="Time.Paused"/>) the effects hold and the music plays lower; interface sounds still play.
/// The mixer decides, its <see cref="Backend"/> carries out (a device, a recorder, silence). Voices are timed
/// by real seconds (unscaled), so slow motion does not hold a shot's voice. The mixer's state belongs to the
/// run (<see cref="RunState"/>): a new engine loop starts with nothing playing, the buses at full and
/// silence until its host picks a backend; the sounds and tracks of <see cref="SoundBank"/> stay.
/// Main thread of the run only.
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

    /// <summary>Seconds a stolen voice takes to fade out: short, but long enough not to click.</summary>
    public const float StealFadeSeconds = 0.03f;

    const uint VariationSeed = 0x5EED_A0D1u;

    /// <summary>The mixer of one run.</summary>
    internal sealed class State
    {
        internal IAudioBackend Backend = new SilentAudioBackend();
        internal float Master = 1f, Music = 1f, Effects = 1f;
        internal bool Muted, Paused, Holding, HearsPause;
        internal long Sequence;
        internal SynthRandom Variation = new(VariationSeed);
        internal readonly Deck[] Decks = new Deck[2];
        internal int CurrentDeck;

        /// <summary>The voices of each sound of the bank, by the sound's index; grown as the bank grows.</summary>
        internal Voice[][] Voices = [];
    }

    internal struct Deck
    {
        public MusicTrack? Track;
        public float Fade;
        public float Target;
        public float SentVolume;
    }

    static State Run
    {
        get
        {
            var run = RunState.Current.Get<State>();
            if (!run.HearsPause)
            {
                // the engine's pause reaches the effects at once (a pause screen opening mid-explosion)
                run.HearsPause = true;
                Time.PausedChanged += OnEnginePaused;
            }
            return run;
        }
    }

    static void OnEnginePaused(bool enginePaused)
    {
        var run = Run;
        Hold(run, run.Paused || enginePaused);
    }

    public static IAudioBackend Backend => Run.Backend;

    /// <summary>Master bus, 0..1, over music and effects.</summary>
    public static float MasterVolume { get => Run.Master; set { Run.Master = Math.Clamp(value, 0f, 1f); ApplyVolumes(Run); } }

    public static float MusicVolume { get => Run.Music; set { Run.Music = Math.Clamp(value, 0f, 1f); ApplyVolumes(Run); } }

    public static float EffectsVolume { get => Run.Effects; set { Run.Effects = Math.Clamp(value, 0f, 1f); ApplyVolumes(Run); } }

    /// <summary>Silences everything while set; nothing new starts.</summary>
    public static bool Muted { get => Run.Muted; set { Run.Muted = value; ApplyVolumes(Run); } }

    /// <summary>
    /// The pause hook: while set (or while <see cref="Time.Paused"/> holds the engine), playing effects hold
    /// where they are, new ones (but interface sounds) are dropped, and the music plays at
    /// <see cref="PausedMusicLevel"/>. Clearing it resumes the held effects.
    /// </summary>
    public static bool Paused
    {
        get => Run.Paused;
        set
        {
            var run = Run;
            run.Paused = value;
            Hold(run, value || Time.Paused);
        }
    }

    /// <summary>
    /// Whether effects are held now, by <see cref="Paused"/> or by the engine's pause. Reading it changes
    /// nothing: the voices follow the engine's pause when it changes and at every <see cref="Update"/>.
    /// </summary>
    public static bool Holding
    {
        get
        {
            var run = Run;
            return run.Paused || Time.Paused;
        }
    }

    /// <summary>The track playing or fading in; null when the music is off or fading out.</summary>
    public static MusicTrack? CurrentMusic
    {
        get
        {
            var run = Run;
            ref var deck = ref run.Decks[run.CurrentDeck];
            return deck.Target > 0f ? deck.Track : null;
        }
    }

    /// <summary>Number of voices of the sound sounding now.</summary>
    public static int ActiveVoices(Sound sound)
    {
        int n = 0;
        foreach (var v in VoicesOf(Run, sound)) if (v.Active && v.Fading <= 0f) n++;
        return n;
    }

    /// <summary>Puts a backend in place for this run (closing the previous one) and prepares every sound of the bank on it.</summary>
    public static void UseBackend(IAudioBackend next)
    {
        ArgumentNullException.ThrowIfNull(next);
        var run = Run;
        if (ReferenceEquals(next, run.Backend)) return;
        StopEverything(run);
        Close(run.Backend);
        run.Backend = next;
        foreach (var s in SoundBank.Sounds) next.Prepare(s);
        foreach (var t in SoundBank.Tracks) Prepare(t);
        GrowVoices(run);
    }

    // outside any loop there is no device to prepare for: a loop's backend takes the whole bank when it is set
    internal static void Prepare(Sound sound)
    {
        if (EngineLoop.Current is null) return;
        var run = Run;
        run.Backend.Prepare(sound);
        GrowVoices(run);
    }

    internal static void Prepare(MusicTrack track)
    {
        if (EngineLoop.Current is not null && Run.Backend.WantsMusicSamples) track.RenderInBackground();
    }

    /// <summary>
    /// Plays the sound once: volume 0..1 on top of the sound's own level, pitch as a rate (1 = as made), pan
    /// −1 left to +1 right; the sound's jitter is added. Returns the voice, or −1 when nothing started
    /// (muted, paused, silent volume).
    /// </summary>
    public static int Play(Sound sound, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        ArgumentNullException.ThrowIfNull(sound);
        var run = Run;
        var o = sound.Options;
        Hold(run, run.Paused || Time.Paused);
        if (run.Muted || (run.Holding && !o.Interface)) return -1;
        float baseVolume = Math.Clamp(volume * o.Volume * (1f + o.VolumeJitter * run.Variation.Bipolar()), 0f, 1f);
        pitch = Math.Max(0.05f, pitch * (1f + o.PitchJitter * run.Variation.Bipolar()));
        if (baseVolume <= 0f) return -1;

        var voices = VoicesOf(run, sound);
        int slot = FreeVoice(run, sound, voices, baseVolume * sound.PeakLevel);
        if (slot < 0) return -1;
        voices[slot] = new Voice { Remaining = sound.Clip.Duration / pitch, Sequence = ++run.Sequence, BaseVolume = baseVolume, Pitch = pitch };
        run.Backend.Start(sound, slot, baseVolume * EffectsGain(run), pitch, Math.Clamp(pan, -1f, 1f));
        return slot;
    }

    /// <summary>
    /// A voice for a new play of the given level: a free one while the sound is under its cap; at the cap the
    /// quietest voice sounding now (its level at the point it has reached, times its volume, which carries its
    /// distance; the oldest among equals) starts fading out and the play takes a spare voice. −1 when the new
    /// play would be quieter than every voice sounding: it would not be heard over them.
    /// </summary>
    static int FreeVoice(State run, Sound sound, Voice[] voices, float level)
    {
        int live = 0, victim = -1;
        float quietest = float.MaxValue;
        for (int v = 0; v < voices.Length; v++)
        {
            if (!voices[v].Active || voices[v].Fading > 0f) continue;
            live++;
            float now = voices[v].BaseVolume * sound.LevelAt((sound.Clip.Duration / voices[v].Pitch - voices[v].Remaining) * voices[v].Pitch);
            if (victim < 0 || now < quietest || (now == quietest && voices[v].Sequence < voices[victim].Sequence))
            {
                victim = v;
                quietest = now;
            }
        }
        if (live >= sound.MaxVoices)
        {
            if (level < quietest) return -1;
            voices[victim].Fading = StealFadeSeconds;
        }
        int slot = -1;
        for (int v = 0; v < voices.Length; v++)
        {
            if (!voices[v].Active) return v;
            // every spare voice still fading: the one nearest its end gives way at once
            if (voices[v].Fading > 0f && (slot < 0 || voices[v].Fading < voices[slot].Fading || (voices[v].Fading == voices[slot].Fading && voices[v].Sequence < voices[slot].Sequence))) slot = v;
        }
        run.Backend.Stop(sound, slot);
        voices[slot] = default;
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
        var run = Run;
        ref var cur = ref run.Decks[run.CurrentDeck];
        if (track is not null && ReferenceEquals(cur.Track, track))
        {
            cur.Target = 1f;
            return;
        }
        cur.Target = 0f;
        if (track is null) return;
        int other = 1 - run.CurrentDeck;
        ref var next = ref run.Decks[other];
        if (!ReferenceEquals(next.Track, track))
        {
            if (next.Track is not null) run.Backend.StopMusic(other);
            next = new Deck { Track = track, Fade = 0f, Target = 1f, SentVolume = 0f };
            Prepare(track);
            run.Backend.PlayMusic(other, track, 0f);
        }
        next.Target = 1f;
        run.CurrentDeck = other;
    }

    /// <summary>
    /// Advances the mixer by one frame of realDelta seconds: voices run down (held ones wait), music fades
    /// move on, then the backend streams. The hosts call it once per frame, after the engine's frame.
    /// </summary>
    public static void Update(float realDelta)
    {
        var run = Run;
        if (realDelta < 0f) realDelta = 0f;
        Hold(run, run.Paused || Time.Paused);
        var all = run.Voices;
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < all.Length; i++)
        {
            var voices = all[i];
            for (int v = 0; v < voices.Length; v++)
            {
                ref var voice = ref voices[v];
                if (!voice.Active || voice.Paused) continue;
                voice.Remaining -= realDelta;
                if (voice.Fading <= 0f || i >= sounds.Count) continue;
                voice.Fading -= realDelta;
                if (voice.Fading <= 0f || !voice.Active)
                {
                    run.Backend.Stop(sounds[i], v);
                    voice = default;
                }
                else run.Backend.SetVolume(sounds[i], v, VoiceVolume(run, voice));
            }
        }
        float step = realDelta / CrossFadeSeconds;
        for (int d = 0; d < run.Decks.Length; d++)
        {
            ref var deck = ref run.Decks[d];
            if (deck.Track is null) continue;
            deck.Fade = deck.Fade < deck.Target ? MathF.Min(deck.Target, deck.Fade + step) : MathF.Max(deck.Target, deck.Fade - step);
            if (deck.Fade <= 0f && deck.Target <= 0f)
            {
                run.Backend.StopMusic(d);
                deck = default;
                continue;
            }
            SendMusicVolume(run, d);
        }
        run.Backend.Update();
    }

    /// <summary>Stops this run's sound and closes its backend (the window host, before its window goes).</summary>
    public static void Close()
    {
        var run = Run;
        StopEverything(run);
        Close(run.Backend);
        run.Backend = new SilentAudioBackend();
    }

    static void Close(IAudioBackend backend)
    {
        try { backend.Dispose(); }
        catch (Exception e) { Log.Exception(e, "Closing the sound backend"); }
    }

    static Voice[] VoicesOf(State run, Sound sound)
    {
        var all = run.Voices;
        if (sound.Index >= all.Length) all = GrowVoices(run);
        // a bank emptied and filled again (tests) may put another sound under the same index
        if (all[sound.Index].Length != sound.VoiceSlots) all[sound.Index] = new Voice[sound.VoiceSlots];
        return all[sound.Index];
    }

    /// <summary>
    /// Gives every sound of the bank its voices, as many as a play may take (the cap and the spare one that
    /// covers a fade): done when the backend is set and when a sound joins the bank, so a play never makes them.
    /// </summary>
    static Voice[][] GrowVoices(State run)
    {
        var all = run.Voices;
        var sounds = SoundBank.Sounds;
        if (sounds.Count <= all.Length) return all;
        var grown = new Voice[sounds.Count][];
        for (int i = 0; i < grown.Length; i++) grown[i] = i < all.Length ? all[i] : new Voice[sounds[i].VoiceSlots];
        run.Voices = grown;
        return grown;
    }

    static void Hold(State run, bool value)
    {
        if (run.Holding == value) return;
        run.Holding = value;
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < run.Voices.Length && i < sounds.Count; i++)
        {
            var s = sounds[i];
            if (s.Options.Interface) continue;
            var voices = run.Voices[i];
            for (int v = 0; v < voices.Length; v++)
            {
                if (!voices[v].Active || voices[v].Paused == value) continue;
                voices[v].Paused = value;
                run.Backend.Pause(s, v, value);
            }
        }
        ApplyVolumes(run);
    }

    static float EffectsGain(State run) => run.Muted ? 0f : run.Master * run.Effects;

    /// <summary>What a voice is sent now: its level through the buses, and through its fade when it was stolen.</summary>
    static float VoiceVolume(State run, in Voice voice) =>
        voice.BaseVolume * EffectsGain(run) * (voice.Fading > 0f ? voice.Fading / StealFadeSeconds : 1f);

    static float MusicGain(State run) => run.Muted ? 0f : run.Master * run.Music * (run.Holding ? PausedMusicLevel : 1f);

    static void SendMusicVolume(State run, int d)
    {
        ref var deck = ref run.Decks[d];
        // an equal-power curve keeps the loudness steady through the cross-fade
        float v = MathF.Sin(deck.Fade * MathF.PI * 0.5f) * MusicGain(run);
        if (v == deck.SentVolume) return;
        deck.SentVolume = v;
        run.Backend.SetMusicVolume(d, v);
    }

    static void ApplyVolumes(State run)
    {
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < run.Voices.Length && i < sounds.Count; i++)
        {
            var voices = run.Voices[i];
            for (int v = 0; v < voices.Length; v++)
                if (voices[v].Active) run.Backend.SetVolume(sounds[i], v, VoiceVolume(run, voices[v]));
        }
        for (int d = 0; d < run.Decks.Length; d++)
            if (run.Decks[d].Track is not null) SendMusicVolume(run, d);
    }

    static void StopEverything(State run)
    {
        var sounds = SoundBank.Sounds;
        for (int i = 0; i < run.Voices.Length; i++)
        {
            var voices = run.Voices[i];
            for (int v = 0; v < voices.Length; v++)
            {
                if (voices[v].Active && i < sounds.Count) run.Backend.Stop(sounds[i], v);
                voices[v] = default;
            }
        }
        for (int d = 0; d < run.Decks.Length; d++)
        {
            if (run.Decks[d].Track is not null) run.Backend.StopMusic(d);
            run.Decks[d] = default;
        }
        run.CurrentDeck = 0;
    }
}
