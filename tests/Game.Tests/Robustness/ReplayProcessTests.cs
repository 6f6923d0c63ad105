using Engine;
using TurretRoad;
using TurretRoad.Presentation;
using static Game.Tests.Robustness.GameProcess;

namespace Game.Tests.Robustness;

/// <summary>A temporary folder for one replay process test, the children's temporary folder in it, and the checks they share.</summary>
public abstract class ReplayProcessFixture : IDisposable
{
    protected readonly string dir = TempFolder.NewPath("replay-proc");

    protected ReplayProcessFixture() => Directory.CreateDirectory(TempDir);

    public void Dispose()
    {
        TempFolder.Remove(dir);
    }

    /// <summary>The children's temporary folder, so the scratch folders they make are seen here and nowhere else.</summary>
    protected string TempDir => Path.Combine(dir, "tmp");

    protected Result Game(params string[] args) => Run(args, new Dictionary<string, string?> { ["TMPDIR"] = TempDir });

    /// <summary>Plays a headless run in the folder and returns its replay.</summary>
    protected string Record(string folder, params string[] args)
    {
        var r = Game(["--headless", "--save-dir", folder, .. args]);
        Assert.True(r.Code == 0, "the recorded run failed: " + r.All);
        return Path.Combine(folder, Replays.Folder, Replays.LastName);
    }

    protected string[] ScratchLeft() => Directory.GetFileSystemEntries(TempDir, ReplayFolder.ScratchPrefix + "*");

    protected static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));
}

/// <summary>
/// Replays and the files around them, with the built game as a process: a replay never changes a folder that
/// holds a player's saves and leaves no scratch folder behind, a replay file is checked whole before anything
/// is written, and the line of kept replays loses nothing when a place in it cannot move.
/// </summary>
[Collection(ProcessShards.Replays)]
public sealed class ReplayProcessTests : ReplayProcessFixture
{
    [Fact]
    public void AReplayGivenAPlayersFolder_LeavesEveryFileInItAsItWas()
    {
        var player = Path.Combine(dir, "player");
        Record(player, "--bot", "--frames", "4200");
        Record(player, "--frames", "30", "--seed", "5");
        var other = Record(Path.Combine(dir, "other"), "--frames", "60", "--seed", "7");
        var before = Snapshot(player);
        Assert.Contains("\"Level\\\":1", File.ReadAllText(Path.Combine(player, "preferences.json")));

        // someone else's run, and the player's own earlier one from the same folder
        foreach (var replay in new[] { other, Path.Combine(player, Replays.Folder, "previous-1.replay") })
        {
            var r = Game("--headless", "--replay", replay, "--save-dir", player);
            Assert.True(r.Code == 0, "the replay failed: " + r.All);
            Assert.Contains("plays in a scratch folder", r.Out);
            var after = Snapshot(player);
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            foreach (var (name, bytes) in before) Assert.True(bytes == after[name], name + " was changed by a replay");
        }
        Assert.Empty(ScratchLeft());
    }

    [Theory]
    [InlineData("a new folder")]
    [InlineData("an empty folder")]
    public void AReplayGivenANewOrEmptyFolder_PlaysThere_AndLeavesTheRecordedRunsSave(string what)
    {
        var source = Path.Combine(dir, "source");
        var replay = Record(source, "--bot", "--frames", "4200");
        var target = Path.Combine(dir, "target");
        if (what == "an empty folder") Directory.CreateDirectory(target);

        var r = Game("--headless", "--replay", replay, "--save-dir", target);
        Assert.Equal(0, r.Code);
        Assert.Equal(File.ReadAllText(Path.Combine(source, "preferences.json")), File.ReadAllText(Path.Combine(target, "preferences.json")));
        Assert.Empty(ScratchLeft());
    }

    [Theory]
    [InlineData("played", 0)]
    [InlineData("cut short", ExitCodes.BadReplay)]
    [InlineData("with a bad save folder", ExitCodes.SaveFolderUnusable)]
    public void AReplayWithoutAFolder_LeavesNoScratchFolder_WhateverTheOutcome(string what, int code)
    {
        var replay = Record(Path.Combine(dir, "source"), "--frames", "30");
        if (what == "cut short")
        {
            var bytes = File.ReadAllBytes(replay);
            File.WriteAllBytes(replay, bytes[..(bytes.Length / 2)]);
        }
        // the scratch folder's parent is a file: the folder cannot be made
        var env = new Dictionary<string, string?> { ["TMPDIR"] = what == "with a bad save folder" ? replay : TempDir };
        var r = Run(["--headless", "--replay", replay], env);
        Assert.True(r.Code == code, "exit " + r.Code + ": " + r.All);
        Assert.Empty(ScratchLeft());
    }

