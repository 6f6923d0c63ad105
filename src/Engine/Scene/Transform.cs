using System.Numerics;

namespace Engine;

public enum Space { Self, World }

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent. The world is
/// left-handed: x right, y up, z forward; a rotation from Euler angles (degrees) applies roll about z, then
/// pitch about x, then yaw about y, all about world axes (R = Ry·Rx·Rz). Every scene object has exactly one.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;

    // The parts not every transform needs (a parent, children, the world-pose cache, a scale other than one),
    // made the first time one of them is: an unscaled root without children, which nearly every copy made
    // in play is, carries none of them.
    Extras? extras;

    Extras MadeExtras => extras ??= new Extras();

    Transform? parent => extras?.Parent;

    Vector3 localScale
    {
        get
        {
            var e = extras;
            return e is null ? Vector3.One : e.Scale;
        }
        set
        {
            if (extras is null && value == Vector3.One) return;
            MadeExtras.Scale = value;
        }
    }

    /// <summary>Bumped on every change of this transform's placement, and of any ancestor's (physics uses it to spot teleports).</summary>
    internal int Version => version;

    int version;

    /// <summary>
    /// Bumped only when this transform's own local placement or parent changes, not an ancestor's. It counts
    /// in 16 bits and wraps: readers compare it between two physics steps, far fewer changes than a wrap.
    /// </summary>
    internal int LocalVersion => PackedCount;

    public Transform? Parent => parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => extras?.ChildCount ?? 0;

    public Transform GetChild(int index)
    {
        var l = extras;
        if (l is null || (uint)index >= (uint)l.ChildCount) throw new ArgumentOutOfRangeException(nameof(index));
        return l.Children[index];
    }

    /// <summary>A live view of the children in order, for the engine's own walks.</summary>
    internal ChildView ChildList => new(this);

    /// <summary>
    /// The children in order, as they are at this read: a copy of the transform's list, so it neither
    /// changes with the transform nor lets a caller change it. The engine's own walks read a live view instead.
    /// </summary>
    public IReadOnlyList<Transform> Children => extras is { ChildCount: > 0 } l ? l.Children.AsSpan(0, l.ChildCount).ToArray() : Array.Empty<Transform>();

    void AddChild(Transform child)
    {
        var l = MadeExtras;
        if (l.ChildCount == l.Children.Length) Array.Resize(ref l.Children, l.ChildCount == 0 ? 4 : l.ChildCount * 2);
        l.Children[l.ChildCount++] = child;
    }

    void RemoveChild(Transform child)
    {
        var l = extras;
        if (l is null) return;
        int at = Array.IndexOf(l.Children, child, 0, l.ChildCount);
        if (at < 0) return;
        l.ChildCount--;
        Array.Copy(l.Children, at + 1, l.Children, at, l.ChildCount - at);
        l.Children[l.ChildCount] = null!;
    }

    /// <summary>A direct child by exact name, active or not; deeper descendants are not searched.</summary>
    public Transform? Find(string childName)
    {
        var list = ChildList;
        for (int i = 0; i < list.Count; i++)
            if (string.Equals(list[i].SceneObject.Name, childName, StringComparison.Ordinal)) return list[i];
        return null;
    }

    public int GetSiblingIndex()
    {
        var p = parent;
        return p is null ? LifeCycle.RootIndex(SceneObject) : Array.IndexOf(p.extras!.Children, this, 0, p.extras.ChildCount);
    }

    // ---- local placement ----

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; TouchLocal(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); TouchLocal(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; TouchLocal(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    // ---- world placement ----

    public Vector3 Position
    {
        get
        {
            var l = extras;
            if (l?.Parent is null) return localPosition;
            var c = l.Cache;
            if (c is null || c.Version != version) c = Refresh(l);
            return c.Position;
        }
        set
        {
            var p = parent;
            localPosition = p is null ? value : p.InverseTransformPoint(value);
            TouchLocal();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var l = extras;
            if (l?.Parent is null) return localRotation;
            var c = l.Cache;
            if (c is null || c.Version != version) c = Refresh(l);
            return c.Rotation;
        }
        set
        {
            var q = Quaternion.Normalize(value);
            var p = parent;
            localRotation = p is null ? q : Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * q);
            TouchLocal();
        }
    }

    /// <summary>World Euler angles in degrees, each in 0..360.</summary>
    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>Approximate world scale (product of the local scales up the chain).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var l = extras;
            if (l is null) return Vector3.One;
            if (l.Parent is null) return l.Scale;
            var c = l.Cache;
            if (c is null || c.Version != version) c = Refresh(l);
            return c.Scale;
        }
    }

    // The same sums as the parent's TransformPoint, Rotation and LossyScale, from its world pose, written
    // into the cache. A destroyed transform keeps no cache: its reads work the pose out from its own and its
    // (destroyed) parents' local placements each time, into a scratch read at once, the same figures its
    // cache would have held.
    PoseCache Refresh(Extras l)
    {
        var p = l.Parent!;
        var pl = p.extras!;
        Vector3 pp, ps;
        Quaternion pr;
        if (pl.Parent is null)
        {
            pp = p.localPosition;
            pr = p.localRotation;
            ps = pl.Scale;
        }
        else
        {
            var pc = pl.Cache;
            if (pc is null || pc.Version != p.version) pc = p.Refresh(pl);
            pp = pc.Position;
            pr = pc.Rotation;
            ps = pc.Scale;
        }
        var c = l.Cache;
        if (c is null)
        {
            if (IsDestroyed) c = PoseCache.Scratch;
            else l.Cache = c = PoseCache.Take();
        }
        c.Position = pp + Vector3.Transform(ps * localPosition, pr);
        c.Rotation = Quaternion.Normalize(pr * localRotation);
        c.Scale = ps * l.Scale;
        c.Version = version;
        return c;
    }

    /// <summary>The cache goes back to the store: at a destroy (no read may keep it) or when the transform becomes a root.</summary>
    internal void ReleasePose()
    {
        var c = extras?.Cache;
        if (c is null) return;
        extras!.Cache = null;
        PoseCache.Give(c);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(LossyScale * local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The physics step's pose write: the same placement and the same counts as
    /// <see cref="SetPositionAndRotation"/> (a position write and a rotation write), in one pass.
    /// </summary>
    internal void WritePose(Vector3 position, Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        var p = parent;
        if (p is null)
        {
            localPosition = position;
            localRotation = q;
        }
        else
        {
            localPosition = p.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * q);
        }
        unchecked { PackedCount += 2; }
        TouchTwice();
    }

    // ---- motion ----

    /// <summary>Moves by a vector in the object's own axes (Self) or in world axes.</summary>
    public void Translate(Vector3 v, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(v, Rotation) : v;
    }

    /// <summary>Rotates by Euler angles in degrees, about the object's own axes (Self) or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = Rotations.Euler(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public void Rotate(float x, float y, float z, Space space = Space.Self) => Rotate(new Vector3(x, y, z), space);

    /// <summary>Turns the object so its forward axis points at a world position, with the world up as hint.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    /// <summary>Re-parents; with keepWorld the world placement is kept, otherwise the local one.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        ThrowIfDestroyed();
        var old = parent;
        if (newParent == old) return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own descendant.");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (old is not null) old.RemoveChild(this);
        else LifeCycle.RemoveRoot(SceneObject);

        if (newParent is not null)
        {
            MadeExtras.Parent = newParent;
            newParent.AddChild(this);
            SceneObject.MoveIntoWorld(newParent.SceneObject.IsTemplate);
        }
        else
        {
            extras!.Parent = null;
            ReleasePose();
            if (!SceneObject.IsTemplate) LifeCycle.AddRoot(SceneObject);
        }

        if (keepWorld)
        {
            if (newParent is null) { localPosition = wp; localRotation = wr; localScale = ws; }
            else
            {
                localPosition = newParent.InverseTransformPoint(wp);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
                var ps = newParent.LossyScale;
                localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        TouchLocal();
        SceneObject.RefreshActiveInHierarchy();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent) if (t == other) return true;
        return false;
    }

    /// <summary>Room for n children at once, for a copy that knows how many it will adopt.</summary>
    internal void ReserveChildren(int n)
    {
        if (n <= 0 || ChildCount != 0) return;
        var l = MadeExtras;
        if (n > l.Children.Length) l.Children = new Transform[n];
    }

    /// <summary>Links a fresh template child under this template transform (copying), with no callbacks.</summary>
    internal void AdoptTemplateChild(Transform child)
    {
        child.MadeExtras.Parent = this;
        AddChild(child);
        child.TouchLocal();
    }

    internal void DetachForDestroy()
    {
        var p = parent;
        if (p is not null) { p.RemoveChild(this); extras!.Parent = null; TouchLocal(); }
    }

    /// <summary>Copies local placement from another transform (used when copying templates).</summary>
    internal void CopyLocal(Transform src)
    {
        localPosition = src.localPosition;
        localRotation = src.localRotation;
        localScale = src.localScale;
        TouchLocal();
    }

    void TouchLocal()
    {
        unchecked { PackedCount++; }
        Touch();
    }

    void Touch()
    {
        version++;
        var l = extras;
        if (l is null) return;
        var kids = l.Children;
        for (int i = 0, n = l.ChildCount; i < n; i++) kids[i].Touch();
    }

    void TouchTwice()
    {
        version += 2;
        var l = extras;
        if (l is null) return;
        var kids = l.Children;
        for (int i = 0, n = l.ChildCount; i < n; i++) kids[i].TouchTwice();
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>What not every transform needs; a leaf's children array is the shared empty one.</summary>
    sealed class Extras
    {
        public Vector3 Scale = Vector3.One;
        public Transform? Parent;
        public Transform[] Children = Array.Empty<Transform>();
        public int ChildCount;

        // Below a parent, the world pose as last worked out, taken from a recycled store at the first read
        // and given back when the transform becomes a root or is destroyed, so a shot's parts reuse the
        // caches of the shots before. A change anywhere above bumps the version of every transform below
        // it, so a read walks the parent chain only after a move.
        public PoseCache? Cache;
    }

    /// <summary>
    /// A world pose worked out for one transform, good while its version matches. Kept by one transform at a
    /// time and handed between them through a store of the thread's own; no game code reaches it.
    /// </summary>
    sealed class PoseCache
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        public int Version;

        // a bounded store: a scene unload gives back more than play will take again, the rest is let go
        const int StoreSize = 4096;
        [ThreadStatic] static PoseCache[]? store;
        [ThreadStatic] static int stored;
        [ThreadStatic] static PoseCache? scratch;

        /// <summary>Where a destroyed transform's pose is worked out, to be read at once.</summary>
        public static PoseCache Scratch => scratch ??= new PoseCache();

        public static PoseCache Take()
        {
            if (stored > 0)
            {
                var c = store![--stored];
                store[stored] = null!;
                return c;
            }
            return new PoseCache();
        }

        public static void Give(PoseCache c)
        {
            var s = store ??= new PoseCache[StoreSize];
            if (stored == s.Length) return;
            c.Version = int.MinValue;
            s[stored++] = c;
        }
    }
}
