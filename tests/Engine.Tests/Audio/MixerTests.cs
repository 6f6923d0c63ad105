using System.Numerics;
using Engine.Audio;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Audio;

/// <summary>
/// The mixer's decisions as the headless host's recording backend sees them: voice caps and stealing,
/// buses and mute, the pause hold, music cross-fades and positioned sounds. Sounds here have no jitter,
/// so the recorded volumes are the documented products of the buses. The sound bank is the process's, so
/// these tests run alone.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class MixerTests : IDisposable
{
    /// <summary>
    /// One frame at 60 Hz in seconds, used to turn a fade's length into a number of frames to run.
    /// </summary>
    const float Frame = 1f / 60f;

    readonly TestScene scene;

    public MixerTests()
    {
        // The bank outlives a test and several tests register the same names ("shot", "s"), so
        // each has to begin with it empty.
        SoundBank.Clear();
        scene = new TestScene(() =>
        {
            // Spatialize is given only a point, so the listener is this tagged camera. It stays in
            // its initial pose, on which the expected pans and gains depend.
            var cam = new SceneObject("Camera").AddComponent<Camera>();
            cam.Tag = Camera.MainCameraTag;
        });
    }

    public void Dispose()
    {
        scene.Dispose();
        SoundBank.Clear();
    }

    RecordingAudioBackend Recorder => scene.Host.Recorder;

    /// <summary>A sound of one steady level all through, so only volume and distance tell its voices apart.</summary>
    static Sound Make(string name, float seconds = 1f, int voices = 4, float volume = 1f, bool ui = false)
    {
        var samples = new short[(int)(seconds * Synth.SampleRate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(i % 2 == 0 ? 10000 : -10000);
        return SoundBank.Add(new AudioClip(name, samples), new SoundOptions(volume, voices, PitchJitter: 0f, VolumeJitter: 0f, Interface: ui));
    }

    /// <summary>
    /// Copies the matching events in recorded order, so Last() is the newest. The list does not
    /// grow afterwards; call this again after each action.
    /// </summary>
    List<AudioEvent> Of(AudioEventKind kind) => Recorder.Events.Where(e => e.Kind == kind).ToList();

    /// <summary>
    /// A run's first play of each sound takes voices made when the backend was set or the sound joined the
    /// bank: it allocates nothing (byte counts of this thread, after the same plays in a run before).
    /// </summary>
    [Fact]
    public void FirstPlayOfEachSoundInANewRun_AllocatesNothing()
    {
        var sounds = new[] { Make("shot", voices: 2), Make("hit"), Make("blast", voices: 6) };
        foreach (var s in sounds) Mixer.PlayAt(s, new Vector3(1f, 0f, 5f));
        using var next = new TestScene(() => new SceneObject("Camera").AddComponent<Camera>().Tag = Camera.MainCameraTag);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var s in sounds) Mixer.PlayAt(s, new Vector3(1f, 0f, 5f));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, "the first plays of a new run allocated " + allocated + " B");
        Assert.Equal(3, next.Host.Recorder.Events.Count(e => e.Kind == AudioEventKind.Start));
    }

    [Theory]
    // cap, plays in one frame, voices the plays get: at the cap the oldest of equals fades on the spare voice
    [InlineData(1, 3, new[] { 0, 1, 0 })]
    [InlineData(4, 6, new[] { 0, 1, 2, 3, 4, 0 })]
    [InlineData(3, 2, new[] { 0, 1 })]
    public void PlaysBeyondTheCap_FadeAVoiceOut_AndKeepTheCap(int cap, int plays, int[] voices)
    {
        var gun = Make("gun", voices: cap);
        var got = new List<int>();
        for (int i = 0; i < plays; i++) got.Add(Mixer.Play(gun));

        Assert.Equal(voices, got);
        Assert.Equal(voices, Of(AudioEventKind.Start).Select(e => e.Voice));
        Assert.Equal(Math.Min(cap, plays), Mixer.ActiveVoices(gun));
    }

    [Fact]
    public void AtTheCap_TheQuietestOrFarthestVoiceGivesWay_WithAShortFade()
    {
        var boom = Make("boom", voices: 3);
        int near = Mixer.PlayAt(boom, new Vector3(0f, 0f, 5f));
        int far = Mixer.PlayAt(boom, new Vector3(0f, 0f, 200f));
        int soft = Mixer.PlayAt(boom, new Vector3(0f, 0f, 5f), volume: 0.5f);
        float farVolume = Of(AudioEventKind.Start)[1].Volume;
        scene.Run(1);
        Recorder.Clear();

        int next = Mixer.PlayAt(boom, new Vector3(0f, 0f, 10f));
        Assert.NotEqual(near, next);
        scene.Run(4);
        // the far one (about a fifth of full) is quieter than the one at half: it steps down, then stops
        var fades = Of(AudioEventKind.Volume).Where(e => e.Voice == far).Select(e => e.Volume).ToList();
        Assert.True(fades.Count >= 1 && fades[0] < farVolume && fades.Zip(fades.Skip(1)).All(p => p.Second < p.First), "the stolen voice fades down: " + string.Join(", ", fades));
        Assert.Equal(far, Of(AudioEventKind.Stop).Single().Voice);
        Assert.DoesNotContain(Of(AudioEventKind.Stop), e => e.Voice == near || e.Voice == soft);
        Assert.Equal(3, Mixer.ActiveVoices(boom));

        // a play quieter than everything sounding would not be heard: it is dropped, nothing is stolen
        Recorder.Clear();
        Assert.Equal(-1, Mixer.PlayAt(boom, new Vector3(0f, 0f, 400f)));
        Assert.Empty(Of(AudioEventKind.Start));
    }

    [Fact]
    public void TheLevelOfAVoice_FollowsItsClip_SoADyingTailGivesWayBeforeAFreshHit()
    {
        // loud for 0.1 s, then a long quiet tail
        var samples = new short[Synth.SampleRate];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)((i % 2 == 0 ? 1 : -1) * (i < Synth.SampleRate / 10 ? 20000 : 600));
        var hit = SoundBank.Add(new AudioClip("hit", samples), new SoundOptions(1f, 2, PitchJitter: 0f, VolumeJitter: 0f));
        int old = Mixer.Play(hit);
        scene.Run(12); // 0.2 s: in its tail
        int fresh = Mixer.Play(hit, volume: 0.5f);
        scene.Run(1);
        Recorder.Clear();
        Mixer.Play(hit, volume: 0.5f);
        scene.Run(3);
        Assert.Equal(old, Of(AudioEventKind.Stop).Single().Voice);
        Assert.NotEqual(old, fresh);
    }

    [Fact]
    public void AVoiceThatHasEnded_IsFreeAgain_WithoutASteal()
    {
        var shot = Make("shot", seconds: 0.1f, voices: 1);
        Mixer.Play(shot);
        scene.Run(5); // 0.083 s: still sounding
        Assert.Equal(1, Mixer.ActiveVoices(shot));
        scene.Run(2); // 0.117 s: done
        Assert.Equal(0, Mixer.ActiveVoices(shot));
        // With a cap of one this play needs the same voice again. A Stop event would mean that the
        // finished voice still counted as busy.
        Mixer.Play(shot);
        Assert.Empty(Of(AudioEventKind.Stop));
    }

    [Fact]
    public void HigherPitch_EndsTheVoiceSooner()
    {
        var shot = Make("shot", seconds: 0.2f, voices: 1);
        // At pitch 1 the clip would still be sounding after the 7 frames below, so an idle voice
        // shows that pitch shortens the playing time.
        Mixer.Play(shot, pitch: 2f);
        scene.Run(7); // 0.117 s > 0.2 s / 2
        Assert.Equal(0, Mixer.ActiveVoices(shot));
    }

    [Theory]
    // sound level, play volume, master, effects: the backend gets their product
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 1f, 0.8f, 0.5f, 0.2f)]
    [InlineData(1f, 0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0.4f, 1f, 1f, 0f, 0f)]
    public void StartVolume_IsTheSoundsLevelTimesTheBuses(float level, float volume, float master, float effects, float expected)
    {
        var s = Make("s", volume: level);
        Mixer.MasterVolume = master;
        Mixer.EffectsVolume = effects;
        Mixer.Play(s, volume);
        // Second row: 0.5 · 1 · 0.8 · 0.5 = 0.2. Single() also demands a Start event when the
        // product is 0, as in the last row: a silent bus does not drop the play.
        Assert.Equal(expected, Of(AudioEventKind.Start).Single().Volume, 4);
    }

    [Fact]
    public void ABusChange_ReachesThePlayingVoicesAtOnce_AndMuteSilencesEverything()
    {
        var s = Make("s", volume: 0.5f);
        var track = SoundBank.Add(new MusicTrack("theme", () => new AudioClip("theme", new short[2])));
        Mixer.Play(s);
        Mixer.PlayMusic(track);
        // Gives the music time to fade in, so that the levels read below come from the buses and
        // not from a fade under way.
        scene.Run(60);

        Mixer.EffectsVolume = 0.5f;
        // Sound level 0.5 times effects bus 0.5. No frame runs between the setter and this check,
        // so the change must be sent from the setter.
        Assert.Equal(0.25f, Of(AudioEventKind.Volume).Last().Volume, 4);
        Mixer.MusicVolume = 0.5f;
        Assert.Equal(0.5f, Recorder.MusicVolumeOn(1), 4);

        Mixer.Muted = true;
        Assert.Equal(0f, Of(AudioEventKind.Volume).Last().Volume);
        Assert.Equal(0f, Recorder.MusicVolumeOn(1));
        // A play while muted is refused with -1 and starts nothing, so the only Start event is
        // still the one from before the mute.
        Assert.Equal(-1, Mixer.Play(s));
        Assert.Single(Of(AudioEventKind.Start));

        // Unmuting brings back the bus levels set earlier, not full volume.
        Mixer.Muted = false;
        Assert.Equal(0.25f, Of(AudioEventKind.Volume).Last().Volume, 4);
        Assert.Equal(0.5f, Recorder.MusicVolumeOn(1), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APause_HoldsTheEffects_DropsNewOnes_ButNotInterfaceSounds(bool byEngine)
    {
        var blast = Make("blast", seconds: 1f);
        var click = Make("click", seconds: 0.05f, ui: true);
        Mixer.Play(blast);
        scene.Run(30);
        if (byEngine) Time.Paused = true;
        else Mixer.Paused = true;

        // Checked before any frame runs: either way of pausing must reach the backend at once, as
        // a single event.
        Assert.Single(Of(AudioEventKind.Pause));
        Assert.Equal(-1, Mixer.Play(blast));
        // The click gets voice 0 although the blast holds its own voice 0, because voices are
        // numbered per sound.
        Assert.Equal(0, Mixer.Play(click));
        scene.Run(120); // two seconds held: the blast has not run on
        Assert.Equal(1, Mixer.ActiveVoices(blast));

        if (byEngine) Time.Paused = false;
        else Mixer.Paused = false;
        Assert.Single(Of(AudioEventKind.Resume));
        // The blast had sounded for 30 frames before the pause; 31 more make 61 frames, or 1.017
        // s, just past its one second.
        scene.Run(31);
        Assert.Equal(0, Mixer.ActiveVoices(blast));
    }

    [Fact]
    public void ChangingTrack_CrossFades_AndTheSameTrackGoesOnUndisturbed()
    {
        var a = SoundBank.Add(new MusicTrack("a", () => new AudioClip("a", new short[2])));
        var b = SoundBank.Add(new MusicTrack("b", () => new AudioClip("b", new short[2])));
        Mixer.MusicVolume = 0.5f;
        Mixer.PlayMusic(a);
        scene.Run(60);
        Assert.Equal(0.5f, Recorder.MusicVolumeOn(1), 4);

        // Asking for the track that is already playing must not start it again, so the count of
        // MusicPlay events stays at one.
        Mixer.PlayMusic(a);
        Assert.Single(Of(AudioEventKind.MusicPlay));

        Mixer.PlayMusic(b);
        // The cast drops any part of a frame, so this may stop slightly short of the middle. The
        // volumes are therefore checked against a range rather than an exact half.
        scene.Run((int)(Mixer.CrossFadeSeconds / 2f / Frame));
        Assert.True(Recorder.MusicOn(0) == b && Recorder.MusicOn(1) == a, "both tracks sound halfway through the fade");
        Assert.InRange(Recorder.MusicVolumeOn(0), 0.1f, 0.45f);
        Assert.InRange(Recorder.MusicVolumeOn(1), 0.1f, 0.45f);

        // A whole fade length on top of the half already run leaves a margin for the frames lost
        // to rounding.
        scene.Run((int)(Mixer.CrossFadeSeconds / Frame));
        Assert.Null(Recorder.MusicOn(1));
        Assert.Equal(0.5f, Recorder.MusicVolumeOn(0), 4);
        Assert.Same(b, Mixer.CurrentMusic);
    }

    [Theory]
    // a point seen from a camera at the origin looking along +z: pan sign and gain
    [InlineData(10f, 0f, 10f, 1, 1f)]
    [InlineData(-10f, 0f, 10f, -1, 1f)]
    [InlineData(0f, 0f, 20f, 0, 1f)]
    [InlineData(0f, 0f, 125f, 0, 0.294f)] // 25 / (25 + 0.6 · 100)
    public void APositionedSound_IsPannedAndAttenuatedForTheMainCamera(float x, float y, float z, int panSign, float gain)
    {
        var (pan, g) = Mixer.Spatialize(new Vector3(x, y, z));
        // Rounding first makes a tiny float remainder count as centre; otherwise a point straight
        // ahead could yield a sign of 1 or -1.
        Assert.Equal(panSign, Math.Sign(MathF.Round(pan, 3)));
        Assert.InRange(MathF.Abs(pan), 0f, Mixer.MaxPan);
        Assert.Equal(gain, g, 3);
    }

    [Fact]
    public void ANewLoop_StartsTheMixerAfresh()
    {
        // Five seconds is long enough that the voice would still be active below if the new loop
        // had kept it.
        var s = Make("s", seconds: 5f);
        Mixer.MasterVolume = 0.3f;
        Mixer.Muted = true;
        Mixer.Paused = true;
        // Both are lifted before the play, since a muted or paused mixer would refuse it and leave
        // no voice to lose.
        Mixer.Muted = false;
        Mixer.Paused = false;
        Mixer.Play(s);
        using var next = new HeadlessHost();

        Assert.Equal(1f, Mixer.MasterVolume);
        Assert.False(Mixer.Muted || Mixer.Paused);
        Assert.Equal(0, Mixer.ActiveVoices(s));
        Assert.Same(next.Recorder, Mixer.Backend);
    }
}
