using Engine;
using Tervane.Events;
using Tervane.Interfaces;

namespace Tervane;

/// <summary>
/// The session back-end. <see cref="Init"/> reports a zero session and starts the first session at once;
/// every resume starts a new session (the one it replaces is dropped); every pause ends the current session
/// and reports it, keeping it current, so a second pause without a resume reports it again.
/// </summary>
public sealed class Tervane : IAnalytics
{
    TervaneSession? _tervaneSession;
    TervaneSender? _tervaneSender;

    /// <summary>The last level reported by a level event.</summary>
    public string Level { get; private set; } = "0";

    public void Init(Settings? settings)
    {
        Log.Info("Tervane initializing");
        _tervaneSender = new TervaneSender(Device.UniqueIdentifier, settings);
        RegisterEvents();
        SendZeroSession();
        // stamped now, so a pause before any resume reports the time since start-up
        _tervaneSession = new TervaneSession();
        _tervaneSession.Start();
    }

    void RegisterEvents()
    {
        // removed first: a second start-up in one process (a new engine run) must not double every report
        TervaneAnalytics.OnApplicationPaused -= ApplicationPaused;
        TervaneAnalytics.OnApplicationResumed -= ApplicationResumed;
        TervaneAnalytics.OnCustomEvent -= OnCustomEvent;
        TervaneAnalytics.OnApplicationPaused += ApplicationPaused;
        TervaneAnalytics.OnApplicationResumed += ApplicationResumed;
        TervaneAnalytics.OnCustomEvent += OnCustomEvent;
    }

    void OnCustomEvent(string eventName, string value)
    {
        if (eventName is null || _tervaneSession is null) return;
        if (!string.Equals(eventName, DefaultEvents.Level, StringComparison.Ordinal)) return;
        Level = value;
        _tervaneSession.Level = value;
    }

    void ApplicationResumed()
    {
        _tervaneSession = new TervaneSession();
        _tervaneSession.Start();
    }

    void ApplicationPaused()
    {
        if (_tervaneSession is null || _tervaneSender is null)
        {
            Log.Info("Tervane session empty on pause!");
            return;
        }
        _tervaneSession.End();
        _tervaneSender.SendEvents([_tervaneSession]);
    }

    void SendZeroSession()
    {
        var zero = new ZeroTervaneSession { Level = Level };
        zero.Start();
        zero.End();
        _tervaneSender!.SendEvents([zero]);
    }
}
