/*
 * Exercises PoolingSystem, which lends copies of a template and takes them back, keyed by the
 * template's name. An idle copy sits inactive under a root object named "[POOL] name group"; a
 * lent one is active and has no parent. A loan ends by Pool, by a timer in real time or by Clear.
 * The pools are static state, so a test works inside its own UtilityScene, whose setup callback
 * runs at creation and again on Host.Load(0); the tests of Clear and of the installer depend on
 * that second run.
 */
using Engine;
using Engine.Rendering;
using Quelmo;

namespace Game.Tests.Utilities;

public sealed class PoolingTests
{
    /// <summary>
    /// The value is carried over to the copies, so a test can tell which of two templates with the
    /// same name a copy was made from.
    /// </summary>
    static SceneObject Template(string name, int value = 0)
    {
        var t = SceneObject.CreateTemplate(name);
        t.AddComponent<Marker>().value = value;
        t.AddComponent<Other>();
        return t;
    }

    /// <summary>
    /// Inactive objects are searched too, and a missing group fails with its name instead of a null
    /// reference later on.
    /// </summary>
    static Transform GroupOf(string name) =>
        SceneManager.Find("[POOL] " + name + " group", includeInactive: true)?.Transform
        ?? throw new Xunit.Sdk.XunitException("no group object for " + name);

    /// <summary>
    /// A capacity of 0 means the base capacity, which is 16 here; any other case uses its own
    /// number.
    /// </summary>
    [Theory]
    [InlineData(0, 16)]
    [InlineData(3, 3)]
    public void Capacity_FillsUpFront_ThenGrowsOneCopyPerEmptyBorrow(int capacity, int expected)
    {
        using var scene = new UtilityScene(() => { });
        var template = Template("Bullet");
        PoolingSystem.InitPool(template, capacity, false, 0f);
        var group = GroupOf("Bullet");
        Assert.Equal(expected, group.ChildCount);
        Assert.All(group.Children, c => Assert.False(c.SceneObject.ActiveSelf, "idle copies wait inactive"));

        var lent = new HashSet<SceneObject>();
        // The loop borrows one more than the pool was filled with: with 3 copies, the fourth
        // borrow finds it empty and has to make a new one. The set counts distinct copies, so
        // handing one out twice would show.
        for (int i = 0; i <= expected; i++) lent.Add(PoolingSystem.GetObject(template));

        Assert.Equal(expected + 1, lent.Count);
        Assert.Equal(0, group.ChildCount);
        Assert.All(lent, c =>
        {
            Assert.True(c.ActiveSelf, "a borrowed copy is active");
            Assert.Null(c.Transform.Parent);
            Assert.Equal("Bullet", c.Name);
        });
    }

    [Fact]
    public void Init_SetsBaseCapacityOnlyFromOne_AndTheFirstDescriptionOfANameWins()
    {
        using var scene = new UtilityScene(() => { });
        PoolingSystem.Init([new PoolingData(Template("A"), 0, false, 0f)], 5);
        // A base capacity of 0 leaves the 5 from the call above in force, and B, with no capacity
        // of its own, is filled with 5 copies.
        PoolingSystem.Init([new PoolingData(Template("B"), 0, false, 0f)], 0);
        Assert.Equal(5, PoolingSystem.BaseCapacity);
        Assert.Equal(5, GroupOf("B").ChildCount);

        var first = Template("Enemy", value: 1);
        // Both descriptions are named "Enemy". The second would give 7 copies with value 2; the 2
        // idle copies and the value 1 below show that it was ignored.
        PoolingSystem.Init([new PoolingData(first, 2, false, 0f), new PoolingData(Template("Enemy", value: 2), 7, false, 0f)], 0);

        Assert.Equal(2, PoolingSystem.IdleCount("Enemy"));
        Assert.Equal(1, PoolingSystem.GetObject(first).GetComponent<Marker>()!.value);
        Assert.Single(SceneManager.Roots, r => r.Name == "[POOL] Enemy group");
    }

