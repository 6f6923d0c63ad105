using Engine;

namespace Quelmo;

/// <summary>
/// Reads and writes plain records as JSON text in the preference store. Stored text that cannot be read
/// fully (not a JSON object, or a value of the wrong kind) is not fatal: the fields that could not be read
/// keep the record's values, a warning names the key, and the text is kept under the key plus
/// <see cref="CorruptSuffix"/> for inspection; the next save writes a valid record. A later bad text is
/// kept beside the earlier ones, under "KEY.corrupt-2", "KEY.corrupt-3", …; a text already kept is not kept twice.
/// </summary>
public static class SaveExtension
{
    public const string CorruptSuffix = ".corrupt";

    /// <summary>
    /// Stores the record's text under the key; false, with a warning, when the record has no JSON text (a
    /// float that is not finite) or the store could not write it.
    /// </summary>
    public static bool Save<T>(T value, string id) where T : class
    {
        string text;
        try
        {
            text = Json.ToJson(value);
        }
        catch (JsonFormatException e)
        {
            Log.Warning("The record under \"" + id + "\" was not saved (" + e.Message + "); the store keeps what it held.");
            return false;
        }
        return Preferences.SetString(id, text);
    }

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
            Log.Warning("The text stored under \"" + id + "\" could not be read fully (" + string.Join(" ", problems)
                + "); the fields it could not give keep their defaults, and the text " + KeepAside(id, text) + ".");
        }
        return value;
    }

    /// <summary>Most texts kept aside under one key's names.</summary>
    public const int MaxKeptAside = 100;

    /// <summary>
    /// Keeps the text under the first free name of "ID.corrupt", "ID.corrupt-2", … (or the one that already
    /// holds it) and returns the end of a sentence that says where: "is kept under \"saveKey.corrupt-2\"", or
    /// why it could not be.
    /// </summary>
    public static string KeepAside(string id, string text)
    {
        for (int n = 1; n <= MaxKeptAside; n++)
        {
            var key = id + CorruptSuffix + (n == 1 ? "" : "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Preferences.HasKey(key) && Preferences.GetString(key) != text) continue;
            return Preferences.SetString(key, text) ? "is kept under \"" + key + "\"" : "could not be kept under \"" + key + "\" (the store was not written)";
        }
        return "was not kept: " + MaxKeptAside + " texts are kept aside already";
    }

    /// <summary>A new record read from the stored text, or the default when nothing is stored.</summary>
    public static T Load<T>(string id, T defaultValue) where T : class, new() =>
        Preferences.HasKey(id) ? Override(id, new T()) : defaultValue;
}
