using System.Globalization;
using Engine;
using Tervane.Interfaces;

namespace Tervane;

/// <summary>
/// The client's façade: start-up, custom events, and the application notifications that
/// <see cref="TervaneBehaviour"/> forwards to the back-ends through the events below. Its state belongs to
/// the engine's run: a new run starts with no listeners and one new back-end.
/// </summary>
public static class TervaneAnalytics
{
    /// <summary>The client's state in one run.</summary>
    internal sealed class State
    {
        internal Settings? Settings;
        internal readonly List<IAnalytics> Analytics = [new Tervane()];
        internal Action? OnApplicationPaused, OnApplicationStarted, OnApplicationResumed;
        internal Action<string, string>? OnCustomEvent;
        internal TervaneBehaviour? Instance;
        internal TimeSpan RequestTimeout = TervaneSender.SendTimeout;
    }

    internal static State Run => RunLocal<State>.Current;

    /// <summary>The back-ends, in the order they are initialised.</summary>
    public static List<IAnalytics> Analytics => Run.Analytics;

    public static event Action? OnApplicationPaused { add => Run.OnApplicationPaused += value; remove => Run.OnApplicationPaused -= value; }
    public static event Action? OnApplicationStarted { add => Run.OnApplicationStarted += value; remove => Run.OnApplicationStarted -= value; }
    public static event Action? OnApplicationResumed { add => Run.OnApplicationResumed += value; remove => Run.OnApplicationResumed -= value; }
    public static event Action<string, string>? OnCustomEvent { add => Run.OnCustomEvent += value; remove => Run.OnCustomEvent -= value; }

    public static void Init(Settings? settings)
    {
        Log.Info("Initializing Tervane");
        Run.Settings = settings;
        for (int i = 0; i < Analytics.Count; i++) Analytics[i].Init(settings);
    }

    public static void CustomEvent(string eventName, string value) => Run.OnCustomEvent?.Invoke(eventName, value);

    public static void SetLevel(int level) => CustomEvent(DefaultEvents.Level, level.ToString(CultureInfo.InvariantCulture));

    internal static void ApplicationPaused()
    {
        Log.Info("TervaneAnalytics -> ApplicationPaused");
        Run.OnApplicationPaused?.Invoke();
    }

    internal static void ApplicationStarted()
    {
        Log.Info("TervaneAnalytics -> ApplicationStarted");
        Run.OnApplicationStarted?.Invoke();
    }

    internal static void ApplicationResumed()
    {
        Log.Info("TervaneAnalytics -> ApplicationResumed");
        Run.OnApplicationResumed?.Invoke();
    }
}
