using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent preference store: text values under text keys, kept in one file
/// (<see cref="FileName"/>) in <see cref="Application.DataPath"/>. Every change rewrites the file atomically
/// (a temporary file is written and flushed to disk, then renamed over the old one), so a crash mid-write
/// leaves the previous contents intact. The store follows the data folder: when
/// <see cref="Application.DataPath"/> changes, the next call reads the file of the new folder.
/// <para>
/// Nothing here throws on a bad disk or a bad file, and nothing the player saved is written over:
/// a file whose text cannot be read (not JSON, not an object of texts) is logged, moved aside as
/// "preferences.json.corrupt-N" and the store starts empty; a file that cannot be read at all (permissions,
/// an I/O error), or whose set-aside fails, is left alone with a warning, the store starts empty and is not
/// written to that file in this run (<see cref="WritesRefused"/>); a write that fails is logged and the
/// change is taken back in memory too, so the store always says what the file holds and the next save tries
/// again. A UTF-8 byte-order mark at the start of the file is accepted.
/// </para>
/// Main thread only.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    const string TempSuffix = ".tmp";

    /// <summary>Largest file read; the store holds a few short records, so a bigger file is not one of ours.</summary>
    public const long MaxFileBytes = 8 << 20;

    static readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    static string? loadedFrom;
    static string? refusedBecause;

    /// <summary>True when this folder's file could not be read and is protected from being written over in this run.</summary>
    public static bool WritesRefused
    {
        get
        {
            Store();
            return refusedBecause is not null;
        }
    }

    /// <summary>Full path of the store's file in the current data folder.</summary>
    public static string FilePath => Path.Combine(Application.DataPath, FileName);

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store().ContainsKey(key);
    }

    /// <summary>The value under the key, or the given default when there is none.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store().TryGetValue(key, out var v) ? v : defaultValue;
    }

    /// <summary>
    /// Stores the value under the key and writes the file before returning; false (with a warning logged,
    /// and the store as it was) when the file could not be written.
    /// </summary>
    public static bool SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var store = Store();
        bool had = store.TryGetValue(key, out var old);
        if (had && old == value) return true;
        store[key] = value;
        if (Write()) return true;
        if (had) store[key] = old!;
        else store.Remove(key);
        return false;
    }

    /// <summary>Removes the key and writes the file; false (the key kept) when the file could not be written.</summary>
    public static bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Store();
        if (!store.Remove(key, out var old)) return true;
        if (Write()) return true;
        store[key] = old;
        return false;
    }

    /// <summary>Removes every key and writes the file; false (nothing removed) when the file could not be written.</summary>
    public static bool DeleteAll()
    {
        var store = Store();
        var old = new Dictionary<string, string>(store, StringComparer.Ordinal);
        store.Clear();
        if (Write()) return true;
        foreach (var (k, v) in old) store[k] = v;
        return false;
    }

    /// <summary>Drops what is in memory; the next call reads the file again.</summary>
    internal static void Reload() => loadedFrom = null;

    static Dictionary<string, string> Store()
    {
        var path = FilePath;
        if (loadedFrom != path) Load(path);
        return values;
    }

    static void Load(string path)
    {
        values.Clear();
        loadedFrom = path;
        refusedBecause = null;
        // a leftover temporary file means a write never reached its rename: the main file is the last good state
        TryDelete(path + TempSuffix);
        var found = PlainFile.Read(path, MaxFileBytes, out var bytes, out var problem);
        if (found == PlainFile.Outcome.Missing) return;
        if (found == PlainFile.Outcome.Unreadable)
        {
            // the text may be fine: it is neither moved nor written over, only not used in this run
            refusedBecause = problem;
            Log.Warning("The preference file '" + path + "' could not be read (" + problem + "); it is left as it is, "
                + "the preferences start empty and nothing is saved to it in this run.");
            return;
        }
        if (found == PlainFile.Outcome.NotPlain)
        {
            // a pipe would hang the game and a device or a huge file holds no preferences: it is moved aside
            // whole, so nothing is lost, and the store starts afresh
            MoveAside(path, problem);
            return;
        }
        try
        {
            ReadInto(bytes);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            values.Clear();
            MoveAside(path, e.Message);
        }
    }

    static void MoveAside(string path, string problem)
    {
        var aside = SetAside(path, out var why);
        if (aside is not null)
        {
            Log.Warning("The preference file '" + path + "' could not be read (" + problem + "); it was moved to '"
                + Path.GetFileName(aside) + "' and the preferences start empty.");
        }
        else
        {
            refusedBecause = "it could not be read and could not be moved aside";
            Log.Warning("The preference file '" + path + "' could not be read (" + problem + ") and could not be moved aside ("
                + why + "); it is left as it is, the preferences start empty and nothing is saved to it in this run.");
        }
    }

    static void ReadInto(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        // a byte-order mark is what some editors put at the start of UTF-8 text; the JSON reader refuses it
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        using var doc = JsonDocument.ParseValue(ref reader);
        if (reader.Read()) throw new JsonException("there is text after the object");
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException("the value of '" + p.Name + "' is not text");
            values[p.Name] = p.Value.GetString()!;
        }
    }

    /// <summary>Moves the file to the first free "NAME.corrupt-N"; null with the reason when it could not be moved.</summary>
    static string? SetAside(string path, out string why)
    {
        why = "";
        for (int n = 1; n < 10_000; n++)
        {
            var aside = path + ".corrupt-" + n;
            if (File.Exists(aside)) continue;
            try
            {
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return null;
            }
        }
        why = "too many earlier set-aside files";
        return null;
    }

    /// <summary>Writes the whole store; false, with a warning, when it could not (the old file is then intact).</summary>
    static bool Write()
    {
        var path = loadedFrom ?? FilePath;
        if (refusedBecause is not null)
        {
            Log.Warning("The preferences were not saved: the file '" + path + "' is kept as it is because " + refusedBecause + ".");
            return false;
        }
        try
        {
            AtomicFile.Write(path, static stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
                writer.WriteStartObject();
                foreach (var (k, v) in values) writer.WriteString(k, v);
                writer.WriteEndObject();
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The preferences could not be saved to '" + path + "' (" + e.Message + "); the file keeps what it held before.");
            return false;
        }
    }

    static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
