/*
 * Checks how framework objects reach the fields of game systems, and covers two helpers, the
 * type-keyed repository and the reflection extensions. The main test loads a scene whose system
 * declares fields of exact, interface and object type, then compares each field by reference with
 * the objects on offer. Candidates come in a fixed order: player data, boot config, game data,
 * then the additional injections. A later match overwrites an earlier one, so order decides the
 * result wherever several objects fit.
 */
using Engine;
using Quelmo;
using static Game.Tests.Framework.FrameworkScene;

namespace Game.Tests.Framework;

public class InjectionTests
{
    public interface IMarker;

    public sealed class TunedConfig : GameConfig, IMarker;

    public sealed class Table : IMarker;

    public class InjectedBase : GameSystem
    {
        public GameData? fromBase;
        /// <summary>
        /// Stays null after injection: a private field is filled when the system's own class
        /// declares it, as with ownPrivate, but not when a base class does.
        /// </summary>
        GameData? privateOfBase = null;

        public GameData? PrivateOfBase => privateOfBase;
    }

    public sealed class Injected : InjectedBase, IIniting
    {
        public GameData? second;
        GameConfig? ownPrivate = null;
        public IMarker? marker;
        public object? anything;
        public string authored = "kept";
        public Table? table;

        public GameConfig? OwnPrivate => ownPrivate;
        public GameData? SeenAtInit;

        /// <summary>
        /// Copies the field during OnInit, which proves that injection is finished before systems
        /// are initialised.
        /// </summary>
        public void OnInit() => SeenAtInit = game;
    }

    [Fact]
    public void Fields_ReceiveEveryMatchingObject_ByDeclaredType_TheLastMatchWinning()
    {
        var bootConfig = new GameConfig();
        var tuned = new TunedConfig();
        var table = new Table();
        Injected? sys = null;
        Injected? inactive = null;
        using var s = new FrameworkScene(() =>
        {
            Boot(EGamestate.Game, bootConfig, tuned, table);
            var state = State(EGamestate.Game, false);
            sys = System<Injected>(state);
            var off = new SceneObject("off", state.Transform);
            off.SetActive(false);
            inactive = off.AddComponent<Injected>();
        }).Load();

        var items = Bootstrap.ItemsToInject;
        // The tuned config and the table are injected too but are not part of this list, hence 3
        // and not 5.
        Assert.Equal(3, items.Count);
        var gameData = Assert.IsType<GameData>(items[2]);
        Assert.IsType<PlayerData>(items[0]);
        Assert.Same(bootConfig, items[1]);

        Assert.Same(items[0], sys!.player);
        Assert.Same(gameData, sys.game);
        Assert.Same(gameData, sys.second);
        Assert.Same(gameData, sys.fromBase);
        Assert.Same(gameData, sys.SeenAtInit);
        Assert.Null(sys.PrivateOfBase);
        // the listed assets come after the framework's objects, so a tuned config replaces the bootstrap's
        Assert.Same(tuned, sys.config);
        Assert.Same(tuned, sys.OwnPrivate);
        // Both tuned and table implement IMarker; table was passed to Boot after tuned, so it
        // wins.
        Assert.Same(table, sys.marker);
        Assert.Same(table, sys.anything);
        Assert.Same(table, sys.table);
        Assert.Equal("kept", sys.authored);

        // A system on an inactive object is skipped by injection, so even the inherited fields
        // stay null.
        Assert.Null(inactive!.game);
        Assert.Null(inactive.player);
    }

    [Fact]
    public void TypeRepository_KeysByTheTypeParameter()
    {
        var repo = new TypeRepository<GameConfig>();
        var first = new GameConfig();
        repo.TryCreateData(first);
        repo.TryCreateData(new GameConfig());
        Assert.Same(first, repo.Get<GameConfig>());

        // The key is the inferred type argument TunedConfig, not its base GameConfig, and nothing
        // is stored under that key yet.
        repo.OverrideData(new TunedConfig());
        Assert.False(repo.HasType<TunedConfig>(), "override on an empty key stores nothing");
        repo.TryCreateData<GameConfig>(new TunedConfig());
        Assert.Throws<KeyNotFoundException>(() => repo.Get<TunedConfig>());
        // Removal goes by the type argument alone, so a null instance still clears the GameConfig
        // entry.
        repo.Remove<GameConfig>(null!);
        Assert.False(repo.HasType<GameConfig>());
    }

    sealed class Holder
    {
        static readonly int hidden = 5;
        readonly string name = "n";

        int Twice(int x) => 2 * x + hidden - 5;

        public override string ToString() => name;
    }

    [Fact]
    public void ReflectionExtensions_ReachMembersByName()
    {
        var h = new Holder();
        Assert.Equal(5, typeof(Holder).FetchField("hidden"));
        Assert.Equal("n", h.FetchField("name"));
        Assert.Equal(8, h.CallMethod("Twice", 4));
        Assert.Equal("abc", typeof(string).CreateInstance(new object[] { new[] { 'a', 'b', 'c' } }));
        // The field exists but belongs to the instance, so a search for static fields finds
        // nothing.
        Assert.Null(typeof(Holder).GetFieldRecursive("name", isStatic: true));
        Assert.Throws<NullReferenceException>(() => h.FetchField("missing"));
    }
}
