using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The persistent preference store: text values under text keys, kept in one file
/// (<see cref="FileName"/>) in <see cref="Application.DataPath"/>. Every change rewrites the file atomically
/// (a temporary file is written and flushed to disk, then renamed over the old one), so a crash mid-write
/// leaves the previous contents intact. A file that cannot be read is logged, moved aside as
/// "preferences.json.corrupt-N" and the store starts empty. The store follows the data folder: when
/// <see cref="Application.DataPath"/> changes, the next call reads the file of the new folder.
/// Main thread only.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";
    const string TempSuffix = ".tmp";

    static readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    static string? loadedFrom;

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

    /// <summary>Stores the value under the key and writes the file before returning.</summary>
    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var store = Store();
        if (store.TryGetValue(key, out var old) && old == value) return;
        store[key] = value;
        Write();
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Store().Remove(key)) Write();
    }

    public static void DeleteAll()
    {
        Store().Clear();
        Write();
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
        // a leftover temporary file means a write never reached its rename: the main file is the last good state
        TryDelete(path + TempSuffix);
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file does not hold an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException("the value of '" + p.Name + "' is not text");
                values[p.Name] = p.Value.GetString()!;
            }
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            var aside = SetAside(path);
            Log.Warning("The preference file '" + path + "' could not be read (" + e.Message + "); it was moved to '"
                + Path.GetFileName(aside) + "' and the preferences start empty.");
        }
    }

    static string SetAside(string path)
    {
        for (int n = 1; ; n++)
        {
            var aside = path + ".corrupt-" + n;
            if (File.Exists(aside)) continue;
            try { File.Move(path, aside); }
            catch (IOException) { }
            return aside;
        }
    }

    static void Write()
    {
        var path = loadedFrom ?? FilePath;
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                writer.WriteStartObject();
                foreach (var (k, v) in values) writer.WriteString(k, v);
                writer.WriteEndObject();
            }
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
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
