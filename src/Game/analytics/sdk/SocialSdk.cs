using Engine;

namespace TurretRoad.Analytics;

/// <summary>
/// Local stand-in for the social-platform SDK, with the operations the game calls. Initialisation completes
/// on the next frame (at the main-thread drain), as a real SDK's would come back later; it succeeds unless a
/// test asks for a failure. It logs what it is asked to do. Its state belongs to the engine's run, as a
/// real SDK's belongs to the process: a new run starts with an SDK not yet initialised.
/// </summary>
public static class SocialSdk
{
    /// <summary>The SDK's state in one run.</summary>
    internal sealed class State
    {
        internal Action<bool>? VisibilityCallback;
        internal bool IsInitialized, FailInit;
        internal int InitCalls, ActivateAppCalls;
    }

    static State Run => RunLocal<State>.Current;

    static Action<bool>? visibilityCallback
    {
        get => Run.VisibilityCallback;
        set => Run.VisibilityCallback = value;
    }

    /// <summary>True once an initialisation has completed successfully.</summary>
    public static bool IsInitialized
    {
        get => Run.IsInitialized;
        private set => Run.IsInitialized = value;
    }

    internal static int InitCalls
    {
        get => Run.InitCalls;
        private set => Run.InitCalls = value;
    }

    internal static int ActivateAppCalls
    {
        get => Run.ActivateAppCalls;
        private set => Run.ActivateAppCalls = value;
    }

    /// <summary>When set, the next initialisation completes without success.</summary>
    internal static bool FailInit
    {
        get => Run.FailInit;
        set => Run.FailInit = value;
    }

    /// <summary>
    /// Returns at once; <paramref name="onInitComplete"/> runs on the next frame after success or failure.
    /// <paramref name="onVisibilityChange"/> is called with false when the SDK's own screens cover the game
    /// and with true when they give it back.
    /// </summary>
    public static void Init(Action onInitComplete, Action<bool> onVisibilityChange, string? authResponse = null)
    {
        _ = authResponse;
        InitCalls++;
        Log.Info("Social SDK: initialise");
        visibilityCallback = onVisibilityChange;
        CompleteInit(onInitComplete).Forget("the social SDK's initialisation");
    }

    public static void ActivateApp()
    {
        ActivateAppCalls++;
        Log.Info("Social SDK: activate app");
    }

    static async Task CompleteInit(Action onInitComplete)
    {
        await EngineTask.NextFrame();
        IsInitialized = !FailInit;
        onInitComplete();
    }

    /// <summary>Plays the SDK covering the game (false) or giving it back (true).</summary>
    internal static void SetGameShown(bool shown) => visibilityCallback?.Invoke(shown);

    /// <summary>The run's SDK as one that a host initialised already, or not (tests).</summary>
    internal static void Reset(bool initialised = false)
    {
        var run = Run;
        run.IsInitialized = initialised;
        run.FailInit = false;
        run.InitCalls = 0;
        run.ActivateAppCalls = 0;
        run.VisibilityCallback = null;
    }
}
