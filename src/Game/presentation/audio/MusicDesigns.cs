using Engine.Audio;
using static Engine.Audio.Synth;

namespace TurretRoad.Presentation;

/// <summary>How the melody moves: leaping between the chord's notes, stepping along the scale, or arpeggiating the chord.</summary>
internal enum Motion { Leaps, Steps, Arpeggio }

/// <summary>
/// The shape of one music loop: tempo, key and scale, the chord of each two-bar step, the bass and drum
/// patterns (16 steps a bar, 'x' strong, 'o' soft, 'O' an open hat, '.' rest), the bass's figure (scale
/// degrees above the chord's root, one per bass note in turn), how busy the melody is and how it moves,
/// and the instruments: the lead and its register (semitones above the root), the bass, the pad and the kit.
/// </summary>
internal sealed record MusicStyle(float Bpm, int Root, int[] Scale, int[] Chords, string Bass, string Kick, string Snare, string Hat,
    float MelodyDensity, LeadSound Lead, int LeadRegister, BassSound BassSound, int[] BassFigure, PadSound Pad, Kit Kit, Motion Motion);

/// <summary>
/// A pattern sequencer over the synthesiser: eight bars of 4/4 in a style, rendered in stereo so the end
/// joins the start (notes and echoes that run past the end wrap round to the beginning). The melody walks
/// the chord's notes or the scale with a seeded random, so a style and a seed always give the same loop.
/// Each level's theme has its own band: a flute and shaker in the meadow, a reed over hand drums in the
/// desert, bells over a hush in the snow, an accordion on the quay, a plucked string in the forest, a
/// slide lead and a ride in the canyon, saws and claps in the city, a driven lead and a heavy kit at the
/// volcano, an electric piano on the result screen.
/// </summary>
internal static class MusicDesigns
{
    public const int Bars = 8;
    const int StepsPerBar = 16;
    const float EchoGain = 0.3f;

    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    static readonly int[] Phrygian = { 0, 1, 4, 5, 7, 8, 10 };
    static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
    static readonly int[] Harmonic = { 0, 2, 3, 5, 7, 8, 11 };

    static readonly Kit Folk = new(130f, 55f, 0.06f, 1f, SnareSound.Noise, HatSound.Shaker, 0.8f, 1.8f);
    static readonly Kit Hands = new(110f, 70f, 0.09f, 1f, SnareSound.Tek, HatSound.Jingle, 0.9f, 3.6f);
    static readonly Kit Hush = new(90f, 45f, 0.1f, 1f, SnareSound.Rim, HatSound.Jingle, 0.55f, 2.2f);
    static readonly Kit Band = new(140f, 50f, 0.07f, 1.2f, SnareSound.Noise, HatSound.Closed, 1f, 1.5f);
    static readonly Kit Woods = new(120f, 80f, 0.08f, 1f, SnareSound.Wood, HatSound.Shaker, 0.8f, 2.8f);
    static readonly Kit Rock = new(100f, 42f, 0.12f, 1.4f, SnareSound.Rim, HatSound.Ride, 0.9f, 2.2f);
    static readonly Kit Machine = new(160f, 48f, 0.09f, 1.8f, SnareSound.Clap, HatSound.Closed, 1f, 2.4f);
    static readonly Kit Heavy = new(110f, 38f, 0.11f, 3f, SnareSound.Noise, HatSound.Ride, 1.1f, 2.6f);
    static readonly Kit Brushes = new(100f, 50f, 0.07f, 1f, SnareSound.Rim, HatSound.Shaker, 0.5f, 3.4f);

