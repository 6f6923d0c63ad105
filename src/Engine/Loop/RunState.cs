using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Everything that belongs to one run of the engine. The <see cref="EngineLoop"/> owns one; each part of the
/// engine keeps its share in a block of its own (the life-cycle lists, the clock, the input, the routines,
/// the signal hub, the drawable registry, …), a class nested in the part's static facade and made here
/// at its first use, so the static facades (<see cref="Time"/>, <see cref="Input"/>,
/// <see cref="SceneManager"/>, …) read and write the state of the current run, game code reads as before,
/// and a new loop starts from a clean state without a reset of its own in each facade. The run names no
/// part: a part adds its block without touching this class.
/// <para>
/// The current run is carried by the execution flow (an async-local value, which flows into awaits and
/// tasks started from it): each flow that makes a loop has a run of its own, so headless runs on
/// different test threads do not see each other. Before the first loop of a flow, the facades use an
/// unbound run. A block that outlives a loop (<see cref="IHandedOn"/>: the scene registry, the physics
/// settings, the random sequence) is handed to the next loop of the same flow. Main thread of the run only,
/// except where a facade says otherwise.
/// </para>
/// </summary>
internal sealed class RunState
{
    static readonly AsyncLocal<RunState?> flow = new();

    // the run whose frame this thread is running: inside a frame, where nearly every read happens, the
    // current run is one thread-static read rather than an execution-context lookup
    [ThreadStatic] static RunState? framing;

    /// <summary>The run of the calling flow (an unbound one, made now, before the flow's first loop).</summary>
    internal static RunState Current => framing ?? flow.Value ?? Unbound();

    /// <summary>Marks the thread as running a frame of the run; returns what to restore when the frame ends.</summary>
    internal static RunState? EnterFrame(RunState run)
    {
        var outer = framing;
        framing = run;
        return outer;
    }

    internal static void LeaveFrame(RunState? outer) => framing = outer;

    static RunState Unbound()
    {
        var made = new RunState(null) { unbound = true };
        flow.Value = made;
        return made;
    }

    // set on the run a flow gets before its first loop (or a thread that does not carry the run gets): what
    // is kept there, but for the blocks handed on, never reaches a loop, so the first use of each such block
    // there (a block is made once per run) is reported
    bool unbound;

    /// <summary>The calling flow's run, if it has one yet.</summary>
    internal static RunState? OfFlow => flow.Value;

    /// <summary>The run a new loop starts; what the flow's previous run hands on goes into it.</summary>
    internal static RunState Begin(EngineLoop loop, RunState? previous)
    {
        var run = new RunState(loop);
        if (previous is not null)
        {
            var from = previous.blocks;
            if (run.blocks.Length < from.Length) run.blocks = new object?[from.Length];
            for (int i = 0; i < from.Length; i++)
                if (from[i] is IHandedOn block) run.blocks[i] = block.HandOn();
        }
        flow.Value = run;
        return run;
    }

    internal static bool IsCurrent(RunState run) => ReferenceEquals(flow.Value, run);

    internal static void Enter(RunState run) => flow.Value = run;

    RunState(EngineLoop? loop) => Loop = loop;

    /// <summary>The loop that owns this run; null for the unbound run before a flow's first loop.</summary>
    internal EngineLoop? Loop { get; private set; }

    internal void Detach() => Loop = null;

    object?[] blocks = new object?[16];

    /// <summary>The run's block of class T if it has been made, without making it (the engine's own look at a run that is ending).</summary>
    internal T? Peek<T>() where T : class
    {
        int i = Block<T>.Index;
        var all = blocks;
        return (uint)i < (uint)all.Length && all[i] is { } found ? Unsafe.As<T>(found) : null;
    }

    /// <summary>The run's block of class T, made at its first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>() where T : class, new()
    {
        int i = Block<T>.Index;
        var all = blocks;
        // only a T is ever stored at T's index
        if ((uint)i < (uint)all.Length && all[i] is { } found) return Unsafe.As<T>(found);
        return Make<T>(i);
    }

    // under the run's lock: a facade that says so is read from other threads (the HTTP completions), and two
    // first uses at once must not lose a block to a resize. The grown array is published whole after its
    // block is in it, so a lock-free read sees the block or misses it and comes here to find it.
    T Make<T>(int i) where T : class, new()
    {
        T made;
        lock (this)
        {
            if (i < blocks.Length && blocks[i] is { } raced) return Unsafe.As<T>(raced);
            var grown = blocks;
            if (i >= grown.Length) Array.Resize(ref grown, Math.Max(i + 1, grown.Length * 2));
            made = new T();
            grown[i] = made;
            blocks = grown;
        }
        if (unbound && made is not IHandedOn) ReportUnbound(typeof(T));
        return made;
    }

    static void ReportUnbound(Type block)
    {
        var part = block.DeclaringType?.Name ?? block.Name;
        Log.Warning("Engine: " + part + " was used outside any engine loop (before this flow's first loop, or on a thread "
            + "that does not carry the run); what was set there does not reach a loop");
    }

    static int blockKinds;

    /// <summary>Each block class gets its index once per process.</summary>
    static class Block<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref blockKinds) - 1;
    }
}

/// <summary>
/// A block of run state that outlives its loop: the next loop of the same flow starts with what it hands on,
/// and what is set in it before a flow's first loop reaches that loop. The engine's own (the scene registry,
/// the physics settings, the random sequence, the data assets) and a program's (<see cref="RunLocal{T}"/>).
/// </summary>
public interface IHandedOn
{
    /// <summary>The block the next run starts with (this one, or a copy of what carries over).</summary>
    object HandOn();
}
