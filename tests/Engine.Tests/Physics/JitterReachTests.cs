using System.Numerics;
using Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>
/// The physics world sizes some of Jitter2's own tables up front, through fields Jitter2 does not publish.
/// Another Jitter2 may not have them: the world must say which one is missing, once, and still simulate.
/// </summary>
public sealed class JitterReachTests
{
    /// <summary>
    /// Every field of Jitter2 the engine reaches into. A Jitter2 upgrade that renames, retypes or drops one
    /// fails here first; a new reach must be added here, where the upgrade will be checked.
    /// </summary>
    [Fact]
    public void EveryFieldReached_IsNamedHere_AndThePinnedJitter2HasEachWithItsType()
    {
        Assert.Equal("2.13.0", JitterRoom.JitterVersion);
        Assert.Equal(new[]
        {
            "DynamicTree.freeNodes",
            "Island.InternalBodies",
            "RigidBody.InternalConnections",
            "RigidBody.InternalContacts",
            "World.arbiterPool",
            "World.dispatchArbiters",
            "World.handleToIsland",
            "World.inactivateIslands",
            "World.islandPool",
            "World.retiredArbiters",
            "World.arbiters",
            "ShardedDictionary`2.dictionaries",
            "World.brokenArbiters",
            "World.deferredArbiters",
            "World.islandRanges",
            "World.sortedContacts",
        }, JitterRoom.Reached().Select(r => r.ToString()));
        Assert.Null(JitterRoom.FindMissing(JitterRoom.Reached()));
        Assert.Null(JitterRoom.Missing);
    }

    public static TheoryData<string, string, Type?> Unlike => new()
    {
        // the field the engine expects, as another Jitter2 might have it instead
        { "World", "handleToIsland2", typeof(Dictionary<int, int>) },          // renamed
        { "World", "handleToIsland", typeof(Dictionary<long, int>) },          // retyped
        { "RigidBody", "InternalContacts", typeof(List<Arbiter>) },            // retyped
        { "Island", "bodies", null },                                          // dropped
    };

    [Theory]
    [MemberData(nameof(Unlike))]
    public void AFieldNotAsExpected_IsTheOneNamed(string owner, string field, Type? type)
    {
        var ownerType = owner switch { "World" => typeof(World), "RigidBody" => typeof(RigidBody), _ => typeof(Island) };
        var reached = JitterRoom.Reached();
        reached.Insert(2, new JitterRoom.Reach(ownerType, field, type));
        Assert.Equal(owner + "." + field, JitterRoom.FindMissing(reached));
    }

    /// <summary>A world told a field is missing warns once, naming it, and plays a scene as Jitter2 alone would.</summary>
    [Fact]
    public void WithAFieldMissing_OneWarningNamesIt_AndBodiesStillFallLandAndTrigger()
    {
        var log = new List<string>();
        SceneObject box = null!;
        using var scene = new PhysicsScene(() =>
        {
            EngineLoop.Current!.GetOrAddModule(static () => new PhysicsWorld("World.handleToIsland"));
            Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), Motion.Static);
            Box("Gate", new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 4f), Motion.Static, trigger: true).AddComponent<ContactLog>();
            box = Box("Box", new Vector3(0f, 3f, 0f), Vector3.One, Motion.Dynamic, gravity: true);
        });
        var gate = SceneManager.Find("Gate")!.GetComponent<ContactLog>()!;
        scene.Run(120);
        var firstBody = box.GetComponent<Rigidbody>()!.Body;
        Assert.NotNull(firstBody);

        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, gate.Count("TriggerEnter"));
        var warnings = scene.Errors.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal("Physics: Jitter2 2.13.0 lacks the field World.handleToIsland this build reaches into; bodies are made new and Jitter2 sizes its own tables",
            Assert.Single(warnings));
        Assert.Equal("", scene.ErrorText);

        // no body is parked for reuse: the next box gets a new one
        EngineObject.Destroy(box);
        scene.Run(2);
        var next = Box("Next", new Vector3(0f, 3f, 0f), Vector3.One, Motion.Dynamic, gravity: true);
        scene.Run(1);
        Assert.NotSame(firstBody, next.GetComponent<Rigidbody>()!.Body);
    }
}
