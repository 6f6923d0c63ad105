/*
 * Checks small helpers for lists, random draws, enum names and component lookup, and the order in
 * which a command processor undoes. The tests share no fields; each builds its own input. The
 * random test seeds the global generator before the draws it checks, so the order of those draws
 * matters, and the lookup test needs a headless scene for its components to live in.
 */
using System.Numerics;
using Engine;
using Quelmo;

namespace Game.Tests.Utilities;

public sealed class UtilityTests
{
    public static TheoryData<string[], int, string[]> PushCases => new()
    {
        { ["a", "b", "c"], 3, ["b", "c", "d"] },
        { ["a", "b"], 3, ["a", "b", "d"] },
        { ["a", "b", "c", "e"], 3, ["b", "c", "d", "e"] },   // past maxCount − 1 nothing moves
        { [], 1, ["d"] },
    };

    [Theory]
    [MemberData(nameof(PushCases))]
    public void Push_KeepsAtMostMaxCountByDroppingTheOldest(string[] start, int maxCount, string[] expected)
    {
        var list = new List<string>(start);
        list.Push("d", maxCount);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Push_WithoutRoom_AndGetRandomOnAnEmptyList_FailOnTheIndex()
    {
        // With maxCount 0 the last allowed slot, maxCount − 1, is index −1, hence the exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int> { 1 }.Push(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandom());
    }

    [Fact]
    public void GetRandom_DrawsAnIndexInItsBounds_FromTheGlobalGenerator()
    {
        var list = new List<int> { 10, 11, 12, 13, 14 };
        Rng.Seed(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // The 0 as upper bound stands for the end of the list, so indices 2 to 4 can come up;
            // a nonzero bound is exclusive, as (0, 1) below yields index 0 alone.
            int value = list.GetRandom(out int index, 2, 0);
            Assert.Equal(list[index], value);
            seen.Add(index);
        }
        Assert.Equal([2, 3, 4], seen.Order());
        for (int i = 0; i < 20; i++) Assert.Equal(10, list.GetRandom(0, 1));

        // seed 9's first draws: index 2 of five, then 1.916186 in [1, 3] (System.Random's sequence for 9)
        Rng.Seed(9);
        // This draw uses up the seed's first number, so FromMinMax gets the second; swapping the
        // two calls would change both expected values.
        list.GetRandom(out int drawn, 0, 0);
        float after = new Vector2(1f, 3f).FromMinMax();
        Assert.Equal(2, drawn);
        Assert.Equal(1.916186f, after);
        Assert.Equal(2f, new Vector2(2f, 2f).FromMinMax());
    }

    /// <summary>
    /// The values have gaps and do not start at 0, so a name looked up by position instead of by
    /// value would fail.
    /// </summary>
    enum Stage { Game = 3, Finish = 11 }

    [Fact]
    public void GetNames_GivesEachValuesName_InOrder()
    {
        Assert.Equal(["Game", "Finish"], new[] { (Stage)3, (Stage)11 }.GetNames());
        Assert.Equal("Finish", Stage.Finish.GetName());
        Assert.Null(((Stage)5).GetName());
    }

    [Fact]
    public void FindOrUse_KeepsALiveField_ElseFindsTheFirstActiveComponent()
    {
        Marker hidden = null!, shown = null!;
        using var scene = new UtilityScene(() =>
        {
            var off = new SceneObject("Off");
            hidden = off.AddComponent<Marker>();
            off.SetActive(false);
            shown = new SceneObject("On").AddComponent<Marker>();
        });

        Assert.Same(hidden, hidden.FindOrUse());
        Marker? field = null;
        Assert.Same(shown, field.FindOrUse());
        Assert.Same(shown, hidden.FindOnScene());
        Assert.Null(field);

        // Once shown is destroyed the one Marker left is inactive, so the search ends in null.
        EngineObject.DestroyImmediate(shown.SceneObject);
        Assert.Null(shown.FindOrUse());
    }

    sealed class Journal(List<string> log, string name, bool fail = false) : ICommand
    {
        public void Execute()
        {
            // Logged before the throw, so a refused command still leaves its trace.
            log.Add(name + ".Execute");
            if (fail) throw new InvalidOperationException("refused");
        }

        public void Undo() => log.Add(name + ".Undo");
    }

    [Fact]
    public void CommandProcessor_UndoesTheOldestFirst_AndTheCountOnlyPresizes()
    {
        var log = new List<string>();
        var processor = new CommandProcessor(2);
        processor.Undo();
        processor.Process(new Journal(log, "a"));
        processor.Process(new Journal(log, "b"));
        processor.Process(new Journal(log, "c"));
        // The exception reaches the caller, yet d stays recorded and is undone last below.
        Assert.Throws<InvalidOperationException>(() => processor.Process(new Journal(log, "d", fail: true)));

        // Five calls for four commands: the extra one does nothing, like the Undo on the empty
        // processor above.
        for (int i = 0; i < 5; i++) processor.Undo();

        Assert.Equal(["a.Execute", "b.Execute", "c.Execute", "d.Execute", "a.Undo", "b.Undo", "c.Undo", "d.Undo"], log);
    }
}
