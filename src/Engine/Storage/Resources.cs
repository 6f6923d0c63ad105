namespace Engine;

/// <summary>
/// Data assets registered under resource paths ("Gun Player", "Pooling/Bullet"). Content registers its
/// assets when the game starts; code loads one by path or every asset of a class under a folder. Assets
/// are shared and read-only during play; they survive scene loads. They belong to the run and are handed
/// on to the next loop of the same flow, so content registered before the first loop reaches it; another
/// flow (another test class) has its own.
/// </summary>
public static class Resources
{
    /// <summary>The assets of one run, and of the runs after it in the same flow.</summary>
    internal sealed class State : IHandedOn
    {
        internal readonly Dictionary<string, object> Assets = new(StringComparer.Ordinal);
        internal readonly List<string> Order = new();

        public object HandOn() => this;
    }

    static State Run => RunState.Current.Get<State>();

    /// <summary>Registers (or replaces) the asset at a path; paths use '/' between folders.</summary>
    public static void Register(string path, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        path = Normalize(path);
        var run = Run;
        if (!run.Assets.ContainsKey(path)) run.Order.Add(path);
        run.Assets[path] = asset;
    }

    /// <summary>The asset at the path as a T; null when absent; an asset of another class is an error.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (!Run.Assets.TryGetValue(Normalize(path), out var a)) return null;
        return a as T ?? throw new InvalidCastException("Resource '" + path + "' is a " + a.GetType().Name + ", not a " + typeof(T).Name + ".");
    }

    /// <summary>Every asset of class T (derived classes included) directly or deeper under the folder, in registration order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : class
    {
        var prefix = Normalize(folder);
        var list = new List<T>();
        var run = Run;
        foreach (var p in run.Order)
        {
            if (p != prefix && !(prefix.Length == 0 || p.StartsWith(prefix + "/", StringComparison.Ordinal))) continue;
            if (run.Assets[p] is T t) list.Add(t);
        }
        return list;
    }

    public static void Clear()
    {
        var run = Run;
        run.Assets.Clear();
        run.Order.Clear();
    }

    static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
