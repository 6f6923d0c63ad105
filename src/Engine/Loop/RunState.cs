namespace Engine;

/// <summary>
/// Everything that belongs to one run of the engine: the live scene and its life-cycle lists, the routines,
/// the clock, the input, the application flags, the scene registry and load state, the signal hub, the
/// drawable registry and render settings, the game clock's source, the UI pointer, the random generator,
/// the physics settings, the sound mixer and the HTTP requests in flight. The <see cref="EngineLoop"/> owns
/// one; the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>, …) read and
/// write the state of the current run, so game code reads as before and a new loop starts from a clean state
/// without a reset of its own in each facade.
/// <para>
/// The current run is carried by the execution flow (an async-local value, which flows into awaits and
/// tasks started from it): each flow that makes a loop has a run of its own, so headless runs on
/// different test threads do not see each other. Before the first loop of a flow, the facades use an
/// unbound run whose scene registrations the first loop takes over. Main thread of the run only, except
/// where a facade says otherwise.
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
        var made = new RunState(null);
        flow.Value = made;
        return made;
    }

    /// <summary>The calling flow's run, if it has one yet.</summary>
    internal static RunState? OfFlow => flow.Value;

    /// <summary>
    /// The run a new loop starts. What outlives a loop is handed over from the flow's previous run: the
    /// scene registry, the physics settings and the random sequence; everything else starts clean.
    /// </summary>
    internal static RunState Begin(EngineLoop loop, RunState? previous)
    {
        var run = new RunState(loop);
        if (previous is not null)
        {
            run.Scenes.TakeRegistryFrom(previous.Scenes);
            run.Physics.Gravity = previous.Physics.Gravity;
            run.Physics.TeleportDistance = previous.Physics.TeleportDistance;
            run.Physics2D.Gravity = previous.Physics2D.Gravity;
            run.Random = previous.Random;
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

    internal readonly World.State World = new();
    internal readonly Routines.State Routines = new();
    internal readonly Time.State Time = new();
    internal readonly Input.State Input = new();
    internal readonly Application.State Application = new();
    internal readonly SceneManager.State Scenes = new();
    internal readonly Signals.State Signals = new();
    internal readonly Rendering.RenderRegistry.State Render = new();
    internal readonly Rendering.RenderSettings.State Look = new();
    internal readonly Clock.State Clock = new();
    internal readonly UI.UIEvents.State Pointer = new();
    internal readonly Physics.Physics.State Physics = new();
    internal readonly Physics.Physics2D.State Physics2D = new();
    internal readonly Audio.Mixer.State Audio = new();
    internal System.Random Random = new(Rng.DefaultSeed);
    internal int HttpInFlight;
}
