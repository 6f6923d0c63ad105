/*
 * Starts the built game as a child process and judges it from outside, by its exit code, its
 * output and the files it leaves; one test of the options instead compares parsed results in this
 * process. The helpers imported from GameProcess start, signal and await the child, and the
 * results they return are what the tests assert on. The test classes derive from ProcessFixture,
 * and as xUnit builds a new instance for each test case, no two cases share a folder. Tests that
 * act on a running game first poll its log for the start of a level, because a signal, a second
 * copy or a lost display means something only once the run is under way.
 */
using System.Diagnostics;
using TurretRoad;
using static Game.Tests.Robustness.GameProcess;

namespace Game.Tests.Robustness;

/// <summary>
/// The names of the process tests' collections: each runs the built game as child processes, touching no
/// state of this process, so they run beside each other and beside the in-process tests.
/// </summary>
public static class ProcessShards
{
    /// <summary>
    /// The text is the identity of a collection: xUnit runs the tests of one collection one after
    /// another and different collections side by side. Giving two constants the same text would
    /// join their classes into one queue.
    /// </summary>
    public const string Options = "Process: options and folders";
    public const string Runs = "Process: runs and signals";
    public const string Consoles = "Process: full and closed consoles";
    public const string Window = "Process: the window";
    public const string Replays = "Process: replays";
    public const string ReplaysOnAFullDisk = "Process: replays on a full disk";
}

/// <summary>A temporary folder for one process test, with its save folder and the checks they share.</summary>
public abstract class ProcessFixture : IDisposable
{
    /// <summary>
    /// This initialiser runs before the constructor body, which then makes the folder at this path,
    /// so a test can put files in it at once.
    /// </summary>
    protected readonly string dir = TempFolder.NewPath("proc");
    protected readonly Xunit.Abstractions.ITestOutputHelper output;

    protected ProcessFixture(Xunit.Abstractions.ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// xUnit calls this after each test case, passed or failed, when the test's own using locals
    /// have already been disposed.
    /// </summary>
    public void Dispose()
    {
        TempFolder.Remove(dir);
    }

    /// <summary>
    /// Only the path is made here, not the folder. ABadOption_IsOneLine_AndExitCode2 relies on that
    /// when it asserts that a refused start left nothing, and a test that needs the folder
    /// beforehand creates it itself.
    /// </summary>
    protected string Saves => Path.Combine(dir, "saves");
}

/// <summary>Every bad option, save folder, replay or export is one line and a documented exit code, never a stack trace.</summary>
[Collection(ProcessShards.Options)]
public sealed class OptionProcessTests(Xunit.Abstractions.ITestOutputHelper log) : ProcessFixture(log)
{
    /// <summary>
    /// Splitting on '|' keeps empty pieces, so "--replay|" becomes the two arguments "--replay" and
    /// "", and the row "" becomes one empty argument. The value 99999999999 is all digits but
    /// beyond the 32-bit limit of 2147483647, so it tests the range and not the spelling.
    /// </summary>
    public static TheoryData<string, string> BadOptions => new()
    {
        // arguments (separated by '|') → what the one line says
        { "--bogus", "unknown option '--bogus'" },
        { "--frames", "--frames needs a value" },
        { "--frames|ten", "--frames needs a whole number" },
        { "--frames|-1", "--frames must be at least 0" },
        { "--seed|99999999999", "--seed needs a whole number" },
        { "--headless|--screenshot|shot.png", "--screenshot needs the window" },
        { "--frames|0|--screenshot|shot.png", "--screenshot needs at least one frame" },
        { "--screenshot|", "--screenshot needs a file path" },
        { "--analytics-url|http://127.0.0.1:1/\r\nX-Injected: 1", "control character" },
        { "--analytics-url|http://127.0.0.1:1/a b/", "whitespace" },
        { "--analytics-url|http://127.0.0.1:1/#top", "fragment" },
        { "--analytics-url|ftp://127.0.0.1/", "not an absolute http or https address" },
        { "--analytics-url|http://user:pw@127.0.0.1/", "user name or password" },
        { "--analytics-url|", "--analytics-url needs an address" },
        { "--frames|99999999999", "--frames needs a whole number" },
        { "--seed|abc", "--seed needs a whole number" },
        { "--frames=", "--frames needs a whole number" },
        { "--replay|", "--replay needs FILE, got an empty value" },
        { "--replay= ", "--replay needs FILE, got an empty value" },
        { "--export-sounds|", "--export-sounds needs DIR, got an empty value" },
        { "--replay|a.replay|--frames|5", "--frames cannot be used with --replay" },
        { "--seed|5|--replay|a.replay", "--seed cannot be used with --replay" },
        { "--headless|--bot|--replay=a.replay", "--bot cannot be used with --replay" },
        { "", "unknown option ''" },
        { "--|--headless", "unknown option '--'" },
        { "--bogus=1", "unknown option '--bogus=1'" },
    };

