/*
 * Checks two singleton bases: DontDestroySingleton, whose later copies are destroyed, and
 * Singleton, whose later components live on without taking over. Each test registers a builder for
 * scene 0, loads it on a headless host and reads Instance. The static journal records Start calls
 * and is cleared in the constructor, which xUnit runs for each test.
 */
using Engine;
using Engine.Hosting;
using TurretRoad;
using Quelmo;

namespace Game.Tests.Analytics;

public sealed class SingletonTests : IDisposable
{
    static readonly List<string> journal = new();

    sealed class Keeper : DontDestroySingleton<Keeper>
    {
        public string Id = "";
        protected override void Start() => journal.Add(Id + ".Start");
    }

    sealed class Extra : Behaviour
    {
        protected override void Start() => journal.Add("extra.Start");
    }

    sealed class Solo : Singleton<Solo>;

    readonly HeadlessHost host;

    public SingletonTests()
    {
        Log.ToConsole = false;
        journal.Clear();
        host = new HeadlessHost();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    [Fact]
    public void DontDestroySingleton_CopyInAReloadedScene_IsDestroyedWithItsObjectBeforeStart()
    {
        int load = 0;
        SceneManager.Register(0, "S", () =>
        {
            var so = new SceneObject("keeper");
            // The counter names the second load's copy "keeper1", which would show in the journal
            // if its Start ran.
            so.AddComponent<Keeper>().Id = "keeper" + load++;
            so.AddComponent<Extra>();
        });
        host.Load(0);
        var first = Keeper.Instance;
        Assert.Equal("keeper0", first?.Id);

        host.Load(0);
        Assert.Same(first, Keeper.Instance);
        Assert.Same(first!.SceneObject, Assert.Single(SceneManager.Roots, o => o.Name == "keeper"));
        host.Run(2);
        Assert.Equal(new[] { "keeper0.Start", "extra.Start" }, journal);
    }

    [Fact]
    public void Singleton_LaterComponentStaysAlive_AndTakesOverOnlyAfterTheFirstIsGone()
    {
        SceneObject? third = null;
        SceneManager.Register(0, "S", () =>
        {
            new SceneObject("a").AddComponent<Solo>();
            new SceneObject("b").AddComponent<Solo>();
            third = new SceneObject("c");
            third.AddComponent<Solo>();
            // Switched off while "a" holds Instance, so it is left out of the search below and can
            // make its claim later.
            third.SetActive(false);
        });
        host.Load(0);
        var all = SceneManager.FindObjectsOfType<Solo>();
        Assert.Equal(2, all.Count);
        Assert.Same(all[0], Solo.Instance);

        EngineObject.DestroyImmediate(all[0].SceneObject);
        // The place is not handed on to "b", though it is alive; it stays empty until another
        // component becomes active.
        Assert.Null(Solo.Instance);
        Assert.True(EngineObject.IsAlive(all[1]));
        third!.SetActive(true);
        Assert.Same(third.GetComponent<Solo>(), Solo.Instance);
    }

    [Fact]
    public void Instance_OfAnEndedRun_CountsAsEmpty()
    {
        SceneManager.Register(0, "S", () => new SceneObject("keeper").AddComponent<Keeper>());
        host.Load(0);
        Assert.NotNull(Keeper.Instance);
        // Creating a new host ends the earlier run, whose keeper was not destroyed by hand, and
        // its instance must not leak into the next one.
        using var next = new HeadlessHost();
        Assert.Null(Keeper.Instance);
        next.Load(0);
        Assert.NotNull(Keeper.Instance);
    }
}
