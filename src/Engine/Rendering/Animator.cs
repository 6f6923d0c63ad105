using System.Numerics;

namespace Engine.Rendering;

/// <summary>The procedural motions an animator can play.</summary>
public enum MotionKind
{
    /// <summary>Moves back and forth along <see cref="AnimatorMotion.Axis"/>: offset = amplitude · sin(2π · frequency · t).</summary>
    Bob,

    /// <summary>Turns about the axis at <see cref="AnimatorMotion.Amplitude"/> degrees per second.</summary>
    Spin,

    /// <summary>Eases to a turn of amplitude degrees about the axis in duration seconds, then holds (raising a weapon).</summary>
    Aim,

    /// <summary>Falls over: turns by amplitude degrees about the axis with growing speed in duration seconds, then holds.</summary>
    Fall,
}

/// <summary>
/// One motion bound to a parameter value: it plays while the parameter has that value and the target
/// goes back to its rest placement when it stops. The target is found by a path of child names under the
/// animator's object ("" is the object itself, "Body/Head" a grandchild), so copies of a template animate
/// their own parts. An optional event calls <see cref="IAnimationEventReceiver.OnAnimationEvent"/> on the
/// behaviours of the animator's object once per play, when the motion has run <see cref="EventTime"/> seconds.
/// </summary>
public readonly record struct AnimatorMotion
{
    public string Parameter { get; init; }

    /// <summary>The value that plays the motion: an integer parameter's value, or 1 for a boolean that is true and 0 for false.</summary>
    public int Value { get; init; }

    public MotionKind Kind { get; init; }
    public string TargetPath { get; init; }

    /// <summary>Motion axis in the target's parent space (bob: direction; the others: rotation axis).</summary>
    public Vector3 Axis { get; init; }

    /// <summary>World units for a bob, degrees for a turn, degrees per second for a spin.</summary>
    public float Amplitude { get; init; }

    /// <summary>Cycles per second of a bob.</summary>
    public float Frequency { get; init; }

    /// <summary>Seconds an aim or a fall takes.</summary>
    public float Duration { get; init; }

    public string? EventName { get; init; }
    public float EventTime { get; init; }

    public AnimatorMotion(string parameter, int value, MotionKind kind, Vector3 axis, float amplitude, string targetPath = "")
    {
        Parameter = parameter;
        Value = value;
        Kind = kind;
        Axis = axis;
        Amplitude = amplitude;
        TargetPath = targetPath;
        Frequency = 1f;
        Duration = 0.5f;
    }
}

/// <summary>Receives the named events of the motions of an animator on the same object.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(string name);
}

/// <summary>
/// An animation controller: integer and boolean parameters by name and a list of procedural
/// <see cref="Motions"/> bound to parameter values. A disabled controller does not animate (its targets
/// keep their last placement). Motions run in the frame tick on scaled time, headless too.
/// </summary>
public sealed class Animator : Behaviour
{
    // the parameters are made at their first set, the bindings at start, in one array: a copied template
    // whose motions play on defaults (a spinning crate) carries no dictionaries at all
    [RuntimeState] Dictionary<string, int>? ints;
    [RuntimeState] Dictionary<string, bool>? bools;
    [RuntimeState] Binding[]? bound;
    [RuntimeState] List<IAnimationEventReceiver>? receivers;

    /// <summary>What a motion was bound to at start, and how far it has played.</summary>
    struct Binding
    {
        public Transform? Target;
        public Vector3 RestPosition;
        public Quaternion RestRotation;
        public float Time;
        public bool Fired;
        public bool Active;
    }

    /// <summary>The authored motions; set them before the object wakes (they are bound at start).</summary>
    public List<AnimatorMotion> Motions { get; set; } = new();

    public void SetInteger(string name, int value) => (ints ??= new(StringComparer.Ordinal))[name] = value;
    public int GetInteger(string name) => ints is not null && ints.TryGetValue(name, out var v) ? v : 0;
    public void SetBool(string name, bool value) => (bools ??= new(StringComparer.Ordinal))[name] = value;
    public bool GetBool(string name) => bools is not null && bools.TryGetValue(name, out var v) && v;