    /// <summary>
    /// The save folder is added after the bad arguments, so the row "--frames" is followed by
    /// "--save-dir" and must still be reported as lacking its value. Naming the folder also lets
    /// the last assertion see whether a refused start wrote anything.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadOptions))]
    public void ABadOption_IsOneLine_AndExitCode2(string args, string says)
    {
        var r = Run([.. args.Split('|'), "--save-dir", Saves]);
        Assert.Equal(ExitCodes.BadOption, r.Code);
        AssertOneLine(r, says);
        Assert.False(Directory.Exists(Saves), "a refused start wrote to the save folder");
    }

    /// <summary>
    /// Both spellings are parsed in this process and compared as GameOptions values, without
    /// starting the game. In the first row only the first '=' of "--save-dir=a=b" separates name
    /// from value, leaving "a=b"; in the second, 9 replaces the earlier 3.
    /// </summary>
    [Theory]
    [InlineData("--frames=7|--seed=-3|--save-dir=a=b", "--frames|7|--seed|-3|--save-dir|a=b")]
    [InlineData("--frames|3|--frames|9", "--frames|9")]
    public void OptionsJoinedWithEquals_OrRepeated_ReadAsTheLastSpelledOut(string given, string same) =>
        Assert.Equal(GameOptions.Parse(same.Split('|')), GameOptions.Parse(given.Split('|')));

    /// <summary>
    /// The address comes only from the environment variable, with no option beside it, so this
    /// shows that the variable passes the same check as --analytics-url. The line feed inside the
    /// value is the control character reported.
    /// </summary>
    [Fact]
    public void ABadAnalyticsAddressInTheEnvironment_IsRefusedToo()
    {
        var r = Run(["--headless", "--save-dir", Saves], new Dictionary<string, string?> { ["TURRET_ROAD_ANALYTICS_URL"] = "http://h/\nX: 1" });
        Assert.Equal(ExitCodes.BadOption, r.Code);
        AssertOneLine(r, "control character");
    }

    /// <summary>
    /// The last two rows pair help with an unknown option and with an option lacking its value.
    /// Either mistake alone ends with the bad option code, so exit 0 shows that a request for help
    /// wins.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--bogus|--help")]
    [InlineData("--frames|-h")]
    public void Help_ListsEveryOption_AndExits0(string args)
    {
        var r = Run(args.Split('|'));
        Assert.Equal(0, r.Code);
        // The list comes from GameOptions itself, so a newly added option must appear in the help
        // without a change here. Only the first name of an option is looked for, not its aliases.
        foreach (var o in GameOptions.Options)
            Assert.Contains(o.Names[0], r.Out);
        Assert.StartsWith("usage:", r.Out);
    }

    [Fact]
    public void Version_IsOneLine_AndExits0()
    {
        var r = Run(["--version"]);
        Assert.Equal(0, r.Code);
        Assert.StartsWith("Turret Road ", r.Out);
    }

    public enum FolderSetting { CommandLine, Environment }

