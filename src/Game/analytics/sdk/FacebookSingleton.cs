using Engine;
using Quelmo;

namespace TurretRoad.Analytics;

/// <summary>Starts the social-platform SDK once per application run.</summary>
public sealed class FacebookSingleton : DontDestroySingleton<FacebookSingleton>
{
    protected override void Start()
    {
        if (SocialSdk.IsInitialized)
        {
            SocialSdk.ActivateApp();
            return;
        }
        SocialSdk.Init(InitCallback, OnGameVisibilityChanged);
    }

    public void InitCallback()
    {
        if (SocialSdk.IsInitialized) SocialSdk.ActivateApp();
        else Log.Info("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The SDK's screens stop all game time while they cover the game; the previous scale is not kept.</summary>
    void OnGameVisibilityChanged(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}
