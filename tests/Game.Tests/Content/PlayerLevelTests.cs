/*
 * Runs the game on a level file in a temporary folder and checks what the player sees and what is
 * stored. xUnit makes a new instance for each test case, so each gets a fresh folder with a valid
 * own.json, removed again afterwards. Most tests start a GameRun on that folder, advance it by
 * frames through its Host, and read the outcome from static places such as SceneManager,
 * Preferences and PlayerLevels.Playing, so they have to read while the run is still open. The
 * command line test starts separate processes instead, to see exit codes and error output.
 */
using Engine;
using Game.Tests.Robustness;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Content;

/// <summary>
/// A player's own level file: played in the real scene with a record of its own, its figures kept under
/// its file's name, the campaign's record left exactly as it was; F5 picks up a change to the file, or shows
/// its problems and keeps the level; from the command line a bad file is refused with exit code 2.
/// </summary>
public sealed class PlayerLevelTests : IDisposable
{
    /// <summary>
    /// The tests make their variants by replacing pieces such as the name, the width and the gap,
    /// so these must stay spelled as they are here. The road is short and has no boss, which lets a
    /// run to the finish end within the frames allowed.
    /// </summary>
    internal const string Level = """
        {
          "version": 1,
          "name": "Own Road",
          "length": 260,
          "theme": { "look": "desert", "sky": [0.3, 0.5, 0.8] },
          "road": { "width": 14, "surface": "gravel", "markings": "none", "features": [] },
          "scenery": { "seed": 9, "density": 0.5 },
          "wave": { "pattern": "1", "gap": 40, "start": 120, "tail": 0 },
          "boss": null
        }
        """;

    /// <summary>
    /// The data folder handed to the game; the player's levels lie in a folder beneath it, and some
    /// tests put a file beside that folder to stand outside it.
    /// </summary>
    readonly string dir = TempFolder.NewPath("levels");
    readonly string file;

