/*
 * Checks the synthesised effects and music loops as plain data, without a scene. Recipes are
 * called with a name and a seed, and the clips they return are measured for samples, peak, length
 * and loudness. One table pairs each effect with its recipe and designed length; a theory runs
 * over all of it, and the loudness comparison picks its recipes from it by name. The last test
 * reads an encoded WAV file back at fixed byte offsets.
 */
using Engine.Audio;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>The synthesised sounds: the same seed gives the same samples; every clip is audible, below full scale and as long as designed.</summary>
public class SoundDesignTests
{
    /// <summary>
    /// The name also serves as a lookup key for the loudness test, which uses Single, so a name
    /// that test asks for may appear only once.
    /// </summary>
    public static TheoryData<string, Func<string, uint, AudioClip>, float> Designs => new()
    {
        { "shot", SoundDesigns.MachineGunShot, SoundDesigns.ShotLength },
        { "rocket-launch", SoundDesigns.BazookaLaunch, SoundDesigns.LaunchLength },
        { "rocket-explosion", SoundDesigns.RocketExplosion, SoundDesigns.RocketBlastLength },
        { "metal-hit", SoundDesigns.MetalHit, SoundDesigns.MetalHitLength },
        { "plate-off", SoundDesigns.PlateOff, SoundDesigns.PlateOffLength },
        { "car-explosion", SoundDesigns.CarExplosion, SoundDesigns.CarExplosionLength },
        { "soldier-hit", SoundDesigns.SoldierHit, SoundDesigns.SoldierHitLength },
        { "soldier-death", SoundDesigns.SoldierDeath, SoundDesigns.SoldierDeathLength },
        { "box-open", SoundDesigns.BoxOpen, SoundDesigns.BoxOpenLength },
        { "box-reward", SoundDesigns.BoxReward, SoundDesigns.BoxRewardLength },
        { "box-empty", SoundDesigns.BoxEmpty, SoundDesigns.BoxEmptyLength },
        { "line-hit", SoundDesigns.LineHit, SoundDesigns.LineHitLength },
        { "rage-start", SoundDesigns.RageStart, SoundDesigns.RageStartLength },
        { "rage-end", SoundDesigns.RageEnd, SoundDesigns.RageEndLength },
        { "boss-announce", SoundDesigns.BossAnnounce, SoundDesigns.BossLength },
        { "victory", SoundDesigns.Victory, SoundDesigns.VictoryLength },
        { "defeat", SoundDesigns.Defeat, SoundDesigns.DefeatLength },
        { "click", SoundDesigns.Click, SoundDesigns.ClickLength },
        { "dry-fire", SoundDesigns.DryFire, SoundDesigns.DryFireLength },
    };

    [Theory]
    [MemberData(nameof(Designs))]
    public void ASound_IsTheSameForItsSeed_AudibleBelowFullScale_AndAsLongAsDesigned(string name, Func<string, uint, AudioClip> design, float seconds)
    {
        var a = design(name, 7u);
        // The recipe is run a second time and the samples compared one by one, so any randomness
        // not drawn from the seed would show here.
        Assert.Equal(a.Samples, design(name, 7u).Samples);
        Assert.True(a.Peak is > 0.1f and < 1f, name + ": peak " + a.Peak);
        Assert.Equal(seconds, a.Duration, 3);
    }

    [Fact]
    public void NoisySounds_ChangeWithTheSeed()
    {
        // Both calls use the same name, which leaves the seed as the only cause of a difference.
        Assert.NotEqual(SoundDesigns.MachineGunShot("shot", 1u).Samples, SoundDesigns.MachineGunShot("shot", 2u).Samples);
        Assert.NotEqual(SoundDesigns.CarExplosion("boom", 1u).Samples, SoundDesigns.CarExplosion("boom", 2u).Samples);
    }

    [Theory]
    [InlineData("Meadow")]
    [InlineData("Salt Flats")] // a theme without a style of its own
    public void AMusicLoop_IsTheSameForItsSeed_StereoAndEightBarsLong(string key)
    {
        var style = MusicDesigns.StyleFor(key);
        var a = MusicDesigns.Render(key, style, 3u);
        Assert.Equal(a.Samples, MusicDesigns.Render(key, style, 3u).Samples);
        Assert.Equal(2, a.Channels);
        // Four beats to a bar and 60 / Bpm seconds to a beat: eight bars at 120 beats a minute
        // would last 8 * 4 * 0.5 = 16 seconds.
        Assert.Equal(MusicDesigns.Bars * 4 * 60f / style.Bpm, a.Duration, 3);
        Assert.True(a.Peak is > 0.1f and < 1f, key + ": peak " + a.Peak);
        Assert.InRange(LoudnessMeter.IntegratedOf(a), Synth.LoopLoudness - 0.5, Synth.LoopLoudness + 0.5);
    }

    static double Loudest(Func<string, uint, AudioClip> design, string name)
    {
        var clip = design(name, 7u);
        // Dividing by 32768 brings 16-bit samples into the range -1 to 1, and the final 1 is the
        // channel count. The loudest moment is taken, so a long quiet tail does not make a blast
        // count as softer.
        return LoudnessMeter.MaxMomentaryOf(clip.Samples.Select(x => x / 32768f).ToArray(), 1);
    }

    [Theory]
    [InlineData("shot")]
    [InlineData("metal-hit")]
    [InlineData("soldier-hit")]
    public void TheGunAndTheHits_SitWithinEightLUOfTheBlasts_AndUnderThem(string name)
    {
        var design = Designs.Single(row => (string)row[0] == name)[1];
        double frequent = Loudest((Func<string, uint, AudioClip>)design, name);
        foreach (var (blast, recipe) in new (string, Func<string, uint, AudioClip>)[] { ("car-explosion", SoundDesigns.CarExplosion), ("rocket-explosion", SoundDesigns.RocketExplosion) })
        {
            double big = Loudest(recipe, blast);
            // The lower bound keeps the blast at least as loud as the frequent sound, the upper
            // one keeps that sound from being drowned. A blast at -14 and a shot at -20 differ by
            // 6 and pass.
            Assert.InRange(big - frequent, 0.0, 8.0);
        }
    }

    [Fact]
    public void AWavFile_CarriesTheClipsFormatAndSamples()
    {
        // Four samples in two channels make two stereo frames, or 4 * 2 = 8 bytes of sound data,
        // the size expected at offset 40.
        var clip = new AudioClip("c", new short[] { 1, -2, 300, -32767 }, channels: 2);
        var bytes = WavFile.Encode(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(bytes, 22));
        Assert.Equal(44_100, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Samples begin at byte 44, after the header, so the fourth lies at 44 + 3 * 2 = 50. A
        // large negative value shows that sign and byte order survive.
        Assert.Equal(-32767, BitConverter.ToInt16(bytes, 50));
    }
}
