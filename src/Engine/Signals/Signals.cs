namespace Engine;

/// <summary>
/// The signal hub: one instance per signal class, made on first request and kept with its listeners until
/// <see cref="Clear"/>. The hub never drops a listener when the listener's object is destroyed. A listener
/// belongs to the scene that was loaded when it was added, and loading the next scene drops it: a scene's
/// systems and components are gone after the load, and a listener left behind would keep the whole old
/// scene alive and still hear the new scene's signals. A listener added while no scene was loaded, or one
/// whose target is a component of an object kept across loads, stays until <see cref="Clear"/>. Dropping
/// keeps the order of the listeners that stay. The hub belongs to the run, so a new engine loop starts
/// with an empty one. Main thread only.
/// </summary>
public static class Signals
{
    /// <summary>The signal instances of one run.</summary>
    internal sealed class State
    {
        internal readonly Dictionary<Type, SignalBase> Instances = new();
        internal int Scene;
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

    /// <summary>
    /// The scene a listener added now belongs to: the number of the load under way or completed, 0 before
    /// the first load.
    /// </summary>
    internal static int CurrentScene => RunState.Current.Get<State>().Scene;

    /// <summary>
    /// Called by the scene load once the old scene's objects are destroyed and before the next one is built:
    /// drops the old scene's listeners, and listeners added from now on belong to the next scene.
    /// </summary>
    internal static void SceneUnloaded()
    {
        var run = RunState.Current.Get<State>();
        foreach (var s in run.Instances.Values) s.DropSceneListeners();
        run.Scene++;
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

    /// <summary>Drops the listeners that belong to a loaded scene and are not methods of a component that outlived its load.</summary>
    internal abstract void DropSceneListeners();
}

/// <summary>
/// A listener list with copy-on-write storage: adding and removing build a new array, a dispatch walks the
/// array it started with. A dispatch therefore allocates nothing, and changes made by listeners are safe:
/// a listener added during a dispatch first hears the next one; a listener removed during a dispatch is
/// skipped if it has not run yet; a hub clear stops the dispatch.
/// </summary>
internal sealed class ListenerList<THandler> where THandler : Delegate
{
    internal sealed class Entry(THandler handler, int order, int scene)
    {
        public readonly THandler Handler = handler;
        public readonly int Order = order;
        // the scene the listener belongs to; 0: none was loaded when it was added
        public readonly int Scene = scene;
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
        next[at] = new Entry(handler, order, Signals.CurrentScene);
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

    /// <summary>Removes the entries of a scene, keeping the others in their order; marked, so a running dispatch skips them.</summary>
    public void DropScene()
    {
        var old = entries;
        int kept = 0;
        for (int i = 0; i < old.Length; i++)
        {
            if (Outlives(old[i])) kept++;
            else old[i].Removed = true;
        }
        if (kept == old.Length) return;
        var next = kept == 0 ? none : new Entry[kept];
        for (int i = 0, j = 0; i < old.Length; i++)
            if (!old[i].Removed) next[j++] = old[i];
        entries = next;
    }

    // called after the old scene's objects were destroyed: a component that is not destroyed outlived the load
    static bool Outlives(Entry e) =>
        e.Scene == 0 || e.Handler.Target is Component { IsDestroyed: false };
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

    internal override void DropSceneListeners() => listeners.DropScene();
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

    internal override void DropSceneListeners() => listeners.DropScene();
}
