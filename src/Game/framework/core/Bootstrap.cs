using Engine;

namespace Quelmo;

/// <summary>
/// The spine of the framework: at start it offers the shared records for injection and raises the two
/// start events (the installers' handlers inject every system and activate the first state); on every
/// frame tick and fixed tick it runs the systems of the current state. Its state is class-wide: it
/// outlives the component and survives scene loads, and the installers of each new scene overwrite it.
/// It starts after every installer (execution order 500), so all states and handlers exist by then.
/// </summary>
[ExecutionOrder(500)]
public sealed partial class Bootstrap : Behaviour
{
    public GameConfig? config;

    static EGamestate lastState;
    internal static GameState? currentState;
    internal static List<GameState> gameStates = new();
    internal static Dictionary<Type, GameSystem> systems = new();

    /// <summary>
    /// The objects offered to the injector at this scene start. Every scene start begins with an empty list,
    /// so the records of earlier scenes are released (and are never injected again) once the scene reloads.
    /// </summary>
    internal static readonly List<object> itemsToInject = new();

    public static event Action? OnSaveEvent;
    public static event Action? OnGameStartEvent;
    public static event Action? OnGamePreStartEvent;
    public static event Action<EGamestate>? OnStateChangedEvent;

    /// <summary>The current state, whose systems the ticks run; set by the state installer.</summary>
    public static GameState? CurrentState => currentState;

    /// <summary>Every installed state, in installation order.</summary>
    public static IReadOnlyList<GameState> GameStates => gameStates;

    /// <summary>Every installed system by its exact class.</summary>
    public static IReadOnlyDictionary<Type, GameSystem> Systems => systems;

    /// <summary>The objects offered for injection at this scene start, in the order they were offered.</summary>
    public static IReadOnlyList<object> ItemsToInject => itemsToInject;

    protected override void Awake()
    {
        // handlers are made when components start, so this scene's installers subscribe afresh
        OnSaveEvent = null;
        OnGameStartEvent = null;
        OnGamePreStartEvent = null;
        OnStateChangedEvent = null;
        itemsToInject.Clear();
    }

    protected override void Start()
    {
        if (config is not null) itemsToInject.Add(config);
        itemsToInject.Add(new GameData());
        OnGamePreStartEvent?.Invoke();
        OnGameStartEvent?.Invoke();
    }

    protected override void Update()
    {
        currentState?.RunUpdate();
    }

    protected override void FixedUpdate()
    {
        currentState?.RunFixedUpdate();
    }

    /// <summary>Progress is also kept when the application ends, through the same save as a restart.</summary>
    protected override void OnApplicationQuit() => SaveGame();

    /// <summary>Raises the save event, whose handler writes the player record.</summary>
    public static void SaveGame() => OnSaveEvent?.Invoke();

    /// <summary>Requests a change to the given state; the state installer performs it (or refuses it).</summary>
    public static void ChangeGameState(EGamestate type)
    {
        lastState = GetCurrentGamestate();
        OnStateChangedEvent?.Invoke(type);
    }

    /// <summary>The installed system whose exact class is T; a missing one is a <see cref="KeyNotFoundException"/>.</summary>
    public static T GetSystem<T>() where T : GameSystem => (T)systems[typeof(T)];

    public static EGamestate GetCurrentGamestate() => currentState?.Type ?? default;

    /// <summary>The state that was current when the last change was requested; 0 before the first request of the application run.</summary>
    public static EGamestate GetLastGamestate() => lastState;

    /// <summary>Forgets everything class-wide, as at the start of a new application run (tests).</summary>
    internal static void ResetShared()
    {
        lastState = default;
        currentState = null;
        gameStates = new List<GameState>();
        systems = new Dictionary<Type, GameSystem>();
        itemsToInject.Clear();
        OnSaveEvent = null;
        OnGameStartEvent = null;
        OnGamePreStartEvent = null;
        OnStateChangedEvent = null;
        PlayerDataInstaller.ResetShared();
    }
}
