namespace Engine;

/// <summary>
/// Awaitables driven by the engine clock, so headless runs stay deterministic and never sleep. Their
/// continuations run on the main thread at the frame's continuation drain.
/// </summary>
public static class EngineTask
{
    /// <summary>Completes at the next drain: after the ticks of the current frame (or of the next one when awaited while draining).</summary>
    public static NextFrameAwaitable NextFrame() =>
        new(EngineLoop.Current?.Queue ?? throw new InvalidOperationException("No engine loop is running."));

    /// <summary>Completes at the first drain after the given seconds of real time (unaffected by the time scale).</summary>
    public static Task DelayReal(float seconds)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("No engine loop is running.");
        return loop.Timers.Add(Time.RealTimeSinceStart + seconds, real: true);
    }

    /// <summary>Completes at the first drain after the given seconds of scaled game time.</summary>
    public static Task Delay(float seconds)
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException("No engine loop is running.");
        return loop.Timers.Add(Time.TimeSinceStart + seconds, real: false);
    }

    /// <summary>Runs a task without awaiting it; an exception it ends with is logged.</summary>
    public static async void Forget(this Task task, string what = "a background task")
    {
        try { await task; }
        catch (Exception e) { Log.Exception(e, "Exception in " + what); }
    }
}

/// <summary>Awaitable of <see cref="EngineTask.NextFrame"/>: posts the continuation straight to the main-thread queue.</summary>
public readonly struct NextFrameAwaitable(MainThreadQueue queue) : System.Runtime.CompilerServices.INotifyCompletion
{
    public NextFrameAwaitable GetAwaiter() => this;

    public bool IsCompleted => false;

    public void OnCompleted(Action continuation) => queue.Post(static s => ((Action)s!)(), continuation);

    public void GetResult() { }
}
