using Engine;

namespace Tervane;

/// <summary>
/// Starts the client when it wakes and forwards the application's focus and pause notifications. It lives
/// for the whole run: a second copy (a reloaded scene's) schedules its own object for destruction and
/// starts nothing.
/// </summary>
public sealed class TervaneBehaviour : Behaviour
{
    static TervaneBehaviour? _instance
    {
        get => TervaneAnalytics.Run.Instance;
        set => TervaneAnalytics.Run.Instance = value;
    }

    protected override void Awake()
    {
        if (IsAlive(_instance))
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        KeepAcrossLoads(SceneObject);
        TervaneAnalytics.Init(Settings.Get);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // a copy waiting for its destruction at the end of the frame must not report the session twice
        if (_instance != this) return;
        Log.Info("OnApplicationFocus {0}", hasFocus);
        OnApplicationPause(!hasFocus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (_instance != this) return;
        Log.Info("OnApplicationPause {0}", paused);
        if (paused) TervaneAnalytics.ApplicationPaused();
        else TervaneAnalytics.ApplicationResumed();
    }

}
