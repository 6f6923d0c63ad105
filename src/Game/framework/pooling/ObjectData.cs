using Engine;

namespace Quelmo;

/// <summary>One pooled copy with its components cached by class.</summary>
internal sealed class ObjectData
{
    public readonly SceneObject gameObject;
    public readonly Dictionary<Type, Component> components;

    /// <summary>
    /// Bumped at every borrow and every give-back. A timed give-back remembers the loan it was started for and
    /// does nothing once that loan has ended, so an old timer can never take back a copy lent out again.
    /// </summary>
    public int loan;

    public ObjectData(SceneObject gameObject, Dictionary<Type, Component> components)
    {
        this.gameObject = gameObject;
        this.components = components;
    }
}
