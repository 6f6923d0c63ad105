using System.Buffers.Binary;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Content;
using Quelmo;
using TurretRoad;
using TurretRoad.Analytics;
using TurretRoad.Presentation;
using Physics = Engine.Physics.Physics;

namespace Game.Tests.Presentation;

/// <summary>A run's replay plays back to the same log and the same save; a damaged one is refused.</summary>
public sealed class ReplayTests : IDisposable
{
    readonly string root = TempFolder.NewPath("replay");

    /// <summary>One launch of the game from its command line, in its own save folder, with the log captured.</summary>
    (int Code, List<string> Log) Launch(string folder, params string[] args) => Launch(folder, args, null);

    /// <summary>A launch whose headless run a script plays, frame by frame.</summary>
    (int Code, List<string> Log) Launch(string folder, string[] args, Action<HeadlessHost, int>? script)
    {
        Engine.Log.ToConsole = false;
        var logs = Engine.Log.StartCapture();
        Application.DataPath = Path.Combine(root, folder);
        Physics.Gravity = Physics.DefaultGravity;
        try
        {
            var options = GameOptions.Parse([.. args, "--headless", "--analytics-url", "http://127.0.0.1:9/"]);
            int code = GameRunner.Run(options, script: script);
            return (code, logs.Select(e => e.Level + " " + e.Message).ToList());
        }
        finally
        {
            Engine.Log.StopCapture();
            Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        }
    }

    // the report of a failed analytics request comes back whenever the socket says so, a frame sooner or later
    static List<string> GameLines(List<string> log) => log.Where(l => !l.Contains("Failed to ping") && !l.StartsWith("Info Playing the replay")).ToList();

    [Fact]
    public void ARecordedBotRun_ReplayedInAFreshFolder_GivesTheSameLogAndTheSameSave()
    {
        var (code, recorded) = Launch("played", "--bot", "--frames", "4200", "--seed", "99");
        Assert.Equal(0, code);
        var file = Path.Combine(root, "played", Replays.Folder, Replays.LastName);
        Assert.True(File.Exists(file), "the run left no replay");
        // Proves that the run was long enough to finish a level, so the comparison below covers
        // real progress and not just a start.
        Assert.Contains(recorded, l => l.Contains("progression Complete 2"));
        var save = File.ReadAllText(Path.Combine(root, "played", Preferences.FileName));

        // Neither bot, seed nor frame count is passed, so all of that has to come from the file.
        var (replayCode, replayed) = Launch("replayed", "--replay", file);
        Assert.Equal(0, replayCode);
        // Compares the remaining lines in order, so the same messages in another sequence would
        // fail too.
        Assert.Equal(GameLines(recorded), GameLines(replayed));
        Assert.Equal(save, File.ReadAllText(Path.Combine(root, "replayed", Preferences.FileName)));
    }

    [Fact]
    public void ARunOnAnotherDifficulty_ReplaysOnIt_InAFolderThatNeverChoseOne()
    {
        // the cars' speed and the wave's spacing follow the difficulty: a replay on another one parts at once
        Directory.CreateDirectory(Path.Combine(root, "hard"));
        File.WriteAllText(Path.Combine(root, "hard", Preferences.FileName), "{\"" + Difficulty.Key + "\": \"hard\"}");
        var (code, recorded) = Launch("hard", "--bot", "--frames", "4000", "--seed", "5");
        Assert.Equal(0, code);
        Assert.Contains(recorded, l => l.Contains("progression Complete 2"));

        var (replayCode, replayed) = Launch("replayed", "--replay", Path.Combine(root, "hard", Replays.Folder, Replays.LastName));
        Assert.Equal(0, replayCode);
        Assert.Equal(GameLines(recorded), GameLines(replayed));
        Assert.Equal(File.ReadAllText(Path.Combine(root, "hard", BestStats.FileName)), File.ReadAllText(Path.Combine(root, "replayed", BestStats.FileName)));
    }

