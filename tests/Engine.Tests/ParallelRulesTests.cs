using System.Reflection;

namespace Engine.Tests;

/// <summary>
/// Test classes run side by side, so a class that sets state the process has only once would change it
/// under another class's feet; such a class belongs to the <see cref="ProcessWide"/> collection, which runs
/// alone. References are read from the compiled IL, lambdas and local functions counting for their class.
/// </summary>
public class ParallelRulesTests
{
    static readonly (string Type, string? Member)[] OncePerProcess =
    {
        ("Engine.Log", "ToFile"),
        ("Engine.Device", null),
        ("Engine.Hosting.Display", null),
        ("System.Environment", "SetEnvironmentVariable"),
    };

    [Fact]
    public void ClassesThatSetStateTheProcessHasOnce_RunInTheProcessWideCollection()
    {
        var offending = ParallelRule.Offending(typeof(ProcessWide).Assembly, ProcessWide.Name, OncePerProcess);
        Assert.True(offending.Count == 0,
            "put these classes in [Collection(ProcessWide.Name)]: " + string.Join(", ", offending));
    }

    [Fact]
    public void TheRule_SeesASetterInsideALambda()
    {
        // the lambda below sets the screen size: the reader must see it, as a part of the class it is written in
        var found = TypeReferences.Of(typeof(ParallelRulesTests).Assembly)
            .Any(r => r.From.Name.StartsWith(nameof(PlantedSetter) + "+", StringComparison.Ordinal)
                && r.To.FullName == "Engine.Rendering.Screen" && r.ToMember == "SetSize");
        Assert.True(found, "the setter inside the lambda was not seen");
    }
}

/// <summary>Not a test class (so the rule lets it be): a setter inside a lambda for the rule's own check. Never run.</summary>
internal static class PlantedSetter
{
    internal static readonly Action Planted = () => Engine.Rendering.Screen.SetSize(1, 1);
}
