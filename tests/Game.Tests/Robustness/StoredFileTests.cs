/*
 * Runs the game as a separate process on a save folder prepared by hand, then judges it by its
 * exit code, its output and the files it leaves. A test writes preferences.json or stats.json into
 * its own temporary folder, calls Play or Run with that folder as --save-dir, and passes the
 * result through AssertNoCrash before looking at details. The last test differs: it calls
 * LevelFiles.Load directly and starts no process.
 */
using System.Text.Json;
using static Game.Tests.Robustness.GameProcess;

namespace Game.Tests.Robustness;

/// <summary>
/// The built game over hand-edited files of its save folder: what it cannot read is set aside or taken as
/// the default with a warning, never a crash, and a setting it cannot use never costs the saved progress.
/// </summary>
public sealed class StoredFileTests : IDisposable
{
    /// <summary>
    /// The digit 5 stands only in the three level fields, so replacing "5" with "2" gives a valid
    /// record for level 2 and leaves progressEnemyType at 3.
    /// </summary>
    const string LevelFive = "{\"Level\":5,\"lastLevelCreateNewEnemy\":5,\"progressEnemyType\":3,\"currentLevel\":5,\"isTutor\":1}";

    readonly string dir = TempFolder.NewPath("stored");

    public StoredFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        TempFolder.Remove(dir);
    }

    string Prefs => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// The record is stored as a JSON string inside the JSON file, so its own quotes have to be
    /// escaped once more.
    /// </summary>
    static string Quoted(string text) => JsonSerializer.Serialize(text);

    Result Play(int frames = 2) => Run(["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--save-dir", dir]);

    static void AssertNoCrash(Result r)
    {
        Assert.True(r.Code == 0, "exit code " + r.Code + ": " + r.All);
        // Lines of a .NET stack trace start with this text, so an exception that was printed fails
        // the test even when the exit code is 0.
        Assert.DoesNotContain("   at ", r.All);
    }

    static string[] Warnings(Result r) => r.Out.Split('\n').Where(l => l.StartsWith("[warn]", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData("settings.audio.master", "\\ud800")]
    [InlineData("settings.aim.sensitivity", "1\\udfff")]
    public void ALoneSurrogateInThePreferences_IsSetAsideLikeCorruptJson_NeverACrash(string key, string escaped)
    {
        // The file receives the six ASCII characters of the escape, not a broken character. The
        // JSON is well formed and fails only when the string is decoded into half a surrogate
        // pair.
        var content = "{\"saveKey\":" + Quoted(LevelFive) + ",\"" + key + "\":\"" + escaped + "\"}";
        File.WriteAllText(Prefs, content);

        var first = Play();
        AssertNoCrash(first);
        Assert.Contains(Warnings(first), w => w.Contains("not valid text") && w.Contains("preferences.json.corrupt-1"));
        Assert.Equal(content, File.ReadAllText(Prefs + ".corrupt-1"));
        // and the next start reads the fresh file without a word
        var second = Play();
        AssertNoCrash(second);
        Assert.Empty(Warnings(second));
    }

    [Fact]
    public void SettingsStoredAsNumbersBooleansOrNull_AreJudgedOneByOne_AndTheRecordIsKept()
    {
        // The settings are bare JSON values here, where the game's own file holds strings, so
        // reading the whole file as strings only would lose the record too.
        File.WriteAllText(Prefs, "{\"saveKey\":" + Quoted(LevelFive) + ",\"settings.audio.master\":0.5,\"settings.aim.invertY\":true,"
            + "\"settings.audio.mute\":null,\"settings.camera.shake\":7}");

        var r = Play();
        AssertNoCrash(r);
        // the record's level 5 won: the run plays the sixth
        Assert.Contains("progression Start 6", r.Out);
        // 0.5 and true are values those settings can use; null and 7 are not, one warning each
        var warnings = Warnings(r);
        Assert.Equal(2, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("settings.audio.mute") && w.Contains("'null'"));
        Assert.Contains(warnings, w => w.Contains("settings.camera.shake") && w.Contains("'7'"));
        Assert.Empty(Directory.GetFiles(dir, "preferences.json.corrupt*"));
        using var saved = JsonDocument.Parse(File.ReadAllText(Prefs));
        // The comma ends the number; without it, a level of 50 would match as well.
        Assert.Contains("\"Level\":5,", saved.RootElement.GetProperty("saveKey").GetString());
    }

    [Fact]
    public void EachBadRecord_IsKeptBesideTheEarlierOnes_NeverOverThem()
    {
        // The first and third records are the same cut-off text; the second parses but holds a
        // negative level. That gives three bad starts and two distinct texts to keep.
        string[] bad = ["{\"Level\":", "{\"Level\":-3,\"currentLevel\":1}", "{\"Level\":"];
        foreach (var record in bad)
        {
            // the record as a hand edit leaves it, beside what the earlier runs kept
            var kept = File.Exists(Prefs) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Prefs))! : new();
            // Only saveKey is replaced. The copies kept by earlier runs stay in the file, so the
            // next run has something it could overwrite.
            kept["saveKey"] = record;
            File.WriteAllText(Prefs, JsonSerializer.Serialize(kept));
            AssertNoCrash(Play());
        }

        using var saved = JsonDocument.Parse(File.ReadAllText(Prefs));
        var root = saved.RootElement;
        Assert.Equal(bad[0], root.GetProperty("saveKey.corrupt").GetString());
        Assert.Equal(bad[1], root.GetProperty("saveKey.corrupt-2").GetString());
        // the same bad text twice is kept once
        Assert.False(root.TryGetProperty("saveKey.corrupt-3", out _), "a text already kept was kept again");
    }

    [Fact]
    public void ARepeatedSaveKey_TakesTheLastRecord_Warned_AndTheFileWithBothIsKept()
    {
        // The second record says level 2, so the run starts the third level; taking the first
        // record would start the sixth.
        var content = "{\"saveKey\":" + Quoted(LevelFive) + ",\"saveKey\":" + Quoted(LevelFive.Replace("5", "2", StringComparison.Ordinal)) + "}";
        File.WriteAllText(Prefs, content);

        var r = Play();
        AssertNoCrash(r);
        Assert.Contains("progression Start 3", r.Out);
        Assert.Contains(Warnings(r), w => w.Contains("'saveKey' more than once") && w.Contains("preferences.json.corrupt-1"));
        Assert.Equal(content, File.ReadAllText(Prefs + ".corrupt-1"));
    }

    [Fact]
    public void AStatsFigureThatReadsAsInfinity_IsDropped_AndTheWonRunIsWrittenWithoutATrace()
    {
        var stats = Path.Combine(dir, "stats.json");
        // 1e39 is a valid JSON number but lies beyond the largest float, about 3.4e38, so it
        // becomes infinity when read as one.
        File.WriteAllText(stats, "{\"1\":{\"Plays\":2,\"Wins\":1,\"BestTime\":1e39},\"2\":{\"Plays\":4,\"Wins\":4,\"BestTime\":50.25}}");

        // the bot wins the first level in about 4,000 frames
        var r = Run(["--headless", "--bot", "--frames", "6000", "--save-dir", dir]);
        AssertNoCrash(r);
        Assert.Contains("State changed to Finish!", r.Out);
        Assert.Contains(Warnings(r), w => w.Contains("stats.json") && w.Contains("\"1\": BestTime is Infinity"));
        Assert.False(File.Exists(stats + ".tmp"), "the stats writer left its temporary file");
        var kept = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(stats))!;
        // The whole entry "1" was dropped with its bad figure: the won run counts as play 1, where
        // a kept entry would now show 3. Entry "2" is untouched.
        Assert.Equal(1, kept["1"].GetProperty("Plays").GetInt32());
        Assert.Equal(50.25, kept["2"].GetProperty("BestTime").GetDouble());
    }

    /// <summary>
    /// The first case puts the lone surrogate in a value, the second in a property name, which a
    /// reader may decode at a different point.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Meadow\"", "\"name\": \"Mea\\ud800dow\"")]
    [InlineData("\"name\": \"Meadow\"", "\"\\udc00\": 1, \"name\": \"Meadow\"")]
    public void ALevelFileWithTextThatIsNoValidText_IsRefusedWithAMessage_NeverACrash(string shipped, string edited)
    {
        var level = Path.Combine(dir, "edited.json");
        var text = File.ReadAllText(TurretRoad.Content.LevelFiles.ShippedFiles()[0]);
        // Without this check, a change to the shipped level would make the Replace below do
        // nothing, and the test would load an unedited file.
        Assert.Contains(shipped, text);
        File.WriteAllText(level, text.Replace(shipped, edited, StringComparison.Ordinal));

        Assert.Null(TurretRoad.Content.LevelFiles.Load(level, out var errors));
        Assert.Contains(errors, e => e.StartsWith("edited.json: ", StringComparison.Ordinal) && e.Contains("not valid text"));
    }
}