    /// <summary>The styles of the known level themes and of the result screen, by key.</summary>
    public static readonly Dictionary<string, MusicStyle> Styles = new(StringComparer.Ordinal)
    {
        ["Meadow"] = new(118f, 57, Major, new[] { 0, 4, 5, 3 }, "x...x.o.x...x.o.", "x.......x.......", "....x.......x...", "oooooooooooooooo",
            0.5f, LeadSound.Flute, 24, BassSound.Pluck, new[] { 0, 4, 0, 4 }, PadSound.Strings, Folk, Motion.Steps),
        ["Desert"] = new(100f, 52, Phrygian, new[] { 0, 1, 0, 6 }, "x..x..x.x..x..x.", "x..x......x.....", "....x..x....x...", "o.o.ooo.o.o.ooo.",
            0.45f, LeadSound.Reed, 19, BassSound.Sub, new[] { 0, 0, 0, -3 }, PadSound.Drone, Hands, Motion.Steps),
        ["Snow"] = new(92f, 54, Minor, new[] { 0, 5, 2, 6 }, "x.......x.......", "x...............", "........o.......", "..o...o...o...o.",
            0.35f, LeadSound.Bell, 36, BassSound.Round, new[] { 0, 4 }, PadSound.Glass, Hush, Motion.Arpeggio),
        ["Harbour"] = new(126f, 58, Mixolydian, new[] { 0, 3, 6, 4 }, "x.o.x.o.x.o.x.o.", "x...x...x...x...", "....x.......x...", "o.O.o.O.o.O.o.O.",
            0.55f, LeadSound.Accordion, 24, BassSound.Pluck, new[] { 0, 7, 4, 7 }, PadSound.Organ, Band, Motion.Leaps),
        ["Autumn Forest"] = new(108f, 48, Dorian, new[] { 0, 6, 3, 4 }, "x...o...x...o.o.", "x.......x.......", "....x.......x...", "o.oo.oo.o.oo.oo.",
            0.6f, LeadSound.Pluck, 31, BassSound.Round, new[] { 0, 2, 4, 2 }, PadSound.Strings, Woods, Motion.Arpeggio),
        ["Canyon"] = new(112f, 47, Harmonic, new[] { 0, 6, 5, 4 }, "x.ox..x.x.ox..x.", "x.....x.x.......", "....x.......x...", "x.o.x.o.x.o.x.o.",
            0.45f, LeadSound.Slide, 24, BassSound.Acid, new[] { 0, 0, 7, 0 }, PadSound.Drone, Rock, Motion.Leaps),
        ["Night City"] = new(124f, 53, Minor, new[] { 0, 5, 6, 4 }, "xoxoxoxoxoxoxoxo", "x...x...x...x...", "....x.......x...", "xoOoxoOoxoOoxoOo",
            0.5f, LeadSound.Supersaw, 24, BassSound.Acid, new[] { 0, 0, 7, 0, 0, 5, 7, 0 }, PadSound.Strings, Machine, Motion.Arpeggio),
        ["Volcano"] = new(134f, 49, Phrygian, new[] { 0, 1, 5, 4 }, "x.x.xx.xx.x.xx.x", "x.x...x.x.x...x.", "....x.......x..o", "x.x.x.x.x.x.x.x.",
            0.4f, LeadSound.Drive, 19, BassSound.Drive, new[] { 0, 0, 0, 1 }, PadSound.None, Heavy, Motion.Steps),
        [ResultKey] = new(84f, 51, Lydian, new[] { 0, 5, 3, 4 }, "x.......o.......", "x...............", "........o.......", "..o...o...o...o.",
            0.35f, LeadSound.Piano, 24, BassSound.Sub, new[] { 0, 4 }, PadSound.Strings, Brushes, Motion.Leaps),
    };

    /// <summary>The key of the result screen's loop.</summary>
    public const string ResultKey = "Result";

    /// <summary>
    /// The style for a theme key: its own when known, else one derived from the key (a stable hash picks the
    /// scale, tempo and patterns), so a theme added later still gets music of its own.
    /// </summary>
    public static MusicStyle StyleFor(string key)
    {
        if (Styles.TryGetValue(key, out var s)) return s;
        uint h = StableHash(key);
        var bases = new[] { Styles["Meadow"], Styles["Desert"], Styles["Snow"], Styles["Harbour"] };
        var pick = bases[h % 4];
        var scales = new[] { Major, Minor, Dorian, Phrygian };
        var progressions = new[] { new[] { 0, 4, 5, 3 }, new[] { 0, 5, 2, 6 }, new[] { 0, 3, 6, 4 }, new[] { 0, 6, 5, 4 } };
        return pick with
        {
            Bpm = 96f + (h >> 4) % 32,
            Root = 48 + (int)((h >> 9) % 10),
            Scale = scales[(h >> 13) % 4],
            Chords = progressions[(h >> 16) % 4],
            MelodyDensity = 0.35f + ((h >> 20) % 30) / 100f,
            Lead = (LeadSound)((h >> 23) % 9),
            BassSound = (BassSound)((h >> 27) % 5),
        };
    }

