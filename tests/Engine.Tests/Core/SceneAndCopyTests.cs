/*
 * Runs object copying, scene reloading and scene lookups against a real headless scene. Each test
 * passes a build callback to TestScene, which registers it as scene 0 and loads it at once, so
 * locals the callback assigns are filled when the constructor returns. A reload runs the same
 * callback again, which is why some callbacks count their runs. Frames advance only through Run,
 * and work put off to the end of a frame shows up only after it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class SceneAndCopyTests
{
    /// <summary>
    /// One field for each kind of value a copy has to handle: a reference into the object's own
    /// tree, directly and inside a list or an array, a reference to an object elsewhere, a plain
    /// number and an array of numbers.
    /// </summary>
    sealed class Car : Behaviour
    {
        public Transform? Wheel;
        public List<Transform> Parts = new();
        public Transform[] Extra = Array.Empty<Transform>();
        public SceneObject? Outside;
        public float Speed;
        public int[] Numbers = { 1, 2 };
    }

    [Fact]
    public void Copy_RemapsInternalReferences_SharesOutsideOnes_AndNeverTouchesTheTemplate()
    {
        SceneObject? outside = null, template = null;
        using var s = new TestScene(() =>
        {
            outside = new SceneObject("outside");
            template = SceneObject.CreateTemplate("Car");
            template.Tag = "Enemy";
            template.Transform.LocalScale = new Vector3(1, 2, 1);
            var wheel = new SceneObject("Wheel", template.Transform);
            wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
            var car = template.AddComponent<Car>();
            car.Wheel = wheel.Transform;
            car.Parts.Add(wheel.Transform);
            // Points at the template's own root, so the remapping is checked for the root as well
            // as for a child.
            car.Extra = new[] { template.Transform };
            car.Outside = outside;
            car.Speed = 3f;
            // not the field's initial value, which a fresh component has anyway
            car.Numbers = new[] { 4, 9, 16 };
        });
        var copy = EngineObject.Instantiate(template!, new Vector3(0, 0, 10), Quaternion.Identity);
        var c = copy.GetComponent<Car>()!;
        var t = template!.GetComponent<Car>()!;
        Assert.Equal("Car" + "(Copy)", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Same(copy.Transform.Find("Wheel"), c.Wheel);
        // The field and the list named the same wheel in the template, so both must lead to the
        // one copied wheel.
        Assert.Same(c.Wheel, c.Parts[0]);
        Assert.Same(copy.Transform, c.Extra[0]);
        Assert.Same(outside, c.Outside);
        Assert.Equal(3f, c.Speed);
        Assert.NotSame(t.Parts, c.Parts);
        Assert.NotSame(t.Numbers, c.Numbers);
        Assert.Equal(new[] { 4, 9, 16 }, c.Numbers);
        // The copy stands at (0,0,10) unturned with an x scale of 1, so the wheel's local (1,0,0)
        // lands at (1,0,10).
        Assert.Equal(new Vector3(1, 0, 10), c.Wheel!.Position);
        // The wheel's own local scale was left alone, so its world scale is just the root's
        // (1,2,1).
        Assert.Equal((new Vector3(1, 2, 1), new Vector3(1, 2, 1)), (copy.Transform.LocalScale, c.Wheel.LossyScale));
        Assert.Same(template.Transform.Find("Wheel"), t.Wheel);
        // The template carries the same tag, so the lookup must pass it over. A miss hands the
        // text to Assert.Null, which then shows it in the failure.
        Assert.Null(SceneManager.FindWithTag("Enemy") == copy ? null : "copy not found by tag");
        // The template has a Car too, yet only the copy's is counted: type searches leave
        // templates out.
        Assert.Single(SceneManager.FindObjectsOfType<Car>());
    }

    [Fact]
    public void ACopysNameAndTag_AreFixedWhenTheCopyIsMade_AndAChangeReachesThatObjectAlone()
    {
        SceneObject? template = null;
        using var s = new TestScene(() =>
        {
            template = SceneObject.CreateTemplate("Shot");
            new SceneObject("Tracer", template.Transform);
        });
        var first = EngineObject.Instantiate(template!);
        var renamed = EngineObject.Instantiate(template!);
        renamed.Name = "Mine";
        // Copied from a copy while that is still called "Shot(Copy)", so the suffix is added a
        // second time. This has to come before first is renamed below.
        var ofCopy = EngineObject.Instantiate(first);
        template!.Name = "Renamed";
        var later = EngineObject.Instantiate(template);
        // Destroyed before any name is read, so the names of the copies must not depend on a
        // living template.
        EngineObject.DestroyImmediate(template);

        // each copy's name is the original's at the time of the copy plus the suffix; the template's later
        // rename and destruction reach no copy made before, and children keep their names as they were
        Assert.Equal(
            new[] { "Shot(Copy)", "Mine", "Shot(Copy)(Copy)", "Renamed(Copy)", "Tracer" },
            new[] { first.Name, renamed.Name, ofCopy.Name, later.Name, first.Transform.GetChild(0).SceneObject.Name });
        first.Name = "Named";
        Assert.Equal("Named", first.Name);

        // copies share their template's name and tag until one changes: a change reaches that object alone
        var tagged = SceneObject.CreateTemplate("Box");
        tagged.Tag = "Crate";
        new SceneObject("Lid", tagged.Transform);
        var a = EngineObject.Instantiate(tagged);
        var b = EngineObject.Instantiate(tagged);
        a.Tag = "Opened";
        // Changes a child rather than the root, to show that sharing ends per object: the lids of
        // the template and of b keep "Lid".
        a.Transform.GetChild(0).SceneObject.Name = "Open lid";
        b.Tag = "";
        Assert.Equal(
            new[] { "Crate", "Opened", SceneObject.DefaultTag, "Lid", "Open lid", "Lid" },
            new[] { tagged.Tag, a.Tag, b.Tag, tagged.Transform.GetChild(0).SceneObject.Name, a.Transform.GetChild(0).SceneObject.Name, b.Transform.GetChild(0).SceneObject.Name });
        Assert.True(b.CompareTag(SceneObject.DefaultTag) && !b.CompareTag("Crate") && a.CompareTag("Opened"));
    }

    /// <summary>
    /// Counts its callbacks, so that a second Awake or Start after a reload would show as a 2.
    /// </summary>
    sealed class Survivor : Behaviour
    {
        public int Wakes, Starts;
        protected override void Awake() => Wakes++;
        protected override void Start() => Starts++;
    }

    [Fact]
    public void SceneReload_DestroysTheOldScene_KeepsMarkedObjectsWithoutSecondWake()
    {
        int builds = 0;
        Survivor? kept = null;
        using var s = new TestScene(() =>
        {
            builds++;
            var so = new SceneObject("scene-" + builds);
            // The reload runs this callback again. Without the check, kept would be overwritten
            // with a new object and the test would no longer look at the survivor.
            if (builds == 1)
            {
                kept = new SceneObject("kept").AddComponent<Survivor>();
                // The child is not marked itself; it must survive because its parent is.
                new SceneObject("child", kept.Transform);
                EngineObject.KeepAcrossLoads(kept.SceneObject);
            }
            _ = so;
        });
        var first = SceneManager.Find("scene-1")!;
        // Gives Start a frame to run in before the reload, which the expected count of (1, 1)
        // needs.
        s.Run(1);
        // Called between frames, so the load is complete on return and the checks below need no
        // further frame.
        SceneManager.Load(0);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(SceneManager.Find("scene-2"));
        Assert.False(kept!.IsDestroyed);
        Assert.NotNull(kept.Transform.Find("child"));
        Assert.Equal((1, 1), (kept.Wakes, kept.Starts));
        // Only index 0 is registered, so 7 must be refused with a message that names it.
        var e = Assert.Throws<InvalidOperationException>(() => SceneManager.Load(7));
        Assert.Contains("7", e.Message);
    }

    sealed class Reloader : Behaviour
    {
        public bool ObjectsValidAfterRequest;
        protected override void Update()
        {
            SceneManager.Load(0);
            // Read while Update is still running, straight after the request, when the old scene
            // must still be in place.
            ObjectsValidAfterRequest = SceneObject != null;
        }
    }

    [Fact]
    public void LoadRequestedInAFrame_TakesEffectAfterTheFrame()
    {
        int builds = 0;
        Reloader? r = null;
        // Only the first build makes a Reloader. If the second did too, r would point at the new
        // one and the check that it was destroyed would fail.
        using var s = new TestScene(() => { builds++; if (builds == 1) r = new SceneObject("r").AddComponent<Reloader>(); });
        s.Run(1);
        Assert.True(r!.ObjectsValidAfterRequest);
        Assert.Equal(2, builds);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void Lookups_SkipInactiveObjects_AndFollowSceneOrder()
    {
        using var s = new TestScene(() =>
        {
            var a = new SceneObject("a") { Tag = "Level" };
            var b = new SceneObject("b", a.Transform) { Tag = "Level" };
            var c = new SceneObject("c") { Tag = "Level" };
            var off = new SceneObject("off") { Tag = "Level" };
            off.SetActive(false);
            _ = (b, c);
        });
        // The child b comes right after its parent a and before the next root c, so a search that
        // listed roots first would fail with a, c, b.
        Assert.Equal(new[] { "a", "b", "c" }, SceneManager.FindAllWithTag("Level").Select(o => o.Name));
        Assert.Null(SceneManager.Find("off"));
        Assert.NotNull(SceneManager.Find("off", includeInactive: true));
        // Tags are matched by case: "level" does not find "Level".
        Assert.Null(SceneManager.FindWithTag("level"));
    }

    sealed class Trail : Behaviour;

    /// <summary>
    /// A destroyed copy's component array goes back for the next copy of its template: the next copy must
    /// hold only its own components, and the destroyed one must not come to list them.
    /// </summary>
    [Fact]
    public void CopyAfterADestroyedCopy_HoldsItsOwnComponents_AndTheDestroyedOneListsNone()
    {
        SceneObject template = null!;
        using var s = new TestScene(() =>
        {
            template = SceneObject.CreateTemplate("Shot");
            template.AddComponent<Car>().Speed = 7f;
            template.AddComponent<Survivor>();
            template.AddComponent<Trail>();
        });
        var first = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        // Fetched before the destroy, because afterwards GetComponent on this object returns null.
        var firstCar = first.GetComponent<Car>()!;
        EngineObject.Destroy(first);
        // Destroy takes effect in the course of a frame, so this one must run before the second
        // copy is made for the array to be free by then.
        s.Run(1);

        var second = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        s.Run(1);
        Assert.Equal(3, second.Components.Count);
        // Checks the owner of each component, which a count alone would not: three entries left
        // from the first copy would also count as 3.
        Assert.All(second.Components, c => Assert.Same(second, c.SceneObject));
        Assert.Equal(7f, second.GetComponent<Car>()!.Speed);
        // Read only after the second copy exists. If the first object still held on to the
        // returned array, it would list the second one's components here.
        Assert.Empty(first.Components);
        Assert.Null(first.GetComponent<Car>());
        Assert.False(EngineObject.IsAlive(firstCar), "a destroyed copy's component stays gone");
        Assert.Equal(3, template.Components.Count);
    }
}
