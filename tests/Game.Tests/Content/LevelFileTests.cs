/*
 * Feeds level texts through the reader and writer and checks what comes back. Nearly every test
 * starts from one small valid level, changes a piece of it by text replacement and hands the
 * result to Read, which gives either a level or null with a list of messages. The round trip tests
 * go on to write the level, read it again and compare both the text and the design built from it.
 * Since Replace leaves a text alone when the piece is not found, the wording and spacing of the
 * valid level are part of what the tests depend on.
 */
using System.Text;
using TurretRoad.Content;

namespace Game.Tests.Content;

/// <summary>
/// The level format read and written: the shipped files survive a round trip unchanged, a level that sets
/// every optional field too, and every kind of bad file is refused with a message naming the file, the
/// place (line and column, or the field's path) and what is allowed.
/// </summary>
public class LevelFileTests
{
    /// <summary>A small valid level; the bad files below each change one thing in it.</summary>
    const string Good = """
        {
          "version": 1,
          "name": "Test Road",
          "length": 300,
          "theme": { "look": "meadow" },
          "road": { "width": 14, "surface": "asphalt", "markings": "centre-dashes",
                    "features": [ { "kind": "bridge", "at": 200, "length": 12 } ] },
          "scenery": { "seed": 5 },
          "wave": { "pattern": "1 2", "gap": 30 },
          "boss": null
        }
        """;

    /// <summary>
    /// Goes in as bytes, as a file's content would, so that the size limit and the byte order mark
    /// are exercised too. The name given here is the one that the expected messages start with.
    /// </summary>
    static LevelFile? Read(string text, out List<string> errors) => LevelReader.Read("test.json", Encoding.UTF8.GetBytes(text), out errors);

    /// <summary>
    /// A shipped file is compared with the writer's output character for character, so it has to be
    /// kept in the writer's own layout; a stray space or another way of writing a number fails
    /// here.
    /// </summary>
    [Fact]
    public void TheShippedFiles_AndALevelSettingEveryField_SurviveARoundTripUnchanged()
    {
        foreach (var path in LevelFiles.ShippedFiles())
        {
            var text = File.ReadAllText(path);
            var level = LevelFiles.Load(path, out var errors);
            Assert.True(level is not null, string.Join("\n", errors));
            Assert.Equal(text, LevelWriter.Write(level!));
        }

        // Swaps four parts of the small level for ones with their optional fields set. The seed of
        // 4000000000 is above the largest int, 2147483647, so it fails if it is read as a signed
        // number, and the tail of -40 covers a negative distance.
        var full = Good.Replace("\"theme\": { \"look\": \"meadow\" }", """
            "theme": { "look": "volcano", "sky": [0.1, 0.2, 0.3], "ground": [0.4, 0.5, 0.6], "shoulder": [0.7, 0.8, 0.9],
                       "light": [0.25, -0.75, 0.5], "ambient": 0.35, "horizon": [0.5, 0.4, 0.3], "sun": [1, 0.9, 0.8],
                       "fogStart": 40, "fogDensity": 0.006, "gap": "ice" }
            """).Replace("\"scenery\": { \"seed\": 5 }", "\"scenery\": { \"sets\": [\"desert\", \"snow\"], \"density\": 0.5, \"seed\": 4000000000, \"hills\": false }")
            .Replace("\"wave\": { \"pattern\": \"1 2\", \"gap\": 30 }", "\"wave\": { \"pattern\": \"c 3\", \"gap\": 25.5, \"start\": 120, \"phase\": 0.3, \"tail\": -40, \"mix\": [\"truck\", \"jeep\"], \"unlocked\": 2 }")
            .Replace("\"boss\": null", """
            "boss": { "look": "tank", "armour": 150, "health": 220, "interval": 2.5,
                      "escort": [ { "formation": "wedge", "cars": ["jeep", "buggy", "buggy"] }, { "formation": "flank", "cars": ["truck", "truck"], "back": 8 } ] }
            """);
        var first = Read(full, out var problems);
        Assert.True(first is not null, string.Join("\n", problems));
        var written = LevelWriter.Write(first!);
        var again = Read(written, out problems);
        Assert.True(again is not null, string.Join("\n", problems));
        // Compared with the first writing and not with the text put together above, whose layout
        // is not the writer's.
        Assert.Equal(written, LevelWriter.Write(again!));
        // A field that the writer dropped would be missing from both writings, and these would
        // still match. Comparing the design before writing with the one after catches that loss.
        Assert.Equal(LevelFingerprintOfDesign(first!), LevelFingerprintOfDesign(again!));
        // Exact values, because a number misread in the same way both times would pass the two
        // comparisons above.
        Assert.Equal(0.006f, again!.Theme.FogDensity);
        Assert.Equal(4_000_000_000u, again.Scenery.Seed);
    }