    [Fact]
    public void EveryRunKeepsItsReplay_AndTheLastFewBefore()
    {
        // Two launches more than Kept, all in one folder, so the oldest replays must have been
        // dropped by the end.
        for (int i = 0; i < Replays.Kept + 2; i++) Launch("many", "--frames", "5");
        var names = Directory.GetFiles(Path.Combine(root, "many", Replays.Folder)).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(new[] { "last.replay", "previous-1.replay", "previous-2.replay", "previous-3.replay", "previous-4.replay" }, names);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("a flipped byte")]
    [InlineData("not a replay")]
    public void ADamagedReplay_IsRefusedWithAClearMessage(string damage)
    {
        Launch("source", "--frames", "30");
        var bytes = File.ReadAllBytes(Path.Combine(root, "source", Replays.Folder, Replays.LastName));
        bytes = damage switch
        {
            "cut short" => bytes[..(bytes.Length * 2 / 3)],
            "a flipped byte" => Flip(bytes, bytes.Length / 2),
            _ => "{\"saveKey\": 1}"u8.ToArray(),
        };
        // Lies outside the folder of the refused launch, so that folder shows only what the launch
        // itself wrote.
        var bad = Path.Combine(root, "bad.replay");
        File.WriteAllBytes(bad, bytes);

        var (code, log) = Launch("refused", "--replay", bad);
        Assert.Equal(GameRunner.ExitBadReplay, code);
        string expected = damage switch { "cut short" => "cut short", "a flipped byte" => "checksum", _ => "not a replay file" };
        // Each kind of damage must be named by its own reason, along with the file, and logged as
        // an error.
        Assert.Contains(log, l => l.StartsWith("Error Cannot play the replay") && l.Contains("bad.replay") && l.Contains(expected));
        Assert.False(File.Exists(Path.Combine(root, "refused", Preferences.FileName)), "a refused replay touched the save folder");
    }

