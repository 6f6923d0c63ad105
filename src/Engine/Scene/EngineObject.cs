using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything that lives in a scene: scene objects and their components. An engine object that has
/// been destroyed compares equal to null (and converts to false), so code that kept a reference sees it as
/// gone; references still compare and hash by identity, so they serve as map keys.
/// </summary>
public abstract class EngineObject
{
    static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique among live objects and stable for the object's life.</summary>
    public int InstanceId { get; }

    // ---- the packed state ----
    //
    // Beside its 32-bit id every object keeps 16 flag bits and a 16-bit count, which together fill the
    // rest of the word, so an object's flags cost no field of their own (a bullet is copied several times a
    // second). Bit 0 is every kind's destroyed mark; the other bits and the count mean one thing per kind,
    // and each kind names its bits in a [Flags] enum of its own over PackedFlags:
    //
    //   bit   SceneObject.Flags     Behaviour.Flags          other components
    //   0     Destroyed             Destroyed                Destroyed
    //   1     ActiveSelf            Enabled                  -
    //   2     ActiveInHierarchy     PendingStart             -
    //   3     Template              ObjectActive             -
    //   4-5   KeepAcrossLoads,      LifeState (two bits)     -
    //         InRoots
    //   6     CopySuffix            TicksWhilePaused         -
    //   7     -                     Ordered                  -
    //   8-15  free                  free                     free
    //
    //   count SceneObject: its component count; Behaviour: its running routines (RoutineCount);
    //         Transform: its own placement's changes (LocalVersion); others: unused

    /// <summary>The bit every kind of object shares; each kind names its own bits beside it.</summary>
    [Flags]
    private protected enum ObjectFlags : ushort
    {
        None = 0,
        Destroyed = 1 << 0,
    }

    /// <summary>The flag bits of the table above, read and written through each kind's own enum.</summary>
    private protected ushort PackedFlags;

    /// <summary>The count of the table above, read and written through each kind's named accessor only.</summary>
    private protected ushort PackedCount;

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (scene unload included).</summary>
    public bool IsDestroyed
    {
        get => (PackedFlags & (ushort)ObjectFlags.Destroyed) != 0;
        internal set => PackedFlags = value ? (ushort)(PackedFlags | (ushort)ObjectFlags.Destroyed) : (ushort)(PackedFlags & ~(ushort)ObjectFlags.Destroyed);
    }

    public static bool IsAlive(EngineObject? o) => o is not null && !o.IsDestroyed;

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = !IsAlive(a), bGone = !IsAlive(b);
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => Name;

    protected void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException(GetType().Name + " '" + Name + "'", "The object has been destroyed.");
    }

    // ---- creation and destruction, available to every behaviour ----

    /// <summary>Copies a template (or a live object) at its own placement, at the scene root.</summary>
    public static SceneObject Instantiate(SceneObject original) => Instantiation.Copy(original, null, null, null, false);

    /// <summary>Copies a template at a world position and rotation, with no parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation) =>
        Instantiation.Copy(original, position, rotation, null, false);

    /// <summary>Copies a template under a parent; its local placement is kept unless worldStays.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform parent, bool worldStays = false) =>
        Instantiation.Copy(original, null, null, parent, worldStays);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform parent) =>
        Instantiation.Copy(original, position, rotation, parent, true);

    /// <summary>Copies the object that carries the component and returns the copy's counterpart.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component
    {
        Instantiation.Copy(original.SceneObject, position, rotation, null, false, original, out var found);
        return (T)found!;
    }

    /// <summary>Destroys the object at the end of the current frame (scene objects take their descendants along).</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        var loop = EngineLoop.Current;
        if (loop is null) DestroyImmediate(o);
        else loop.RequestDestroy(o!, 0f);
    }

    /// <summary>Destroys the object after a delay in seconds of scaled game time.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (!IsAlive(o)) return;
        var loop = EngineLoop.Current;
        if (loop is null) DestroyImmediate(o);
        else loop.RequestDestroy(o!, delay);
    }

    /// <summary>Destroys now: the object is gone and gets no further callbacks when this returns.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        switch (o)
        {
            case SceneObject so: so.DestroyNow(); break;
            case Transform t: t.SceneObject.DestroyNow(); break;
            case Component c: c.SceneObject.RemoveComponentNow(c); break;
        }
    }

    /// <summary>Marks a scene object (or a component's object) to survive scene loads, children included.</summary>
    public static void KeepAcrossLoads(EngineObject o)
    {
        var so = o as SceneObject ?? (o as Component)?.SceneObject;
        if (so is not null) so.KeepAcrossLoadsFlag = true;
    }
}
