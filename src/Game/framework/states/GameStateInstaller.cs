using Engine;

namespace Quelmo;

/// <summary>
/// Builds the scene's states from its state setups when it starts, registers them in the state machine,
/// joins sub-states and publishes the result to the bootstrap; then serves the bootstrap's start event
/// (activate the first state and walk the start order) and its state-change requests. Installation errors
/// (duplicate states or system classes, unknown sub-state keys) are not caught: the game does not start.
/// </summary>
[ExecutionOrder(10)]
public sealed class GameStateInstaller : Behaviour
{
    public bool useArray;
    public bool getFromScene;
    public List<EGamestate> gameStatesOrder = new();
    public EGamestate firstGameState;
    public List<GameStateSetuper> gameStateSetupers = new();

    [RuntimeState] public FSMProcessor<EGamestate, GameState> fsm = new();
    [RuntimeState] public List<EGamestate> statesOrder = new();

    protected override void Start()
    {
        statesOrder = useArray ? new List<EGamestate>(gameStatesOrder) : new List<EGamestate> { firstGameState };
        fsm = new FSMProcessor<EGamestate, GameState>();
        var setups = getFromScene ? SceneManager.FindObjectsOfType<GameStateSetuper>() : gameStateSetupers;
        var installed = new Dictionary<Type, GameSystem>();

        for (int i = 0; i < setups.Count; i++)
        {
            var setup = setups[i];
            var stateSystems = new List<GameSystem>();
            var t = setup.Transform;
            for (int c = 0; c < t.ChildCount; c++)
            {
                var child = t.GetChild(c).SceneObject;
                if (!child.ActiveSelf) continue;
                var system = child.GetComponent<GameSystem>();
                if (system is null) continue;
                installed.Add(system.GetType(), system);
                stateSystems.Add(system);
            }
            var screens = setup.UseAdditionalScreens ? setup.AdditionalScreens : new List<EGamestate>();
            fsm.AddState(setup.Type, new GameState(setup.Type, setup.IsRestarting, screens, stateSystems), setup.AllowedTransitions);
        }

        for (int i = 0; i < setups.Count; i++)
        {
            var setup = setups[i];
            if (!setup.UseAdditionalStates) continue;
            fsm.GetState(setup.Type).ContactStates(StatesOf(setup.AdditionalStatesInTheBegining), StatesOf(setup.AdditionalStatesInTheEnd));
        }

        fsm.SetState(useArray ? gameStatesOrder[0] : firstGameState);

        Bootstrap.gameStates = fsm.GetAllStates();
        Bootstrap.systems = installed;
        Bootstrap.currentState = fsm.State;
        Bootstrap.OnGameStartEvent += ActivateStates;
        Bootstrap.OnStateChangedEvent += ChangeGameState;
    }

    List<GameState> StatesOf(List<EGamestate> keys)
    {
        var list = new List<GameState>(keys.Count);
        for (int i = 0; i < keys.Count; i++) list.Add(fsm.GetState(keys[i]));
        return list;
    }

    /// <summary>Activates the first state, then enters the rest of the start order one after the other.</summary>
    void ActivateStates()
    {
        fsm.State!.Activate();
        for (int i = 1; i < statesOrder.Count; i++) ChangeGameState(statesOrder[i]);
    }

    /// <summary>
    /// Leaves the current state, asks the machine to switch and activates whatever is current afterwards,
    /// so a refused change re-enters the same state. The bootstrap's current state is set only after a
    /// complete activation.
    /// </summary>
    void ChangeGameState(EGamestate type)
    {
        fsm.State!.Deactivate(false);
        fsm.ChangeState(type);
        fsm.State!.Activate();
        Bootstrap.currentState = fsm.State;
    }
}