    /// <summary>Seconds the motion at that index has been playing (0 when it is not playing).</summary>
    public float MotionTime(int index) => bound is not null && index >= 0 && index < bound.Length ? bound[index].Time : 0f;

    protected override void Start() => Bind();

    void Bind()
    {
        int n = Motions.Count;
        bound = new Binding[n];
        for (int i = 0; i < n; i++)
        {
            var t = Resolve(Transform, Motions[i].TargetPath);
            bound[i].Target = t;
            if (t is null)
            {
                Log.Warning("Animator on '" + SceneObject.Name + "': no child at '" + Motions[i].TargetPath + "'");
                continue;
            }
            bound[i].RestPosition = t.LocalPosition;
            bound[i].RestRotation = t.LocalRotation;
        }
        receivers?.Clear();
        var comps = SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IAnimationEventReceiver r) (receivers ??= new()).Add(r);
    }

    static Transform? Resolve(Transform root, string? path)
    {
        if (string.IsNullOrEmpty(path)) return root;
        var t = root;
        int start = 0;
        while (t is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            t = FindChild(t, path, start, end - start);
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    static Transform? FindChild(Transform t, string path, int start, int length)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var name = c.SceneObject.Name;
            if (name.Length == length && string.CompareOrdinal(name, 0, path, start, length) == 0) return c;
        }
        return null;
    }

    bool Holds(in AnimatorMotion m)
    {
        if (ints is not null && ints.TryGetValue(m.Parameter, out var iv)) return iv == m.Value;
        if (bools is not null && bools.TryGetValue(m.Parameter, out var bv)) return (bv ? 1 : 0) == m.Value;
        return m.Value == 0;
    }

    protected override void Update()
    {
        if (bound is null || bound.Length != Motions.Count) Bind();
        float dt = Time.DeltaTime;
        var bs = bound!;
        // targets of motions that play now or played last frame go back to rest first, so motions on one
        // target add up and a stopped one is undone; targets of idle motions are left alone
        for (int i = 0; i < bs.Length; i++)
        {
            ref var b = ref bs[i];
            bool now = Holds(Motions[i]);
            var t = b.Target;
            if ((now || b.Active) && t is not null && !t.IsDestroyed)
            {
                t.LocalPosition = b.RestPosition;
                t.LocalRotation = b.RestRotation;
            }
            b.Active = now;
            if (!now)
            {
                b.Time = 0f;
                b.Fired = false;
            }
        }
        for (int i = 0; i < bs.Length; i++)
        {
            var m = Motions[i];
            if (!Holds(m)) continue;
            ref var b = ref bs[i];
            float time = b.Time += dt;
            if (m.EventName is not null && !b.Fired && time >= m.EventTime)
            {
                b.Fired = true;
                if (receivers is not null)
                    for (int r = 0; r < receivers.Count; r++) receivers[r].OnAnimationEvent(m.EventName);
            }
            var t = b.Target;
            if (t is null || t.IsDestroyed) continue;
            Apply(t, m, time);
        }
    }

    static void Apply(Transform t, in AnimatorMotion m, float time)
    {
        var axis = m.Axis.LengthSquared() > 1e-12f ? Vector3.Normalize(m.Axis) : Vector3.UnitY;
        float d = m.Duration > 0f ? MathUtil.Clamp01(time / m.Duration) : 1f;
        switch (m.Kind)
        {
            case MotionKind.Bob:
                t.LocalPosition += axis * (m.Amplitude * MathF.Sin(MathF.Tau * m.Frequency * time));
                break;
            case MotionKind.Spin:
                t.LocalRotation = Quaternion.CreateFromAxisAngle(axis, m.Amplitude * time * MathUtil.Deg2Rad) * t.LocalRotation;
                break;
            case MotionKind.Aim:
                float ease = d * d * (3f - 2f * d);
                t.LocalRotation = Quaternion.CreateFromAxisAngle(axis, m.Amplitude * ease * MathUtil.Deg2Rad) * t.LocalRotation;
                break;
            case MotionKind.Fall:
                t.LocalRotation = Quaternion.CreateFromAxisAngle(axis, m.Amplitude * d * d * MathUtil.Deg2Rad) * t.LocalRotation;
                break;
        }
    }
}
