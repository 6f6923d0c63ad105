namespace Engine;

/// <summary>
/// The main thread's synchronization context. Continuations of awaits, timers and HTTP completions are
/// posted here (from any thread) and run once per frame, after the frame ticks and routines; items posted
/// while the queue drains run in the next frame. An exception escaping a continuation is logged.
/// </summary>
public sealed class MainThreadQueue : SynchronizationContext
{
    readonly object gate = new();
    List<(SendOrPostCallback Callback, object? State)> pending = new();
    List<(SendOrPostCallback Callback, object? State)> draining = new();

    internal int MainThreadId { get; set; } = Environment.CurrentManagedThreadId;

    public int PendingCount
    {
        get { lock (gate) return pending.Count; }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (gate) pending.Add((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Environment.CurrentManagedThreadId == MainThreadId) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Post(s => { try { d(s); } finally { done.Set(); } }, state);
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs everything posted before this call.</summary>
    internal void Drain()
    {
        lock (gate)
        {
            if (pending.Count == 0) return;
            (pending, draining) = (draining, pending);
        }
        for (int i = 0; i < draining.Count; i++)
        {
            var (cb, state) = draining[i];
            try { cb(state); }
            catch (Exception e) { Log.Exception(e, "Exception in an asynchronous continuation"); }
        }
        draining.Clear();
    }

    internal void Clear()
    {
        lock (gate) pending.Clear();
    }
}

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

/// <summary>Engine-clock timers behind <see cref="EngineTask"/>; completed on the main thread before the drain.</summary>
internal sealed class EngineTimers
{
    readonly List<(float Due, bool Real, TaskCompletionSource Source)> timers = new();
    readonly List<TaskCompletionSource> due = new();

    public int Count => timers.Count;

    public Task Add(float at, bool real)
    {
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        timers.Add((at, real, tcs));
        return tcs.Task;
    }

    public void CompleteDue()
    {
        if (timers.Count == 0) return;
        float real = Time.RealTimeSinceStart, scaled = Time.TimeSinceStart;
        for (int i = 0; i < timers.Count; i++)
        {
            var t = timers[i];
            if ((t.Real ? real : scaled) >= t.Due) { due.Add(t.Source); timers.RemoveAt(i); i--; }
        }
        // continuations are posted to the queue (RunContinuationsAsynchronously) and run at this frame's drain
        for (int i = 0; i < due.Count; i++) due[i].TrySetResult();
        due.Clear();
    }

    public void Clear() => timers.Clear();
}