    [Fact]
    public void Borrow_ReusesTheOldestIdleCopyFirst()
    {
        using var scene = new UtilityScene(() => { });
        var template = Template("Shell");
        PoolingSystem.InitPool(template, 2, false, 0f);

        var a = PoolingSystem.GetObject(template);
        // With idle copies x and y, a is x. Giving it back puts it behind y, so the next borrow
        // gets y and the one after gets x again. A last-in, first-out pool would return x at once.
        PoolingSystem.Pool(a);
        Assert.Same(a.Transform.Parent, GroupOf("Shell"));
        var b = PoolingSystem.GetObject(template);
        var c = PoolingSystem.GetObject(template);

        Assert.NotSame(a, b);
        Assert.Same(a, c);
        Assert.Equal(2, PoolingSystem.LentCount("Shell"));
    }

    [Fact]
    public void GetComponent_HandsOutTheBorrowedCopysCachedComponents()
    {
        using var scene = new UtilityScene(() => { });
        var template = Template("Rocket", value: 4);
        var asset = new Pool { capacity = 1, prefab = template };
        asset.GetComponents();
        PoolingSystem.InitPool(asset);

        PoolingSystem.GetComponent<Marker, Other>(template, out var marker, out var other);

        // The components must belong to a borrowed copy; handing out the template's own would let
        // callers change the source of later copies.
        Assert.NotSame(template, marker.SceneObject);
        Assert.Same(marker.SceneObject, other.SceneObject);
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.Equal(4, marker.value);
        // Camera was never added to the template, so asking for it throws and does not return
        // null.
        Assert.Throws<KeyNotFoundException>(() => PoolingSystem.GetComponent<Camera>(template, out _));
    }

    [Fact]
    public void ADescriptionCachingTwoComponentsOfOneClass_IsRefusedBeforeAnythingIsMade()
    {
        using var scene = new UtilityScene(() => { });
        var template = SceneObject.CreateTemplate("Twin");
        var data = new PoolingData(template, 2, false, 0f);
        data.components.Add(template.AddComponent<Marker>());
        data.components.Add(template.AddComponent<Marker>());

        // Components are looked up by class, so two Markers would claim one key. The refusal has
        // to come before the name is registered or the group object made, or half a pool would
        // stay behind.
        Assert.Throws<ArgumentException>(() => PoolingSystem.InitPool(data));
        Assert.False(PoolingSystem.IsRegistered("Twin"));
        Assert.Null(SceneManager.Find("[POOL] Twin group", includeInactive: true));
    }

    [Fact]
    public void GivingBackWhatIsNotLent_FailsWithAMissingKeyAndChangesNothing()
    {
        using var scene = new UtilityScene(() => { });
        var template = Template("Mine");
        PoolingSystem.InitPool(template, 2, false, 0f);
        var copy = PoolingSystem.GetObject(template);
        PoolingSystem.Pool(copy);

        // The copy is already idle. Accepting it again would queue it twice and later lend one
        // object to two borrowers, so the idle count must stay at 2.
        Assert.Throws<KeyNotFoundException>(() => PoolingSystem.Pool(copy));
        Assert.Throws<KeyNotFoundException>(() => PoolingSystem.GetObject(Template("Unknown")));
        Assert.Equal(2, PoolingSystem.IdleCount("Mine"));

        // the timed give-back reports the same failure in the log only
        var log = Log.StartCapture();
        // This call does not throw, because the give-back is only tried when its 0.5 s are over;
        // the 0.6 s run below takes it past that point.
        PoolingSystem.Pool(copy, 0.5f);
        scene.Host.RunSeconds(0.6f);
        Assert.Single(log, e => e.Level == LogLevel.Error && e.Message.Contains(nameof(KeyNotFoundException)));
        Assert.Equal(2, PoolingSystem.IdleCount("Mine"));
    }

