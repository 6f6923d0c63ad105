namespace Engine;

/// <summary>
/// Scenes by build index. A scene is registered as a builder that creates its objects; loading an index
/// destroys every object of the current scene except those marked to survive loads, drops the signal
/// listeners that belonged to it (see <see cref="Signals"/>), runs the builder, then wakes and starts the
/// new objects. A load requested inside a frame takes effect at the end of that frame. The registry is handed
/// on to the next loop of the same flow (and may be filled before the first); the loaded scene is not.
/// </summary>
public static class SceneManager
{
    /// <summary>The scenes registered for a run and which one is loaded.</summary>
    internal sealed class State : IHandedOn
    {
        internal readonly Dictionary<int, (string Name, Action Build)> Registry = new();
        internal readonly List<SceneObject> Teardown = new();
        internal int ActiveSceneIndex = -1;
        internal string ActiveSceneName = "";
        internal int LoadCount;

        /// <summary>Registrations outlive a loop: a new loop of the same flow keeps the scenes registered before it.</summary>
        public object HandOn()
        {
            var next = new State();
            foreach (var (index, entry) in Registry) next.Registry[index] = entry;
            return next;
        }
    }

    static State Run => RunState.Current.Get<State>();

    /// <summary>Build index of the loaded scene, or -1 before the first load.</summary>
    public static int ActiveSceneIndex => Run.ActiveSceneIndex;

    public static string ActiveSceneName => Run.ActiveSceneName;

    /// <summary>How many loads have completed (tests and diagnostics).</summary>
    public static int LoadCount => Run.LoadCount;

    public static void Register(int buildIndex, string name, Action build) => Run.Registry[buildIndex] = (name, build);

    public static bool IsRegistered(int buildIndex) => Run.Registry.ContainsKey(buildIndex);

    internal static void ClearRegistry() => Run.Registry.Clear();

    /// <summary>Loads a scene by build index: at the end of the frame when called inside one, else at once.</summary>
    public static void Load(int buildIndex)
    {
        if (!Run.Registry.ContainsKey(buildIndex))
            throw new InvalidOperationException("Scene with build index " + buildIndex + " is not registered.");
        var loop = EngineLoop.Current;
        if (loop is { InFrame: true }) loop.PendingLoad = buildIndex;
        else LoadNow(buildIndex);
    }

    internal static void LoadNow(int buildIndex)
    {
        var run = Run;
        if (!run.Registry.TryGetValue(buildIndex, out var entry))
            throw new InvalidOperationException("Scene with build index " + buildIndex + " is not registered.");

        Unload(run);
        run.ActiveSceneIndex = buildIndex;
        run.ActiveSceneName = entry.Name;
        LifeCycle.Building = true;
        try
        {
            entry.Build();
        }
        finally
        {
            LifeCycle.Building = false;
        }
        run.LoadCount++;
        LifeCycle.WakeScene();
        LifeCycle.RunStarts();
    }

    static void Unload(State run)
    {
        var teardown = run.Teardown;
        teardown.Clear();
        teardown.AddRange(LifeCycle.Roots);
        for (int i = 0; i < teardown.Count; i++)
        {
            var root = teardown[i];
            if (root.IsDestroyed) continue;
            if (root.KeepAcrossLoadsFlag) continue;
            RescueSurvivors(root);
            root.DestroyNow();
        }
        teardown.Clear();
        Signals.SceneUnloaded();
        EngineLoop.Current?.OnSceneUnloaded();
    }

    /// <summary>Objects marked to survive that sit under an unmarked root move to the root first.</summary>
    static void RescueSurvivors(SceneObject so)
    {
        var children = so.Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].SceneObject;
            if (child.KeepAcrossLoadsFlag) child.Transform.SetParent(null, true);
            else RescueSurvivors(child);
        }
    }

    // ---- lookups over the live scene (objects kept across loads included) ----

    /// <summary>Every component of the class on active objects (or all live objects), depth-first in scene order.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var roots = LifeCycle.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], list, includeInactive);
        return list;
    }

    static void Collect<T>(SceneObject so, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !so.ActiveInHierarchy) return;
        var comps = so.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && !comps[i].IsDestroyed) list.Add(t);
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, list, includeInactive);
    }

    /// <summary>The first component of the class on an active object, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var roots = LifeCycle.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindFirst<T>(roots[i], includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    static T? FindFirst<T>(SceneObject so, bool includeInactive) where T : class
    {
        if (!includeInactive && !so.ActiveInHierarchy) return null;
        var own = so.GetComponent<T>();
        if (own is not null) return own;
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindFirst<T>(children[i].SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with the tag (exact, case-sensitive), or null.</summary>
    public static SceneObject? FindWithTag(string tag)
    {
        var roots = LifeCycle.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindTag(roots[i], tag);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FindTag(SceneObject so, string tag)
    {
        if (!so.ActiveInHierarchy) return null;
        if (so.CompareTag(tag)) return so;
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindTag(children[i].SceneObject, tag);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every active object with the tag, depth-first in scene order.</summary>
    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        var roots = LifeCycle.Roots;
        for (int i = 0; i < roots.Count; i++) CollectTag(roots[i], tag, list);
        return list;
    }

    static void CollectTag(SceneObject so, string tag, List<SceneObject> list)
    {
        if (!so.ActiveInHierarchy) return;
        if (so.CompareTag(tag)) list.Add(so);
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectTag(children[i].SceneObject, tag, list);
    }

    /// <summary>The first object with the exact name anywhere in the scene (active only unless includeInactive).</summary>
    public static SceneObject? Find(string name, bool includeInactive = false)
    {
        var roots = LifeCycle.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = FindName(roots[i], name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    static SceneObject? FindName(SceneObject so, string name, bool includeInactive)
    {
        if (!includeInactive && !so.ActiveInHierarchy) return null;
        if (string.Equals(so.Name, name, StringComparison.Ordinal)) return so;
        var children = so.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindName(children[i].SceneObject, name, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The root objects of the live scene, in scene order.</summary>
    public static IReadOnlyList<SceneObject> Roots => LifeCycle.Roots;
}
