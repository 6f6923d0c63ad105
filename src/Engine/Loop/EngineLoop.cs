namespace Engine;

/// <summary>
/// One frame of the engine, in a fixed order that both hosts drive:
/// 1 input poll; 2 start phase (behaviours that woke since the last frame start, in execution order);
/// 3 fixed steps as many as the scaled time owes, at most <see cref="MaxFixedStepsPerFrame"/> (fixed ticks,
/// then each module's step with its contact callbacks); 4 frame ticks; 5 timed routines; 6 late ticks;
/// 7 engine timers, then the main-thread continuation queue; 8 destroys requested this frame and delayed
/// destroys that are due, then a pending scene load. Drawing (the window host) follows. While
/// <see cref="Time.Paused"/> is set a frame runs 1, 2, the frame and late ticks of classes marked
/// <see cref="TicksWhilePausedAttribute"/>, 8, and the clock holds.
/// The loop owns its run's state (<see cref="RunState"/>), which the static facades read. One loop lives
/// at a time in an execution flow: creating one ends the flow's previous loop and starts a clean run.
/// </summary>
public sealed class EngineLoop : IDisposable
{
    /// <summary>Slow frames owe more fixed steps than this; the rest of the debt is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    readonly List<IEngineModule> modules = new();
    // room up front, so a fresh loop does not regrow these while the first level plays
    readonly List<EngineObject> destroyNow = new(256);
    readonly List<(EngineObject Target, float Due)> destroyLater = new(256);
    // the run's blocks the frame walks, fetched once
    readonly Time.State clock;
    readonly LifeCycle.State life;
    readonly Input.State input;
    readonly Routines.State routines;
    float fixedAccumulator;
    bool disposed;

    public EngineLoop()
    {
        var previous = RunState.OfFlow;
        previous?.Loop?.Dispose();
        Run = RunState.Begin(this, previous);
        clock = Run.Get<Time.State>();
        life = Run.Get<LifeCycle.State>();
        input = Run.Get<Input.State>();
        routines = Run.Get<Routines.State>();
        if (previous?.Peek<LifeCycle.State>() is { } ended) LifeCycle.End(ended);
        Queue = new MainThreadQueue();
        Timers = new EngineTimers();
        SynchronizationContext.SetSynchronizationContext(Queue);
    }

    /// <summary>The loop of the calling flow's current run, or null when none is running.</summary>
    internal static EngineLoop? Current => RunState.Current.Loop;

    /// <summary>Everything this run owns; the static facades read it while this is the current loop.</summary>
    internal RunState Run { get; }

    public MainThreadQueue Queue { get; }

    internal EngineTimers Timers { get; }

    public bool InFrame { get; private set; }

    internal int? PendingLoad { get; set; }

    public IReadOnlyList<IEngineModule> Modules => modules;

    public void AddModule(IEngineModule module) => modules.Add(module);

    public T? GetModule<T>() where T : class, IEngineModule
    {
        for (int i = 0; i < modules.Count; i++) if (modules[i] is T t) return t;
        return null;
    }

    /// <summary>The module of the class, made by <paramref name="make"/> and attached on first use.</summary>
    public T GetOrAddModule<T>(Func<T> make) where T : class, IEngineModule
    {
        if (GetModule<T>() is T found) return found;
        var made = make();
        modules.Add(made);
        return made;
    }

