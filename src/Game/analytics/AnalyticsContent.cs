using Engine;
using Tervane;

namespace TurretRoad.Analytics;

/// <summary>
/// The analytics part of the authored content: the client's "Settings" asset and the three long-lived
/// start-up objects of the first scene.
/// </summary>
public static class AnalyticsContent
{
    /// <summary>Environment variable read when the command line names no analytics address.</summary>
    public const string UrlVariable = "TURRET_ROAD_ANALYTICS_URL";

    /// <summary>The address used when neither the command line nor the environment names one: a local collector.</summary>
    public const string DefaultUrl = "http://127.0.0.1:8787/";

    public const string AppId = "turret-road";

    /// <summary>The command line's address, else <see cref="UrlVariable"/>, else <see cref="DefaultUrl"/>; always ending with "/".</summary>
    public static string ResolveUrl(string? commandLineUrl)
    {
        var url = commandLineUrl;
        if (string.IsNullOrWhiteSpace(url)) url = Environment.GetEnvironmentVariable(UrlVariable);
        if (string.IsNullOrWhiteSpace(url)) url = DefaultUrl;
        url = url.Trim();
        // the client puts "event/" straight after the address
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>Registers the "Settings" asset (replacing an earlier one) and returns it.</summary>
    public static Settings Register(string? url)
    {
        var settings = new Settings { AppId = AppId, Url = ResolveUrl(url) };
        Resources.Register(Settings.SettingsAssetName, settings);
        return settings;
    }

    /// <summary>
    /// Creates the session client's object and the two SDK wrappers in the scene being built (under a parent
    /// if given; they move to the scene root when they start surviving loads). Put them in the first scene:
    /// the wrappers must have woken before the first level begins.
    /// </summary>
    public static void AddTo(SceneObject? parent = null)
    {
        Add<TervaneBehaviour>("Tervane", parent);
        Add<FacebookSingleton>("FacebookSingleton", parent);
        Add<GameAnalitics>("GameAnalitics", parent);
    }

    static void Add<T>(string name, SceneObject? parent) where T : Behaviour, new()
    {
        var so = new SceneObject(name, parent?.Transform);
        so.AddComponent<T>();
    }
}
