using Engine;

namespace Quelmo;

/// <summary>
/// A named set of game systems. The systems are split once, at construction, into the lists of those that
/// are initialised, ticked, fixed-ticked and disposed, so the ticks walk ready-made lists. A state may run
/// together with sub-states (<see cref="StatesIncludingSubstates"/>), which are states of their own shared
/// by every state that includes them.
/// </summary>
public sealed class GameState
{
    List<IFixedUpdating> setupedFixedUpdateSystem;
    List<IUpdating> setupedUpdateSystems;

    /// <summary>The systems have been initialised and not disposed since.</summary>
    public bool isInited;

    public GameState(EGamestate type, bool isRestarting, List<EGamestate> additionalScreens, IReadOnlyList<Behaviour> systems)
    {
        Systems = new List<IGameSystem?>(systems.Count);
        for (int i = 0; i < systems.Count; i++) Systems.Add(systems[i] as IGameSystem);
        StatesIncludingSubstates = new List<GameState> { this };
        AdditionalScreens = additionalScreens;
        this.isRestarting = isRestarting;
        Type = type;

        InitingSystem = new List<IIniting>();
        DisposingSystem = new List<IDisposing>();
        setupedUpdateSystems = new List<IUpdating>();
        setupedFixedUpdateSystem = new List<IFixedUpdating>();
        for (int i = 0; i < Systems.Count; i++)
        {
            var s = Systems[i];
            if (s is IIniting initing) InitingSystem.Add(initing);
            if (s is IDisposing disposing) DisposingSystem.Add(disposing);
            if (s is IUpdating updating) setupedUpdateSystems.Add(updating);
            if (s is IFixedUpdating fixedUpdating) setupedFixedUpdateSystem.Add(fixedUpdating);
        }
    }

    /// <summary>The state's own systems in the given order; a component that is no game system is an empty entry.</summary>
    public List<IGameSystem?> Systems { get; set; }

    public List<IIniting> InitingSystem { get; set; }

    /// <summary>The per-frame list run: unset until the first activation, empty during the activation frame.</summary>
    public List<IUpdating>? UpdateSystems { get; set; }

    public List<IDisposing> DisposingSystem { get; set; }

    /// <summary>The fixed-step list run, handled like <see cref="UpdateSystems"/>.</summary>
    public List<IFixedUpdating>? FixedUpdateSystems { get; set; }

    /// <summary>The entries activated and run together when this state is current: this state alone, or with its sub-states joined around it.</summary>
    public List<GameState> StatesIncludingSubstates { get; set; }

    /// <summary>Screens opened on top of the state's own screen when it is activated.</summary>
    public List<EGamestate> AdditionalScreens { get; set; }

    public EGamestate Type { get; set; }

    /// <summary>The state initialises its systems on every activation and disposes them when left.</summary>
    public bool isRestarting { get; set; }

    /// <summary>Joins sub-states before and after this state in its entry list.</summary>
    public void ContactStates(List<GameState> statesInTheBegining, List<GameState> statesInTheEnd)
    {
        var entries = new List<GameState>(statesInTheBegining.Count + StatesIncludingSubstates.Count + statesInTheEnd.Count);
        entries.AddRange(statesInTheBegining);
        entries.AddRange(StatesIncludingSubstates);
        entries.AddRange(statesInTheEnd);
        StatesIncludingSubstates = entries;
    }

    /// <summary>
    /// Activates every entry in order: its screens, its run lists (empty until the ticks of this frame are
    /// over) and, unless it was initialised already and does not restart, its systems' OnInit. An error in
    /// any step propagates and leaves the later entries untouched.
    /// </summary>
    public void Activate()
    {
        var entries = StatesIncludingSubstates;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e == this) UIManager.OpenScreen(e.Type);
            for (int s = 0; s < e.AdditionalScreens.Count; s++) UIManager.OpenScreenAdditionaly(e.AdditionalScreens[s]);

            e.UpdateSystems = new List<IUpdating>();
            e.FixedUpdateSystems = new List<IFixedUpdating>();
            e.RestoreRunListsNextFrame();

            if (e.isRestarting || !e.isInited)
            {
                for (int s = 0; s < e.InitingSystem.Count; s++) e.InitingSystem[s].OnInit();
                e.isInited = true;
            }
        }
    }

    /// <summary>
    /// With ignoreCheck, disposes this state's own systems and changes no flag (the restart does this for
    /// every state). Without it, disposes each initialised restarting entry and marks it uninitialised.
    /// </summary>
    public void Deactivate(bool ignoreCheck)
    {
        if (ignoreCheck)
        {
            for (int s = 0; s < DisposingSystem.Count; s++) DisposingSystem[s].OnDispose();
            return;
        }
        var entries = StatesIncludingSubstates;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.isRestarting || !e.isInited) continue;
            for (int s = 0; s < e.DisposingSystem.Count; s++) e.DisposingSystem[s].OnDispose();
            e.isInited = false;
        }
    }

    /// <summary>One frame tick of every entry; the lists are read again before each call, so changes made during the tick are seen.</summary>
    public void RunUpdate()
    {
        for (int i = 0; i < StatesIncludingSubstates.Count; i++)
        {
            var e = StatesIncludingSubstates[i];
            for (int s = 0; e.UpdateSystems is { } list && s < list.Count; s++) list[s].OnUpdate();
        }
    }

    /// <summary>One fixed tick of every entry, read like <see cref="RunUpdate"/>.</summary>
    public void RunFixedUpdate()
    {
        for (int i = 0; i < StatesIncludingSubstates.Count; i++)
        {
            var e = StatesIncludingSubstates[i];
            for (int s = 0; e.FixedUpdateSystems is { } list && s < list.Count; s++) list[s].OnFixedUpdate();
        }
    }

    /// <summary>
    /// The activated entry's systems miss the rest of the activation frame: its run lists come back at the
    /// frame's continuation drain, which follows the ticks.
    /// </summary>
    async void RestoreRunListsNextFrame()
    {
        await EngineTask.NextFrame();
        FixedUpdateSystems = setupedFixedUpdateSystem;
        UpdateSystems = setupedUpdateSystems;
    }
}
