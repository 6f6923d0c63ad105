using System.Buffers;
using System.Text;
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
/// a file whose text cannot be read (not JSON, not an object, a key or a text that is no valid text such as
/// a lone surrogate escape) is logged, moved aside as "preferences.json.corrupt-N" and the store starts
/// empty; a file that cannot be read at all (permissions, an I/O error), or whose set-aside fails, is left
/// alone with a warning, the store starts empty and is not written to that file in this run
/// (<see cref="WritesRefused"/>); a write that fails is logged and the change is taken back in memory too, so
/// the store always says what the file holds and the next save tries again. A UTF-8 byte-order mark at the
/// start of the file is accepted.
/// </para>
/// <para>
/// Each key is judged on its own: a value that is not a JSON string (a number, true, null, an object) is
/// kept as its JSON text, which is what <see cref="GetString"/> gives and what is written back until the key
/// is set, so the reader of that key decides whether it can use it. A key that appears more than once
/// takes its last value, as JSON readers do; when the values differ, the file as it was is first copied to
/// "preferences.json.corrupt-N", so the earlier one is not lost.
/// </para>
/// <para>
/// No write produces a file this store would refuse to read: a store whose text would exceed
/// <see cref="MaxFileBytes"/> (laid out, and then compact) is not written, and the old file stays.
/// </para>
/// Main thread only.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    const string TempSuffix = ".tmp";

    /// <summary>Largest file read; the store holds a few short records, so a bigger file is not one of ours.</summary>
    public const long MaxFileBytes = 8 << 20;

    /// <summary>
    /// What the store holds in memory: the run's, handed on to the next loop of the same flow, as the data
    /// folder it follows is (two runs side by side with two data folders keep two stores).
    /// </summary>
    sealed class State : IHandedOn
    {
        internal readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
        // keys whose value is JSON text of another kind than a string, written back as it is
        internal readonly HashSet<string> RawKeys = new(StringComparer.Ordinal);
        internal string? LoadedFrom;
        internal string? RefusedBecause;

        public object HandOn() => this;
    }

    static State Run => RunState.Current.Get<State>();

    /// <summary>True when this folder's file could not be read and is protected from being written over in this run.</summary>
    public static bool WritesRefused
    {
        get
        {
            Store();
            return Run.RefusedBecause is not null;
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
        if (had && old == value && !Run.RawKeys.Contains(key)) return true;
        store[key] = value;
        bool wasRaw = Run.RawKeys.Remove(key);
        if (Write()) return true;
        if (had) store[key] = old!;
        else store.Remove(key);
        if (wasRaw) Run.RawKeys.Add(key);
        return false;
    }

    /// <summary>Removes the key and writes the file; false (the key kept) when the file could not be written.</summary>
    public static bool DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Store();
        if (!store.Remove(key, out var old)) return true;
        bool wasRaw = Run.RawKeys.Remove(key);
        if (Write()) return true;
        store[key] = old;
        if (wasRaw) Run.RawKeys.Add(key);
        return false;
    }

    /// <summary>Removes every key and writes the file; false (nothing removed) when the file could not be written.</summary>
    public static bool DeleteAll()
    {
        var store = Store();
        var old = new Dictionary<string, string>(store, StringComparer.Ordinal);
        var oldRaw = new HashSet<string>(Run.RawKeys, StringComparer.Ordinal);
        store.Clear();
        Run.RawKeys.Clear();
        if (Write()) return true;
        foreach (var (k, v) in old) store[k] = v;
        Run.RawKeys.UnionWith(oldRaw);
        return false;
    }

    /// <summary>Drops what is in memory; the next call reads the file again.</summary>
    internal static void Reload() => Run.LoadedFrom = null;

    static Dictionary<string, string> Store()
    {
        var path = FilePath;
        if (Run.LoadedFrom != path) Load(path);
        return Run.Values;
    }

    static void Load(string path)
    {
        Run.Values.Clear();
        Run.RawKeys.Clear();
        Run.LoadedFrom = path;
        Run.RefusedBecause = null;
        // a leftover temporary file means a write never reached its rename: the main file is the last good state
        TryDelete(path + TempSuffix);
        var found = PlainFile.Read(path, MaxFileBytes, out var bytes, out var problem);
        if (found == PlainFile.Outcome.Missing) return;
        if (found == PlainFile.Outcome.Unreadable)
        {
            // the text may be fine: it is neither moved nor written over, only not used in this run
            Run.RefusedBecause = problem;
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
        List<string> repeated;
        try
        {
            repeated = ReadInto(bytes);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException or InvalidOperationException)
        {
            Run.Values.Clear();
            Run.RawKeys.Clear();
            MoveAside(path, e.Message);
            return;
        }
        if (repeated.Count > 0) KeepRepeated(path, repeated);
    }

    /// <summary>The earlier values of repeated keys are dropped by the next write: the file as it was is kept first.</summary>
    static void KeepRepeated(string path, List<string> repeated)
    {
        string keys = "'" + string.Join("', '", repeated) + "'";
        var copy = SetAside(path, out var why, copy: true);
        if (copy is not null)
        {
            Log.Warning("The preference file '" + path + "' holds " + keys + " more than once with different values; the last one is used, "
                + "and the file as it was is kept as '" + Path.GetFileName(copy) + "'.");
            return;
        }
        Run.RefusedBecause = "it holds a key more than once and could not be copied aside";
        Log.Warning("The preference file '" + path + "' holds " + keys + " more than once with different values and could not be copied aside ("
            + why + "); the last values are used, the file is left as it is and nothing is saved to it in this run.");
    }

    static void MoveAside(string path, string problem)
    {
        var aside = SetAside(path, out var why, copy: false);
        if (aside is not null)
        {
            Log.Warning("The preference file '" + path + "' could not be read (" + problem + "); it was moved to '"
                + Path.GetFileName(aside) + "' and the preferences start empty.");
        }
        else
        {
            Run.RefusedBecause = "it could not be read and could not be moved aside";
            Log.Warning("The preference file '" + path + "' could not be read (" + problem + ") and could not be moved aside ("
                + why + "); it is left as it is, the preferences start empty and nothing is saved to it in this run.");
        }
    }

    /// <summary>Reads the file's object into the store; returns the keys that appeared more than once with different values.</summary>
    static List<string> ReadInto(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        // a byte-order mark is what some editors put at the start of UTF-8 text; the JSON reader refuses it
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        using var doc = JsonDocument.ParseValue(ref reader);
        if (reader.Read()) throw new JsonException("there is text after the object");
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
        var repeated = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var name = Name(p);
            bool raw = p.Value.ValueKind != JsonValueKind.String;
            var value = raw ? p.Value.GetRawText() : StringValue(p, name);
            if (Run.Values.TryGetValue(name, out var earlier) && (earlier != value || Run.RawKeys.Contains(name) != raw) && !repeated.Contains(name))
                repeated.Add(name);
            Run.Values[name] = value;
            if (raw) Run.RawKeys.Add(name);
            else Run.RawKeys.Remove(name);
        }
        return repeated;
    }

    // the reader parses a lone surrogate escape ("\ud800") but cannot make a string of it: no valid text
    static string Name(JsonProperty p)
    {
        try
        {
            return p.Name;
        }
        catch (InvalidOperationException)
        {
            throw new JsonException("a key is not valid text");
        }
    }

    static string StringValue(JsonProperty p, string name)
    {
        try
        {
            return p.Value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            throw new JsonException("the value of '" + name + "' is not valid text");
        }
    }

    /// <summary>
    /// Moves (or copies) the file to the first free "NAME.corrupt-N"; null with the reason when it could not.
    /// </summary>
    static string? SetAside(string path, out string why, bool copy)
    {
        why = "";
        for (int n = 1; n < 10_000; n++)
        {
            var aside = path + ".corrupt-" + n;
            if (File.Exists(aside)) continue;
            try
            {
                if (copy) File.Copy(path, aside);
                else if (Directory.Exists(path)) Directory.Move(path, aside);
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
        var path = Run.LoadedFrom ?? FilePath;
        if (Run.RefusedBecause is not null)
        {
            Log.Warning("The preferences were not saved: the file '" + path + "' is kept as it is because " + Run.RefusedBecause + ".");
            return false;
        }
        ArrayBufferWriter<byte> text;
        try
        {
            // laid out for a person to read, unless only the compact form fits the size this store reads
            text = Serialize(indented: true);
            if (text.WrittenCount > MaxFileBytes) text = Serialize(indented: false);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning("The preferences could not be saved to '" + path + "' (" + e.Message + "); the file keeps what it held before.");
            return false;
        }
        if (text.WrittenCount > MaxFileBytes)
        {
            Log.Warning("The preferences could not be saved to '" + path + "' (they would take " + text.WrittenCount + " bytes, more than the "
                + MaxFileBytes + " the file may hold); the file keeps what it held before.");
            return false;
        }
        try
        {
            AtomicFile.Write(path, stream => stream.Write(text.WrittenSpan));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The preferences could not be saved to '" + path + "' (" + e.Message + "); the file keeps what it held before.");
            return false;
        }
    }

    /// <summary>
    /// The store as JSON text. Strings are escaped as the record format escapes them (a quote, a backslash,
    /// control characters), so text the file held is never written back longer than it was read.
    /// </summary>
    static ArrayBufferWriter<byte> Serialize(bool indented)
    {
        var text = new ArrayBufferWriter<byte>(4096);
        using var writer = new Utf8JsonWriter(text, new JsonWriterOptions { Indented = indented, Encoder = Json.RecordEscaping.Instance });
        writer.WriteStartObject();
        foreach (var (k, v) in Run.Values)
        {
            if (Run.RawKeys.Contains(k))
            {
                writer.WritePropertyName(k);
                writer.WriteRawValue(v, skipInputValidation: true);
            }
            else writer.WriteString(k, v);
        }
        writer.WriteEndObject();
        writer.Flush();
        return text;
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
