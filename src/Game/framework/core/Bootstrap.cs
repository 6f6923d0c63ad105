using Engine;

namespace Quelmo;

/// <summary>
/// The spine of the framework: at start it offers the shared records for injection and raises the two
/// start events (the installers' handlers inject every system and activate the first state); on every
/// frame tick and fixed tick it runs the systems of the current state. Its state belongs to the engine's
/// run (<see cref="Shared"/>): it outlives the component and survives scene loads, the installers of each
/// new scene overwrite it, and a new run starts without it.
/// It starts after every installer (execution order 500), so all states and handlers exist by then.
/// </summary>
[ExecutionOrder(500)]
public sealed partial class Bootstrap : Behaviour
{
    public GameConfig? config;

    /// <summary>The framework's shared state in one run of the engine: it survives scene loads, and a new run starts without it.</summary>
    internal sealed class Shared
    {
        internal EGamestate LastState;
        internal GameState? CurrentState;
        internal List<GameState> GameStates = new();
        internal Dictionary<Type, GameSystem> Systems = new();
        internal readonly List<object> ItemsToInject = new();
        internal Action? OnSave, OnGameStart, OnGamePreStart;
        internal Action<EGamestate>? OnStateChanged;
    }

    static Shared Run => RunLocal<Shared>.Current;

    internal static GameState? currentState
    {
        get => Run.CurrentState;
        set => Run.CurrentState = value;
    }

    internal static List<GameState> gameStates
    {
        get => Run.GameStates;
        set => Run.GameStates = value;
    }

    internal static Dictionary<Type, GameSystem> systems
    {
        get => Run.Systems;
        set => Run.Systems = value;
    }

    /// <summary>
    /// The objects offered to the injector at this scene start. Every scene start begins with an empty list,
    /// so the records of earlier scenes are released (and are never injected again) once the scene reloads.
    /// </summary>
    internal static List<object> itemsToInject => Run.ItemsToInject;

    public static event Action? OnSaveEvent { add => Run.OnSave += value; remove => Run.OnSave -= value; }
    public static event Action? OnGameStartEvent { add => Run.OnGameStart += value; remove => Run.OnGameStart -= value; }
    public static event Action? OnGamePreStartEvent { add => Run.OnGamePreStart += value; remove => Run.OnGamePreStart -= value; }
    public static event Action<EGamestate>? OnStateChangedEvent { add => Run.OnStateChanged += value; remove => Run.OnStateChanged -= value; }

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
        var run = Run;
        run.OnSave = null;
        run.OnGameStart = null;
        run.OnGamePreStart = null;
        run.OnStateChanged = null;
        run.ItemsToInject.Clear();
    }

    protected override void Start()
    {
        if (config is not null) itemsToInject.Add(config);
        itemsToInject.Add(new GameData());
        Run.OnGamePreStart?.Invoke();
        Run.OnGameStart?.Invoke();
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
    public static void SaveGame() => Run.OnSave?.Invoke();

    /// <summary>Requests a change to the given state; the state installer performs it (or refuses it).</summary>
    public static void ChangeGameState(EGamestate type)
    {
        Run.LastState = GetCurrentGamestate();
        Run.OnStateChanged?.Invoke(type);
    }

    /// <summary>The installed system whose exact class is T; a missing one is a <see cref="KeyNotFoundException"/>.</summary>
    public static T GetSystem<T>() where T : GameSystem => (T)systems[typeof(T)];

    /// <summary>The installed system whose exact class is T, or null when none is installed.</summary>
    public static T? FindSystem<T>() where T : GameSystem => systems.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public static EGamestate GetCurrentGamestate() => currentState?.Type ?? default;

    /// <summary>The state that was current when the last change was requested; 0 before the first request of the application run.</summary>
    public static EGamestate GetLastGamestate() => Run.LastState;
}
