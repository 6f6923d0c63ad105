namespace Engine;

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
