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
    /// (or <see cref="DataDirVariable"/>); hosts set it from <c>--save-dir</c>.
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
            Directory.CreateDirectory(dataPath);
            return dataPath;
        }
        set => dataPath = Path.GetFullPath(value);
    }

    public static bool IsFocused { get; private set; } = true;
    public static bool IsPaused { get; private set; }

    // volatile: a signal handler on another thread asks for the quit
    static volatile bool quitRequested;

    /// <summary>Set by <see cref="Quit"/>; the host ends the run at the end of the frame.</summary>
    public static bool QuitRequested => quitRequested;

    /// <summary>Asks the host to end the run at the end of the frame; safe from any thread.</summary>
    public static void Quit() => quitRequested = true;

    static readonly List<Behaviour> notify = new();

    internal static void SendFocus(bool focused)
    {
        IsFocused = focused;
        Notify(static (b, v) => b.InvokeFocus(v), focused);
    }

    internal static void SendPause(bool paused)
    {
        IsPaused = paused;
        Notify(static (b, v) => b.InvokePause(v), paused);
    }

    internal static void SendQuit() => Notify(static (b, _) => b.InvokeQuit(), false);

    static void Notify(Action<Behaviour, bool> send, bool value)
    {
        notify.Clear();
        World.CollectBehaviours(notify);
        for (int i = 0; i < notify.Count; i++)
        {
            var b = notify[i];
            if (b.Class.HasAppCallbacks && b.State is LifeState.Awake or LifeState.Started && !b.IsDestroyed) send(b, value);
        }
        notify.Clear();
    }

    internal static void Reset()
    {
        IsFocused = true;
        IsPaused = false;
        quitRequested = false;
    }
}
