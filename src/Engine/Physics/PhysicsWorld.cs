using Jitter2;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine.Physics;

/// <summary>
/// The 3D simulation of one engine loop, over a Jitter2 world. It joins the loop as a module when the first
/// body or collider appears. One fixed step reads as phases: structure (bodies and shapes made, moved
/// between bodies, removed), poses in (transforms to bodies, kinematic motion as velocity, forces), sweeps
/// of fast bodies, the Jitter2 step (single-threaded, deterministic solve), poses out (dynamic bodies to
/// transforms), then the contact reports. Jitter2 is changed only outside its own step; removals made by
/// callbacks take effect at once for the engine (the collider is no longer live) and in Jitter2 right away,
/// since callbacks run after Jitter2's step has returned. Main thread only.
/// </summary>
internal sealed partial class PhysicsWorld : IEngineModule
{
    // room made up front for a level's bodies and overlapping pairs, so a fresh world does not regrow its
    // lists and sets while the level plays
    const int BodyRoom = 1024, PairRoom = 256;
    // awake bodies and islands falling asleep in one step that Jitter2's tables hold without growing
    const int AwakeRoom = 256;

    readonly JWorld world = new();
    // the bodies and colliders the tables have room for now (see GrowAhead)
    int room = BodyRoom;
    readonly List<Rigidbody> bodies = new(BodyRoom);
    readonly List<Collider> colliders = new(BodyRoom);
    readonly List<Collider> pendingBuilds = new(BodyRoom);
    readonly List<Collider> trackedColliders = new(BodyRoom);
    bool ownersDirty;
    bool trackedDirty;
    bool inJitterStep;
    bool disposed;

    PhysicsWorld() : this(JitterRoom.Missing) { }

    /// <summary>
    /// With <paramref name="missingJitterField"/> set (a Jitter2 whose own fields are not the ones the room
    /// and the body park were made for), the world makes no room in Jitter2's tables and every body new,
    /// as Jitter2 alone would, and says so once: slower, never without physics.
    /// </summary>
    internal PhysicsWorld(string? missingJitterField)
    {
        world.SolveMode = SolveMode.Deterministic;
        // gravity is applied as an impulse before each step (see PosesIn), like the forces
        world.Gravity = JVector.Zero;
        world.BroadPhaseFilter = this;
        beginCollide = OnBeginCollide;
        endCollide = OnEndCollide;
        rayPre = RayPre;
        if (missingJitterField is not null)
        {
            Log.Warning("Physics: Jitter2 " + JitterRoom.JitterVersion + " lacks the field " + missingJitterField
                + " this build reaches into; bodies are made new and Jitter2 sizes its own tables");
            roomInJitter = false;
            Recycling = false;
            return;
        }
        JitterRoom.Make(world, AwakeRoom);
        Prepare();
    }

    // false when the loaded Jitter2's own fields are not the ones JitterRoom reaches
    readonly bool roomInJitter = true;

    /// <summary>The simulation of the current loop, or null when none was made yet.</summary>
    internal static PhysicsWorld? Current => EngineLoop.Current?.GetModule<PhysicsWorld>();

    /// <summary>The simulation of the current loop, made and attached on first use; null without a loop.</summary>
    internal static PhysicsWorld? Acquire() => EngineLoop.Current?.GetOrAddModule(static () => new PhysicsWorld());

    internal JWorld JitterWorld => world;

    // ---- module life ----

    public void OnSceneUnloaded()
    {
        SyncStructure();
        DropDeadPairs();
    }

    public void Shutdown()
    {
        if (disposed) return;
        disposed = true;
        for (int i = 0; i < colliders.Count; i++) { colliders[i].Registered = false; colliders[i].Shape = null; }
        for (int i = 0; i < bodies.Count; i++) { bodies[i].Registered = false; bodies[i].Body = null; }
        colliders.Clear();
        bodies.Clear();
        ready.Clear();
        sleeping.Clear();
        spareShapes.Clear();
        sparePlaced.Clear();
        world.Dispose();
    }
}
