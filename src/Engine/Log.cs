using System.Globalization;
using System.Text;

namespace Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log. Lines go to the console (errors to stderr), to an optional file and, in tests, to a
/// capture list. Formatting is culture-invariant; enumeration values print by name, flags as True/False.
/// Main thread only, except <see cref="Exception"/>, which background completions may call. The console
/// and the file are the process's; a capture belongs to the execution flow that started it (and the work
/// it starts), so tests running side by side each capture their own lines; so does the count of repeated
/// exceptions once a host has begun a run in that flow.
/// <para>
/// Logging never throws and never fills the disk: a line that a sink cannot take (a full disk, a closed
/// pipe) is dropped for that sink; a sink that fails <see cref="MaxSinkFailures"/> times in a row is
/// switched off with one note on the sinks that still work. The file rolls over to "NAME.1" (one previous
/// file kept) once it passes <see cref="MaxFileBytes"/>. The same exception caught at the same place again
/// and again is written in full once, then counted, with one summary line at most every
/// <see cref="RepeatSummaryInterval"/> seconds.
/// </para>
/// </summary>
public static class Log
{
    /// <summary>Size in bytes at which the log file is rolled over.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Consecutive failed writes after which a sink is switched off.</summary>
    public const int MaxSinkFailures = 3;

    /// <summary>Least time, in seconds, between two summary lines of one repeating exception.</summary>
    public const double RepeatSummaryInterval = 5.0;

    /// <summary>Full exception reports written per <see cref="RepeatSummaryInterval"/> before further new sites are only counted.</summary>
    public const int MaxFullReportsPerInterval = 50;

    /// <summary>Distinct exception sites remembered for repeat counting; past this the oldest are forgotten.</summary>
    const int MaxRepeatSites = 256;

    static readonly object gate = new();
    static readonly AsyncLocal<List<LogEntry>?> capture = new();

    static readonly Sink fileSink = new("the log file");
    static readonly Sink outSink = new("standard output");
    static readonly Sink errSink = new("standard error");
    static StreamWriter? file;
    static string? filePath;
    static long fileBytes;

    static readonly RepeatTable processRepeats = new();
    static readonly AsyncLocal<RepeatTable?> flowRepeats = new();

    /// <summary>The exceptions seen by this flow's run, or by the process before any run began.</summary>
    static RepeatTable Repeats => flowRepeats.Value ?? processRepeats;

    /// <summary>When false nothing is written to the console (tests, benchmarks).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Seconds from an arbitrary start, for the repeat summaries; the process's tick count unless a test sets it.</summary>
    public static Func<double> Clock { get; set; } = DefaultClock;

    static double DefaultClock() => Environment.TickCount64 / 1000.0;

