/*
 * Checks that the Tervane code stays independent of the game, in two ways. The first test reads
 * the type references of the compiled assembly, and the second searches the source text, which
 * also catches names in comments and strings. The second needs the source tree, which it finds by
 * walking up from the test's output folder to the solution file.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Analytics;

/// <summary>The session client stands on the engine alone: nothing of the framework, the gameplay or the rest of the game.</summary>
public sealed partial class TervaneArchitectureTests
{
    static bool InTervane(TypeName t) => t.In("Tervane");

    [Fact]
    public void TervaneTypes_ReferToNoOtherTypeOfTheGame()
    {
        var tervane = typeof(Tervane.TervaneAnalytics).Assembly;
        // its own project references the engine only, so the compiler already refuses the rest of the game
        Assert.DoesNotContain(tervane.GetReferencedAssemblies(), a => a.Name is "TurretRoad");
        var references = TypeReferences.Of(tervane);
        // Without a known reference here, a reader that returned nothing would let the check below
        // pass.
        Assert.Contains(references, r => r.From.Name == "TervaneBehaviour");
        var offending = references
            .Where(r => InTervane(r.From) && (r.To.In("Quelmo") || r.To.In("TurretRoad")))
            .Select(r => r.ToString())
            .Distinct()
            .ToList();
        Assert.True(offending.Count == 0, "Tervane refers to game types: " + string.Join(", ", offending));
    }

    /// <summary>
    /// The word boundaries let TurretRoad.Analytics match, but not a longer word that merely begins
    /// with the name.
    /// </summary>
    [GeneratedRegex(@"\b(Quelmo|TurretRoad)\b")]
    private static partial Regex GameNamespace();

    [Fact]
    public void TervaneSources_UseNoGameNamespace()
    {
        // Parent is null above the root folder, so the loop ends even when no solution file is
        // found.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TurretRoad.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var root = Path.Combine(dir!.FullName, "src", "Tervane");
        var sources = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            .ToArray();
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
