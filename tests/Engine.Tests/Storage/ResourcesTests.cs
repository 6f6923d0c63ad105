/*
 * Tests the Resources registry, which maps slash-separated paths to objects. Register stores an
 * asset, Load finds one by its path, LoadAll gives those at or below a folder that fit the
 * requested class, and Clear empties it. The registry is shared by the whole process, so it is
 * cleared before and after each test. Folder results are joined into one string, which checks
 * membership and order together.
 */
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Storage;

/// <summary>Data assets by path and by folder; they outlive scene loads and are dropped by a clear.</summary>
[Collection(ProcessWide.Name)]
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// ToString returns the name so that string.Join turns a list of assets into readable text to
    /// compare.
    /// </summary>
    class Asset(string name)
    {
        public string Name { get; } = name;
        public override string ToString() => Name;
    }

    /// <summary>
    /// A subclass, to show that LoadAll for Asset includes derived objects while LoadAll for
    /// Special leaves plain ones out.
    /// </summary>
    sealed class Special(string name) : Asset(name);

    public ResourcesTests() => Resources.Clear();

    public void Dispose() => Resources.Clear();

    [Theory]
    [InlineData("Pooling/Bullet")]
    [InlineData("/Pooling/Bullet/")]
    [InlineData("Pooling\\Bullet")]
    public void AnAsset_IsFoundByItsPath_WrittenAnyOfTheAcceptedWays(string asked)
    {
        var bullet = new Asset("bullet");
        Resources.Register("Pooling/Bullet", bullet);
        Assert.Same(bullet, Resources.Load<Asset>(asked));
        Assert.Null(Resources.Load<Asset>("Pooling/Bullets"));
        Assert.Null(Resources.Load<Asset>("Bullet"));
        // An unknown path gives null, but an asset of another class throws, so the two mistakes
        // stay distinguishable.
        Assert.Throws<InvalidCastException>(() => Resources.Load<string>(asked));
    }

    [Fact]
    public void AFolder_GivesEveryAssetOfTheClassBelowIt_InRegistrationOrder()
    {
        Resources.Register("Pooling/Bullet", new Asset("bullet"));
        Resources.Register("Pool/Other", new Asset("sibling folder with a shared prefix"));
        Resources.Register("Pooling/Deep/Shell", new Special("shell"));
        Resources.Register("Pooling", new Asset("the folder's own path"));
        Resources.Register("PoolingX/Near", new Asset("near miss"));
        Resources.Register("Pooling/Text", "not an asset");
        Resources.Register("Gun Player", new Asset("gun"));

        // Pool/Other and PoolingX/Near share leading letters with the folder but must be left out,
        // so whole path segments have to match. Pooling/Text is dropped for its class, and the
        // asset at Pooling itself is included.
        Assert.Equal("bullet shell the folder's own path", string.Join(" ", Resources.LoadAll<Asset>("Pooling")));
        Assert.Equal("shell", string.Join(" ", Resources.LoadAll<Special>("Pooling/")));
        // An empty path means the whole registry, and object fits all seven entries, the string
        // among them.
        Assert.Equal(7, Resources.LoadAll<object>("").Count);
        Assert.Empty(Resources.LoadAll<Asset>("Nothing"));
    }

    [Fact]
    public void ReRegisteringAPath_ReplacesTheAsset_AndKeepsItsPlaceInTheOrder()
    {
        Resources.Register("A/One", new Asset("one"));
        Resources.Register("A/Two", new Asset("two"));
        // Replacing must not move the entry to the end, or the joined text would read "two one
        // again".
        Resources.Register("A/One", new Asset("one again"));
        Assert.Equal("one again two", string.Join(" ", Resources.LoadAll<Asset>("A")));
        Assert.Equal("one again", Resources.Load<Asset>("A/One")!.Name);
    }

    [Fact]
    public void Assets_SurviveSceneLoads_AndAClearDropsThemAll()
    {
        var kept = new Asset("kept");
        using var s = new TestScene(() => Resources.Register("Config", kept));
        SceneManager.Register(1, "Other", () => { });
        SceneManager.Load(1);
        s.Run(2);
        // Confirms that the scene really changed; otherwise finding the asset afterwards would
        // prove nothing about scene loads.
        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        Assert.Same(kept, Resources.Load<Asset>("Config"));

        Resources.Clear();
        Assert.Null(Resources.Load<Asset>("Config"));
        Assert.Empty(Resources.LoadAll<object>(""));
        Resources.Register("B/Late", new Asset("late"));
        Resources.Register("Config", new Asset("new"));
        // Config was registered first before the clear and comes second now, so the old order must
        // be forgotten along with the assets.
        Assert.Equal("late new", string.Join(" ", Resources.LoadAll<Asset>("")));
    }
}