    /// <summary>FNV-1a over the key's characters: the same for a key in every process (string hashes are not).</summary>
    public static uint StableHash(string key)
    {
        uint h = 2166136261u;
        foreach (char c in key)
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }

    public static float LoopSeconds(MusicStyle style) => Bars * 4 * 60f / style.Bpm;

    public static AudioClip Render(string key, MusicStyle style, uint seed)
    {
        float stepSeconds = 60f / style.Bpm / 4f;
        int steps = Bars * StepsPerBar;
        int frames = (int)MathF.Round(LoopSeconds(style) * SampleRate);
        var song = new MusicSong(frames);
        var r = new SynthRandom(seed ^ StableHash(key));

        int bassNote = 0, arp = 0, walk = 0;
        for (int step = 0; step < steps; step++)
        {
            int bar = step / StepsPerBar, inBar = step % StepsPerBar;
            int degree = style.Chords[bar / 2 % style.Chords.Length];
            float at = step * stepSeconds;
            int root = style.Root + Degree(style, degree);

            if (inBar == 0 && bar % 2 == 0)
            {
                // pad: the chord's three notes held for two bars, spread across the field
                for (int n = 0; n < 3; n++) song.Pad(style.Pad, at, stepSeconds * 32f, style.Root + 12 + Degree(style, degree + n * 2), n - 1, 0.07f);
                walk = 0;
            }
            char bass = style.Bass[inBar];
            if (bass != '.')
            {
                int figure = style.BassFigure[bassNote++ % style.BassFigure.Length];
                song.Bass(style.BassSound, at, stepSeconds * 1.6f, style.Root - 12 + Degree(style, degree + figure), bass == 'x' ? 0.42f : 0.3f);
            }
            var kit = style.Kit;
            if (style.Kick[inBar] == 'x') song.Kick(kit, at, 0.55f * kit.Level);
            char snare = style.Snare[inBar];
            if (snare != '.') song.Snare(kit, at, (snare == 'x' ? 0.3f : 0.18f) * kit.Level, ref r);
            char hat = style.Hat[inBar];
            if (hat != '.') song.Hat(kit, at, (hat == 'o' ? 0.05f : 0.08f) * kit.Level, hat == 'O', ref r);

            // melody on eighths and a few sixteenths
            bool onEighth = inBar % 2 == 0;
            if (r.Next() < (onEighth ? style.MelodyDensity : style.MelodyDensity * 0.25f))
            {
                int d = degree + style.Motion switch
                {
                    Motion.Steps => walk = Math.Clamp(walk + (r.Next() < 0.5f ? -1 : 1) * (r.Next() < 0.8f ? 1 : 2), -2, 7),
                    Motion.Arpeggio => (arp++ % 4) switch { 0 => 0, 1 => 2, 2 => 4, _ => 7 },
                    _ => (int)(r.Next() * 5f) switch { 0 => 0, 1 => 2, 2 => 4, 3 => 1, _ => 7 },
                };
                float len = stepSeconds * (r.Next() < 0.3f ? 3f : 1.5f);
                float pan = r.Range(-0.35f, 0.35f);
                int note = style.Root + style.LeadRegister + Degree(style, d);
                song.Lead(style.Lead, at, len, note, 0.16f, pan, ref r);
                // a dotted-eighth echo on the other side gives the lead some room
                song.Lead(style.Lead, at + stepSeconds * 3f, len, note, 0.16f * EchoGain, -pan, ref r);
            }
        }
        return song.Finish(key);
    }

    /// <summary>Semitones above the root of a scale degree (degrees past the seventh climb octaves).</summary>
    static int Degree(MusicStyle style, int degree)
    {
        int n = style.Scale.Length;
        int octave = degree >= 0 ? degree / n : (degree - n + 1) / n;
        return style.Scale[((degree % n) + n) % n] + 12 * octave;
    }
}
