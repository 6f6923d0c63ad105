namespace Engine;

/// <summary>
/// The application: its data folder (the save folder), notifications of focus, pause and quit to every
/// behaviour, and the quit request that hosts honour at the end of the frame. The data folder is the run's
/// and is handed on to the next loop of the same flow (a program names it once, before its first loop);
/// the focus, pause and quit request are the run's alone: a new loop starts focused, unpaused and not
/// quitting (a <see cref="QuitProcess"/> request holds for every loop).
/// </summary>
public static class Application
{
    /// <summary>The run's data folder, handed on from loop to loop of one flow.</summary>
    sealed class DataFolder : IHandedOn
    {
        internal volatile string? Path;

        public object HandOn() => this;
    }

    // the folder named last in the process, for a thread that carries no run (a signal handler, a worker
    // started without the flow): a program names one folder, so there it is the run's own
    static volatile string? lastNamed;

    /// <summary>
    /// The folder for saves, preferences, screenshots and logs. The program names it (its own folder name,
    /// its own override) before anything reads it; setting it makes the folder if it is missing, so a read
    /// only returns the path. Reading it before it is set throws: there is no folder the engine could pick
    /// for a program it does not know. Two flows (two test classes side by side) may name two folders.
    /// Safe from any thread that carries the run.
    /// </summary>
    public static string DataPath
    {
        get => RunState.Current.Get<DataFolder>().Path ?? lastNamed
            ?? throw new InvalidOperationException("No data folder yet: the program sets Application.DataPath before anything reads it.");
        set
        {
            var full = System.IO.Path.GetFullPath(value);
            Directory.CreateDirectory(full);
            RunState.Current.Get<DataFolder>().Path = full;
            lastNamed = full;
        }
    }

    /// <summary>The application flags of one run: a new loop starts focused, unpaused, not quitting.</summary>
    internal sealed class State
    {
        internal bool IsFocused = true;
        internal bool IsPaused;
        internal bool QuitRequested;
        internal readonly List<Behaviour> Notify = new();
    }

    static State Run => RunState.Current.Get<State>();

    public static bool IsFocused => Run.IsFocused;
    public static bool IsPaused => Run.IsPaused;

    // a signal handler runs on a thread of its own, outside any run: its request holds for the whole process
    static volatile bool processQuit;

    /// <summary>Set by <see cref="Quit"/> or <see cref="QuitProcess"/>; the host ends the run at the end of the frame.</summary>
    public static bool QuitRequested => Run.QuitRequested || processQuit;

    public static void Quit() => Run.QuitRequested = true;

    /// <summary>
    /// Asks every run of the process, the current one and any started later, to end at the end of its
    /// frame. Safe from any thread: signal handlers call it.
    /// </summary>
    public static void QuitProcess() => processQuit = true;

    internal static void SendFocus(bool focused)
    {
        Run.IsFocused = focused;
        Notify(static (b, v) => b.InvokeFocus(v), focused);
    }

    internal static void SendPause(bool paused)
    {
        Run.IsPaused = paused;
        Notify(static (b, v) => b.InvokePause(v), paused);
    }

    internal static void SendQuit() => Notify(static (b, _) => b.InvokeQuit(), false);

    static void Notify(Action<Behaviour, bool> send, bool value)
    {
        var notify = Run.Notify;
        notify.Clear();
        LifeCycle.CollectBehaviours(notify);
        for (int i = 0; i < notify.Count; i++)
        {
            var b = notify[i];
            if (b.Class.HasAppCallbacks && b.State is LifeState.Awake or LifeState.Started && !b.IsDestroyed) send(b, value);
        }
        notify.Clear();
    }
}
