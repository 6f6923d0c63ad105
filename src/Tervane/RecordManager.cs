using System.Collections;
using Engine;

namespace Tervane;

/// <summary>A screen-capture interface with nothing behind it: no call records anything.</summary>
public sealed class RecordManager
{
    public Action<int>? OnDelayEvent;
    public Action? OnBeforeStartVideoEvent;
    public Action? OnVideoStopedEvent;

#pragma warning disable CS0649 // nothing starts a recording
    readonly bool _videoStarted;
#pragma warning restore CS0649

    /// <summary>Records/Video beside the data folder.</summary>
    public static string VideoFolder => Path.GetFullPath(Path.Combine(Application.DataPath, "..", "Records", "Video"));

    /// <summary>Records/ScreenShots beside the data folder.</summary>
    public static string ImageFolder => Path.GetFullPath(Path.Combine(Application.DataPath, "..", "Records", "ScreenShots"));

    public void ScreenShot() { }

    public void StopVideo() { }

    public bool IsVideoRecording() => _videoStarted;

    /// <summary>A routine that ends at once.</summary>
    public IEnumerator StartVideo(int delay, float duration)
    {
        _ = delay;
        _ = duration;
        yield break;
    }
}
