using Engine;
using Tervane.Interfaces;

namespace Tervane;

/// <summary>Turns reports into request paths and sends each as one GET. Nothing is retried, queued or stored.</summary>
public sealed class TervaneSender
{
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(10);

    readonly string _userId;
    readonly Settings? _settings;

    public TervaneSender(string userId, Settings? settings)
    {
        _userId = userId;
        _settings = settings;
    }

    /// <summary>The time-out each request is given; <see cref="SendTimeout"/> except in tests that wait for it.</summary>
    internal static TimeSpan RequestTimeout
    {
        get => TervaneAnalytics.Run.RequestTimeout;
        set => TervaneAnalytics.Run.RequestTimeout = value;
    }

    public void SendEvents(IEnumerable<ITervaneEventPathGenerator> events)
    {
        Log.Info("Tervane sending events");
        var apiRoot = ApiRoot();
        foreach (var e in events)
        {
            var path = e.GenerateEventPath(apiRoot);
            PingUri(path, static _ => { });
        }
    }

    /// <summary>
    /// Url + "event/" + application id + "/" + device id. The two ids come from content and the device, so
    /// they are escaped as URI data; the ids the game uses pass unchanged.
    /// </summary>
    string ApiRoot()
    {
        var settings = _settings ?? throw new InvalidOperationException(
            "The analytics settings asset \"" + Settings.SettingsAssetName + "\" is missing.");
        return settings.Url + "event/" + Uri.EscapeDataString(settings.AppId) + "/" + Uri.EscapeDataString(_userId);
    }

    static void PingUri(string uri, Action<bool> complete)
    {
        Log.Info("Sending ping to " + uri);
        Http.Get(uri, RequestTimeout, result =>
        {
            if (!result.Success)
            {
                complete(false);
                Log.Info("Failed to ping tervane " + uri + ": " + result.Error);
            }
            else
            {
                Log.Info("Pinged tervane event");
                complete(true);
            }
        });
    }
}
