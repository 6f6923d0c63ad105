/*
 * Checks the engine at the edges of what it accepts: the size limit of a file read, layer numbers,
 * rays without direction or length, and the time settings. Each theory gives values on both sides
 * of an edge with the result expected for each. The physics and time tests open a scene first and
 * then work through static members. Layer pairs outlive the scene that set them, so the layer test
 * has to reset them itself.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Tests.Physics;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Robustness;

/// <summary>Values at and just past the edges the engine documents: the last one allowed, the first refused.</summary>
public sealed class BoundaryTests
{
    [Theory]
    [InlineData(0, true)]
    [InlineData(15, true)]
    [InlineData(16, true)]   // exactly the limit
    [InlineData(17, false)]
    public void AFileUpToTheSizeLimit_IsReadWhole_OneByteMoreIsNot(int size, bool read)
    {
        const int Limit = 16;
        var path = TempFolder.NewPath("engine-boundary");
        // Holds the bytes 1 to size, none of them zero, so a cut or padded read shows up. Size 0
        // gives an empty array, which still has to come back as Read.
        var content = Enumerable.Range(1, size).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(path, content);
        try
        {
            var outcome = PlainFile.Read(path, Limit, out var bytes, out var why);
            Assert.Equal(read ? PlainFile.Outcome.Read : PlainFile.Outcome.NotPlain, outcome);
            Assert.Equal(read ? content : [], bytes);
            Assert.Equal(read ? "" : "it holds 17 bytes, more than the 16 it may", why);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(32, false)]
    [InlineData(-1, false)]
    public void ALayer_IsZeroTo31_ForColliders_AndForLayersSetApart(int layer, bool allowed)
    {
        BoxCollider box = null!;
        // The build callback fills box, so the callback must have run before the first attempt
        // below uses it.
        using var scene = new PhysicsScene(() => box = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One, Motion.Static).GetComponent<BoxCollider>()!);
        try
        {
            var attempts = new Action[]
            {
                () => box.Layer = layer,
                () => PhysicsApi.IgnoreLayerCollision(layer, 5),
                () => PhysicsApi.IgnoreLayerCollision(5, layer),
            };
            foreach (var attempt in attempts)
            {
                if (allowed) attempt();
                else Assert.Throws<ArgumentOutOfRangeException>(attempt);
            }
            // Of the three calls only the first touches the collider. A refused 32 or -1 must
            // leave it on layer 0, where it started.
            Assert.Equal(allowed ? layer : 0, box.Layer);
            if (allowed) Assert.True(PhysicsApi.GetIgnoreLayerCollision(5, layer) && PhysicsApi.GetIgnoreLayerCollision(layer, 5));
            // Layer is 0, 31, 32 or -1 here, so no call ever names the pair 5 and 6.
            Assert.False(PhysicsApi.GetIgnoreLayerCollision(5, 6), "a refused pair changed another");
        }
        finally
        {
            PhysicsApi.ResetLayerCollisions();
        }
    }

    /// <summary>A ray with no direction or no length finds nothing, from outside a box or from inside it.</summary>
    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 0f)]
    public void ARayWithoutDirectionOrLength_HitsNothing(float ox, float oy, float oz, float dx, float dy, float dz, float length)
    {
        // Two rows start at z -5, outside the box, and two at its centre. The closing cast must
        // hit from both, so a start inside the box is not what makes a ray miss.
        using var scene = new PhysicsScene(() => PhysicsScene.Box("Box", Vector3.Zero, new Vector3(2f), Motion.Static));
        scene.Run(1);
        var origin = new Vector3(ox, oy, oz);
        var direction = new Vector3(dx, dy, dz);
        Assert.False(PhysicsApi.Raycast(origin, direction, out var hit, length), "hit at " + hit.Point);
        Assert.False(PhysicsApi.Raycast(origin, direction, _ => true, out hit, length), "the filtered cast hit at " + hit.Point);
        // the same ray with a direction and a length does hit
        Assert.True(PhysicsApi.Raycast(origin, Vector3.UnitZ, 10f));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.001f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void ANegativeTimeScale_IsRefused_AsZero(float asked, float kept)
    {
        using var s = new Core.TestScene(() => { });
        Time.TimeScale = asked;
        Assert.Equal(kept, Time.TimeScale);
    }

    [Theory]
    [InlineData(0f, Time.DefaultFixedDeltaTime)]
    [InlineData(-0.01f, Time.DefaultFixedDeltaTime)]
    [InlineData(0.005f, 0.005f)]
    public void ANonPositiveFixedStep_IsRefused_ForTheDefault(float asked, float kept)
    {
        using var s = new Core.TestScene(() => { });
        // With 0.01 in place first, a refused -0.01 has to bring in the default and may not just
        // leave the previous step standing.
        Time.FixedDeltaTime = 0.01f;
        Time.FixedDeltaTime = asked;
        Assert.Equal(kept, Time.FixedDeltaTime);
    }
}