    /// <summary>
    /// The middle column is a key for the switch in
    /// AnUnusableSaveFolder_IsOneLineNamingIt_AndExitCode5, not a path, so a new kind of folder
    /// needs a row here and a case there.
    /// </summary>
    public static TheoryData<FolderSetting, string, string> BadFolders => new()
    {
        // how the folder is named → what it is → what the line says
        { FolderSetting.CommandLine, "file", "is a file" },
        { FolderSetting.CommandLine, "under a file", "cannot be created" },
        { FolderSetting.CommandLine, "empty", "empty" },
        { FolderSetting.CommandLine, "blank", "empty" },
        { FolderSetting.CommandLine, "link to nowhere", "a link that leads to no folder" },
        { FolderSetting.CommandLine, "device", "is a file" },
        { FolderSetting.Environment, "file", "is a file" },
        { FolderSetting.Environment, "under a file", "cannot be created" },
        { FolderSetting.Environment, "empty", "empty" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void AnUnusableSaveFolder_IsOneLineNamingIt_AndExitCode5(FolderSetting how, string what, string says)
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // "blank" has no case of its own and takes the default of three spaces. A misspelt key
        // would land there too and quietly test a blank name.
        string folder = what switch
        {
            "file" => file,
            "under a file" => Path.Combine(file, "saves"),
            "link to nowhere" => Loop(),
            "device" => "/dev/null",
            "empty" => "",
            _ => "   ",
        };
        // With the environment setting no --save-dir is passed, so that the variable alone names
        // the folder.
        var r = how == FolderSetting.CommandLine
            ? Run(["--headless", "--frames", "1", "--save-dir", folder])
            : Run(["--headless", "--frames", "1"], new Dictionary<string, string?> { ["TURRET_ROAD_SAVE_DIR"] = folder });
        Assert.Equal(ExitCodes.SaveFolderUnusable, r.Code);
        AssertOneLine(r, says);
        // An empty name is found in any text and would prove nothing, so the message is searched
        // only for names with visible characters.
        if (folder.Trim().Length > 0) Assert.Contains(folder, r.Err);
        // The plain file stands in the way of the folder in two of the cases, and the game must
        // refuse it without replacing or emptying it.
        Assert.Equal("not a folder", File.ReadAllText(file));

        // The two links point at each other, loop-a to loop-b and back, so following them never
        // reaches a folder. The first can be made before its target exists because a symbolic link
        // stores only a path.
        string Loop()
        {
            var a = Path.Combine(dir, "loop-a");
            File.CreateSymbolicLink(a, Path.Combine(dir, "loop-b"));
            File.CreateSymbolicLink(Path.Combine(dir, "loop-b"), a);
            return a;
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("a folder")]
    public void AReplayThatCannotBePlayed_IsOneLine_AndExitCode4(string what)
    {
        // The second case passes the test's own folder: the path exists, so a check for existence
        // alone would let it through.
        var file = what == "missing" ? Path.Combine(dir, "none.replay") : dir;
        var r = Run(["--headless", "--replay", file, "--save-dir", Saves]);
        Assert.Equal(ExitCodes.BadReplay, r.Code);
        AssertOneLine(r, "Cannot play the replay");
    }

    [Fact]
    public void SoundsThatCannotBeExported_AreOneLine_AndExitCode1()
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // A folder cannot be made beneath a plain file, so the export fails whatever the user's
        // permissions are, even for root.
        var r = Run(["--export-sounds", Path.Combine(file, "sounds"), "--save-dir", Saves]);
        Assert.Equal(ExitCodes.OutputFailed, r.Code);
        AssertOneLine(r, "Could not write the sounds");
    }
}

/// <summary>A headless run plays exactly its frames; signals end a run with progress saved; a second copy on one save folder is refused.</summary>
[Collection(ProcessShards.Runs)]
public sealed class RunProcessTests(Xunit.Abstractions.ITestOutputHelper log) : ProcessFixture(log)
{
    [Fact]
    public void Headless_RunsExactlyTheFramesAsked_AndSavesTheirState_WhateverTheNetworkDoes()
    {
        using var silent = new LoopbackServer { Silent = true };
        // Plays one run in a folder of its own and returns its preferences and events as one text,
        // so a single comparison covers both files. The frame count and the time limit are checked
        // on the way.
        string Play(string name, string url)
        {
            var saves = Path.Combine(dir, name);
            var watch = Stopwatch.StartNew();
            var r = Run(["--headless", "--bot", "--frames", "600", "--save-dir", saves, "--analytics-url", url]);
            Assert.Equal(0, r.Code);
            Assert.Contains("Headless run ended after 600 frames", r.Out);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the wait for replies is bounded");
            // the events carry the wall-clock time they were written at; the rest must match
            var events = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(Path.Combine(saves, "progression.jsonl")), "\"utc\":\"[^\"]*\"", "");
            return File.ReadAllText(Path.Combine(saves, "preferences.json")) + events;
        }
        // an endpoint that never answers and one that refuses at once leave the same save and events
        Assert.Equal(Play("closed", "http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/"), Play("silent", silent.BaseUrl));
        // A second count beside the 600 shows that the number reported follows the option.
        var ten = Run(["--headless", "--frames", "10", "--save-dir", Path.Combine(dir, "ten")]);
        Assert.Contains("Headless run ended after 10 frames", ten.Out);
    }

