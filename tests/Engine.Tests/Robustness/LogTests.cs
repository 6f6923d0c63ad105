/*
 * Checks how the static Log treats repeated exceptions, sinks that fail and a file that reaches
 * its cap. The tests capture entries in a list or plug in their own writers, log through Log, then
 * count what came out. Sinks, clock and repeat counts are shared by the whole process, so the
 * class sits in the ProcessWide collection, whose tests xUnit does not run side by side. A new
 * instance is made for each test, and its Dispose puts the shared state back.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Robustness;

/// <summary>Logging never throws, never stops the game, and never fills the disk.</summary>
[Collection(ProcessWide.Name)]
public sealed class LogTests : IDisposable
{
    readonly string dir = TempFolder.NewPath("log");

    public LogTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The file is let go first, since the last step removes the folder it lies in.
        Log.ToFile(null);
        Log.ConsoleOut = null;
        Log.ConsoleError = null;
        Log.ToConsole = false;
        Log.Clock = () => Environment.TickCount64 / 1000.0;
        Log.ResetSinks();
        Log.StopCapture();
        TempFolder.Remove(dir);
    }

    sealed class Thrower : Behaviour
    {
        public int Calls;
        protected override void Update()
        {
            Calls++;
            throw new InvalidOperationException("broken every frame");
        }
    }

    [Fact]
    public void AnExceptionEveryFrame_IsWrittenOnce_ThenSummarisedAtMostEveryFewSeconds()
    {
        Thrower? thrower = null;
        using var scene = new TestScene(() => thrower = new SceneObject("broken").AddComponent<Thrower>());
        // the engine clock: 600 frames are 10 s
        Log.Clock = () => Time.RealTimeSinceStartPrecise;
        // The list goes on filling while the scene runs, so it is read only after the flush below.
        var lines = Log.StartCapture();
        scene.Run(600);
        // Repeats since the last summary are held as a count. Without this flush they would be
        // missing from the total of 599.
        Log.FlushRepeats();

        Assert.Equal(600, thrower!.Calls);
        var errors = lines.Where(e => e.Level == LogLevel.Error).ToList();
        // A line break followed by "   at " opens a stack trace, so this finds the one report
        // written in full; the summaries carry none.
        Assert.Single(errors, e => e.Message.Contains("\n   at "));
        Assert.StartsWith("Exception in Update of Thrower on 'broken': InvalidOperationException: broken every frame", errors[0].Message);
        // 10 s at one summary every 5 s, and the remainder when the run ends
        Assert.InRange(errors.Count, 2, 4);
        var summaries = errors.Skip(1).Select(e => e.Message).ToList();
        Assert.All(summaries, m => Assert.Contains("repeated", m));
        // Takes the number after "repeated ": a message holding "repeated 300 times" gives 300.
        // The summaries must add up to 599, the 600 throws less the one written in full.
        int counted = summaries.Sum(m => int.Parse(m.Split("repeated ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(599, counted);
    }

    /// <summary>
    /// Throws the exception rather than just making it, because only a thrown one has a stack trace
    /// that tells where it came from.
    /// </summary>
    static Exception Thrown(Func<Exception> make)
    {
        try { throw make(); }
        catch (Exception e) { return e; }
    }

    /// <summary>
    /// The body matches Thrown on purpose: the throw stands on another line of another method, and
    /// that is the one difference the repeat test needs. Merging the two would break that test.
    /// </summary>
    static Exception ThrownElsewhere(Func<Exception> make)
    {
        try { throw make(); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void ARepeat_IsTheSameCatchingPlaceExceptionClassAndThrowingLine_WhateverTheMessage()
    {
        var lines = Log.StartCapture();
        Log.ResetRepeats();
        for (int i = 0; i < 3; i++)
        {
            // a message that changes every time (an index, a value) is still the same fault
            Log.Exception(Thrown(() => new InvalidOperationException("index " + i)), "site 1");
            Log.Exception(Thrown(() => new ArgumentException("a")), "site 1");
            Log.Exception(ThrownElsewhere(() => new InvalidOperationException("a")), "site 1");
            Log.Exception(Thrown(() => new InvalidOperationException("a")), "site 2");
        }
        // Twelve calls, four distinct faults. Measured against the first call, the others change
        // the class, the throwing line or the site, and rounds two and three add nothing.
        Assert.Equal(4, lines.Count);
    }

    [Fact]
    public void ManyDifferentSites_AreWrittenInFullOnlyUpToABudget_ThenCounted()
    {
        var lines = Log.StartCapture();
        Log.ResetRepeats();
        // Each site name is new, so no call counts as a repeat of another and only the budget can
        // hold the lines back.
        for (int i = 0; i < 1000; i++) Log.Exception(new InvalidOperationException("x"), "site " + i);
        Log.FlushRepeats();
        // The extra line is the count written by the flush. With a budget of 20 there would be 21
        // lines, the last one speaking of 980 more.
        Assert.Equal(Log.MaxFullReportsPerInterval + 1, lines.Count);
        Assert.Contains((1000 - Log.MaxFullReportsPerInterval) + " more exceptions at other places", lines[^1].Message);
    }

    /// <summary>
    /// Fails on every write overridden here, with a new exception from the factory each time.
    /// Attempts goes up before the throw, so failed writes are counted too.
    /// </summary>
    sealed class FailingWriter(Func<Exception> failure) : TextWriter
    {
        public int Attempts;
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;
        public override void Write(char value) { Attempts++; throw failure(); }
        public override void Write(string? value) { Attempts++; throw failure(); }
        public override void WriteLine(string? value) { Attempts++; throw failure(); }
    }

    /// <summary>
    /// The text only labels the case; the test uses nothing but the factory.
    /// </summary>
    public static TheoryData<string, Func<Exception>> Failures => new()
    {
        { "disk full", () => new IOException("No space left on device") },
        { "closed pipe", () => new IOException("Broken pipe") },
        { "closed writer", () => new ObjectDisposedException("stdout") },
        { "anything else", () => new InvalidOperationException("odd") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AConsoleThatFails_DropsTheLine_AndIsSwitchedOffWithOneNoteOnTheOtherSinks(string _, Func<Exception> failure)
    {
        var bad = new FailingWriter(failure);
        var err = new StringWriter();
        Log.ConsoleOut = bad;
        Log.ConsoleError = err;
        Log.ToConsole = true;
        var file = Path.Combine(dir, "run.log");
        // With a file open as well, the note about the broken output has two other places to
        // reach, standard error and the file.
        Log.ToFile(file, append: false);

        for (int i = 0; i < 10; i++) Log.Info("line " + i);
        Log.Error("an error still reaches stderr");

        // Ten info lines are offered, but the writer is left alone after MaxSinkFailures attempts.
        // The check therefore needs that limit to be ten or less.
        Assert.Equal(Log.MaxSinkFailures, bad.Attempts);
        Assert.Single(err.ToString().Split('\n'), l => l.Contains("standard output cannot be written"));
        Assert.Contains("an error still reaches stderr", err.ToString());
        // Closing the file before it is read makes sure that the last lines are in it.
        Log.ToFile(null);
        var text = File.ReadAllText(file);
        Assert.Contains("line 9", text);
        Assert.Contains("standard output cannot be written", text);
    }

    [FactNeeding(Need.DevFull)]
    public void ALogFileOnAFullDevice_NeverThrows_AndIsSwitchedOffWithOneNote()
    {
        var err = new StringWriter();
        Log.ConsoleOut = new StringWriter();
        Log.ConsoleError = err;
        Log.ToConsole = true;
        // On Linux this device opens normally and then fails each write as if the disk were full,
        // so the fault comes while logging and not while opening.
        Log.ToFile("/dev/full", append: false);
        for (int i = 0; i < 50; i++) Log.Info("line " + i);
        Log.Exception(new InvalidOperationException("x"), "somewhere");
        Assert.Single(err.ToString().Split('\n'), l => l.Contains("/dev/full cannot be written"));
    }

    [Fact]
    public void TheLogFile_RollsOverPastItsCap_KeepingOnePreviousFile()
    {
        var file = Path.Combine(dir, "big.log");
        Log.ToFile(file, append: false);
        var line = new string('x', 1000);
        long written = 0;
        // Counts roughly, with 8 characters a line for index, space and line end. Text 10,000 past
        // two caps is more than the current file and one previous file hold at their caps, so a
        // second rollover is due, and it must replace ".1" rather than add ".2".
        for (int i = 0; written < 2 * Log.MaxFileBytes + 10_000; i++)
        {
            Log.Info(i + " " + line);
            written += line.Length + 8;
        }
        Log.ToFile(null);
        // The slack of 2,000 bytes leaves room for the line that crosses the cap, a little over
        // 1,000 characters here.
        Assert.True(new FileInfo(file).Length <= Log.MaxFileBytes + 2000, "the current file passed its cap");
        Assert.True(File.Exists(file + ".1"), "the previous file was not kept");
        Assert.True(new FileInfo(file + ".1").Length <= Log.MaxFileBytes + 2000);
        Assert.False(File.Exists(file + ".2"));
    }

    [Theory]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    public void ALogPathThatIsNoFile_NeverHoldsUpTheGame_AndTheLogStaysOnTheConsole(string kind)
    {
        var file = Path.Combine(dir, "game.log");
        if (kind == "a folder") Directory.CreateDirectory(file);
        else
        {
            if (OperatingSystem.IsWindows()) return;
            // opening a pipe for writing waits for a reader without end
            SpecialFiles.MakePipe(file);
        }
        // Capture starts before ToFile so that a warning raised while the path is being opened is
        // caught. An open that waited for a reader would hang the test here instead of failing it.
        var captured = Log.StartCapture();
        Log.ToFile(file, append: false);
        Log.Info("after");
        Assert.Contains(captured, e => e.Level == LogLevel.Warning && e.Message.Contains("cannot write the log to"));
        Assert.Contains(captured, e => e.Message == "after");
    }
}

