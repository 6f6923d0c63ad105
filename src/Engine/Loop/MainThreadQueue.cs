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