    /// <summary>What a design is made of, written out: two levels equal here build alike.</summary>
    static string LevelFingerprintOfDesign(LevelFile f)
    {
        // Arrays are joined item by item, since an array passed whole would print its type name
        // and make different contents look equal. The level must have a boss: the null check on it
        // is waived here.
        var d = LevelFiles.ToDesign(f);
        return string.Join("|", d.Name, d.Length, d.Theme, d.Seed, d.Road.Width, string.Join(",", d.Road.Features), d.Wave,
            string.Join(",", d.Spawns), string.Join(",", d.Mix), string.Join(",", d.Boss!.Escort), d.Boss.Armour, d.Boss.Health, d.SceneryDensity, d.Unlocked);
    }

    public static TheoryData<string, string, string> BadFiles() => new()
    {
        // what is wrong, the change to the good file (old => new; * for all of it), the message expected
        { "syntax: a missing comma", "\"length\": 300,\n => \"length\": 300\n", "test.json:5:3: not valid JSON: '\"' is invalid after a value" },
        { "an unknown field", "\"width\": 14, => \"width\": 14, \"lanes\": 4,", "test.json: road.lanes: unknown field; allowed here: width, surface, markings, features" },
        { "a field given twice", "\"gap\": 30 => \"gap\": 30, \"gap\": 31", "test.json: wave.gap: given twice; give each field once" },
        { "a wrong type", "\"gap\": 30 => \"gap\": \"wide\"", "test.json: wave.gap: expected a number from 15 to 80, got the text \"wide\"" },
        { "a number out of range", "\"width\": 14 => \"width\": 40", "test.json: road.width: 40 is out of range; allowed 10 to 24" },
        { "a colour out of range", "\"look\": \"meadow\" => \"look\": \"meadow\", \"sky\": [1.5, 0, 0]", "test.json: theme.sky[0]: 1.5 is out of range; allowed 0 to 1" },
        { "a light from below", "\"look\": \"meadow\" => \"look\": \"meadow\", \"light\": [0, 1, 0]", "test.json: theme.light[1]: 1 is out of range; allowed -1 to -0.1" },
        { "an unknown name", "\"meadow\" => \"jungle\"", "test.json: theme.look: \"jungle\" is not a look; allowed: meadow, desert, snow, harbour, forest, canyon, city, volcano" },
        { "a bad pattern", "\"1 2\" => \"1 x 2\"", "test.json: wave.pattern: \"1 x 2\" is not a pattern; allowed: groups of 1, 2 or 3 cars" },
        { "a road shorter than its wave", "\"gap\": 30 => \"gap\": 30, \"start\": 400", "test.json: wave.start: the road is shorter than its wave: the first group waits at 400, past the wave's end at 340" },
        { "a feature past the road's end", "\"at\": 200 => \"at\": 298", "test.json: road.features[0].at: 298 puts the bridge (length 12) at 292 to 304, past the road's ends at 0 and 300; allowed 6 to 294" },
        { "a missing field", "\"pattern\": \"1 2\", => ", "test.json: wave.pattern: missing; a text of 1 to 64 characters" },
        { "another version", "\"version\": 1 => \"version\": 2", "test.json: version: 2 is not a version this game reads; it reads version 1" },
        { "a flank of three", "\"boss\": null => \"boss\": { \"look\": \"tank\", \"armour\": 100, \"health\": 100, \"interval\": 3, \"escort\": [ { \"formation\": \"flank\", \"cars\": [\"jeep\", \"jeep\", \"jeep\"] } ] }",
            "test.json: boss.escort[0].cars: a flank is two cars, one each side; got 3" },
        { "not an object", "* => [1, 2]", "test.json: expected the level as an object { … }, got a list" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFile_IsRefused_WithItsMessage(string what, string change, string expected)
    {
        // A row whose new part is empty, as for the missing field, ends in the separator and
        // splits into the old part and an empty text, which deletes the old part.
        var parts = change.Split(" => ");
        // "*" stands for the whole file
        var text = parts[0] == "*" ? parts[1] : Good.Replace(parts[0], parts[1]);
        // Replace returns the text as it was when the old part is not in it. A row gone stale
        // after an edit to the good level is caught here, before it can look like a bad file that
        // was accepted.
        Assert.NotEqual(Good, text);
        Assert.Null(Read(text, out var errors));
        // One matching message is enough, and only its beginning is compared, so a row may leave
        // out the parser's closing words, and further messages may stand beside it.
        Assert.True(errors.Any(e => e.StartsWith(expected, StringComparison.Ordinal)), what + ": expected a message starting \"" + expected + "\", got:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void EveryProblemOfAFile_HasAMessageOfItsOwn()
    {
        // Four separate faults: a width of 4, a gap of -1, the unknown field speed, and a number
        // where the look's name belongs. The count of four shows that reading goes on after a
        // problem and reports none twice.
        var many = Good.Replace("\"width\": 14", "\"width\": 4").Replace("\"gap\": 30", "\"gap\": -1, \"speed\": 3").Replace("\"meadow\"", "7");
        Assert.Null(Read(many, out var errors));
        Assert.Equal(4, errors.Count);
    }

    [Fact]
    public void AFileOfNothingButUnknownFields_GetsABoundedList()
    {
        // Puts 500 unknown fields, x0 to x499, after the name. The list then holds 40 problems and
        // one closing line, 41 in all.
        var flood = Good.Replace("\"name\": \"Test Road\",", "\"name\": \"Test Road\"," + string.Concat(Enumerable.Range(0, 500).Select(i => "\"x" + i + "\": 0,")));
        Assert.Null(Read(flood, out var errors));
        Assert.Equal(41, errors.Count);
        Assert.EndsWith("more problems than these 40; fix these first", errors[^1]);
    }

    [Fact]
    public void AFileTooLargeOrTooDeep_IsRefusedWithOneMessage()
    {
        // The padding alone is as long as the limit, so the file exceeds it whatever the limit is
        // set to. It is an unknown field as well, yet the single message is about the size.
        var huge = Good.Replace("\"Test Road\"", "\"Test Road\", \"padding\": \"" + new string('x', LevelSchema.MaxFileBytes) + "\"");
        Assert.Null(Read(huge, out var errors));
        Assert.StartsWith("test.json: the file holds ", Assert.Single(errors));

        // The 40 lists are closed properly, so the depth is what gets refused.
        var deep = Good.Replace("\"boss\": null", "\"boss\": " + new string('[', 40) + new string(']', 40));
        Assert.Null(Read(deep, out errors));
        Assert.Contains("not valid JSON", Assert.Single(errors));
    }

    [Fact]
    public void AHandEditedFile_WithAByteOrderMarkCommentsAndATrailingComma_IsRead()
    {
        // The mark becomes three bytes in front of the opening brace, and the comma after null is
        // followed by nothing but the closing brace.
        var handMade = "\uFEFF" + Good.Replace("\"boss\": null", "// no boss on this one\n\"boss\": null,");
        Assert.True(Read(handMade, out var errors) is not null, string.Join("\n", errors));
    }

    [Fact]
    public void TheDocumentsCompleteExample_IsALevel_SettingEveryField()
    {
        var doc = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "levels.md"));
        // Starts behind the opening fence, so that the search for the closing one does not find
        // the opening one again.
        int from = doc.IndexOf("```json\n", StringComparison.Ordinal) + "```json\n".Length;
        var example = doc[from..doc.IndexOf("```", from, StringComparison.Ordinal)];
        var level = Read(example, out var errors);
        Assert.True(level is not null, string.Join("\n", errors));
        // An optional field is null when the file does not set it. A new optional field has to be
        // added to these patterns as well, or the example can leave it out unnoticed.
        Assert.True(level!.Theme is { Sky: not null, Ground: not null, Shoulder: not null, Light: not null, Ambient: not null, Horizon: not null, Sun: not null, FogStart: not null, FogDensity: not null, Gap: not null }, "the example leaves out a theme field");
        Assert.True(level.Scenery is { Sets: not null, Density: not null, Hills: not null } && level.Wave is { Start: not null, Phase: not null, Tail: not null, Mix: not null, Unlocked: not null } && level.Boss is not null,
            "the example leaves out an optional field");
    }

    static string RepoRoot()
    {
        // Climbs from the test's output folder to the nearest one holding a README.md. If there is
        // none up to the root, dir ends as null and the return throws.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        return dir!.FullName;
    }
}
