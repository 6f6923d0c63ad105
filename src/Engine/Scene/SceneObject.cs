namespace Engine;

/// <summary>
/// The basic entity: a name, a tag, an own active flag, one <see cref="Transform"/> and an ordered list of
/// components. An object belongs either to the loaded scene (live: woken, ticked, found by searches) or to a
/// template (kept out of the scene: never woken, ticked or found, only copied).
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    /// <summary>A scene object's bits of the packed state (the table in <see cref="EngineObject"/>).</summary>
    [Flags]
    enum Flags : ushort
    {
        None = 0,
        Destroyed = ObjectFlags.Destroyed,
        ActiveSelf = 1 << 1,
        ActiveInHierarchy = 1 << 2,
        Template = 1 << 3,
        KeepAcrossLoads = 1 << 4,
        InRoots = 1 << 5,
        /// <summary>A copy's root shares its original's naming; its name reads with the copy suffix.</summary>
        CopySuffix = 1 << 6,
    }

    Flags flags
    {
        get => (Flags)PackedFlags;
        set => PackedFlags = (ushort)value;
    }

    bool Has(Flags f) => (flags & f) != 0;

    void Set(Flags f, bool on) => flags = on ? flags | f : flags & ~f;

    // the components in an array of the object's own, with the count in the object's packed count (may have spare room)
    Component[] components = Array.Empty<Component>();
    Naming naming;

    /// <summary>Creates an empty object at the root of the loaded scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, null, false) { }

    /// <summary>Creates an empty object under a parent, in the parent's world (scene or template).</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent, parent?.SceneObject.IsTemplate ?? false) { }

    SceneObject(string name, Transform? parent, bool template) : this(new Naming(name, DefaultTag), parent, template) { }

    SceneObject(Naming naming, Transform? parent, bool template)
    {
        this.naming = naming;
        flags |= Flags.ActiveSelf;
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        if (!template) LifeCycle.AddRoot(this);
        if (parent is not null) Transform.SetParent(parent, false);
        ActiveInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates the root of a template: an object hierarchy kept out of the scene, made to be copied.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    /// <summary>A fresh template object named and tagged as another, sharing its naming (copying).</summary>
    internal static SceneObject CreateTemplateNamedAs(SceneObject original)
    {
        original.ResolveName();
        return new SceneObject(original.naming, null, true);
    }

    /// <summary>
    /// An object's name and tag, shared by a template and the copies made of it, so a copy keeps no strings
    /// of its own: immutable, so renaming or retagging one object gives it a naming of its own and leaves the
    /// others as they were (a copy keeps the name it was made with).
    /// </summary>
    sealed class Naming(string name, string tag)
    {
        public readonly string Name = name;
        public readonly string Tag = tag;
        string? copyName;

        /// <summary>The name a copy's root reads: made on the first read and shared by every copy of this naming.</summary>
        public string CopyName => copyName ??= Name + Instantiation.CopySuffix;
    }

    /// <summary>Gives a copy's root a naming of its own that holds the suffixed name (before it is copied in turn).</summary>
    void ResolveName()
    {
        if (!Has(Flags.CopySuffix)) return;
        naming = new Naming(naming.CopyName, naming.Tag);
        Set(Flags.CopySuffix, false);
    }

    public override string Name
    {
        get => Has(Flags.CopySuffix) ? naming.CopyName : naming.Name;
        set
        {
            naming = new Naming(value ?? "", naming.Tag);
            Set(Flags.CopySuffix, false);
        }
    }

    /// <summary>A copy's root, made by <see cref="CreateTemplateNamedAs"/>: its name gets the copy suffix when first read.</summary>
    internal void MarkAsCopyRoot() => Set(Flags.CopySuffix, true);

    public string Tag
    {
        get => naming.Tag;
        set
        {
            var t = string.IsNullOrEmpty(value) ? DefaultTag : value;
            if (!string.Equals(t, naming.Tag, StringComparison.Ordinal)) naming = new Naming(naming.Name, t);
        }
    }

    public Transform Transform { get; }

    public bool IsTemplate
    {
        get => Has(Flags.Template);
        internal set => Set(Flags.Template, value);
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => Has(Flags.ActiveSelf);

    /// <summary>True when the own flag and every ancestor's flag are set (always false for templates).</summary>
    public bool ActiveInHierarchy
    {
        get => Has(Flags.ActiveInHierarchy);
        private set
        {
            Set(Flags.ActiveInHierarchy, value);
            // each behaviour keeps a copy, so the tick walks test it without a visit to its object
            for (int i = 0; i < componentCount; i++)
                if (components[i] is Behaviour b) b.ObjectActive = value;
        }
    }

    internal bool KeepAcrossLoadsFlag
    {
        get => Has(Flags.KeepAcrossLoads);
        set => Set(Flags.KeepAcrossLoads, value);
    }

    internal bool InRoots
    {
        get => Has(Flags.InRoots);
        set => Set(Flags.InRoots, value);
    }

    // the count of the packed state: no list object per scene object
    int componentCount
    {
        get => PackedCount;
        set => PackedCount = (ushort)value;
    }

    public bool CompareTag(string t) => string.Equals(naming.Tag, t, StringComparison.Ordinal);

    /// <summary>
    /// The components in order, as they are at this read: a copy of the object's list, so it neither
    /// changes with the object nor lets a caller change it. The engine's own walks read a live view instead.
    /// A destroyed object lists none.
    /// </summary>
    public IReadOnlyList<Component> Components => componentCount == 0 ? Array.Empty<Component>() : components.AsSpan(0, componentCount).ToArray();

    internal int ComponentCount => componentCount;

    internal Component ComponentAt(int index) =>
        (uint)index < (uint)componentCount ? components[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Activates or deactivates the object; wakes, enables and disables take effect at once.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || ActiveSelf == value) return;
        Set(Flags.ActiveSelf, value);
        RefreshActiveInHierarchy();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        ThrowIfDestroyed();
        var c = new T();
        AttachComponent(c);
        if (IsTemplate) Instantiation.PrepareAhead(typeof(T));
        return c;
    }

    public Component AddComponent(Type type)
    {
        ThrowIfDestroyed();
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("Cannot create " + type));
        AttachComponent(c);
        if (IsTemplate) Instantiation.PrepareAhead(type);
        return c;
    }

    /// <summary>Room for n components at once, for a copy that knows how many it will attach.</summary>
    internal void ReserveComponents(int n)
    {
        if (componentCount == 0 && n > components.Length) components = SpareComponentArrays.Take(n);
    }

    internal void AttachComponent(Component c, bool wake = true)
    {
        if (componentCount == ushort.MaxValue) throw new InvalidOperationException("A scene object holds at most 65535 components.");
        c.Attach(this);
        if (c is Behaviour attached) attached.ObjectActive = ActiveInHierarchy;
        if (componentCount == components.Length) Array.Resize(ref components, componentCount == 0 ? 4 : componentCount * 2);
        components[componentCount++] = c;
        c.OnAttached();
        if (wake && ActiveInHierarchy && c is Behaviour b) LifeCycle.OnBehaviourBecameActive(b);
    }

    /// <summary>The first component of the class (derived classes match) in component order, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < componentCount; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].IsDestroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < componentCount; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>
    /// The first component of the class on this object or its descendants: the object first, then depth-first
    /// in sibling order. Inactive descendants are skipped unless includeInactive (the object itself always counts).
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of the class under this object, the object itself included, depth-first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        for (int i = 0; i < componentCount; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            child.CollectInChildren(list, includeInactive);
        }
    }

    // ---- activity ----

    bool ComputeActiveInHierarchy()
    {
        if (IsTemplate || IsDestroyed || !ActiveSelf) return false;
        var p = Transform.Parent;
        return p is null || p.SceneObject.ActiveInHierarchy;
    }

    /// <summary>Recomputes the effective state of this subtree and sends wake/enable/disable as it changes.</summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == ActiveInHierarchy)
        {
            // ancestors unchanged for the subtree below: nothing to propagate
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            LifeCycle.OnObjectBecameActive(this);
        }
        else
        {
            LifeCycle.OnObjectBecameInactive(this);
        }
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.RefreshActiveInHierarchy();
    }

    /// <summary>Recomputes the cached effective state without callbacks (templates, scene build).</summary>
    internal void SetActiveInHierarchySilently(bool value) => ActiveInHierarchy = value;

    internal bool ComputeActiveNow() => ComputeActiveInHierarchy();

    // ---- destruction ----

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // children first is not required; disable top-down, then destroy bottom-up
        if (ActiveInHierarchy) LifeCycle.OnObjectBecameInactive(this, includeChildren: true);
        DestroySubtree();
        Transform.DetachForDestroy();
        LifeCycle.RemoveRoot(this);
        GiveBackComponentArrays();
    }

    /// <summary>
    /// Once every callback of the destroy has run, the subtree's component arrays go back to the store the
    /// next copies take theirs from: a destroyed object lists no components from then on (its lookups found
    /// none already, every component being destroyed), and no walk of the engine reads a destroyed object's.
    /// </summary>
    void GiveBackComponentArrays()
    {
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GiveBackComponentArrays();
        var given = components;
        components = Array.Empty<Component>();
        componentCount = 0;
        SpareComponentArrays.Give(given);
    }

    void DestroySubtree()
    {
        var children = Transform.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
            children[i].SceneObject.DestroySubtree();
        for (int i = 0; i < componentCount; i++)
        {
            var c = components[i];
            if (c is Behaviour b) LifeCycle.SendDestroy(b);
            c.OnDestroyedInternal();
            c.IsDestroyed = true;
        }
        ActiveInHierarchy = false;
        Transform.IsDestroyed = true;
        Transform.ReleasePose();
        IsDestroyed = true;
    }

    internal void RemoveComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (ActiveInHierarchy) LifeCycle.SendDisable(b);
            LifeCycle.SendDestroy(b);
        }
        c.OnDestroyedInternal();
        c.IsDestroyed = true;
        int at = Array.IndexOf(components, c, 0, componentCount);
        if (at >= 0)
        {
            componentCount--;
            Array.Copy(components, at + 1, components, at, componentCount - at);
            components[componentCount] = null!;
        }
    }

    internal void MoveIntoWorld(bool template)
    {
        if (IsTemplate == template) return;
        IsTemplate = template;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MoveIntoWorld(template);
    }

    internal ComponentView ComponentList => new(this);
}
