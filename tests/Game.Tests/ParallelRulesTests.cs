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

    [Fact]
    public void ClassesThatSetStateTheProcessHasOnce_RunInTheProcessWideCollection()
    {
        var offending = ParallelRule.Offending(typeof(ProcessWide).Assembly, ProcessWide.Name, OncePerProcess);
        Assert.True(offending.Count == 0,
            "put these classes in [Collection(ProcessWide.Name)]: " + string.Join(", ", offending));
    }
}
