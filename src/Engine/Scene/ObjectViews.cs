namespace Engine;

/// <summary>
/// A live, read-only view of one scene object's components for the engine's own walks: the count and the
/// entries are read from the object at every access, so a component added or removed during a walk shows
/// at once, as in a list. A value, so a walk allocates nothing.
/// </summary>
internal readonly struct ComponentView(SceneObject owner)
{
    public int Count => owner.ComponentCount;

    public Component this[int index] => owner.ComponentAt(index);
}

/// <summary>A live, read-only view of one transform's children, read from the transform at every access, like <see cref="ComponentView"/>.</summary>
internal readonly struct ChildView(Transform owner)
{
    public int Count => owner.ChildCount;

    public Transform this[int index] => owner.GetChild(index);
}
