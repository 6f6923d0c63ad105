using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Physics;

namespace Engine;

internal enum LifeState { Created, Awake, Started, Destroyed }

/// <summary>
/// Base of every script component. Life cycle, all on the main thread:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the object is first active in the scene (at load, at a later
/// activation, or inside <c>Instantiate</c> for an active copy), in execution order.</item>
/// <item><see cref="OnEnable"/> after wake and every time the behaviour becomes active and enabled again.</item>
/// <item><see cref="Start"/> once, before the first tick, at the start phase of the next frame (or of the
/// scene load).</item>
/// <item>Each frame: <see cref="FixedUpdate"/> per fixed step (then the physics step and its contact
/// callbacks), <see cref="Update"/>, timed routines, <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnDisable"/> when deactivated or disabled; <see cref="OnDestroy"/> when destroyed (only
/// for behaviours that woke).</item>
/// </list>
/// Ticks are opt-in: a class that does not override a tick is never called for it. An exception escaping
/// any callback is caught, logged with the object, the class and the callback, and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>
    /// A behaviour's bits of the packed state (the table in <see cref="EngineObject"/>): enabled, waiting
    /// for its start, its object active in the hierarchy, the life state in two bits; and two facts of its
    /// class that the walks and sorts ask often: it ticks while paused, it has an execution order other than 0.
    /// </summary>
    [Flags]
    enum Flags : ushort
    {
        None = 0,
        Destroyed = ObjectFlags.Destroyed,
        Enabled = 1 << 1,
        PendingStart = 1 << 2,
        ObjectActive = 1 << 3,
        /// <summary>The two bits that hold the <see cref="LifeState"/>, from <see cref="StateShift"/> up.</summary>
        LifeStateBits = 3 << StateShift,
        TicksWhilePaused = 1 << 6,
        Ordered = 1 << 7,
    }

    const int StateShift = 4;

    // what a tick walk asks of a behaviour, in one comparison
    const Flags TickMask = Flags.Enabled | Flags.ObjectActive | Flags.LifeStateBits;
    const Flags TickReady = Flags.Enabled | Flags.ObjectActive | (Flags)((int)LifeState.Started << StateShift);

    Flags flags
    {
        get => (Flags)PackedFlags;
        set => PackedFlags = (ushort)value;
    }

    bool Has(Flags f) => (flags & f) != 0;

    void Set(Flags f, bool on) => flags = on ? flags | f : flags & ~f;

    internal LifeState State
    {
        get => (LifeState)((int)(flags & Flags.LifeStateBits) >> StateShift);
        set => flags = (flags & ~Flags.LifeStateBits) | (Flags)((int)value << StateShift);
    }

    /// <summary>
    /// Routines of this behaviour that have not ended, so stopping them all can skip the routine list when
    /// there are none. The count sticks at its top once it gets there: the stop then always looks.
    /// </summary>
    internal int RoutineCount
    {
        get => PackedCount;
        set
        {
            if (PackedCount == ushort.MaxValue) return;
            PackedCount = (ushort)Math.Clamp(value, 0, ushort.MaxValue);
        }
    }

    internal bool PendingStart
    {
        get => Has(Flags.PendingStart);
        set => Set(Flags.PendingStart, value);
    }

    /// <summary>The object's <see cref="SceneObject.ActiveInHierarchy"/>, kept by the object on every change.</summary>
    internal bool ObjectActive
    {
        get => Has(Flags.ObjectActive);
        set => Set(Flags.ObjectActive, value);
    }

    /// <summary>What the engine knows of this behaviour's class, looked up from its type (no field per behaviour).</summary>
    internal BehaviourClass Class => BehaviourClass.Of(GetType());

    /// <summary>The class's execution order, without a look-up for the classes that have none.</summary>
    internal int Order => Has(Flags.Ordered) ? Class.Order : 0;

    protected Behaviour()
    {
        var c = BehaviourClass.Of(GetType());
        flags |= Flags.Enabled | (c.TicksWhilePaused ? Flags.TicksWhilePaused : Flags.None) | (c.Order != 0 ? Flags.Ordered : Flags.None);
    }

    /// <summary>Disabled behaviours get no ticks; enabling sends <see cref="OnEnable"/> (and a first start).</summary>
    public bool Enabled
    {
        get => Has(Flags.Enabled);
        set
        {
            if (Has(Flags.Enabled) == value) return;
            Set(Flags.Enabled, value);
            LifeCycle.OnEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => Enabled && State is LifeState.Awake or LifeState.Started && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // ---- life cycle hooks ----

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>The window gained (true) or lost (false) focus.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>The window was minimised (true) or restored (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is about to end.</summary>
    protected virtual void OnApplicationQuit() { }

    // ---- contact hooks, called during the physics step of a fixed tick ----

    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    // ---- timed routines ----

    /// <summary>
    /// Starts a routine owned by this behaviour. It runs at once up to its first wait, then resumes once per
    /// frame after the frame ticks. It stops for good when this behaviour's object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator body)
    {
        ThrowIfDestroyed();
        return Routines.Start(this, body);
    }

    /// <summary>Stops one routine; stopping an ended one (or null) is harmless.</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- engine entry points ----

    internal void InvokeAwake() { try { Awake(); } catch (Exception e) { Report(e, nameof(Awake)); } }
    internal void InvokeOnEnable() { try { OnEnable(); } catch (Exception e) { Report(e, nameof(OnEnable)); } }
    internal void InvokeStart() { try { Start(); } catch (Exception e) { Report(e, nameof(Start)); } }
    internal void InvokeOnDisable() { try { OnDisable(); } catch (Exception e) { Report(e, nameof(OnDisable)); } }
    internal void InvokeOnDestroy() { try { OnDestroy(); } catch (Exception e) { Report(e, nameof(OnDestroy)); } }
    internal void InvokeFocus(bool v) { try { OnApplicationFocus(v); } catch (Exception e) { Report(e, nameof(OnApplicationFocus)); } }
    internal void InvokePause(bool v) { try { OnApplicationPause(v); } catch (Exception e) { Report(e, nameof(OnApplicationPause)); } }
    internal void InvokeQuit() { try { OnApplicationQuit(); } catch (Exception e) { Report(e, nameof(OnApplicationQuit)); } }
    internal void InvokeTriggerEnter(Collider c) { try { OnTriggerEnter(c); } catch (Exception e) { Report(e, nameof(OnTriggerEnter)); } }
    internal void InvokeTriggerExit(Collider c) { try { OnTriggerExit(c); } catch (Exception e) { Report(e, nameof(OnTriggerExit)); } }
    internal void InvokeCollisionEnter(Collision c) { try { OnCollisionEnter(c); } catch (Exception e) { Report(e, nameof(OnCollisionEnter)); } }
    internal void InvokeCollisionExit(Collision c) { try { OnCollisionExit(c); } catch (Exception e) { Report(e, nameof(OnCollisionExit)); } }
    internal void InvokeTriggerEnter2D(Collider2D c) { try { OnTriggerEnter2D(c); } catch (Exception e) { Report(e, nameof(OnTriggerEnter2D)); } }
    internal void InvokeTriggerExit2D(Collider2D c) { try { OnTriggerExit2D(c); } catch (Exception e) { Report(e, nameof(OnTriggerExit2D)); } }
    internal void InvokeCollisionEnter2D(Collision2D c) { try { OnCollisionEnter2D(c); } catch (Exception e) { Report(e, nameof(OnCollisionEnter2D)); } }
    internal void InvokeCollisionExit2D(Collision2D c) { try { OnCollisionExit2D(c); } catch (Exception e) { Report(e, nameof(OnCollisionExit2D)); } }

    /// <summary>Which tick a walk sends; a struct per tick, so each walk is compiled with its call in place.</summary>
    internal interface ITick
    {
        static abstract void Send(Behaviour b);
        static abstract string Callback { get; }
    }

    internal struct FrameTick : ITick
    {
        public static void Send(Behaviour b) => b.Update();
        public static string Callback => nameof(Update);
    }

    internal struct FixedTick : ITick
    {
        public static void Send(Behaviour b) => b.FixedUpdate();
        public static string Callback => nameof(FixedUpdate);
    }

    internal struct LateTick : ITick
    {
        public static void Send(Behaviour b) => b.LateUpdate();
        public static string Callback => nameof(LateUpdate);
    }

    /// <summary>
    /// One tick of a list, in order, to each behaviour that is started, enabled and active (while paused, only
    /// to classes that tick while paused). The guard is around the walk rather than each call: an exception is
    /// reported for the behaviour that threw and the walk goes on with the next one, as if each call were
    /// guarded, without a guarded call frame per behaviour. The walk itself is a method of its own with no
    /// handler in it, so its index stays in a register; it leaves the index of each behaviour it calls in
    /// <c>at</c> for the handler to find.
    /// </summary>
    internal static void RunTicks<T>(LifeCycle.TickList list, bool paused) where T : struct, ITick
    {
        int at = 0;
        while (true)
        {
            try
            {
                if (paused) Walk<T>(list, TickMask | Flags.TicksWhilePaused, TickReady | Flags.TicksWhilePaused, ref at);
                else Walk<T>(list, TickMask, TickReady, ref at);
                return;
            }
            catch (Exception e)
            {
                list.At(at)?.Report(e, T.Callback);
                at++;
            }
        }
    }

    // the list is read afresh at every entry, as a callee may change it (a behaviour that loads a scene outside a frame)
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Walk<T>(LifeCycle.TickList list, Flags mask, Flags ready, ref int at) where T : struct, ITick
    {
        for (int i = at; list.At(i) is { } b; i++)
        {
            if ((b.flags & mask) != ready) continue;
            at = i;
            T.Send(b);
        }
    }

    internal void Report(Exception e, string callback) =>
        Log.Exception(e, "Exception in " + callback + " of " + GetType().Name + " on '" + SafeName() + "'");

    string SafeName()
    {
        try { return SceneObject.Name; } catch (InvalidOperationException) { return "?"; }
    }
}

/// <summary>What the engine knows about one behaviour class, worked out once by reflection and cached.</summary>
internal sealed class BehaviourClass
{
    // read without a lock: a class seen for the first time makes a new map that replaces the old one whole
    static volatile Dictionary<Type, BehaviourClass> cache = new();
    static readonly object gate = new();

    public int Order { get; }
    public bool HasUpdate { get; }
    public bool HasFixedUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasAppCallbacks { get; }
    public bool TicksWhilePaused { get; }

    /// <summary>Whether the class hears solid contacts: a contact's report is made only for classes that do.</summary>
    public bool HasCollisionCallbacks { get; }

    BehaviourClass(Type t)
    {
        Order = t.GetCustomAttribute<ExecutionOrderAttribute>(inherit: false)?.Order ?? 0;
        HasUpdate = Overrides(t, "Update");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasLateUpdate = Overrides(t, "LateUpdate");
        TicksWhilePaused = t.GetCustomAttribute<TicksWhilePausedAttribute>(inherit: false) is not null;
        HasAppCallbacks = Overrides(t, "OnApplicationFocus", typeof(bool)) || Overrides(t, "OnApplicationPause", typeof(bool))
            || Overrides(t, "OnApplicationQuit");
        // by name: the contact types belong to the physics layer above this one (each callback has one signature)
        HasCollisionCallbacks = OverridesByName(t, "OnCollisionEnter") || OverridesByName(t, "OnCollisionExit");
    }

    public static BehaviourClass Of(Type t) => cache.TryGetValue(t, out var c) ? c : Add(t);

    static BehaviourClass Add(Type t)
    {
        lock (gate)
        {
            if (cache.TryGetValue(t, out var c)) return c;
            c = new BehaviourClass(t);
            cache = new Dictionary<Type, BehaviourClass>(cache) { [t] = c };
            return c;
        }
    }

    static bool OverridesByName(Type t, string name)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (m.Name == name && m.DeclaringType != typeof(Behaviour) && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        return false;
    }

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
