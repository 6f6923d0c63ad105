/*
 * Runs physics tests in a headless scene and supplies the boxes, contact recorder and moving
 * behaviour they are built from. A test hands PhysicsScene a build action, advances it with Run,
 * then reads poses, ContactLog entries or ErrorText. Log capture and both gravity vectors are
 * static state shared with other tests, so a scene must be disposed to end the capture and put
 * default gravity back.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Physics;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

public enum Motion { Static, Kinematic, Dynamic }

/// <summary>A headless scene stepped at exactly one 0.02 s physics step per frame, with the log captured.</summary>
public sealed class PhysicsScene : IDisposable
{
    public const float Step = 0.02f;

    readonly TestScene scene;

    public PhysicsScene(Action build)
    {
        // Capture starts before the scene is constructed, so errors logged during construction are
        // kept too.
        Errors = Log.StartCapture();
        scene = new TestScene(build, Step);
    }

    public List<LogEntry> Errors { get; }

    public HeadlessHost Host => scene.Host;

    public void Run(int frames) => scene.Run(frames);

    public string ErrorText => string.Join("\n", Errors.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));

    public void Dispose()
    {
        // Capture ends before teardown, so what the scene logs while being disposed is not
        // recorded.
        Log.StopCapture();
        scene.Dispose();
        Engine.Physics.Physics.Gravity = Engine.Physics.Physics.DefaultGravity;
        Physics2D.Gravity = Physics2D.DefaultGravity;
    }

    /// <summary>A box object with a collider and, unless static, a rigid body (no gravity unless asked).</summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, Motion motion, bool trigger = false, bool gravity = false)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        var c = so.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        // A static box gets only its collider, so looking up a Rigidbody on it finds none.
        if (motion != Motion.Static)
        {
            var rb = so.AddComponent<Rigidbody>();
            rb.IsKinematic = motion == Motion.Kinematic;
            rb.UseGravity = gravity;
        }
        return so;
    }
}

/// <summary>Records every contact callback of its object as "Kind:OtherName@frame".</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Entries = new();
    public Action<ContactLog, Collider>? OnEnter;

    /// <summary>
    /// The colon closes the kind: "TriggerEnter" counts "TriggerEnter:Gate@3" but not
    /// "TriggerEnter2D:Gate".
    /// </summary>
    public int Count(string prefix) => Entries.Count(e => e.StartsWith(prefix + ":", StringComparison.Ordinal));

    protected override void OnTriggerEnter(Collider other)
    {
        Entries.Add("TriggerEnter:" + other.SceneObject.Name + "@" + Time.FrameCount);
        // The entry is added before the handler runs, so it stays recorded even if the handler
        // destroys either object.
        OnEnter?.Invoke(this, other);
    }

    protected override void OnTriggerExit(Collider other) => Entries.Add("TriggerExit:" + other.SceneObject.Name + "@" + Time.FrameCount);

    protected override void OnCollisionEnter(Collision collision)
    {
        Entries.Add("CollisionEnter:" + collision.SceneObject.Name + "@" + Time.FrameCount);
        OnEnter?.Invoke(this, collision.Collider);
    }

    protected override void OnCollisionExit(Collision collision) => Entries.Add("CollisionExit:" + collision.SceneObject.Name + "@" + Time.FrameCount);

    /// <summary>
    /// The 2D callbacks write no frame number and do not invoke OnEnter.
    /// </summary>
    protected override void OnTriggerEnter2D(Collider2D other) => Entries.Add("TriggerEnter2D:" + other.SceneObject.Name);
    protected override void OnTriggerExit2D(Collider2D other) => Entries.Add("TriggerExit2D:" + other.SceneObject.Name);
    protected override void OnCollisionEnter2D(Collision2D collision) => Entries.Add("CollisionEnter2D:" + collision.SceneObject.Name);
    protected override void OnCollisionExit2D(Collision2D collision) => Entries.Add("CollisionExit2D:" + collision.SceneObject.Name);
}

/// <summary>Moves its transform by a constant world velocity in every fixed tick (code-driven motion).</summary>
public sealed class Mover : Behaviour
{
    public Vector3 Velocity;

    /// <summary>
    /// Writes the transform directly, without a rigid body's velocity: at 0.02 s per step, a
    /// velocity of 5 moves it 0.1 per tick.
    /// </summary>
    protected override void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
}
