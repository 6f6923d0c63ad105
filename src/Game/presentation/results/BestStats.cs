using System.Globalization;
using System.Text.Json;
using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// The player's best figures per level, in a file of their own in the save folder (<see cref="FileName"/>),
/// apart from the saved record and the preference store. Written whole to a temporary file that then
/// replaces the old one, and only when the text fits what <see cref="Read"/> accepts; a file that cannot be
/// read is set aside as "stats.json.corrupt" and the figures start again. Main thread only.
/// <para>
/// The campaign's levels are kept under bounded keys (<see cref="CampaignKey"/>), so the file does not grow
/// as the campaign comes round again and again; the numbered keys of older files beyond them are folded into
/// the key of their level on reading. One level's figures that cannot be right (a count below zero, a time or
/// an accuracy that is no number or out of its range) are dropped with a warning naming them, and that
/// level's figures start again; the others stay.
/// </para>
/// </summary>
public static class BestStats
{
    public const string FileName = "stats.json";

    /// <summary>Largest stats file read (and written): a few figures per level.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Rounds of the campaign whose levels keep figures of their own; the rounds after share the last one's.</summary>
    public const int KeptRounds = 2;

    public static string FilePath => Path.Combine(Application.DataPath, FileName);

    /// <summary>
    /// Runs the figures' writing once ahead of the first result (the serializer's first use sets up its
    /// converters); safe on any thread, writes nothing.
    /// </summary>
    public static void PrepareAhead() => JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, LevelBest> { ["1"] = new LevelBest { BestTime = 1f } }, StatsJson.Default.DictionaryStringLevelBest);

    /// <summary>
    /// The key of a campaign run's figures: the shown level number ("1" to "16") in the first
    /// <see cref="KeptRounds"/> rounds, where each level has its own content (the first round's opening levels
    /// have no boss); from then on the second round's key of the level played.
    /// </summary>
    /// <param name="levelsWon">Levels won before the run (the shown number less one).</param>
    /// <param name="levelIndex">The campaign's level being played, from 0.</param>
    public static string CampaignKey(int levelsWon, int levelIndex)
    {
        int count = Math.Max(1, CampaignLength);
        if (levelsWon >= 0 && levelsWon < KeptRounds * count) return (levelsWon + 1).ToString(CultureInfo.InvariantCulture);
        int place = (levelIndex % count + count) % count;
        return ((KeptRounds - 1) * count + place + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The campaign's number of levels, which the content gives when it registers (the same in every run).</summary>
    public static int CampaignLength { get; set; } = 1;

    /// <summary>Every level's best figures by key: <see cref="CampaignKey"/> for the campaign's levels.</summary>
    public static Dictionary<string, LevelBest> Read()
    {
        var path = FilePath;
        // a pipe would hang the game, a device or a huge file is no stats file: both are set aside like bad text
        var found = PlainFile.Read(path, MaxFileBytes, out var bytes, out var why);
        if (found == PlainFile.Outcome.Missing) return new();
        var all = new Dictionary<string, LevelBest>(StringComparer.Ordinal);
        var dropped = new List<string>();
        try
        {
            if (found != PlainFile.Outcome.Read) throw new IOException(why);
            ReadOnlySpan<byte> text = bytes;
            // a byte-order mark is what some editors put at the start of UTF-8 text; the JSON reader refuses it
            if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - text.Length));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var key = KeyOf(entry);
                var best = Entry(entry.Value, out var problem);
                if (best is null)
                {
                    dropped.Add("\"" + key + "\": " + problem);
                    continue;
                }
                key = Folded(key);
                all[key] = all.TryGetValue(key, out var earlier) ? LevelBest.Merge(earlier, best) : best;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("The stats file " + path + " could not be read (" + e.Message + "); it is set aside and the best figures start again");
            SetAside(path);
            return new();
        }
        if (dropped.Count > 0)
        {
            var warning = "The stats file " + path + " holds figures that cannot be right (" + string.Join("; ", dropped) + "); those levels' best figures start again";
            // the start screen reads the file before the result writes it: the same figures are named once
            if (warning != lastDropWarning) Log.Warning(warning);
            lastDropWarning = warning;
        }
        return all;
    }

    static string? lastDropWarning;

    // a key with a lone surrogate escape ("\ud800") parses but is no text: the file is no stats file of ours
    static string KeyOf(JsonProperty entry)
    {
        try
        {
            return entry.Name;
        }
        catch (InvalidOperationException)
        {
            throw new JsonException("a key is not valid text");
        }
    }

    /// <summary>One level's figures, or null with what is wrong with them.</summary>
    static LevelBest? Entry(JsonElement value, out string problem)
    {
        LevelBest? best;
        try
        {
            best = value.Deserialize(StatsJson.Default.LevelBest);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
        problem = best is null ? "null" : best.Problem() ?? "";
        return problem.Length == 0 ? best : null;
    }

    /// <summary>A numbered campaign key past the kept rounds (an older file's) as the key its level has now.</summary>
    static string Folded(string key)
    {
        int count = Math.Max(1, CampaignLength);
        if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int shown) || shown <= KeptRounds * count) return key;
        return CampaignKey(shown - 1, (shown - 1) % count);
    }

    // to the first free "NAME.corrupt", "NAME.corrupt-2", …: an earlier set-aside file is never written over
    static void SetAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = path + ".corrupt" + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return;
        }
    }

    /// <summary>
    /// Adds one finished run to the figures under <paramref name="key"/>, writes the file and returns that
    /// key's figures as they were before and are now. A time that is no number or past
    /// <see cref="LevelBest.MaxSeconds"/> is never a best time.
    /// </summary>
    public static (LevelBest Before, LevelBest After) Record(string key, bool won, float seconds, int kills, float accuracy)
    {
        var all = Read();
        all.TryGetValue(key, out var old);
        old ??= new LevelBest();
        bool timed = won && seconds >= 0f && seconds <= LevelBest.MaxSeconds;
        var now = new LevelBest
        {
            Plays = LevelBest.Add(old.Plays, 1),
            Wins = LevelBest.Add(old.Wins, won ? 1 : 0),
            BestTime = timed && (old.BestTime is null || seconds < old.BestTime) ? seconds : old.BestTime,
            MostKills = Math.Max(old.MostKills, kills),
            BestAccuracy = accuracy >= 0f && accuracy <= 1f ? MathF.Max(old.BestAccuracy, accuracy) : old.BestAccuracy,
        };
        all[key] = now;
        Write(all);
        return (old, now);
    }

    static void Write(Dictionary<string, LevelBest> all)
    {
        var path = FilePath;
        byte[] text;
        try
        {
            text = JsonSerializer.SerializeToUtf8Bytes(all, StatsJson.Default.DictionaryStringLevelBest);
        }
        catch (Exception e) when (e is ArgumentException or JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("The stats file " + path + " could not be written (" + e.Message + "); it keeps what it held");
            return;
        }
        if (text.Length > MaxFileBytes)
        {
            Log.Warning("The stats file " + path + " could not be written (the figures would take " + text.Length + " bytes, more than the "
                + MaxFileBytes + " it may hold); it keeps what it held");
            return;
        }
        try
        {
            AtomicFile.Write(path, stream => stream.Write(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The stats file " + path + " could not be written: " + e.Message);
        }
    }
}
