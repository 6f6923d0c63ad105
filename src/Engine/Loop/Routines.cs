using System.Collections;

namespace Engine;

/// <summary>Handle of a running timed routine. Routines are made only by <see cref="Behaviour.StartRoutine"/>.</summary>
public sealed class Routine
{
    internal IEnumerator? Body;
    internal Behaviour? Owner;
    internal object? Waiting;
    internal float WaitStart;
    internal int WaitFrame;

    internal Routine() { }

    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; harmless when it has ended already.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        if (Owner is not null) Owner.RoutineCount--;
        Body = null;
        Waiting = null;
    }
}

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
public static class Wait
{
    public static readonly object? Frame = null;
    public static WaitSeconds Seconds(float s) => new(s);
    public static WaitRealSeconds RealSeconds(float s) => new(s);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
}

/// <summary>The routine scheduler: resumes every live routine once per frame, in the order they were started.</summary>
internal static class Routines
{
    /// <summary>The live routines of one run.</summary>
    internal sealed class State
    {
        internal readonly List<Routine> Running = new();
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
            if (!Ready(r, clock)) continue;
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
        switch (r.Waiting)
        {
            // a routine started inside a frame's ticks (or its physics step) must not resume in that
            // frame's own pass: one frame means the next frame
            case null: return clock.FrameCount > r.WaitFrame;
            case WaitSeconds w: return clock.TimeSinceStart - r.WaitStart >= w.Seconds;
            case WaitRealSeconds w: return clock.RealTimeSinceStart - r.WaitStart >= w.Seconds;
            case Routine other: return other.IsDone;
            case WaitUntil u:
                try { return u.Condition(); }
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
                r.WaitFrame = Time.FrameCount;
                break;
            case WaitSeconds:
                r.WaitStart = Time.TimeSinceStart;
                break;
            case WaitRealSeconds:
                r.WaitStart = Time.RealTimeSinceStart;
                break;
            case IEnumerator nested:
                y = Start(owner, nested);
                break;
        }
        r.Waiting = y;
    }
}
