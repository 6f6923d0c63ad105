using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace TurretRoad.Presentation;

/// <summary>
/// The player's best figures per level, in a file of their own in the save folder (<see cref="FileName"/>),
/// apart from the saved record and the preference store. Written whole to a temporary file that then
/// replaces the old one; a file that cannot be read is set aside as "stats.json.corrupt" and the figures start
/// again. Main thread only.
/// </summary>
public static class BestStats
{
    public const string FileName = "stats.json";

    static readonly JsonSerializerOptions options = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string FilePath => Path.Combine(Application.DataPath, FileName);

    /// <summary>Every level's best figures, keyed by the level's shown number.</summary>
    public static Dictionary<string, LevelBest> Read()
    {
        var path = FilePath;
        // a pipe would hang the game, a device or a huge file is no stats file: both are set aside like bad text
        var found = PlainFile.Read(path, MaxFileBytes, out var bytes, out var why);
        if (found == PlainFile.Outcome.Missing) return new();
        try
        {
            if (found != PlainFile.Outcome.Read) throw new IOException(why);
            return JsonSerializer.Deserialize<Dictionary<string, LevelBest>>(bytes, options) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("The stats file " + path + " could not be read (" + e.Message + "); it is set aside and the best figures start again");
            SetAside(path);
            return new();
        }
    }

    /// <summary>Largest stats file read: a few figures per level.</summary>
    const long MaxFileBytes = 1 << 20;

    // to the first free "NAME.corrupt", "NAME.corrupt-2", …: an earlier set-aside file is never written over
    static void SetAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            var aside = path + ".corrupt" + (n == 1 ? "" : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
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

    /// <summary>Adds one finished run to its level's figures, writes the file and returns the level's figures as they were before.</summary>
    public static (LevelBest Before, LevelBest After) Record(int level, bool won, float seconds, int kills, float accuracy)
    {
        var all = Read();
        var key = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        all.TryGetValue(key, out var old);
        old ??= new LevelBest();
        var now = new LevelBest
        {
            Plays = old.Plays + 1,
            Wins = old.Wins + (won ? 1 : 0),
            BestTime = won && (old.BestTime is null || seconds < old.BestTime) ? seconds : old.BestTime,
            MostKills = Math.Max(old.MostKills, kills),
            BestAccuracy = MathF.Max(old.BestAccuracy, accuracy),
        };
        all[key] = now;
        Write(all);
        return (old, now);
    }

    static void Write(Dictionary<string, LevelBest> all)
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            using (var stream = PlainFile.CreateFresh(temp)) JsonSerializer.Serialize(stream, all, options);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The stats file " + path + " could not be written: " + e.Message);
        }
    }
}