    public PlayerLevelTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, PlayerLevels.FolderName));
        file = Path.Combine(dir, PlayerLevels.FolderName, "own.json");
        File.WriteAllText(file, Level);
    }

    /// <summary>
    /// Called after the test method has returned, when its run has already been disposed and no
    /// longer uses the folder.
    /// </summary>
    public void Dispose()
    {
        TempFolder.Remove(dir);
    }

    /// <summary>
    /// Throws when no object carries the level tag, so a scene without a level fails the test at
    /// once.
    /// </summary>
    static string Shown => SceneManager.FindWithTag(Tags.Level)!.Name;

    [Fact]
    public void APlayerLevel_IsWonAtItsFinish_ItsFiguresGoUnderItsFileName_AndTheCampaignRecordStaysAsItWas()
    {
        var stored = Levels.RecordBefore(5);
        using var run = new GameRun(bot: true, stored: stored, dataDir: dir, levelFile: file);
        // Taken before the first frame, so that anything the level writes to the campaign's record
        // shows up in the comparison at the end.
        string record = Preferences.GetString(PlayerDataInstaller.saveKey);
        run.Host.Run(2);
        Assert.Equal("Level Own Road", Shown);
        Assert.Equal(1, run.Player.isTutor);

        // At 60 frames a second this allows 100 seconds; RunUntil gives false if the state has not
        // come by then.
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 6000), "the level did not end");
        Assert.True(run.Game.isVictory, "the expert lost a short level without a boss");
        run.Host.Run(10);
        var stats = BestStats.Read();
        // The whole set of keys is compared: the figures go under the file's name, not the level's
        // name, and no campaign entry appears beside them.
        Assert.Equal(["own.json"], stats.Keys);
        Assert.Equal(1, stats["own.json"].Wins);

        // the result's restart saves and plays the same level again; the stored record never moved
        int loads = SceneManager.LoadCount;
        Assert.True(run.Host.RunUntil(() => SceneManager.LoadCount > loads, 600), "the result did not restart");
        run.Host.Run(2);
        Assert.Equal("Level Own Road", Shown);
        Assert.Equal(record, Preferences.GetString(PlayerDataInstaller.saveKey));
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }

    /// <summary>
    /// Names are shown in capitals. One of 14 characters still fits whole, while the long one is
    /// cut to its first 13 characters and two dots.
    /// </summary>
    [Theory]
    // the file's name (null: the campaign), then what the top bar's left shows
    [InlineData(null, "LEVEL 3")]
    [InlineData("Own Road", "OWN ROAD")]
    [InlineData("Fourteen Chars", "FOURTEEN CHARS")]
    [InlineData("The Long Winding Road Over The Red Hills", "THE LONG WIND..")]
    public void TheHud_NamesAPlayerLevelByItsFile_AndTheCampaignsByNumber(string? name, string shown)
    {
        if (name is not null) File.WriteAllText(file, Level.Replace("Own Road", name));
        // The stored level counts from zero, so 2 is shown as LEVEL 3.
        var stored = new PlayerData { Level = 2, currentLevel = 2, isTutor = 1, progressEnemyType = 2, lastLevelCreateNewEnemy = 2 };
        using var run = new GameRun(bot: false, stored: stored, dataDir: dir, levelFile: name is null ? null : file);
        run.Host.Run(3);
        // Hidden labels are searched too, so that one switched off gives an empty text instead of
        // a null. Joining both labels and trimming then gives what is visible, whichever of the
        // two is in use.
        string Visible(string label) => SceneManager.Find(label, includeInactive: true)!.GetComponent<Engine.UI.Text>() is { IsActiveAndEnabled: true } t ? t.Value : "";
        Assert.Equal(shown, (Visible("Level Caption") + " " + Visible("textLevel")).Trim());
    }

    [Theory]
    // the campaign reports its level three with the numbers the campaign gives it; a player's level, on its stand-in record, nothing
    [InlineData(false, true, "Start 3,Complete 4")]
    [InlineData(false, false, "Start 3,Fail 3")]
    [InlineData(true, true, "")]
    [InlineData(true, false, "")]
    public void ProgressionEvents_DescribeTheCampaign_APlayerLevelSendsNone(bool own, bool win, string sent)
    {
        // Level 2 counted from zero starts as 3. A win is reported with the next number, 4, and a
        // loss with the same 3.
        var stored = new PlayerData { Level = 2, currentLevel = 2, isTutor = 1, progressEnemyType = 2, lastLevelCreateNewEnemy = 2 };
        using var run = new GameRun(bot: false, stored: stored, dataDir: dir, levelFile: own ? file : null);
        run.Host.Run(30);
        // Ends the level directly instead of playing it: Victory for a win, and for a loss the
        // bare change to the finish state, which leaves isVictory false.
        if (win) SceneManager.FindObjectOfType<FinishCollisionSystem>()!.Victory();
        else Bootstrap.ChangeGameState(EGamestate.Finish);
        // Waits for either panel, so that a wrong result fails at the check below and not as a
        // timeout.
        Assert.True(run.Host.RunUntil(() => UIManager.GetUIScreen<FinishUI>().screenVictory!.ActiveSelf || UIManager.GetUIScreen<FinishUI>().screenLoss!.ActiveSelf, 600),
            "no result panel showed");
        Assert.Equal(win, run.Game.isVictory);

        Assert.Equal(sent, string.Join(",", TurretRoad.Analytics.GameAnalyticsSdk.Sent.Select(e => e.Status + " " + e.Progression)));
        Assert.Equal(!own, File.Exists(TurretRoad.Analytics.GameAnalyticsSdk.EventsFilePath));
        // The campaign logs one line for each of its two events, the start and the end.
        Assert.Equal(own ? 0 : 2, run.Logs.Count(e => e.Message.StartsWith("Game analytics SDK: progression", StringComparison.Ordinal)));
        Assert.False(run.Errors.Any(), "errors logged: " + string.Join(" | ", run.Errors.Select(e => e.Message)));
    }

    /// <summary>Starts the run, opens the levels panel and gives its buttons in order.</summary>
    static List<Engine.UI.Button> OpenLevels(GameRun run, out Shell shell)
    {
        // The scene needs some frames before its Shell can be found, and the opened panel one more
        // step before its buttons are read.
        run.Host.Run(3);
        shell = SceneManager.FindObjectOfType<Shell>()!;
        shell.OpenLevels();
        run.Host.Step();
        var layer = shell.levelsLayer;
        // The search includes the layer itself, whose own button is not a row. The order matters,
        // as the tests pick rows by position.
        return layer.GetComponentsInChildren<Engine.UI.Button>().Where(b => b.SceneObject != layer).ToList();
    }

    static string Caption(Engine.UI.Button b) => b.SceneObject.GetComponentInChildren<Engine.UI.Text>()!.Value;

    [Fact]
    public void TheLevelsPanel_ListsTheCampaignAndTheFilesByName_SkipsALink_AndPlaysTheOneChosen()
    {
        // The object is left unclosed, so the file has no name to show and is listed by its file
        // name.
        File.WriteAllText(Path.Combine(dir, PlayerLevels.FolderName, "broken.json"), "{ \"version\": 1 ");
        var outside = Path.Combine(dir, "outside.json");
        File.WriteAllText(outside, Level);
        // The link leads to a valid level, so it is left out for being a link and not for its
        // content.
        File.CreateSymbolicLink(Path.Combine(dir, PlayerLevels.FolderName, "link.json"), outside);
        using var run = new GameRun(bot: false, dataDir: dir, startScreen: true);
        var buttons = OpenLevels(run, out var shell);
        // Comparing the full list is what shows the link missing. It also fixes the positions
        // clicked below: 1 is the broken file, 2 the good one.
        Assert.Equal(["CAMPAIGN  (PLAYING)", "(cannot be played)  -  broken.json", "OWN ROAD  -  own.json", "BACK"], buttons.Select(Caption));

        buttons[1].Click();
        run.Host.Step();
        Assert.True(shell.ProblemsOpen, "a broken file did not show its problems");
        shell.Back();
        Assert.True(shell.LevelsOpen, "back from the problems did not return to the list");

        buttons[2].Click();
        run.Host.Run(3);
        Assert.Equal("Level Own Road", Shown);
        Assert.False(Time.Paused, "the chosen level did not start");
    }

    [Fact]
    public void ALevelPlayedFromOutsideTheFolder_HasItsOwnRowInTheLevelsPanel_MarkedAsPlaying()
    {
        // Lies in the data folder but not in the levels folder, so a listing of that folder alone
        // would miss it.
        var outside = Path.Combine(dir, "outside.json");
        File.WriteAllText(outside, Level.Replace("Own Road", "Far Road"));
        using var run = new GameRun(bot: false, dataDir: dir, levelFile: outside);
        var buttons = OpenLevels(run, out var shell);
        Assert.Equal(["CAMPAIGN", "FAR ROAD  (PLAYING)  -  outside.json", "OWN ROAD  -  own.json", "BACK"], buttons.Select(Caption));

        buttons[1].Click();
        run.Host.Run(3);
        Assert.Equal("Level Far Road", Shown);
        Assert.False(Time.Paused, "choosing the level played did not play it again");
    }

    [Fact]
    public void F5_PlaysTheChangedFile_AndABrokenChangeShowsItsProblems_KeepingTheLevel()
    {
        using var run = new GameRun(bot: false, dataDir: dir, levelFile: file);
        run.Host.Run(3);
        Assert.Equal("Level Own Road", Shown);

        // The smaller gap changes the wave as well as the name, so the count of enemies below
        // shows that the new design was built and not merely renamed.
        File.WriteAllText(file, Level.Replace("Own Road", "Changed Road").Replace("\"gap\": 40", "\"gap\": 20"));
        run.Host.ScriptedInput.Tap(Key.F5);
        run.Host.Run(3);
        Assert.Equal("Level Changed Road", Shown);
        Assert.Equal(PlayerLevels.Playing!.Design.Spawns.Length, run.Game.enemies.Count);

        File.WriteAllText(file, Level.Replace("\"width\": 14", "\"width\": 99"));
        // Counted before the key is pressed; an unchanged count afterwards shows that the broken
        // file did not reload the scene.
        int loads = SceneManager.LoadCount;
        run.Host.ScriptedInput.Tap(Key.F5);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        Assert.True(shell.ProblemsOpen, "a broken file showed no problems");
        Assert.Contains(shell.problemLines, l => l.Value.Contains("road.width: 99", StringComparison.Ordinal));
        Assert.Equal(loads, SceneManager.LoadCount);
        // The file on disk is now the broken one, while the level being played keeps the last
        // design that could be read.
        Assert.Equal("Changed Road", PlayerLevels.Playing!.Design.Name);
        Assert.True(Time.Paused, "the game ran on under the problem panel");
        run.Host.ScriptedInput.Tap(Key.Escape);
        run.Host.Run(2);
        // Both must be false: the panel closed and the game running again.
        Assert.False(shell.ProblemsOpen || Time.Paused, "Escape did not close the panel back to the game");
    }

    [Fact]
    public void FromTheCommandLine_ABadFileIsRefusedWithExitCode2_AndTheCampaignCanBeExported()
    {
        // Two faults in one file, to see that both are printed and not just the first.
        File.WriteAllText(file, Level.Replace("\"width\": 14", "\"width\": 99").Replace("\"gap\": 40", "\"gap\": 40, \"speed\": 2"));
        var bad = GameProcess.Run(["--headless", "--level", file, "--save-dir", Path.Combine(dir, "save")]);
        Assert.Equal(2, bad.Code);
        // The whole error output is compared, so any further line fails the test.
        Assert.Equal(
            ["turret-road: own.json: road.width: 99 is out of range; allowed 10 to 24", "turret-road: own.json: wave.speed: unknown field; allowed here: pattern, gap, start, phase, tail, mix, unlocked"],
            bad.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The folder was named on the command line, so its absence shows that the level is checked
        // before anything is saved.
        Assert.False(Directory.Exists(Path.Combine(dir, "save")), "a refused level still made the save folder");

        var export = Path.Combine(dir, "export");
        var done = GameProcess.Run(["--export-levels", export, "--save-dir", Path.Combine(dir, "save")]);
        Assert.Equal(0, done.Code);
        var shipped = LevelFiles.ShippedFiles();
        // GetFiles promises no order, so its names are sorted by ordinal value, the order the
        // shipped list is expected to be in.
        Assert.Equal(shipped.Select(Path.GetFileName), Directory.GetFiles(export).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Bytes and not text, because reading as text would hide a difference in the byte order
        // mark.
        foreach (var f in shipped) Assert.Equal(File.ReadAllBytes(f), File.ReadAllBytes(Path.Combine(export, Path.GetFileName(f))));
    }
}