    [Theory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGINT, "SIGINT")]
    [InlineData(SIGHUP, "SIGHUP")]
    [InlineData(SIGQUIT, "SIGQUIT")]
    public void ASignal_EndsTheRunThroughTheQuit_SavingProgress_AndASecondCopyIsRefused(int signal, string name)
    {
        var log = Path.Combine(Saves, Program.LogFileName);
        // a collector that never answers: the end of the run still waits for it only its bounded time
        using var silent = new LoopbackServer { Silent = true };
        // The frame count is far more than the test waits for, so the run ends by the signal and
        // not by finishing.
        using var first = Start(["--headless", "--bot", "--frames", "100000000", "--save-dir", Saves, "--analytics-url", silent.BaseUrl]);
        var watch = Stopwatch.StartNew();
        // The log line shows that the first copy is playing in the save folder. Starting the
        // second copy or sending the signal sooner would race with the first one's start.
        while (!File.Exists(log) || !File.ReadAllText(log).Contains("progression Start"))
        {
            Assert.False(first.HasExited, "the first copy ended on its own");
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the first copy did not start");
            Thread.Sleep(20);
        }
        // Taken before the second copy starts. The first copy only adds to its log meanwhile, so a
        // smaller length afterwards means that the second one emptied the file.
        long logLength = new FileInfo(log).Length;

        var second = Run(["--headless", "--frames", "1", "--save-dir", Saves]);
        Assert.Equal(ExitCodes.SaveFolderInUse, second.Code);
        AssertOneLine(second, "in use by another copy");
        Assert.Contains(Saves, second.Err);
        Assert.True(new FileInfo(log).Length >= logLength, "the second copy truncated the first one's log");

        Signal(first, signal);
        watch.Restart();
        // The limit is longer than the three seconds asserted next, so a run that ends after five
        // seconds, say, still reaches the assertion that reports the time.
        var r = Wait(first, 10_000);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), "the signal took " + watch.Elapsed + " to end the run");
        // A process killed by the signal itself would be reported as 128 plus the signal's number,
        // 143 for SIGTERM, so 0 shows that the game handled it and quit.
        Assert.Equal(0, r.Code);
        Assert.Contains("Ended by " + name, r.Out);
        Assert.Contains("\"saveKey\"", File.ReadAllText(Path.Combine(Saves, "preferences.json")));
    }
}

/// <summary>A console or log on a full device, or a closed console, never stops the game.</summary>
[Collection(ProcessShards.Consoles)]
public sealed class ConsoleProcessTests(Xunit.Abstractions.ITestOutputHelper log) : ProcessFixture(log)
{
    /// <summary>
    /// Three ways to lose a console: writes that fail for lack of space, descriptors closed before
    /// the game starts, and a pipe whose reader, true, exits without reading. "$@" stands for the
    /// game's options, which the test sets before the row runs.
    /// </summary>
    public static TheoryData<string> BrokenConsoles => new()
    {
        "$GAME \"$@\" >/dev/full 2>/dev/full",
        "$GAME \"$@\" 1>&- 2>&-",
        "$GAME \"$@\" | true",
    };

