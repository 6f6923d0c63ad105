using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsScene;

namespace Engine.Tests.Physics;

/// <summary>Contact reports over many steps: pairs that rest, and pairs whose callbacks destroy a side.</summary>
public sealed class ContactSequenceTests
{
    /// <summary>
    /// A box at rest inside a 4-unit zone, with no gravity, for three seconds: a dynamic box falls asleep
    /// after one, a kinematic one never moves, and a static zone never does. The overlap lasts and must not
    /// end in an exit; once the box leaves, the exit comes.
    /// </summary>
    [Theory]
    [InlineData(Motion.Dynamic, false)]   // a solid box asleep in a static trigger
    [InlineData(Motion.Kinematic, false)] // a still kinematic box in a static trigger
    [InlineData(Motion.Dynamic, true)]    // a trigger box asleep across a static solid zone
    public void AnOverlapThatRests_GetsNoExit_UntilItEnds(Motion box, bool boxIsTheTrigger)
    {
        ContactLog zoneLog = null!;
        SceneObject inside = null!;
        using var scene = new PhysicsScene(() =>
        {
            zoneLog = Box("Zone", Vector3.Zero, new Vector3(4f), Motion.Static, trigger: !boxIsTheTrigger).AddComponent<ContactLog>();
            inside = Box("Box", new Vector3(0.5f, 0f, 0f), Vector3.One, box, trigger: boxIsTheTrigger);
        });
        scene.Run(150);
        Assert.True(zoneLog.Entries.SequenceEqual(new[] { "TriggerEnter:Box@1" }), string.Join(", ", zoneLog.Entries));
        if (box == Motion.Dynamic) Assert.True(inside.GetComponent<Rigidbody>()!.IsSleeping, "the box should have fallen asleep");

        inside.Transform.Position = new Vector3(0f, 0f, 8f);
        scene.Run(2);
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
    }

    /// <summary>
    /// A bullet with a child collider enters a zone; the first behaviour to hear of it on the bullet's child
    /// destroys one side on the spot. From then on nothing of the destroyed side hears of the contact, and
    /// neither does the other side; the zone heard it only when it was told before the bullet's child.
    /// </summary>
    [Theory]
    [InlineData(true, "self")]
    [InlineData(true, "other")]
    [InlineData(false, "self")]
    [InlineData(false, "other")]
    public void ACallbackThatDestroysASide_EndsTheReportsOfThatContact(bool zoneMadeFirst, string destroyed)
    {
        ContactLog zoneLog = null!, bodyLog = null!, laterOnTip = null!;
        SceneObject zone = null!, tip = null!;
        void MakeZone()
        {
            zone = Box("Zone", new Vector3(0f, 0f, 3f), new Vector3(2f), Motion.Static, trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
        }
        using var scene = new PhysicsScene(() =>
        {
            // the shape made first is told first
            if (zoneMadeFirst) MakeZone();
            var bullet = new SceneObject("Bullet");
            bullet.AddComponent<Rigidbody>().UseGravity = false;
            bodyLog = bullet.AddComponent<ContactLog>();
            tip = new SceneObject("Tip", bullet.Transform);
            tip.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            var first = tip.AddComponent<ContactLog>();
            laterOnTip = tip.AddComponent<ContactLog>();
            first.OnEnter = (_, other) => EngineObject.DestroyImmediate(destroyed == "self" ? tip : other.SceneObject);
            bullet.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 20f);
            if (!zoneMadeFirst) MakeZone();
        });
        scene.Run(20);

        Assert.True(destroyed == "self" ? tip.IsDestroyed : zone.IsDestroyed, "the callback did not run");
        Assert.True(laterOnTip.Entries.Count == 0, "the tip's later behaviour heard: " + string.Join(", ", laterOnTip.Entries));
        Assert.True(bodyLog.Entries.Count == 0, "the bullet's body object heard: " + string.Join(", ", bodyLog.Entries));
        Assert.True(zoneLog.Entries.Count == (zoneMadeFirst ? 1 : 0), "the zone heard: " + string.Join(", ", zoneLog.Entries));
        Assert.Equal("", scene.ErrorText);
    }
}
