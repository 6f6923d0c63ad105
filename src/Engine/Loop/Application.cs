namespace Engine;

/// <summary>
/// The application: its data folder (the save folder), notifications of focus, pause and quit to every
/// behaviour, and the quit request that hosts honour at the end of the frame.
/// </summary>
public static class Application
{
    /// <summary>Environment variable that overrides the default data folder.</summary>
    public const string DataDirVariable = "TURRET_ROAD_SAVE_DIR";

    static string? dataPath;

    /// <summary>
    /// The folder for saves, preferences, screenshots and logs. Defaults to the user's data directory
    /// (or <see cref="DataDirVariable"/>); hosts set it from <c>--save-dir</c>. Each read makes the folder
    /// again if it went away, and never throws: when it cannot be made (a file took its place mid-run, the
    /// permissions changed) the path is still returned, and the file operation that follows fails with an
    /// I/O error of its own, which every writer already handles.
    /// </summary>
    public static string DataPath
    {
        get
        {
            if (dataPath is null)
            {
                var env = Environment.GetEnvironmentVariable(DataDirVariable);
                dataPath = !string.IsNullOrWhiteSpace(env)
                    ? Path.GetFullPath(env)
                    : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "TurretRoad");
            }
            try
            {
                Directory.CreateDirectory(dataPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return dataPath;
        }
        set => dataPath = Path.GetFullPath(value);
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
