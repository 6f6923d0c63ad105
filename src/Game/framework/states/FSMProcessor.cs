using Engine;

namespace Quelmo;

/// <summary>
/// A small finite-state machine: states by key, and for each key the keys that may be entered from it.
/// A current key without a transition entry (the zero key before any state is set) allows every change;
/// an empty entry allows none. Refusals are logged at error level and change nothing.
/// </summary>
public sealed class FSMProcessor<TKey, TState> where TKey : notnull
{
    TKey currentStateKey = default!;
    readonly Dictionary<TKey, TState> states = new();
    readonly Dictionary<TKey, List<TKey>> allowedTransition = new();
    readonly List<TState> addedOrder = new();

    public FSMProcessor() { }

    /// <summary>
    /// Makes the given state current and registers it with no allowed transition, so it can never be left.
    /// The transition names are not used.
    /// </summary>
    public FSMProcessor(TKey initialKey, TState initialState, List<string> transitionNames)
    {
        _ = transitionNames;
        AddState(initialKey, initialState, new List<TKey>());
        currentStateKey = initialKey;
        State = initialState;
    }

    /// <summary>The current state; empty until <see cref="SetState"/> or a change.</summary>
    public TState? State { get; private set; }

    public TKey CurrentStateKey => currentStateKey;

    public void AddState(TKey key, TState state, List<TKey> allowedTransitions)
    {
        states.Add(key, state);
        addedOrder.Add(state);
        AddTransition(key, allowedTransitions);
    }

    /// <summary>Stores the list itself, not a copy.</summary>
    public void AddTransition(TKey key, List<TKey> allowedTransitions) => allowedTransition.Add(key, allowedTransitions);

    /// <summary>The registered states in the order they were added.</summary>
    public List<TState> GetAllStates() => new(addedOrder);

    public TState GetState(TKey key) => states[key];

    /// <summary>Sets the first current state; does nothing once a current state exists.</summary>
    public void SetState(TKey key)
    {
        if (State is not null) return;
        currentStateKey = key;
        State = states[key];
    }

    /// <summary>
    /// Switches to the key if the current key allows it. An allowed key that is not registered fails with a
    /// <see cref="KeyNotFoundException"/> after the change was logged, and the current state is kept.
    /// </summary>
    public void ChangeState(TKey key)
    {
        if (allowedTransition.TryGetValue(currentStateKey, out var allowed) && !allowed.Contains(key))
        {
            Log.Error("Not allowed transition from {0} to {1}!", currentStateKey, key);
            return;
        }
        Log.Info("State changed to {0}!", key);
        State = states[key];
        currentStateKey = key;
    }

    /// <summary>Returns at once; after the delay in real seconds, on the main thread, performs <see cref="ChangeState(TKey)"/>.</summary>
    public void ChangeState(TKey key, float delay) => ChangeStateLater(key, delay);

    async void ChangeStateLater(TKey key, float delay)
    {
        await EngineTask.DelayReal(delay);
        ChangeState(key);
    }
}
