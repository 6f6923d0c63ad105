namespace Engine;

/// <summary>
/// Data assets registered under resource paths ("Gun Player", "Pooling/Bullet"). Content registers its
/// assets when the game starts; code loads one by path or every asset of a class under a folder. Assets
/// are shared and read-only during play; they survive scene loads.
/// </summary>
public static class Resources
{
    static readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    static readonly List<string> order = new();

    /// <summary>Registers (or replaces) the asset at a path; paths use '/' between folders.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        path = Normalize(path);
        if (!assets.ContainsKey(path)) order.Add(path);
        assets[path] = asset;
    }

    /// <summary>The asset at the path as a T; null when absent; an asset of another class is an error.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!assets.TryGetValue(Normalize(path), out var a)) return null;
        return a as T ?? throw new InvalidCastException("Resource '" + path + "' is a " + a.GetType().Name + ", not a " + typeof(T).Name + ".");
    }

    /// <summary>Every asset of class T (derived classes included) directly or deeper under the folder, in registration order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        var list = new List<T>();
        foreach (var p in order)
        {
            if (p != prefix && !(prefix.Length == 0 || p.StartsWith(prefix + "/", StringComparison.Ordinal))) continue;
            if (assets[p] is T t) list.Add(t);
        }
        return list;
    }

    public static void Clear()
    {
        assets.Clear();
        order.Clear();
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
