namespace Engine;

/// <summary>
/// The live object set and the life-cycle dispatcher: root objects in scene order, the tick lists sorted by
/// execution order then scene order, and the behaviours waiting for their first start. Main thread only.
/// </summary>
internal static class LifeCycle
{
    /// <summary>The live object set and the life-cycle lists of one run.</summary>
    internal sealed class State
    {
        // room up front: every shot's copy is a root, so a fresh run would regrow this while its level plays
        internal readonly List<SceneObject> Roots = new(1024);
        internal readonly TickList Updates = new();
        internal readonly TickList FixedUpdates = new();
        internal readonly TickList LateUpdates = new();
        internal readonly List<Behaviour> PendingStart = new();
        internal readonly List<Behaviour> StartBatch = new();
        internal readonly Stack<List<Behaviour>> Scratch = new();

        /// <summary>While a scene builder runs, nothing wakes; the load wakes everything afterwards.</summary>
        internal bool Building;

        /// <summary>A behaviour was destroyed since the tick lists were last compacted.</summary>
        internal bool TicksToCompact;
    }

    static State Run => RunState.Current.Get<State>();

    internal static bool Building
    {
        get => Run.Building;
        set => Run.Building = value;
    }

    internal static IReadOnlyList<SceneObject> Roots => Run.Roots;

    /// <summary>
    /// The run is over: its objects fail the liveness test from now on, so references kept in static
    /// fields (single-instance components) read as gone.
    /// </summary>
    internal static void End(State run)
    {
        for (int i = 0; i < run.Roots.Count; i++) MarkGone(run.Roots[i]);
        run.Roots.Clear();
        run.Updates.Clear();
        run.FixedUpdates.Clear();
        run.LateUpdates.Clear();
        run.PendingStart.Clear();
        run.Building = false;
    }

