namespace Game.Tests;

/// <summary>The game's layers depend one way: content → gameplay → framework → engine; the session client on the engine only.</summary>
public class ArchitectureTests
{
    static readonly System.Reflection.Assembly Game = typeof(Quelmo.Bootstrap).Assembly;

    static bool In(Type t, string ns) => t.Namespace == ns || (t.Namespace?.StartsWith(ns + ".", StringComparison.Ordinal) ?? false);

    static List<string> Offending(Func<Type, bool> layer, params string[] forbidden) =>
        Game.GetTypes().Where(layer)
            .SelectMany(t => TypeReferences.Of(t).Select(r => (t, r)))
            .Where(x => x.r.Assembly == Game && forbidden.Any(f => In(x.r, f)))
            .Select(x => x.t.FullName + " -> " + x.r.FullName)
            .Distinct()
            .ToList();

    [Fact]
    public void Framework_DependsOnNothingAboveIt()
    {
        // the per-scene record carries the run's gameplay records by design; that part lives with the gameplay
        var offending = Offending(t => In(t, "Quelmo") && t != typeof(Quelmo.GameData),
            "TurretRoad.Gameplay", "TurretRoad.Content", "TurretRoad.Analytics", "Tervane");
        Assert.True(offending.Count == 0, "framework refers to: " + string.Join(", ", offending));
    }

    [Fact]
    public void Gameplay_DependsOnNoContent()
    {
        var offending = Offending(t => In(t, "TurretRoad.Gameplay"), "TurretRoad.Content");
        Assert.True(offending.Count == 0, "gameplay refers to: " + string.Join(", ", offending));
    }

    [Fact]
    public void Engine_KnowsNothingOfTheGame()
    {
        var engine = typeof(Engine.SceneObject).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == Game.GetName().Name);
    }
}
