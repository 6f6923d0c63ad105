namespace Engine.Audio;

public enum AudioEventKind { Start, Stop, Volume, Pause, Resume, MusicPlay, MusicVolume, MusicStop }

/// <summary>
/// One thing the mixer asked of its backend, stamped with the engine frame. <see cref="Name"/> is the sound's
/// name or the music track's key; <see cref="Voice"/> is the voice or the music deck.
/// </summary>
public readonly record struct AudioEvent(int Frame, AudioEventKind Kind, string Name, int Voice, float Volume, float Pitch, float Pan);

/// <summary>
/// The headless host's backend: plays nothing and writes down every request, so tests can read which sound
/// played when, on which voice, how loud and where. The log is a ring of fixed size, so recording never
/// allocates during play; only the newest <see cref="Capacity"/> events are kept.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public const int Capacity = 16_384;

    readonly AudioEvent[] ring = new AudioEvent[Capacity];
    readonly float[] musicVolume = new float[2];
    readonly MusicTrack?[] music = new MusicTrack?[2];

    /// <summary>Events recorded since the start (also those the ring has already dropped).</summary>
    public long Total { get; private set; }

    public bool WantsMusicSamples => false;

    /// <summary>The tracks on the two decks (null when a deck is stopped) and their volumes.</summary>
    public MusicTrack? MusicOn(int deck) => music[deck];

    public float MusicVolumeOn(int deck) => musicVolume[deck];

    /// <summary>The kept events, oldest first (a new list).</summary>
    public List<AudioEvent> Events
    {
        get
        {
            var list = new List<AudioEvent>();
            long first = Math.Max(0, Total - Capacity);
            for (long i = first; i < Total; i++) list.Add(ring[i % Capacity]);
            return list;
        }
    }

    /// <summary>Names of the sounds started, in order (a new list).</summary>
    public List<string> Started => Events.Where(e => e.Kind == AudioEventKind.Start).Select(e => e.Name).ToList();

    public void Clear() => Total = 0;

    void Add(AudioEventKind kind, string name, int voice, float volume = 0f, float pitch = 0f, float pan = 0f) =>
        ring[Total++ % Capacity] = new AudioEvent(Time.FrameCount, kind, name, voice, volume, pitch, pan);

    public void Prepare(Sound sound) { }

    public void Start(Sound sound, int voice, float volume, float pitch, float pan) => Add(AudioEventKind.Start, sound.Name, voice, volume, pitch, pan);

    public void Stop(Sound sound, int voice) => Add(AudioEventKind.Stop, sound.Name, voice);

    public void SetVolume(Sound sound, int voice, float volume) => Add(AudioEventKind.Volume, sound.Name, voice, volume);

    public void Pause(Sound sound, int voice, bool paused) => Add(paused ? AudioEventKind.Pause : AudioEventKind.Resume, sound.Name, voice);

    public void PlayMusic(int deck, MusicTrack track, float volume)
    {
        music[deck] = track;
        musicVolume[deck] = volume;
        Add(AudioEventKind.MusicPlay, track.Key, deck, volume);
    }

    public void SetMusicVolume(int deck, float volume)
    {
        musicVolume[deck] = volume;
        Add(AudioEventKind.MusicVolume, music[deck]?.Key ?? "", deck, volume);
    }

    public void StopMusic(int deck)
    {
        Add(AudioEventKind.MusicStop, music[deck]?.Key ?? "", deck);
        music[deck] = null;
        musicVolume[deck] = 0f;
    }

    public void Update() { }

    public void Dispose() { }
}