    [Fact]
    public void WhenTheDiskIsFull_TheRecordingGivesWayFirst_ThenTheOldestKeptReplays_NeverTheLast()
    {
        Application.DataPath = Path.Combine(root, "full");
        var dir = Path.Combine(root, "full", Replays.Folder);
        Directory.CreateDirectory(dir);
        var kept = new[] { Replays.LastName, "previous-1.replay", "previous-2.replay", "previous-3.replay", "previous-4.replay" };
        foreach (var name in kept) File.WriteAllText(Path.Combine(dir, name), name);
        var recording = Replays.Begin(1, DateTime.UnixEpoch, startScreen: false, uiFilter: false);
        recording.Append(new ReplayFrame { FrameTime = 1f / 60f });
        try
        {
            List<string> Files() => Directory.GetFiles(dir).Select(f => Path.GetFileName(f)!).ToList();
            var gone = new List<string>();
            for (var before = Files(); DiskSpace.TryFree();)
            {
                var now = Files();
                gone.Add(Assert.Single(before.Except(now)));
                before = now;
            }
            Assert.Equal(new[] { Replays.RecordingName, "previous-4.replay", "previous-3.replay", "previous-2.replay", "previous-1.replay" }, gone);
            Assert.Equal(new[] { Replays.LastName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally
        {
            Engine.Log.ToConsole = false;
            Replays.Finish(recording);
        }
        Assert.False(DiskSpace.TryFree(), "a finished recording still offered space");
    }

    /// <summary>
    /// Input that taps the keys ("key Escape") and clicks the buttons (the shown one of that name) at the
    /// frames given: the press in that frame, the release in the next.
    /// </summary>
    static Action<HeadlessHost, int> Script(params (int Frame, string What)[] steps) => (host, frame) =>
    {
        var input = host.ScriptedInput;
        input.Primary = false;
        foreach (var (at, what) in steps)
        {
            if (at != frame) continue;
            if (what.StartsWith("key ", StringComparison.Ordinal))
            {
                input.Tap(Enum.Parse<Key>(what[4..]));
                continue;
            }
            var button = SceneManager.FindObjectsOfType<Button>().Single(b => b.IsActiveAndEnabled && b.SceneObject.Name == what);
            input.Pointer = UILayout.RectOf(button.Transform).Center;
            input.Primary = true;
        }
    };

    /// <summary>
    /// A run on the campaign's first level that picks the campaign again, then a broken level file (its
    /// problems shown) and the player's good one from the pause menu's list, reads that again with F5 and
    /// plays it to its end; its folder holds both files in levels/.
    /// </summary>
    (List<string> Log, string Replay) RecordLevelChanges(string folder)
    {
        var levels = Path.Combine(root, folder, TurretRoad.Content.PlayerLevels.FolderName);
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "own.json"), PlayerLevelTests.Level);
        File.WriteAllText(Path.Combine(levels, "broken.json"), "{ \"version\": 1 ");
        var script = Script((20, "key Escape"), (30, "Levels"), (40, "Campaign"),
            (60, "key Escape"), (70, "Levels"), (80, "Level File 0"), (90, "Back"), (100, "Level File 1"), (260, "key F5"));
        var (code, log) = Launch(folder, ["--frames", "2800", "--seed", "7"], script);
        Assert.Equal(0, code);
        Assert.Contains(log, l => l.StartsWith("Warning Level not loaded: broken.json", StringComparison.Ordinal));
        Assert.Equal(["Info Playing the campaign", "Info Playing the level file own.json (Own Road)", "Info Playing the level file own.json (Own Road)"],
            log.Where(l => l.StartsWith("Info Playing the", StringComparison.Ordinal)));
        Assert.True(File.Exists(Path.Combine(root, folder, BestStats.FileName)), "the player's level did not end:\n" + string.Join("\n", log));
        return (log, Path.Combine(root, folder, Replays.Folder, Replays.LastName));
    }

    [Fact]
    public void ARunThatChangesLevel_ReplaysOnTheLevelsItPlayed_ToTheSameLogStatsAndSave()
    {
        var (recorded, file) = RecordLevelChanges("played");

        var (code, replayed) = Launch("replayed", "--replay", file, "--save-dir", Path.Combine(root, "played"));
        Assert.Equal(0, code);
        Assert.Equal(GameLines(recorded), GameLines(replayed));
        foreach (var name in new[] { Preferences.FileName, BestStats.FileName })
            Assert.Equal(File.ReadAllText(Path.Combine(root, "played", name)), File.ReadAllText(Path.Combine(root, "replayed", name)));
        Assert.Equal(["broken.json", "own.json"], Directory.GetFiles(Path.Combine(root, "played", TurretRoad.Content.PlayerLevels.FolderName)).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ARunStartedOnAFileOfTheLevelsFolder_ReplaysWithTheListLaidOutAsItWas()
    {
        // the list shows the level played on its own row when it is not one of the folder's; the replay's must agree
        var levels = Path.Combine(root, "played", TurretRoad.Content.PlayerLevels.FolderName);
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "own.json"), PlayerLevelTests.Level);
        try
        {
            Assert.True(TurretRoad.Content.PlayerLevels.Choose(Path.Combine(levels, "own.json"), out _));
            var (code, recorded) = Launch("played", ["--frames", "120"], Script((20, "key Escape"), (30, "Levels"), (40, "Level File 0")));
            Assert.Equal(0, code);
            Assert.Contains(recorded, l => l.Contains("Playing the level file own.json"));

            var (replayCode, replayed) = Launch("replayed", "--replay", Path.Combine(root, "played", Replays.Folder, Replays.LastName), "--save-dir", Path.Combine(root, "played"));
            Assert.Equal(0, replayCode);
            Assert.Equal(GameLines(recorded), GameLines(replayed));
        }
        finally
        {
            // the level chosen is handed on to the next run of this flow
            TurretRoad.Content.PlayerLevels.Playing = null;
        }
    }

    [Fact]
    public void ARunRecordedAtOneTextSize_ReplaysItsMenuClicksAtThatSize_WhateverThePlayersIsNow()
    {
        // the menus grow with the text size: the recorded clicks on the levels list must find the same rows
        var (recorded, file) = RecordLevelChanges("played");
        // a replay plays with a copy of the player's preferences, who has since chosen the largest text
        Directory.CreateDirectory(Path.Combine(root, "replayed"));
        File.WriteAllText(Path.Combine(root, "replayed", Preferences.FileName), "{\"" + AccessSettings.TextScaleKey + "\": \"2\"}");

        var (code, replayed) = Launch("replayed", "--replay", file, "--save-dir", Path.Combine(root, "played"));
        Assert.True(code == 0, string.Join("\n", replayed));
        Assert.Equal(GameLines(recorded), GameLines(replayed));
    }

    [Theory]
    [InlineData("changed", "has changed")]
    [InlineData("gone", "is not in")]
    public void AReplayWhoseLevelFileChangedOrWent_IsRefusedWithOneLine_BeforeAnythingIsWritten(string what, string says)
    {
        var (_, file) = RecordLevelChanges("played");
        var own = Path.Combine(root, "played", TurretRoad.Content.PlayerLevels.FolderName, "own.json");
        if (what == "gone") File.Delete(own);
        else File.WriteAllText(own, PlayerLevelTests.Level.Replace("\"gap\": 40", "\"gap\": 45"));

        var (code, log) = Launch("refused", "--replay", file, "--save-dir", Path.Combine(root, "played"));
        Assert.Equal(GameRunner.ExitBadReplay, code);
        var line = Assert.Single(log, l => l.StartsWith("Error"));
        Assert.StartsWith("Error Cannot play the replay", line);
        Assert.Contains("own.json", line);
        Assert.Contains(says, line);
        Assert.False(File.Exists(Path.Combine(root, "refused", Preferences.FileName)), "a refused replay touched the save folder");
    }

    [Fact]
    public void AReplayWhoseInputNoLongerReachesARecordedChange_StopsThereWithOneLine()
    {
        var (_, file) = RecordLevelChanges("played");
        // the same level file, and one more in the list: the panel grows, and the recorded click finds no row
        var levels = Path.Combine(root, "played", TurretRoad.Content.PlayerLevels.FolderName);
        File.WriteAllText(Path.Combine(levels, "a-first.json"), PlayerLevelTests.Level.Replace("Own Road", "First Road"));

        var (code, log) = Launch("replayed", "--replay", file, "--save-dir", Path.Combine(root, "played"));
        Assert.Equal(GameRunner.ExitBadReplay, code);
        var line = Assert.Single(log, l => l.StartsWith("Error"));
        Assert.StartsWith("Error Cannot play the replay: at frame 81 the recorded run was shown a level file's problems", line);
        // the cause may be the folder, or a window or settings other than the recording's: the line names them all
        Assert.Contains("the window's size, the settings or the levels folder may differ", line);
        Assert.DoesNotContain(log, l => l.Contains("Playing the level file"));
    }

    [Fact]
    public void AReplayOfTheFirstFormat_WithoutLevelChanges_StillPlaysToTheSameLogAndSave()
    {
        var (code, recorded) = Launch("played", "--bot", "--frames", "900", "--seed", "3");
        Assert.Equal(0, code);
        var file = Path.Combine(root, "played", Replays.Folder, Replays.LastName);
        var old = Path.Combine(root, "old.replay");
        File.WriteAllBytes(old, FirstFormat(File.ReadAllBytes(file)));
        Assert.Equal(1, Replay.Load(old).Version);

        var (replayCode, replayed) = Launch("replayed", "--replay", old);
        Assert.Equal(0, replayCode);
        Assert.Equal(GameLines(recorded), GameLines(replayed));
        Assert.Equal(File.ReadAllText(Path.Combine(root, "played", Preferences.FileName)), File.ReadAllText(Path.Combine(root, "replayed", Preferences.FileName)));
    }

    /// <summary>
    /// A recording without events in the first format: the same file less its empty event list, with its
    /// version and checksum set as that format's writer set them.
    /// </summary>
    static byte[] FirstFormat(byte[] file)
    {
        const int trailer = 5 + 4 + 4;
        var body = file[..(file.Length - trailer)];
        Assert.Equal(0, BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(body.Length - 4)));
        body = body[..^4];
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(8), 1);
        uint sum = 2166136261;
        foreach (var b in body) sum = (sum ^ b) * 16777619;
        var tail = new byte[trailer];
        "TREND"u8.CopyTo(tail);
        file.AsSpan(file.Length - 8, 4).CopyTo(tail.AsSpan(5));
        BinaryPrimitives.WriteUInt32LittleEndian(tail.AsSpan(9), sum);
        return [.. body, .. tail];
    }

    /// <summary>
    /// Changes the given array itself and returns it. The XOR with a value other than zero makes
    /// sure that the byte really differs.
    /// </summary>
    static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x5a;
        return b;
    }

    public void Dispose()
    {
        TempFolder.Remove(root);
    }
}