    /// <summary>
    /// With both streams lost, the exit code is the only thing a caller can still learn, so a
    /// failed write must not change it, whether the message was help or an error.
    /// </summary>
    [TheoryNeeding(Need.DevFull)]
    [InlineData("--help", 0)]
    [InlineData("--version", 0)]
    [InlineData("--bogus", ExitCodes.BadOption)]
    public void AMessageToAFullOrClosedConsole_StillEndsWithItsCode(string flag, int code)
    {
        Assert.Equal(code, Shell("$GAME " + flag + " >/dev/full 2>/dev/full").Code);
        Assert.Equal(code, Shell("$GAME " + flag + " 1>&- 2>&-").Code);
    }

    [TheoryNeeding(Need.DevFull)]
    [MemberData(nameof(BrokenConsoles))]
    public void AConsoleOnAFullDeviceOrAClosedPipe_NeverStopsTheGame(string shell)
    {
        // "set --" stores the options as the shell's own arguments, which the row then expands.
        // The single quotes keep a save path with spaces in one piece, so the path must hold no
        // single quote.
        var r = Shell("set -- --headless --bot --frames 120 --save-dir '" + Saves + "'; " + shell);
        Assert.Equal(0, r.Code);
        // In a plain pipeline the shell reports the code of the last command, here true, so the
        // save and the log are what show that the game played to its end.
        Assert.Contains("\"saveKey\"", File.ReadAllText(Path.Combine(Saves, "preferences.json")));
        Assert.Contains("Headless run ended after 120 frames", File.ReadAllText(Path.Combine(Saves, Program.LogFileName)));
    }

    [FactNeeding(Need.DevFull)]
    public void ALogFileOnAFullDevice_NeverStopsTheGame()
    {
        Directory.CreateDirectory(Saves);
        // The link must be in place before the game starts, which is why the folder is made by
        // hand. Opening the log by its usual name then leads to the full device.
        File.CreateSymbolicLink(Path.Combine(Saves, Program.LogFileName), "/dev/full");
        var r = Run(["--headless", "--bot", "--frames", "120", "--save-dir", Saves]);
        Assert.Equal(0, r.Code);
        Assert.Contains("Headless run ended after 120 frames", r.Out);
        // Exactly one line may mention the failure: a warning repeated for later writes would fail
        // here, as would silence.
        Assert.Single(r.Err.Split('\n'), l => l.Contains("cannot be written"));
        Assert.Contains("\"saveKey\"", File.ReadAllText(Path.Combine(Saves, "preferences.json")));
    }
}

/// <summary>The window on a private virtual screen: the display going away, a signal, a screenshot that cannot be written.</summary>
[Collection(ProcessShards.Window)]
public sealed class WindowProcessTests(Xunit.Abstractions.ITestOutputHelper log) : ProcessFixture(log)
{
    /// <summary>Starts the game in a window on the screen and waits until its first level has started.</summary>
    Process StartInWindow(VirtualScreen screen, params string[] extra)
    {
        var log = Path.Combine(Saves, Program.LogFileName);
        var p = Start(["--save-dir", Saves, .. extra], new Dictionary<string, string?> { ["DISPLAY"] = screen.Display }, keepDisplay: true);
        var watch = Stopwatch.StartNew();
        while (!File.Exists(log) || !File.ReadAllText(log).Contains("progression Start"))
        {
            // A game that has already ended is returned as it is, without an assertion, so the
            // caller can read its output. A test that needs a live window checks HasExited itself.
            if (p.HasExited) break;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the window did not open");
            Thread.Sleep(20);
        }
        return p;
    }

