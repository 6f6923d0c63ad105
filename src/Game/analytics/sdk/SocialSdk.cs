using Engine;

namespace TurretRoad.Analytics;

/// <summary>
/// Local stand-in for the social-platform SDK, with the operations the game calls. Initialisation completes
/// on the next frame (at the main-thread drain), as a real SDK's would come back later; it succeeds unless a
/// test asks for a failure. It logs what it is asked to do.
/// </summary>
public static class SocialSdk
{
    static Action<bool>? visibilityCallback;

    /// <summary>True once an initialisation has completed successfully.</summary>
    public static bool IsInitialized { get; private set; }

    internal static int InitCalls { get; private set; }
    internal static int ActivateAppCalls { get; private set; }

    /// <summary>When set, the next initialisation completes without success.</summary>
    internal static bool FailInit { get; set; }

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

    /// <summary>A fresh SDK, initialised already or not (tests).</summary>
    internal static void Reset(bool initialised = false)
    {
        IsInitialized = initialised;
        FailInit = false;
        InitCalls = 0;
        ActivateAppCalls = 0;
        visibilityCallback = null;
    }
}
