using Engine;
using Engine.Rendering;
using Quelmo;
using TurretRoad;
using TurretRoad.Analytics;
using TurretRoad.Presentation;
using Physics = Engine.Physics.Physics;

namespace Game.Tests.Presentation;

/// <summary>A run's replay plays back to the same log and the same save; a damaged one is refused.</summary>
public sealed class ReplayTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "replay-" + Guid.NewGuid().ToString("N"));

    /// <summary>One launch of the game from its command line, in its own save folder, with the log captured.</summary>
    (int Code, List<string> Log) Launch(string folder, params string[] args)
    {
        Engine.Log.ToConsole = false;
        var logs = Engine.Log.StartCapture();
        Application.DataPath = Path.Combine(root, folder);
        Physics.Gravity = Physics.DefaultGravity;
        try
        {
            var options = GameOptions.Parse([.. args, "--headless", "--analytics-url", "http://127.0.0.1:9/"]);
            int code = GameRunner.Run(options);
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
        Assert.Contains(recorded, l => l.Contains("progression Complete 2"));
        var save = File.ReadAllText(Path.Combine(root, "played", Preferences.FileName));

        var (replayCode, replayed) = Launch("replayed", "--replay", file);
        Assert.Equal(0, replayCode);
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
        var bad = Path.Combine(root, "bad.replay");
        File.WriteAllBytes(bad, bytes);

        var (code, log) = Launch("refused", "--replay", bad);
        Assert.Equal(GameRunner.ExitBadReplay, code);
        string expected = damage switch { "cut short" => "cut short", "a flipped byte" => "checksum", _ => "not a replay file" };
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

    static byte[] Flip(byte[] b, int at)
    {
        b[at] ^= 0x5a;
        return b;
    }

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
