using System.Text.RegularExpressions;

namespace Game.Tests.Analytics;

/// <summary>The session client stands on the engine alone: nothing of the framework, the gameplay or the rest of the game.</summary>
public sealed partial class TervaneArchitectureTests
{
    static bool InTervane(Type t) => t.Namespace is "Tervane" || (t.Namespace?.StartsWith("Tervane.", StringComparison.Ordinal) ?? false);

    [Fact]
    public void TervaneTypes_ReferToNoOtherTypeOfTheGame()
    {
        var game = typeof(Tervane.TervaneAnalytics).Assembly;
        var tervane = game.GetTypes().Where(InTervane).ToList();
        Assert.Contains(tervane, t => t.Name == "TervaneBehaviour");
        var offending = tervane
            .SelectMany(t => TypeReferences.Of(t).Select(r => (t, r)))
            .Where(x => x.r.Assembly == game && !InTervane(x.r))
            .Select(x => x.t.FullName + " -> " + x.r.FullName)
            .Distinct()
            .ToList();
        Assert.True(offending.Count == 0, "Tervane refers to game types: " + string.Join(", ", offending));
    }

    [GeneratedRegex(@"\b(Quelmo|TurretRoad)\b")]
    private static partial Regex GameNamespace();

    [Fact]
    public void TervaneSources_UseNoGameNamespace()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TurretRoad.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var sources = Directory.GetFiles(Path.Combine(dir!.FullName, "src", "Game", "analytics", "tervane"), "*.cs", SearchOption.AllDirectories);
        Assert.NotEmpty(sources);
        foreach (var file in sources)
        {
            var text = File.ReadAllText(file);
            Assert.Matches(@"(?m)^namespace Tervane(\.\w+)?;", text);
            var hit = GameNamespace().Match(text);
            Assert.False(hit.Success, Path.GetFileName(file) + " mentions " + hit.Value);
        }
    }
}