    [FactNeeding(Need.Xvfb)]
    public void TheDisplayGoingAway_SavesProgress_AndExitsWithCode3()
    {
        using var screen = VirtualScreen.Start()!;
        using var game = StartInWindow(screen);
        if (game.HasExited) Assert.Fail("the game ended before the display went: " + Wait(game).All);
        // The screen goes only after a level has started, so there is a run in progress whose save
        // and replay can be checked.
        screen.Kill();
        var r = Wait(game, 10_000);
        Assert.Equal(ExitCodes.NoDisplay, r.Code);
        Assert.Contains("connection to the display was lost", r.Err);
        Assert.Contains("\"saveKey\"", File.ReadAllText(Path.Combine(Saves, "preferences.json")));
        // the run's replay is finished (a cut-short one is refused) and takes its place, as at any other end
        Engine.Replay.Load(Path.Combine(Saves, "replays", "last.replay"));
    }

    [FactNeeding(Need.Xvfb)]
    public void SIGTERM_ToTheWindow_EndsItThroughTheQuit_SavingProgress()
    {
        using var screen = VirtualScreen.Start()!;
        using var game = StartInWindow(screen);
        Signal(game, SIGTERM);
        // Started after the signal, so the time the window took to open does not count towards the
        // three seconds.
        var watch = Stopwatch.StartNew();
        var r = Wait(game, 10_000);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), "the signal took " + watch.Elapsed + " to end the run");
        Assert.Equal(0, r.Code);
        Assert.Contains("Ended by SIGTERM", r.Out);
        Assert.Contains("\"saveKey\"", File.ReadAllText(Path.Combine(Saves, "preferences.json")));
    }

    [FactNeeding(Need.Xvfb)]
    public void AScreenshotThatCannotBeWritten_IsLogged_AndExitsWithCode1()
    {
        using var screen = VirtualScreen.Start()!;
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "x");
        // The screenshot's parent is a plain file, so the write must fail, while five frames meet
        // the rule that a screenshot needs at least one.
        var r = Run(["--save-dir", Saves, "--frames", "5", "--screenshot", Path.Combine(file, "shot.png")],
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display }, keepDisplay: true);
        Assert.Equal(ExitCodes.ScreenshotFailed, r.Code);
        Assert.Contains("Could not write the screenshot", r.Err);
        // .NET starts the lines of a stack trace with this text, so its absence shows that the
        // failure was reported as a message.
        Assert.DoesNotContain("   at ", r.All);
    }

    /// <summary>
    /// A fresh Xvfb resets when its first client leaves and refuses connections meanwhile, so whether the
    /// window opens depends on when it connects, which the test cannot choose: each run must either open
    /// and play its two frames (exit 0) or be refused and say so in one line (exit 3), never crash. The
    /// test's output says which each run did.
    /// </summary>
    [FactNeeding(Need.Xvfb)]
    public void AWindowOnADisplayThatComesAndGoes_OpensOrExitsWithCode3_NeverCrashes()
    {
        // Six attempts, each with a new screen and its own save folder, give the timing a chance
        // to vary. Neither outcome has to occur, so six openings or six refusals pass as well.
        for (int i = 0; i < 6; i++)
        {
            using var screen = VirtualScreen.Start(resets: true)!;
            var r = Run(["--save-dir", Path.Combine(dir, "w" + i), "--frames", "2"],
                new Dictionary<string, string?> { ["DISPLAY"] = screen.Display }, keepDisplay: true);
            switch (r.Code)
            {
                case ExitCodes.Ok:
                    output.WriteLine("run " + i + ": the window opened and played its frames (exit 0)");
                    break;
                case ExitCodes.NoDisplay:
                    output.WriteLine("run " + i + ": the display refused the window (exit 3)");
                    Assert.Contains("Cannot open the game window", r.Err);
                    break;
                default:
                    // A crash lands here: an unhandled .NET exception aborts the process, which
                    // Unix reports as 134, neither of the two accepted codes.
                    Assert.Fail("run " + i + " ended with " + r.Code + ", neither opened (0) nor refused (3): " + r.Err);
                    break;
            }
        }
    }
}
