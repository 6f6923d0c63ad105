using System.Collections;

namespace Engine;

/// <summary>What a routine waits for, decided once when it yields, so the per-frame check needs no type test.</summary>
internal enum WaitKind : byte { Frame, Seconds, RealSeconds, Routine, Until, None }

/// <summary>Waits a number of seconds of scaled game time (never ends while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until a condition holds, checked once per frame at the routine pass.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// What a routine may yield: null (or <see cref="Frame"/>) waits one frame; <see cref="Seconds"/> and
/// <see cref="RealSeconds"/> wait time; a <see cref="Routine"/> waits for that routine to end; a nested
/// <see cref="IEnumerator"/> runs as a child routine and is waited for.
/// </summary>
/// <remarks>
/// A wait holds no state of its own (the routine keeps its start time), so waits of the same length are
/// shared: a routine that waits the same pause at every shot takes one from a small table and allocates
/// nothing. Lengths beyond the table's room get a wait of their own.
/// </remarks>
public static class Wait
{
    const int SharedLengths = 64;

    static readonly Dictionary<float, WaitSeconds> seconds = new();
    static readonly Dictionary<float, WaitRealSeconds> realSeconds = new();

    public static readonly object? Frame = null;

    public static WaitSeconds Seconds(float s)
    {
        // a worker thread may build a wait too; the lock is uncontended on the main thread
        lock (seconds)
        {
            if (seconds.TryGetValue(s, out var w)) return w;
            w = new WaitSeconds(s);
            if (seconds.Count < SharedLengths && !float.IsNaN(s)) seconds[s] = w;
            return w;
        }
    }

    public static WaitRealSeconds RealSeconds(float s)
    {
        lock (realSeconds)
        {
            if (realSeconds.TryGetValue(s, out var w)) return w;
            w = new WaitRealSeconds(s);
            if (realSeconds.Count < SharedLengths && !float.IsNaN(s)) realSeconds[s] = w;
            return w;
        }
    }

    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>The routine scheduler: resumes every live routine once per frame, in the order they were started.</summary>
internal static class Routines
{
    /// <summary>The live routines of one run.</summary>
    internal sealed class State
    {
        // room up front, so a fresh run does not regrow it while its first level plays
        internal readonly List<Routine> Running = new(256);
        internal bool CompactNeeded;
    }

    internal static int Count => RunState.Current.Get<State>().Running.Count;

    internal static Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine { Body = body, Owner = owner };
        owner.RoutineCount++;
        RunState.Current.Get<State>().Running.Add(r);
        Step(r);
        return r;
    }

    /// <summary>The frame's routine pass. Routines started during the pass wait for the next one.</summary>
    internal static void ResumeAll(State run)
    {
        var running = run.Running;
        var clock = RunState.Current.Get<Time.State>();
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsDone) { run.CompactNeeded = true; continue; }
            // a timed wait is the common case: asked here, without a call
            bool ready = r.Kind == WaitKind.Seconds ? clock.TimeSinceStart - r.WaitStart >= r.WaitLength : Ready(r, clock);
            if (!ready) continue;
            Step(r);
            if (r.IsDone) run.CompactNeeded = true;
        }
        if (run.CompactNeeded)
        {
            running.RemoveAll(static r => r.IsDone);
            run.CompactNeeded = false;
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount <= 0) return;
        var run = RunState.Current.Get<State>();
        var running = run.Running;
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == (object)owner) running[i].Stop();
        run.CompactNeeded = true;
    }

    static bool Ready(Routine r, Time.State clock)
    {
        switch (r.Kind)
        {
            // a routine started inside a frame's ticks (or its physics step) must not resume in that
            // frame's own pass: one frame means the next frame
            case WaitKind.Frame: return clock.FrameCount > r.WaitFrame;
            case WaitKind.Seconds: return clock.TimeSinceStart - r.WaitStart >= r.WaitLength;
            case WaitKind.RealSeconds: return clock.RealTimeSinceStart - r.WaitStart >= r.WaitLength;
            case WaitKind.Routine: return ((Routine)r.Waiting!).IsDone;
            case WaitKind.Until:
                try { return ((WaitUntil)r.Waiting!).Condition(); }
                catch (Exception e) { r.Owner?.Report(e, "routine wait"); r.Stop(); return false; }
            default: return true;
        }
    }

    static void Step(Routine r)
    {
        var owner = r.Owner!;
        bool more;
        try
        {
            more = r.Body!.MoveNext();
        }
        catch (Exception e)
        {
            owner.Report(e, "routine");
            r.Stop();
            return;
        }
        if (r.IsDone) return; // stopped from inside its own body
        if (!more) { r.Stop(); return; }

        object? y = r.Body!.Current;
        switch (y)
        {
            case null:
                r.Kind = WaitKind.Frame;
                r.WaitFrame = Time.FrameCount;
                break;
            case WaitSeconds w:
                r.Kind = WaitKind.Seconds;
                r.WaitStart = Time.TimeSinceStart;
                r.WaitLength = w.Seconds;
                break;
            case WaitRealSeconds w:
                r.Kind = WaitKind.RealSeconds;
                r.WaitStart = Time.RealTimeSinceStart;
                r.WaitLength = w.Seconds;
                break;
            case IEnumerator nested:
                y = Start(owner, nested);
                r.Kind = WaitKind.Routine;
                break;
            case Routine:
                r.Kind = WaitKind.Routine;
                break;
            case WaitUntil:
                r.Kind = WaitKind.Until;
                break;
            default:
                r.Kind = WaitKind.None;
                break;
        }
        r.Waiting = y;
    }
}