    [Fact]
    public void PoolTime_GivesTheCopyBackAfterRealSeconds_EvenInSlowMotion()
    {
        using var scene = new UtilityScene(() => { });
        var template = Template("Spark");
        PoolingSystem.InitPool(template, 1, false, 2f);
        // At this scale the 2.1 s run below are only about 0.32 s of game time. A timer on scaled
        // time would need over 13 s to fire, and the last check keeps game time under 0.5 s.
        Time.TimeScale = 0.15f;

        var copy = PoolingSystem.GetObject(template);
        scene.Host.RunSeconds(1.9f);
        Assert.True(copy.ActiveSelf, "given back before 2 s of real time");

        scene.Host.RunSeconds(0.2f);
        Assert.False(copy.ActiveSelf, "not given back after 2 s of real time");
        Assert.Same(GroupOf("Spark"), copy.Transform.Parent);
        Assert.Equal(1, PoolingSystem.IdleCount("Spark"));
        Assert.True(Time.TimeSinceStart < 0.5f, "the wait must not follow scaled time");
    }

    [Fact]
    public void ACopyGivenBackEarly_IsNotTakenBackByItsOldTimerWhenLentAgain()
    {
        using var scene = new UtilityScene(() => { });
        var template = Template("Flare");
        PoolingSystem.InitPool(template, 1, false, 2f);
        var log = Log.StartCapture();

        var copy = PoolingSystem.GetObject(template);      // timer due at 2 s
        scene.Host.RunSeconds(0.5f);
        PoolingSystem.Pool(copy);
        scene.Host.RunSeconds(0.5f);
        Assert.Same(copy, PoolingSystem.GetObject(template)); // timer due at 3 s

        // The clock now reads 2.1 s: past the first loan's timer at 2 s and before the second's at
        // 3 s. The next run takes it to 3.1 s.
        scene.Host.RunSeconds(1.1f);
        Assert.True(copy.ActiveSelf, "the first loan's timer took back the second loan");
        scene.Host.RunSeconds(1.0f);
        Assert.False(copy.ActiveSelf, "the second loan's timer did not give the copy back");

        // an explicit timed give-back ends with its loan too
        var again = PoolingSystem.GetObject(template);
        PoolingSystem.Pool(again, 0.5f);
        PoolingSystem.Pool(again);
        // With one copy in the pool, this lends the same object again. The 1 s run passes the old
        // 0.5 s give-back but not the new loan's own 2 s, so the copy must still be active.
        PoolingSystem.GetObject(template);
        scene.Host.RunSeconds(1f);
        Assert.True(again.ActiveSelf);
        // A stale timer that fired on an idle copy would log a missing key, as the test of wrong
        // give-backs shows.
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Clear_KeepsPersistentPoolsWhole_DropsThePlainOnes_AndTheInstallerRegistersThemAgain()
    {
        // Both templates are made outside the setup, which runs again on the load, so the two runs
        // register the same templates.
        var kept = Template("Kept");
        var plain = Template("Plain");
        using var scene = new UtilityScene(() =>
        {
            Resources.Register("Pooling/Kept", new Pool { capacity = 2, dontDestroy = true, poolTime = 1f, prefab = kept });
            Resources.Register("Pooling/Plain", new Pool { capacity = 2, poolTime = 1f, prefab = plain });
            new SceneObject("Installer").AddComponent<PoolInstaller>().usePooling = true;
        });
        var log = Log.StartCapture();
        var keptGroup = GroupOf("Kept");
        var plainGroup = GroupOf("Plain");
        // Taken while both copies are still idle, since a lent copy leaves the group. The same
        // objects must be there after the load, not just the same number.
        var keptCopies = new HashSet<Transform>(keptGroup.Children);
        var lentKept = PoolingSystem.GetObject(kept);
        var lentPlain = PoolingSystem.GetObject(plain);

        // Clear treats the pools differently: the persistent one takes its lent copy back and
        // stays registered, while the plain one is forgotten, so its lent copy can no longer be
        // given back.
        PoolingSystem.Clear();

        Assert.Equal(2, PoolingSystem.IdleCount("Kept"));
        Assert.Equal(0, PoolingSystem.LentCount("Kept"));
        Assert.False(lentKept.ActiveSelf);
        Assert.False(PoolingSystem.IsRegistered("Plain"));
        Assert.Throws<KeyNotFoundException>(() => PoolingSystem.GetObject(plain));
        Assert.Throws<KeyNotFoundException>(() => PoolingSystem.Pool(lentPlain));

        // The setup runs the installer again. "Kept" is still registered and must not get a second
        // group, while "Plain" gets a new group and fresh copies.
        scene.Host.Load(0);

        Assert.False(keptGroup.IsDestroyed, "the persistent group was destroyed by the load");
        Assert.Equal(keptCopies, new HashSet<Transform>(keptGroup.Children));
        Assert.Single(SceneManager.Roots, r => r.Name == "[POOL] Kept group");
        Assert.True(plainGroup.IsDestroyed && lentPlain.IsDestroyed, "the plain pool's objects survived the load");
        Assert.Single(SceneManager.Roots, r => r.Name == "[POOL] Plain group");
        Assert.Equal(2, PoolingSystem.IdleCount("Plain"));

        // the give-backs that were pending at the clear were dropped with it
        scene.Host.RunSeconds(1.5f);
        // 1.5 s is longer than the pool time of 1 s, so a timer left from before the clear would
        // have fired and logged its failure by now.
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Borrowers destroy copies instead of giving them back: one lent out at the restart's clear, one given
    /// back after it was destroyed. Neither may stop the clear or the give-back, nor be handed out again.
    /// </summary>
    [Fact]
    public void ACopyDestroyedByItsBorrower_LeavesThePoolWithOneWarning_AndTheRestartGoesOn()
    {
        var kept = Template("Kept");
        using var scene = new UtilityScene(() => { });
        PoolingSystem.InitPool(kept, 3, true, 0f);
        var log = Log.StartCapture();
        var destroyedLent = PoolingSystem.GetObject(kept);
        var destroyedGivenBack = PoolingSystem.GetObject(kept);
        var lent = PoolingSystem.GetObject(kept);
        EngineObject.Destroy(destroyedLent);
        EngineObject.Destroy(destroyedGivenBack);
        scene.Host.Step();

        // The give-back meets one destroyed copy and the clear meets the other, which accounts for
        // the two equal warnings expected below.
        PoolingSystem.Pool(destroyedGivenBack);
        PoolingSystem.Clear();
        scene.Host.Load(0);

        Assert.False(lent.ActiveSelf, "the live copy was not given back by the clear");
        // Three copies were made and two destroyed, so only the live one is left, idle again after
        // the clear.
        Assert.Equal((1, 0), (PoolingSystem.IdleCount("Kept"), PoolingSystem.LentCount("Kept")));
        var warnings = log.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(Enumerable.Repeat("Pool 'Kept': a copy was destroyed instead of given back; it leaves the pool", 2), warnings);
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);

        // an idle copy destroyed by a borrower that kept hold of it is passed over; the pool grows instead
        EngineObject.Destroy(lent);
        scene.Host.Step();
        // The only idle entry is the copy just destroyed. The first borrow drops it with a warning
        // and makes a new copy; the second finds the pool empty and makes another.
        var borrowed = new[] { PoolingSystem.GetObject(kept), PoolingSystem.GetObject(kept) };
        Assert.All(borrowed, c => Assert.True(EngineObject.IsAlive(c) && c.ActiveSelf, "a borrowed copy is live and active"));
        Assert.Equal("Pool 'Kept': an idle copy was destroyed; it leaves the pool", log.Last(e => e.Level == LogLevel.Warning).Message);
        // Two warnings from before and one for the idle copy: it is reported once, not again on
        // the second borrow.
        Assert.Equal(3, log.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void Installer_LoadsNothingUnlessPoolingIsOn_AndHandsOverItsBaseCapacity()
    {
        var bullet = Template("Bullet");
        bool use = false;
        using var scene = new UtilityScene(() =>
        {
            // The asset sets no capacity, so the number of copies comes from the installer's
            // baseCapacity of 4.
            Resources.Register("Pooling/Bullet", new Pool { prefab = bullet });
            var installer = new SceneObject("Installer").AddComponent<PoolInstaller>();
            installer.usePooling = use;
            installer.baseCapacity = 4;
        });
        Assert.False(PoolingSystem.IsRegistered("Bullet"));

        // The setup reads this captured variable each time it runs, so the load below installs
        // with pooling switched on.
        use = true;
        scene.Host.Load(0);
        Assert.Equal(4, PoolingSystem.IdleCount("Bullet"));
    }
}
