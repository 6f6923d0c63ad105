namespace Engine.Audio;

/// <summary>
/// Where the mixer's decisions go: a real device (<see cref="RaylibAudioBackend"/>), the recording backend of
/// the headless host, or silence. The mixer owns every choice (voice caps, stealing, buses, fades); a
/// backend only carries them out, so what tests read from the recording backend is what a device would do.
/// Volumes arrive with the buses applied (0..1); pan runs from −1 (left) to +1 (right); pitch 1 is the
/// clip's own. Voices are numbered per sound, 0 ≤ voice &lt; <see cref="Sound.MaxVoices"/>. Music plays on
/// two decks (0 and 1) so one track can fade in while the other fades out. Main thread only.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Whether the backend needs the music tracks' samples (a device does; a recorder does not).</summary>
    bool WantsMusicSamples { get; }

    /// <summary>Gets a sound ready to play (called once per sound, before its first play).</summary>
    void Prepare(Sound sound);

    /// <summary>Starts (or restarts) a voice of the sound.</summary>
    void Start(Sound sound, int voice, float volume, float pitch, float pan);

    void Stop(Sound sound, int voice);

    void SetVolume(Sound sound, int voice, float volume);

    void Pause(Sound sound, int voice, bool paused);

    /// <summary>Starts a track looping on a deck, from its start.</summary>
    void PlayMusic(int deck, MusicTrack track, float volume);

    void SetMusicVolume(int deck, float volume);

    void StopMusic(int deck);

    /// <summary>Once per frame, after the mixer's own update (music streaming).</summary>
    void Update();
}

/// <summary>Plays nothing: the state of a loop before a host picks a backend, and a window without a device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool WantsMusicSamples => false;
    public void Prepare(Sound sound) { }
    public void Start(Sound sound, int voice, float volume, float pitch, float pan) { }
    public void Stop(Sound sound, int voice) { }
    public void SetVolume(Sound sound, int voice, float volume) { }
    public void Pause(Sound sound, int voice, bool paused) { }
    public void PlayMusic(int deck, MusicTrack track, float volume) { }
    public void SetMusicVolume(int deck, float volume) { }
    public void StopMusic(int deck) { }
    public void Update() { }
    public void Dispose() { }
}