    [Fact]
    public void AScratchFolderAKilledReplayLeft_IsRemovedByTheNextReplay_ButOneInUseIsKept()
    {
        var replay = Record(Path.Combine(dir, "source"), "--frames", "30");
        // as a replay killed mid-run leaves it: marked by a process that is gone; and one of a replay still playing
        string Scratch(string owner)
        {
            var folder = Path.Combine(TempDir, ReplayFolder.ScratchPrefix + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "preferences.json"), "{}");
            File.WriteAllText(Path.Combine(folder, ScratchOwner.FileName), owner);
            return folder;
        }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        var ticks = self.StartTime.ToUniversalTime().Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var killed = Scratch(int.MaxValue + " " + ticks + "\n");
        var playing = Scratch(Environment.ProcessId + " " + ticks + "\n");

        var r = Game("--headless", "--replay", replay);
        Assert.True(r.Code == 0, "the replay failed: " + r.All);
        Assert.Equal([playing], ScratchLeft());
        Assert.False(Directory.Exists(killed));
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("a named pipe")]
    [InlineData("a folder")]
    public void AReplayThatIsNoPlainFile_IsRefusedAtOnce_WithOneLine(string what)
    {
        var file = what switch
        {
            "a named pipe" => Path.Combine(dir, "pipe.replay"),
            "a folder" => dir,
            _ => what,
        };
        if (what == "a named pipe") SpecialFiles.MakePipe(file);
        var saves = Path.Combine(dir, "saves");
        using var game = Start(["--headless", "--replay", file, "--save-dir", saves], new Dictionary<string, string?> { ["TMPDIR"] = TempDir });
        // a wait on the pipe would never end on its own
        var r = Wait(game, 20_000);
        Assert.Equal(ExitCodes.BadReplay, r.Code);
        AssertOneLine(r, "Cannot play the replay");
        Assert.False(Directory.Exists(saves), "a refused replay made its save folder");
    }

    public static TheoryData<string, string> BadHeaders => new()
    {
        // what is changed in a replay whose checksum is then made to match → what the line names
        { "seed=abc", "seed" },
        { "seed=99999999999", "seed" },
        { "startUtcTicks=-1", "start time" },
        { "startUtcTicks=99999999999999999999", "start time" },
        { "startUtcTicks=3155378976000000000", "start time" },
        { "device=../../etc", "device id" },
        { "startScreen=yes", "startScreen" },
        { "frame time=NaN", "frame 3" },
        { "frame time=-1", "frame 3" },
        { "frame time=1e30", "frame 3" },
        { "frame width=-720", "frame 3" },
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public void AReplayWithAValidChecksumButValuesNoRunRecords_IsRefusedBeforeAnythingIsWritten(string change, string says)
    {
        var replay = Replay.Load(Record(Path.Combine(dir, "source"), "--frames", "30"));
        var (key, value) = (change.Split('=')[0], change.Split('=')[1]);
        if (key.StartsWith("frame ", StringComparison.Ordinal))
        {
            var f = replay.Frames[3];
            if (key == "frame time") f.FrameTime = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            else f.ScreenWidth = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            replay.Frames[3] = f;
        }
        else replay.Header[key] = value;
        var bad = Path.Combine(dir, "bad.replay");
        replay.Save(bad);

        var saves = Path.Combine(dir, "saves");
        var r = Game("--headless", "--replay", bad, "--save-dir", saves);
        Assert.Equal(ExitCodes.BadReplay, r.Code);
        AssertOneLine(r, "damaged");
        Assert.Contains(says, r.Err);
        Assert.False(Directory.Exists(saves), "a refused replay wrote to its save folder");
    }

    [Fact]
    public void AReplayStartingAtTheLastMomentTimeHolds_PlaysToItsEnd()
    {
        // the same stamps a run gets from a system clock set to the last day of the year 9999
        var replay = Replay.Load(Record(Path.Combine(dir, "source"), "--bot", "--frames", "4200"));
        replay.Header["startUtcTicks"] = DateTime.MaxValue.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var file = Path.Combine(dir, "late.replay");
        replay.Save(file);

        var r = Game("--headless", "--replay", file, "--save-dir", Path.Combine(dir, "late"));
        Assert.True(r.Code == 0, "exit " + r.Code + ": " + r.All);
        Assert.Contains("progression Complete", r.Out);
        Assert.DoesNotContain("   at ", r.All);
    }

    [Theory]
    [InlineData("a folder at last.replay")]
    [InlineData("previous-1.replay held open elsewhere")]
    [InlineData("previous-4.replay held open elsewhere")]
    public void APlaceInTheLineThatCannotMove_CostsNoReplay(string what)
    {
        var saves = Path.Combine(dir, "saves");
        var replays = Path.Combine(saves, Replays.Folder);
        int run = 0;
        var seeds = new List<string>();
        void Play()
        {
            seeds.Add((++run).ToString(System.Globalization.CultureInfo.InvariantCulture));
            Record(saves, "--frames", "5", "--seed", seeds[^1]);
        }
        for (int i = 0; i < (what.Contains("previous-4") ? 5 : 2); i++) Play();
        FileStream? held = null;
        string? stuck = null;
        byte[]? stuckBytes = null;
        if (what.StartsWith("a folder", StringComparison.Ordinal))
        {
            stuck = Path.Combine(replays, Replays.LastName);
            File.Move(stuck, Path.Combine(replays, "moved.replay"));
            Directory.CreateDirectory(stuck);
            File.WriteAllText(Path.Combine(stuck, "mine.txt"), "the player's");
        }
        else
        {
            stuck = Path.Combine(replays, what.Split(' ')[0]);
            stuckBytes = File.ReadAllBytes(stuck);
            held = new FileStream(stuck, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }
        try
        {
            for (int i = 0; i < Replays.Kept + 2; i++) Play();
            if (held is null) Assert.Equal("the player's", File.ReadAllText(Path.Combine(stuck, "mine.txt")));
            held?.Dispose();
            if (stuckBytes is not null) Assert.Equal(stuckBytes, File.ReadAllBytes(stuck));

            // every replay in the folder is whole and a different run; the newest runs are all there
            var kept = Directory.GetFiles(replays).Where(f => f != stuck).Select(f => Replay.Load(f).Get("seed")).ToList();
            Assert.Equal(kept.Count, kept.Distinct().Count());
            foreach (var seed in seeds[^Replays.Kept..]) Assert.Contains(seed, kept);
            Assert.True(kept.Count <= 2 * Replays.Kept, "the kept replays grew without bound: " + kept.Count);
            Assert.False(File.Exists(Path.Combine(replays, Replays.RecordingName)), "a recording was left behind");
        }
        finally
        {
            held?.Dispose();
        }
    }
}

/// <summary>
/// A full disk costs a replay or a sound file, never progress: a shard of its own, beside the other replay
/// tests, as its bot runs are the longest of them.
/// </summary>
[Collection(ProcessShards.ReplaysOnAFullDisk)]
public sealed class ReplayFullDiskProcessTests : ReplayProcessFixture
{
    [SmallDiskTheory]
    // 600 KB: the recording's own writes find the disk full; 344 KB: the disk fills while the recording
    // lives, so the save at the restart and at the end needs the recording to give up its space
    [InlineData(600)]
    [InlineData(344)]
    public void BotRunsOnANearlyFullDisk_KeepEveryWin_AndLeaveNoTemporaryFile(int kilobytes)
    {
        using var disk = SmallDisk.Mount(kilobytes);
        var saves = Path.Combine(disk.Path, "saves");
        for (int run = 1; run <= 6; run++)
        {
            var r = Game("--headless", "--bot", "--frames", "4200", "--save-dir", saves);
            Assert.True(r.Code == 0, "run " + run + ": " + r.All);
            var record = File.ReadAllText(Path.Combine(saves, "preferences.json"));
            Assert.True(record.Contains("\"Level\\\":" + run + ","), "after run " + run + " the record holds " + record);
            var temps = Directory.GetFiles(saves, "*.tmp", SearchOption.AllDirectories);
            Assert.True(temps.Length == 0, "run " + run + " left " + string.Join(", ", temps));
        }
    }

    [SmallDiskFact]
    public void SoundsExportedToAFullDisk_LeaveNoCutFile_AndExitWithCode1()
    {
        using var disk = SmallDisk.Mount(1024);
        var sounds = Path.Combine(disk.Path, "sounds");
        var r = Game("--export-sounds", sounds, "--save-dir", Path.Combine(dir, "saves"));
        Assert.Equal(ExitCodes.OutputFailed, r.Code);
        Assert.Contains("Could not write the sounds", r.Err);
        Assert.NotEmpty(Directory.GetFiles(sounds, "*.wav"));
        foreach (var wav in Directory.GetFiles(sounds))
        {
            Assert.EndsWith(".wav", wav);
            var bytes = File.ReadAllBytes(wav);
            // the RIFF size field counts every byte after it: a cut file holds fewer
            Assert.True(BitConverter.ToInt32(bytes, 4) == bytes.Length - 8, Path.GetFileName(wav) + " is cut short");
        }
    }
}
