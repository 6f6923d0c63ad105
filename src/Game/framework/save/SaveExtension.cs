using Engine;

namespace Quelmo;

/// <summary>
/// Reads and writes plain records as JSON text in the preference store. Stored text that cannot be read
/// fully (not a JSON object, or a value of the wrong kind) is not fatal: the fields that could not be read
/// keep the record's values, a warning names the key, and the text is kept under the key plus
/// <see cref="CorruptSuffix"/> for inspection; the next save writes a valid record.
/// </summary>
public static class SaveExtension
{
    public const string CorruptSuffix = ".corrupt";

    /// <summary>Stores the record's text under the key; false when the store could not write it (it has logged why).</summary>
    public static bool Save<T>(T value, string id) where T : class => Preferences.SetString(id, Json.ToJson(value));

    /// <summary>Overwrites the fields of the record that the stored text holds; returns the same record.</summary>
    public static T Override<T>(string id, T value) where T : class
    {
        if (!Preferences.HasKey(id)) return value;
        var text = Preferences.GetString(id);
        var problems = new List<string>();
        try
        {
            Json.ReadInto(text, value, problems);
        }
        catch (JsonFormatException e)
        {
            problems.Add(e.Message);
        }
        if (problems.Count > 0)
        {
            Preferences.SetString(id + CorruptSuffix, text);
            Log.Warning("The text stored under \"" + id + "\" could not be read fully (" + string.Join(" ", problems)
                + "); the fields it could not give keep their defaults, and the text is kept under \"" + id + CorruptSuffix + "\".");
        }
        return value;
    }

    /// <summary>A new record read from the stored text, or the default when nothing is stored.</summary>
    public static T Load<T>(string id, T defaultValue) where T : class, new() =>
        Preferences.HasKey(id) ? Override(id, new T()) : defaultValue;
}
