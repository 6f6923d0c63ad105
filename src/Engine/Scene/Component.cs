namespace Engine;

/// <summary>
/// A part of a scene object. Components are made only by <see cref="SceneObject.AddComponent{T}"/> (or by
/// copying a template); each reaches its object, transform, name and tag.
/// </summary>
public abstract class Component : EngineObject
{
    SceneObject? owner;

    /// <summary>
    /// The scene order of components within one execution order. A component is attached as soon as it is
    /// made (by AddComponent or a copy), so its creation id is its attach order and needs no field of its own.
    /// </summary>
    internal long Sequence => InstanceId;

    /// <summary>Scene order of two components, safe across a wrap of the id counter.</summary>
    internal static int CompareSequence(Component a, Component b) => Math.Sign(unchecked(a.InstanceId - b.InstanceId));

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => owner?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(SceneObject so) => owner = so;

    /// <summary>Called once when the component has been added and its fields copied (before any wake).</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-side teardown (physics, rendering registries) when the component dies.</summary>
    internal virtual void OnDestroyedInternal() { }
}
