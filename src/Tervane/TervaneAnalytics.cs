using System.Globalization;
using Engine;
using Tervane.Interfaces;

namespace Tervane;

/// <summary>
/// The client's façade: start-up, custom events, and the application notifications that
/// <see cref="TervaneBehaviour"/> forwards to the back-ends through the events below.
/// </summary>
public static class TervaneAnalytics
{
    static Settings? _settings;

    /// <summary>The back-ends, in the order they are initialised.</summary>
    public static readonly List<IAnalytics> Analytics = [new Tervane()];

    public static event Action? OnApplicationPaused;
    public static event Action? OnApplicationStarted;
    public static event Action? OnApplicationResumed;
    public static event Action<string, string>? OnCustomEvent;

    public static void Init(Settings? settings)
    {
        Log.Info("Initializing Tervane");
        _settings = settings;
        for (int i = 0; i < Analytics.Count; i++) Analytics[i].Init(_settings);
    }

    public static void CustomEvent(string eventName, string value) => OnCustomEvent?.Invoke(eventName, value);

    public static void SetLevel(int level) => CustomEvent(DefaultEvents.Level, level.ToString(CultureInfo.InvariantCulture));

    internal static void ApplicationPaused()
    {
        Log.Info("TervaneAnalytics -> ApplicationPaused");
        OnApplicationPaused?.Invoke();
    }

    internal static void ApplicationStarted()
    {
        Log.Info("TervaneAnalytics -> ApplicationStarted");
        OnApplicationStarted?.Invoke();
    }

    internal static void ApplicationResumed()
    {
        Log.Info("TervaneAnalytics -> ApplicationResumed");
        OnApplicationResumed?.Invoke();
    }

    /// <summary>Back to the state of a fresh process: no listeners, one new back-end (tests that start the client again).</summary>
    public static void Reset()
    {
        OnApplicationPaused = null;
        OnApplicationStarted = null;
        OnApplicationResumed = null;
        OnCustomEvent = null;
        _settings = null;
        Analytics.Clear();
        Analytics.Add(new Tervane());
        TervaneBehaviour.ForgetInstance();
        TervaneSender.RequestTimeout = TervaneSender.SendTimeout;
    }
}
