using TestSupport;

namespace Game.Tests;

/// <summary>
/// The in-process test classes run side by side, each in runs of its own (the game's state, the data folder
/// and its preferences, the screen size are the run's); a class that sets what the process has only once
/// would change it under another class's feet, so it belongs to the <see cref="ProcessWide"/> collection,
/// which runs alone. References are read from the compiled IL, lambdas and local functions counting for
/// their class.
/// </summary>
public sealed class ParallelRulesTests
{
    static readonly (string Type, string? Member)[] OncePerProcess =
    {
        ("Engine.Hosting.Display", null),
        ("Engine.Log", "ToFile"),
        ("Engine.Log", "ResetSinks"),
        ("Engine.Audio.SoundBank", "Clear"),
        ("System.Environment", "SetEnvironmentVariable"),
    };

    static bool RunsAlone(Type t) => t.GetCustomAttributesData().Any(a =>
        a.AttributeType == typeof(CollectionAttribute) && a.ConstructorArguments.Count == 1
        && (string?)a.ConstructorArguments[0].Value == ProcessWide.Name);

    static bool IsTestClass(Type t) => t.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true));

    [Fact]
    public void ClassesThatSetStateTheProcessHasOnce_RunInTheProcessWideCollection()
    {
        var assembly = typeof(ProcessWide).Assembly;
        var classes = assembly.GetTypes().Where(t => !t.IsNested).ToDictionary(t => t.FullName!);
        var offending = TypeReferences.Of(assembly)
            .Where(r => OncePerProcess.Any(p => r.To.FullName == p.Type && (p.Member is null || r.ToMember == p.Member)))
            .Select(r => (Class: classes.GetValueOrDefault(r.From.Namespace + "." + r.From.Name.Split('+')[0]), Uses: r.To.Name + "." + r.ToMember))
            .Where(x => x.Class is not null && IsTestClass(x.Class) && !RunsAlone(x.Class))
            .Select(x => x.Class!.Name + " uses " + x.Uses)
            .Distinct()
            .ToList();
        Assert.True(offending.Count == 0,
            "put these classes in [Collection(ProcessWide.Name)]: " + string.Join(", ", offending));
    }
}
