namespace Engine;

/// <summary>
/// The signal hub: one instance per signal class, made on first request and kept with its listeners until
/// <see cref="Clear"/>. The hub never drops listeners by itself (not when a listener's object is destroyed,
/// not on a scene load); the hub belongs to the run, so a new engine loop starts with an empty one. Main
/// thread only.
/// </summary>
public static class Signals
{
    /// <summary>The signal instances of one run.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<Type, SignalBase> Instances = new();
    }

    /// <summary>The one instance of the signal class, made now if there is none.</summary>
    public static TSignal Get<TSignal>() where TSignal : SignalBase, new()
    {
        var instances = RunState.Current.Get<State>().Instances;
        if (instances.TryGetValue(typeof(TSignal), out var found)) return (TSignal)found;
        var made = new TSignal();
        instances.Add(typeof(TSignal), made);
        return made;
    }

    /// <summary>
    /// Drops every instance with its listeners; the next <see cref="Get{TSignal}"/> makes a fresh one. A
    /// dispatch that is running when the hub is cleared stops after the listener that is running: the
    /// listeners were dropped, so they no longer hear it.
    /// </summary>
    public static void Clear() => Clear(RunState.Current.Get<State>());

    internal static void Clear(State run)
    {
        foreach (var s in run.Instances.Values) s.Detach();
        run.Instances.Clear();
    }
}

/// <summary>Base of every signal class; signals are made only by <see cref="Signals.Get{TSignal}"/> (or by tests).</summary>
public abstract class SignalBase
{
    /// <summary>Set when the hub dropped this instance; a detached signal runs no more listeners.</summary>
    public bool IsDetached { get; private set; }

    internal void Detach()
    {
        IsDetached = true;
        DropListeners();
    }

    private protected abstract void DropListeners();
}

/// <summary>
/// A listener list with copy-on-write storage: adding and removing build a new array, a dispatch walks the
/// array it started with. A dispatch therefore allocates nothing, and changes made by listeners are safe:
/// a listener added during a dispatch first hears the next one; a listener removed during a dispatch is
/// skipped if it has not run yet; a hub clear stops the dispatch.
/// </summary>
internal sealed class ListenerList<THandler> where THandler : Delegate
{
    internal sealed class Entry(THandler handler, int order)
    {
        public readonly THandler Handler = handler;
        public readonly int Order = order;
        public bool Removed;
    }

    static readonly Entry[] none = [];
    Entry[] entries = none;

    public int Count => entries.Length;

    public Entry[] Snapshot => entries;

    /// <summary>Adds after every entry of lower or equal order; the same handler (same target and method) twice is ignored.</summary>
    public void Add(THandler handler, int order)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var old = entries;
        for (int i = 0; i < old.Length; i++)
            if (old[i].Handler.Equals(handler)) return;
        int at = old.Length;
        while (at > 0 && old[at - 1].Order > order) at--;
        var next = new Entry[old.Length + 1];
        Array.Copy(old, 0, next, 0, at);
        next[at] = new Entry(handler, order);
        Array.Copy(old, at, next, at + 1, old.Length - at);
        entries = next;
    }

    public bool Remove(THandler handler)
    {
        var old = entries;
        for (int i = 0; i < old.Length; i++)
        {
            if (!old[i].Handler.Equals(handler)) continue;
            old[i].Removed = true;
            var next = old.Length == 1 ? none : new Entry[old.Length - 1];
            Array.Copy(old, 0, next, 0, i);
            Array.Copy(old, i + 1, next, i, old.Length - i - 1);
            entries = next;
            return true;
        }
        return false;
    }

    public void Clear()
    {
        var old = entries;
        for (int i = 0; i < old.Length; i++) old[i].Removed = true;
        entries = none;
    }
}

/// <summary>
/// A signal with one argument. Game signals are empty subclasses (<c>class DeadCharacterSignal : Signal&lt;Transform&gt;</c>).
/// <see cref="Dispatch"/> is synchronous: each listener runs in turn, by order (ascending), then in the
/// order added. An exception thrown by a listener is not caught here: it ends the dispatch and goes to the
/// caller (a contact callback, whose engine wrapper logs it), so the remaining listeners do not run.
/// </summary>
public abstract class Signal<T1> : SignalBase
{
    readonly ListenerList<Action<T1>> listeners = new();

    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener; adding the same handler of the same object again is ignored.</summary>
    public void AddListener(Action<T1> handler, int order = 0)
    {
        if (!IsDetached) listeners.Add(handler, order);
    }

    public void RemoveListener(Action<T1> handler) => listeners.Remove(handler);

    public void Dispatch(T1 arg)
    {
        var snapshot = listeners.Snapshot;
        for (int i = 0; i < snapshot.Length && !IsDetached; i++)
        {
            var e = snapshot[i];
            if (!e.Removed) e.Handler(arg);
        }
    }

    private protected override void DropListeners() => listeners.Clear();
}

/// <summary>A signal with two arguments; otherwise as <see cref="Signal{T1}"/>.</summary>
public abstract class Signal<T1, T2> : SignalBase
{
    readonly ListenerList<Action<T1, T2>> listeners = new();

    public int ListenerCount => listeners.Count;

    /// <summary>Adds a listener; adding the same handler of the same object again is ignored.</summary>
    public void AddListener(Action<T1, T2> handler, int order = 0)
    {
        if (!IsDetached) listeners.Add(handler, order);
    }

    public void RemoveListener(Action<T1, T2> handler) => listeners.Remove(handler);

    public void Dispatch(T1 arg1, T2 arg2)
    {
        var snapshot = listeners.Snapshot;
        for (int i = 0; i < snapshot.Length && !IsDetached; i++)
        {
            var e = snapshot[i];
            if (!e.Removed) e.Handler(arg1, arg2);
        }
    }

    private protected override void DropListeners() => listeners.Clear();
}