    /// <summary>Runs one frame that took realDelta seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // a loop driven from another flow (an await that resumed elsewhere) makes its run current there
        if (!RunState.IsCurrent(Run)) RunState.Enter(Run);
        if (SynchronizationContext.Current != Queue) SynchronizationContext.SetSynchronizationContext(Queue);
        Queue.MainThreadId = Environment.CurrentManagedThreadId;
        var outer = RunState.EnterFrame(Run);
        var outerClock = Time.EnterFrame(clock);
        try
        {
            RunPhases(realDelta);
            if (PendingLoad is int index)
            {
                PendingLoad = null;
                SceneManager.LoadNow(index);
            }
            LifeCycle.CompactTickLists(life);
        }
        finally
        {
            Time.LeaveFrame(outerClock);
            RunState.LeaveFrame(outer);
        }
    }

    void RunPhases(float realDelta)
    {
        InFrame = true;
        try
        {
            bool paused = clock.Paused;
            BeginClock(realDelta, paused);
            Input.Poll(input);
            LifeCycle.RunStarts(life);
            if (paused) RunPausedFrame();
            else RunGameFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    void RunGameFrame()
    {
        RunFixedSteps();
        LifeCycle.RunUpdates(life);
        Routines.ResumeAll(routines);
        LifeCycle.RunLateUpdates(life);
        Timers.CompleteDue();
        Queue.Drain();
        ApplyDestroys();
    }

    /// <summary>A paused frame: only what lifts the pause (the UI) ticks; game time, physics and routines hold.</summary>
    void RunPausedFrame()
    {
        LifeCycle.RunUpdates(life, paused: true);
        LifeCycle.RunLateUpdates(life, paused: true);
        ApplyDestroys();
    }

    void BeginClock(float realDelta, bool paused)
    {
        if (realDelta < 0f) realDelta = 0f;
        clock.UnscaledDeltaTime = realDelta;
        clock.FrameCount++;
        if (paused)
        {
            // real time since start is the game's real-time clock too (real-second waits, timers): it holds
            clock.FrameDelta = 0f;
            return;
        }
        clock.FrameDelta = realDelta * clock.TimeScale;
        clock.TimeSinceStart += clock.FrameDelta;
        clock.RealTimeSinceStart += realDelta;
        clock.RealTimeSinceStartPrecise += realDelta;
    }

    void RunFixedSteps()
    {
        fixedAccumulator += clock.FrameDelta;
        int steps = 0;
        while (fixedAccumulator >= clock.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            float dt = clock.FixedDeltaTime;
            fixedAccumulator -= dt;
            steps++;
            clock.InFixedStep = true;
            try
            {
                LifeCycle.RunFixedUpdates(life);
                for (int i = 0; i < modules.Count; i++)
                {
                    try { modules[i].FixedStep(dt); }
                    catch (Exception e) { Log.Exception(e, "Exception in the fixed step of " + modules[i].GetType().Name); }
                }
            }
            finally
            {
                clock.InFixedStep = false;
            }
        }
        // a frame that owed more than the cap drops the rest, so one slow frame cannot spiral
        if (steps == MaxFixedStepsPerFrame && fixedAccumulator >= clock.FixedDeltaTime) fixedAccumulator = 0f;
    }

    internal void RequestDestroy(EngineObject target, float delay)
    {
        if (delay <= 0f) destroyNow.Add(target);
        else destroyLater.Add((target, Time.TimeSinceStart + delay));
    }

    void ApplyDestroys()
    {
        for (int i = 0; i < destroyNow.Count; i++) EngineObject.DestroyImmediate(destroyNow[i]);
        destroyNow.Clear();
        if (destroyLater.Count == 0) return;
        float now = Time.TimeSinceStart;
        for (int i = destroyLater.Count - 1; i >= 0; i--)
        {
            var (target, due) = destroyLater[i];
            if (target.IsDestroyed) { destroyLater.RemoveAt(i); continue; }
            if (now >= due) { destroyLater.RemoveAt(i); EngineObject.DestroyImmediate(target); }
        }
    }

    internal void OnSceneUnloaded()
    {
        destroyNow.Clear();
        for (int i = destroyLater.Count - 1; i >= 0; i--)
            if (destroyLater[i].Target.IsDestroyed) destroyLater.RemoveAt(i);
        for (int i = 0; i < modules.Count; i++) modules[i].OnSceneUnloaded();
    }

    /// <summary>The window gained or lost focus.</summary>
    public void NotifyFocus(bool focused) => Application.SendFocus(focused);

    /// <summary>The window was minimised (paused) or restored.</summary>
    public void NotifyPause(bool paused) => Application.SendPause(paused);

    /// <summary>The application is ending: behaviours hear of it once.</summary>
    public void NotifyQuit() => Application.SendQuit();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var m in modules)
        {
            try { m.Shutdown(); } catch (Exception e) { Log.Exception(e, "Exception shutting down " + m.GetType().Name); }
        }
        modules.Clear();
        Timers.Clear();
        Queue.Clear();
        // the run is over even if no loop of this flow follows (the next test runs in a flow of its own)
        LifeCycle.End(life);
        Run.Detach();
        if (SynchronizationContext.Current == Queue) SynchronizationContext.SetSynchronizationContext(null);
    }
}