    static void MarkGone(SceneObject so)
    {
        so.IsDestroyed = true;
        so.Transform.IsDestroyed = true;
        so.Transform.ReleasePose();
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) MarkGone(children[i].SceneObject);
    }

    internal static void AddRoot(SceneObject so)
    {
        if (so.IsTemplate || so.InRoots) return;
        so.InRoots = true;
        Run.Roots.Add(so);
    }

    internal static void RemoveRoot(SceneObject so)
    {
        if (!so.InRoots) return;
        so.InRoots = false;
        Run.Roots.Remove(so);
    }

    internal static int RootIndex(SceneObject so) => Run.Roots.IndexOf(so);

    // ---- activation ----

    internal static void OnBehaviourBecameActive(Behaviour b)
    {
        if (Run.Building) return;
        WakeAndEnable(b);
    }

    internal static void OnObjectBecameActive(SceneObject so)
    {
        var run = Run;
        if (run.Building) return;
        var list = Rent(run);
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) list.Add(b);
        list.Sort(ByOrder);
        for (int i = 0; i < list.Count; i++)
        {
            if (so.IsDestroyed || !so.ActiveInHierarchy) break;
            WakeAndEnable(list[i]);
        }
        Return(run, list);
    }

    internal static void OnObjectBecameInactive(SceneObject so, bool includeChildren = false)
    {
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) SendDisable(b);
        if (!includeChildren) return;
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) OnObjectBecameInactive(children[i].SceneObject, true);
    }

    internal static void OnEnabledChanged(Behaviour b)
    {
        if (b.IsDestroyed || b.State == LifeState.Created || !b.SceneObject.ActiveInHierarchy) return;
        if (b.Enabled)
        {
            b.InvokeOnEnable();
            QueueStart(b);
        }
        else b.InvokeOnDisable();
    }

    static void WakeAndEnable(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (b.State == LifeState.Created)
        {
            b.State = LifeState.Awake;
            b.InvokeAwake();
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled)
        {
            b.InvokeOnEnable();
            QueueStart(b);
        }
    }

    internal static void SendDisable(Behaviour b)
    {
        if (b.State is LifeState.Awake or LifeState.Started && !b.IsDestroyed)
        {
            // deactivation ends the object's routines for good
            Routines.StopAll(b);
            if (b.Enabled) b.InvokeOnDisable();
        }
    }

    internal static void SendDestroy(Behaviour b)
    {
        Routines.StopAll(b);
        bool woke = b.State is LifeState.Awake or LifeState.Started;
        b.State = LifeState.Destroyed;
        Run.TicksToCompact = true;
        if (woke) b.InvokeOnDestroy();
    }

    static void QueueStart(Behaviour b)
    {
        if (b.State != LifeState.Awake || b.PendingStart) return;
        b.PendingStart = true;
        Run.PendingStart.Add(b);
    }

    /// <summary>
    /// The start phase: every behaviour that woke since the last one starts, class by class in execution
    /// order; behaviours that wake during the phase start in the same phase.
    /// </summary>
    internal static void RunStarts() => RunStarts(Run);

    internal static void RunStarts(State run)
    {
        var pendingStart = run.PendingStart;
        var startBatch = run.StartBatch;
        int guard = 0;
        while (pendingStart.Count > 0 && guard++ < 64)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            startBatch.Sort(ByOrder);
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                b.PendingStart = false;
                if (b.State != LifeState.Awake || !b.IsActiveAndEnabled) continue;
                b.State = LifeState.Started;
                var cls = b.Class;
                if (cls.HasUpdate) run.Updates.Add(b);
                if (cls.HasFixedUpdate) run.FixedUpdates.Add(b);
                if (cls.HasLateUpdate) run.LateUpdates.Add(b);
                b.InvokeStart();
            }
            startBatch.Clear();
        }
    }

    /// <summary>Wakes every active object of the freshly built scene, class by class in execution order.</summary>
    internal static void WakeScene()
    {
        var run = Run;
        var list = Rent(run);
        for (int i = 0; i < run.Roots.Count; i++) CollectActive(run.Roots[i], list);
        list.Sort(ByOrder);
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) continue;
            WakeAndEnable(b);
        }
        Return(run, list);
    }

    static void CollectActive(SceneObject so, List<Behaviour> list)
    {
        so.SetActiveInHierarchySilently(so.ComputeActiveNow());
        if (!so.ActiveInHierarchy) return;
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { State: LifeState.Created } b) list.Add(b);
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i].SceneObject, list);
    }

    // ---- ticks ----

    internal static void RunFixedUpdates(State run) => Behaviour.RunTicks<Behaviour.FixedTick>(run.FixedUpdates, false);

    internal static void RunUpdates(State run, bool paused = false) => Behaviour.RunTicks<Behaviour.FrameTick>(run.Updates, paused);

    internal static void RunLateUpdates(State run, bool paused = false) => Behaviour.RunTicks<Behaviour.LateTick>(run.LateUpdates, paused);

    internal static void CompactTickLists(State run)
    {
        // a frame in which nothing was destroyed leaves nothing to drop: the lists are not even scanned
        if (!run.TicksToCompact) return;
        run.TicksToCompact = false;
        run.Updates.Compact();
        run.FixedUpdates.Compact();
        run.LateUpdates.Compact();
    }

    /// <summary>Every live behaviour, depth-first in scene order (application notifications).</summary>
    internal static void CollectBehaviours(List<Behaviour> into)
    {
        var roots = Run.Roots;
        for (int i = 0; i < roots.Count; i++) CollectAll(roots[i], into);
    }

    static void CollectAll(SceneObject so, List<Behaviour> list)
    {
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && !b.IsDestroyed) list.Add(b);
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectAll(children[i].SceneObject, list);
    }

    static readonly Comparison<Behaviour> ByOrder = static (a, b) =>
    {
        int c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : Component.CompareSequence(a, b);
    };

    static List<Behaviour> Rent(State run) => run.Scratch.Count > 0 ? run.Scratch.Pop() : new List<Behaviour>();

    static void Return(State run, List<Behaviour> list)
    {
        list.Clear();
        run.Scratch.Push(list);
    }

    /// <summary>
    /// A tick list kept sorted by execution order, then scene order; dead entries are dropped at frame end.
    /// The behaviours sit in a plain array the walk reads directly: a list's indexer would check its count
    /// and then the array's length at every entry.
    /// </summary>
    internal sealed class TickList
    {
        // room up front for a busy level's ticking behaviours (a few hundred): a fresh run would regrow the
        // array while its level plays, each time more of them tick at once than ever before
        const int InitialRoom = 1024;

        Behaviour[] items = new Behaviour[InitialRoom];
        int count;

        public int Count => count;

        public Behaviour this[int index] => (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

        /// <summary>The entry at the index, or null past the end; the walk asks once per entry.</summary>
        internal Behaviour? At(int index)
        {
            var all = items;
            return (uint)index < (uint)count && (uint)index < (uint)all.Length ? all[index] : null;
        }

        public void Add(Behaviour b)
        {
            int lo = 0, hi = count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (ByOrder(items[mid], b) <= 0) lo = mid + 1; else hi = mid;
            }
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            Array.Copy(items, lo, items, lo + 1, count - lo);
            items[lo] = b;
            count++;
        }

        public void Compact()
        {
            // entries before the first dead one stay where they are: storing a reference costs a write barrier
            int kept = 0;
            while (kept < count && items[kept].State != LifeState.Destroyed) kept++;
            for (int i = kept + 1; i < count; i++)
            {
                var b = items[i];
                if (b.State != LifeState.Destroyed) items[kept++] = b;
            }
            // the dropped tail keeps no behaviour alive
            Array.Clear(items, kept, count - kept);
            count = kept;
        }

        public void Clear()
        {
            Array.Clear(items, 0, count);
            count = 0;
        }
    }
}