    /// <summary>Where console lines go; the process's console unless a test replaces them.</summary>
    public static TextWriter? ConsoleOut { get; set; }
    public static TextWriter? ConsoleError { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>
    /// Logs an exception with its stack trace at error level, prefixed by where it was caught. A repeat of
    /// the same exception at the same place (the same catching site, exception class and throwing line,
    /// whatever its message says) is counted instead, and the count is written as one line at most every
    /// <see cref="RepeatSummaryInterval"/> seconds. Past <see cref="MaxFullReportsPerInterval"/> full
    /// reports in one interval, new sites are counted as well, so many different faults cannot flood the log either.
    /// </summary>
    public static void Exception(Exception e, string where)
    {
        string key = where + "\n" + e.GetType().FullName + "\n" + ThrowSite(e);
        string? line = null;
        lock (gate)
        {
            var t = Repeats;
            double now = SafeClock();
            if (now - t.BudgetStart >= RepeatSummaryInterval)
            {
                if (t.BudgetSkipped > 0) line = "(" + t.BudgetSkipped.ToString(CultureInfo.InvariantCulture) + " more exceptions at other places were not written in the last "
                    + (now - t.BudgetStart).ToString("0", CultureInfo.InvariantCulture) + " s)";
                t.BudgetStart = now;
                t.BudgetUsed = 0;
                t.BudgetSkipped = 0;
            }
            if (line is not null) WriteLocked(LogLevel.Error, line);
            line = null;
            if (t.Sites.TryGetValue(key, out var r))
            {
                r.Count++;
                r.LastMessage = e.Message;
                if (now - r.LastWritten >= RepeatSummaryInterval) line = Summary(r, where, e, now);
            }
            else if (t.BudgetUsed >= MaxFullReportsPerInterval)
            {
                t.BudgetSkipped++;
            }
            else
            {
                t.BudgetUsed++;
                if (t.Sites.Count >= MaxRepeatSites) t.Sites.Remove(t.Order.Dequeue());
                t.Sites[key] = new Repeat { LastWritten = now, Where = where, Type = e.GetType().Name, LastMessage = e.Message };
                t.Order.Enqueue(key);
                line = where + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace;
            }
            if (line is not null) WriteLocked(LogLevel.Error, line);
        }
    }

    /// <summary>The first line of the stack trace: the method and line that threw.</summary>
    static string ThrowSite(Exception e)
    {
        var trace = e.StackTrace;
        if (string.IsNullOrEmpty(trace)) return e.TargetSite?.ToString() ?? "";
        int end = trace.IndexOf('\n');
        return end < 0 ? trace : trace[..end];
    }

    /// <summary>Writes the summary of every exception repeated since its last line (at the end of a run).</summary>
    public static void FlushRepeats()
    {
        lock (gate)
        {
            var t = Repeats;
            double now = SafeClock();
            foreach (var r in t.Sites.Values)
            {
                if (r.Count == 0) continue;
                WriteLocked(LogLevel.Error, r.Where + ": " + r.Type + ": " + r.LastMessage + " (repeated " + r.Count.ToString(CultureInfo.InvariantCulture) + " more times)");
                r.Count = 0;
                r.LastWritten = now;
            }
            if (t.BudgetSkipped > 0)
            {
                WriteLocked(LogLevel.Error, "(" + t.BudgetSkipped.ToString(CultureInfo.InvariantCulture) + " more exceptions at other places were not written)");
                t.BudgetSkipped = 0;
            }
        }
    }

    /// <summary>
    /// Starts a fresh count of exceptions for the calling flow (and the work it starts), so the next of
    /// each is written in full: hosts call it when they begin a run.
    /// </summary>
    public static void ResetRepeats() => flowRepeats.Value = new RepeatTable();

    static string Summary(Repeat r, string where, Exception e, double now)
    {
        var s = where + ": " + e.GetType().Name + ": " + e.Message + " (repeated " + r.Count.ToString(CultureInfo.InvariantCulture)
            + " more times in the last " + (now - r.LastWritten).ToString("0", CultureInfo.InvariantCulture) + " s)";
        r.Count = 0;
        r.LastWritten = now;
        return s;
    }

    static double SafeClock()
    {
        try { return Clock(); } catch (Exception) { return DefaultClock(); }
    }

    public static string Format(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>Starts collecting every line into a list (tests); returns that list.</summary>
    public static List<LogEntry> StartCapture()
    {
        var list = new List<LogEntry>();
        capture.Value = list;
        return list;
    }

    public static void StopCapture() => capture.Value = null;

    /// <summary>
    /// Also writes every line to the given file (appending, or starting it afresh); null closes it. A file
    /// that cannot be opened leaves the log on the console, with a warning saying why.
    /// </summary>
    public static void ToFile(string? path, bool append = true)
    {
        if (path is null) FlushRepeats();
        string? failed = null;
        lock (gate)
        {
            CloseFile();
            if (path is null) return;
            try
            {
                var full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                // opening a pipe for writing waits for a reader: the game would hang before its first frame
                if (!PlainFile.CanWrite(full, out var why)) throw new IOException(why);
                OpenFile(full, append);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // another running copy holds the file, or the folder is read-only: log to the console only
                CloseFile();
                failed = "cannot write the log to " + path + ": " + e.Message;
            }
        }
        if (failed is not null) Write(LogLevel.Warning, failed);
    }

    static void OpenFile(string full, bool append)
    {
        // unbuffered, so a line that fails to reach the disk is dropped whole and never comes out later half-written
        var stream = new FileStream(full, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        file = new StreamWriter(stream, new UTF8Encoding(false), bufferSize: 4096) { AutoFlush = true };
        filePath = full;
        // a device (a pipe, /dev/full) has no length to start from
        fileBytes = stream.CanSeek ? stream.Length : 0;
        fileSink.Reset();
    }

    static void CloseFile()
    {
        try { file?.Dispose(); } catch (Exception) { }
        file = null;
        filePath = null;
        fileBytes = 0;
    }

    static void Write(LogLevel level, string message)
    {
        lock (gate) WriteLocked(level, message);
    }

    /// <summary>Writes one line to every sink; the caller holds the gate.</summary>
    static void WriteLocked(LogLevel level, string message)
    {
        capture.Value?.Add(new LogEntry(level, message));
        string line = Prefix(level) + message;
        if (file is not null) WriteFile(line);
        if (!ToConsole) return;
        if (level == LogLevel.Error) WriteConsole(errSink, ConsoleError ?? Console.Error, line);
        else WriteConsole(outSink, ConsoleOut ?? Console.Out, line);
    }

    static void WriteFile(string line)
    {
        if (!fileSink.On || file is null) return;
        try
        {
            if (fileBytes >= MaxFileBytes) RollOver();
            file!.WriteLine(line);
            fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
            fileSink.Succeeded();
        }
        catch (Exception e)
        {
            if (fileSink.Failed()) Note(fileSink, (filePath ?? "the log file") + " cannot be written (" + e.Message + "); the log goes on without it");
        }
    }

    static void RollOver()
    {
        var path = filePath!;
        file!.Dispose();
        file = null;
        try { File.Move(path, path + ".1", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        OpenFile(path, append: false);
    }

    static void WriteConsole(Sink sink, TextWriter writer, string line)
    {
        if (!sink.On) return;
        try
        {
            writer.WriteLine(line);
            writer.Flush();
            sink.Succeeded();
        }
        catch (Exception e)
        {
            if (sink.Failed()) Note(sink, sink.Name + " cannot be written (" + e.Message + "); the log goes on without it");
        }
    }

    /// <summary>One note that a sink was switched off, on whichever other sinks still work.</summary>
    static void Note(Sink off, string text)
    {
        string line = Prefix(LogLevel.Warning) + text;
        capture.Value?.Add(new LogEntry(LogLevel.Warning, text));
        if (off != fileSink && fileSink.On && file is not null) WriteFile(line);
        if (!ToConsole) return;
        if (off != errSink) WriteConsole(errSink, ConsoleError ?? Console.Error, line);
        else if (off != outSink) WriteConsole(outSink, ConsoleOut ?? Console.Out, line);
    }

    /// <summary>Turns the console sinks back on (tests that replace the console writers).</summary>
    public static void ResetSinks()
    {
        lock (gate)
        {
            outSink.Reset();
            errSink.Reset();
            fileSink.Reset();
        }
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };

    sealed class RepeatTable
    {
        public readonly Dictionary<string, Repeat> Sites = new(StringComparer.Ordinal);
        public readonly Queue<string> Order = new();
        public double BudgetStart = double.NegativeInfinity;
        public int BudgetUsed;
        public int BudgetSkipped;
    }

    sealed class Repeat
    {
        public int Count;
        public double LastWritten;
        public string Where = "";
        public string Type = "";
        public string LastMessage = "";
    }

    sealed class Sink(string name)
    {
        int failures;
        public string Name { get; } = name;
        public bool On { get; private set; } = true;
        public void Succeeded() => failures = 0;

        /// <summary>Counts a failure; true when it switched the sink off.</summary>
        public bool Failed()
        {
            if (!On) return false;
            if (++failures < MaxSinkFailures) return false;
            On = false;
            return true;
        }

        public void Reset()
        {
            failures = 0;
            On = true;
        }
    }
}
