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
/// it starts), so tests running side by side each capture their own lines.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static readonly AsyncLocal<List<LogEntry>?> capture = new();
    static StreamWriter? file;

    /// <summary>When false nothing is written to the console (tests, benchmarks).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Info(string format, params object?[] args) => Write(LogLevel.Info, Format(format, args));
    public static void Error(string format, params object?[] args) => Write(LogLevel.Error, Format(format, args));

    /// <summary>Logs an exception with its stack trace at error level, prefixed by where it was caught.</summary>
    public static void Exception(Exception e, string where) =>
        Write(LogLevel.Error, where + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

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

    /// <summary>Also writes every line to the given file (appending, or starting it afresh); null closes it.</summary>
    public static void ToFile(string? path, bool append = true)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            if (path is null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(path, append, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // another running copy holds the file, or the folder is read-only: log to the console only
                file = null;
                if (ToConsole) Console.Error.WriteLine("[warn] cannot write the log to " + path + ": " + e.Message);
            }
        }
    }

    static void Write(LogLevel level, string message)
    {
        lock (gate)
        {
            capture.Value?.Add(new LogEntry(level, message));
            file?.WriteLine(Prefix(level) + message);
            if (!ToConsole) return;
            if (level == LogLevel.Error) Console.Error.WriteLine(Prefix(level) + message);
            else Console.WriteLine(Prefix(level) + message);
        }
    }

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warn] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };
}
