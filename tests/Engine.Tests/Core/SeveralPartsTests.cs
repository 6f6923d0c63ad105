/*
 * Checks that removing, finding or finishing one item among several leaves the others intact, in
 * order and handled once. Each test builds its scene through TestScene, steps it with Run, then
 * compares the engine's lists or the entries in Recorder.Journal. That journal is shared by the
 * recorders of one execution flow, so it has to be emptied before a test compares it whole. Frame
 * numbers in the expected strings count from 1, the first frame run.
 */
using Engine;

namespace Engine.Tests.Core;

/// <summary>What the engine keeps several of: components and children of one object, found objects, queued work.</summary>
public sealed class SeveralPartsTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test starts with an empty journal.
    /// </summary>
    public SeveralPartsTests() => Recorder.Journal.Clear();

    sealed class Marker : Behaviour;

    [Fact]
    public void DestroyingOneOfSixComponents_LeavesTheOthersInOrder_AndSendsItsDisableAndDestroy()
    {
        SceneObject so = null!;
        var parts = new Recorder[6];
        using var s = new TestScene(() =>
        {
            so = new SceneObject("Car");
            for (int i = 0; i < parts.Length; i++) parts[i] = so.AddComponent<Order0>();
            for (int i = 0; i < parts.Length; i++) parts[i].Id = "p" + i;
        });
        s.Run(1);
        // Drops the startup callbacks and the first frame, so the exact comparison below sees only
        // what the destroy sends.
        Recorder.Journal.Clear();

        // The callbacks must arrive before this call returns, as no frame runs before the check.
        EngineObject.DestroyImmediate(parts[2]);
        Assert.Equal(new[] { "p2.OnDisable", "p2.OnDestroy" }, Recorder.Journal);
        Assert.Equal(new[] { "p0", "p1", "p3", "p4", "p5" }, so.GetComponents<Recorder>().Select(r => r.Id));
        Assert.Equal(5, so.Components.Count);
        s.Run(1);
        // An entry reads like "p0.Update@2". The dot in the filter keeps out ".FixedUpdate@" and
        // ".LateUpdate@", and the part before the first dot is the id.
        Assert.Equal(new[] { "p0", "p1", "p3", "p4", "p5" }, Recorder.Journal.Where(e => e.Contains(".Update@")).Select(e => e.Split('.')[0]));
    }

    [Fact]
    public void DestroyingOneOfSixChildren_TakesItOutOfItsParentsList()
    {
        Transform parent = null!;
        var children = new Transform[6];
        using var s = new TestScene(() =>
        {
            parent = new SceneObject("Parent").Transform;
            for (int i = 0; i < children.Length; i++) children[i] = new SceneObject("c" + i, parent).Transform;
        });
        Assert.Equal(6, parent.ChildCount);
        Assert.Same(children[5], parent.GetChild(5));

        EngineObject.DestroyImmediate(children[2].SceneObject);
        // The middle child goes at once and the last one by the deferred way, so both routes out
        // of the list are covered; the next frame completes the second.
        EngineObject.Destroy(children[5].SceneObject);
        s.Run(1);
        Assert.Equal(new[] { "c0", "c1", "c3", "c4" }, parent.Children.Select(c => c.SceneObject.Name));
        // c3 moves from index 3 to 2 once c2 ahead of it is gone.
        Assert.Equal((4, 2), (parent.ChildCount, children[3].GetSiblingIndex()));
        Assert.Null(parent.Find("c2"));
    }

    /// <summary>
    /// A marked, tagged object two levels below a root, and another under an inactive root made after it:
    /// every find reaches below the roots, and only the finds asked to include inactive objects see the second.
    /// </summary>
    [Fact]
    public void Finds_DescendBelowTheRoots_AndSeeInactiveObjectsOnlyWhenAsked()
    {
        SceneObject deep = null!, buried = null!;
        using var s = new TestScene(() =>
        {
            var mid = new SceneObject("Mid", new SceneObject("Root").Transform);
            deep = new SceneObject("Deep", mid.Transform) { Tag = "Wanted" };
            deep.AddComponent<Marker>();
            var hidden = new SceneObject("Hidden");
            buried = new SceneObject("Buried", new SceneObject("Under", hidden.Transform).Transform) { Tag = "Wanted" };
            buried.AddComponent<Marker>();
            // Only the root is switched off; Buried, two levels below, must count as inactive
            // through it.
            hidden.SetActive(false);
        });
        Assert.Same(deep, SceneManager.Find("Deep"));
        Assert.Null(SceneManager.Find("Buried"));
        Assert.Same(buried, SceneManager.Find("Buried", includeInactive: true));
        Assert.Same(deep, SceneManager.FindWithTag("Wanted"));
        Assert.Equal(new[] { deep }, SceneManager.FindAllWithTag("Wanted"));
        Assert.Same(deep, SceneManager.FindObjectOfType<Marker>()!.SceneObject);
        Assert.Equal(new[] { deep }, SceneManager.FindObjectsOfType<Marker>().Select(m => m.SceneObject));
        Assert.Equal(new[] { deep, buried }, SceneManager.FindObjectsOfType<Marker>(includeInactive: true).Select(m => m.SceneObject));

        // Removes the component but not its object. With the only active Marker gone, the plain
        // search finds nothing and the inclusive one moves on to Buried.
        EngineObject.DestroyImmediate(deep.GetComponent<Marker>());
        Assert.Null(SceneManager.FindObjectOfType<Marker>());
        Assert.Same(buried, SceneManager.FindObjectOfType<Marker>(includeInactive: true)!.SceneObject);
    }

    [Fact]
    public void EachDrainOfTheMainThreadQueue_RunsWhatWasPostedBeforeIt_Once()
    {
        var ran = new List<string>();
        using var s = new TestScene(() => { });
        var queue = s.Host.Loop.Queue;
        foreach (var name in new[] { "first", "second", "third" })
        {
            // The action travels as the state argument, which lets the callback be static. The
            // frame number is read when the action runs, not when it is posted.
            queue.Post(static state => ((Action)state!)(), (Action)(() => ran.Add(name + "@" + Time.FrameCount)));
            s.Run(1);
        }
        // Nothing is posted for this frame, so an item left in the queue would run again and add a
        // fourth entry.
        s.Run(1);
        Assert.Equal(new[] { "first@1", "second@2", "third@3" }, ran);
    }

    sealed class TimerUser : Behaviour
    {
        public readonly List<string> Done = new();

        protected override void Update()
        {
            // Without this check each frame would start three more timers and Done would hold more
            // than the expected entries.
            if (Time.FrameCount != 1) return;
            After(EngineTask.Delay(0.05f), "scaled");
            After(EngineTask.Delay(0.05f), "scaled again");
            After(EngineTask.DelayReal(0.05f), "real");
        }

        /// <summary>
        /// Returns to Update at the first await, so all three timers start in the same frame. The
        /// frame number is taken after the wait, when the timer has ended.
        /// </summary>
        async void After(Task delay, string name)
        {
            await delay;
            Done.Add(name + "@" + Time.FrameCount);
        }
    }

    /// <summary>Three timers of 0.05 s set in the same frame at 0.02 s a frame all end three frames later, together.</summary>
    [Fact]
    public void TimersDueInTheSameFrame_AllCompleteInIt()
    {
        TimerUser u = null!;
        using var s = new TestScene(() => u = new SceneObject("u").AddComponent<TimerUser>(), frameTime: 0.02f);
        // Frames of 0.02 s reach 0.04 s after two and 0.06 s after three, so timers set in frame 1
        // end in frame 4. The two frames beyond that would expose a repeated completion.
        s.Run(6);
        Assert.Equal(new[] { "scaled@4", "scaled again@4", "real@4" }, u.Done);
    }
}
