using System.Globalization;
using Engine;

namespace TurretRoad.Analytics;

/// <summary>The game-analytics SDK's progression status.</summary>
public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>One progression event as the stand-in received it.</summary>
public readonly record struct ProgressionEvent(ProgressionStatus Status, string Progression, DateTime Utc);

/// <summary>
/// Local stand-in for the game-analytics SDK. Each progression event is logged and appended as one JSON
/// line, {"status":1,"level":"3","utc":"…"}, to <see cref="EventsFileName"/> in the data folder, so a run's
/// progression can be read back afterwards. The file is bounded: once it holds <see cref="RotateAtBytesDefault"/> it
/// becomes <see cref="OlderEventsFileName"/> (replacing the one before) and a new file is begun, so the two
/// together never hold much more than twice that.
/// </summary>
public static class GameAnalyticsSdk
{
    public const string EventsFileName = "progression.jsonl";

    /// <summary>The events of the file before the current one; only the one is kept.</summary>
    public const string OlderEventsFileName = "progression.1.jsonl";

    /// <summary>The size at which the events file is moved aside before the next line.</summary>
    public const long RotateAtBytesDefault = 1 << 20;

    /// <summary>The SDK's state in one run of the engine; a new run starts with an SDK not yet initialised.</summary>
    internal sealed class State
    {
        internal readonly List<ProgressionEvent> Sent = new();
        internal bool IsInitialized;
        internal int InitializeCalls;
        internal long RotateAtBytes = RotateAtBytesDefault;
    }

    static State Run => RunLocal<State>.Current;

    static List<ProgressionEvent> sent => Run.Sent;

    public static bool IsInitialized
    {
        get => Run.IsInitialized;
        private set => Run.IsInitialized = value;
    }

    internal static int InitializeCalls
    {
        get => Run.InitializeCalls;
        private set => Run.InitializeCalls = value;
    }

    /// <summary>The size at which this run moves the events file aside; a test sets a small one.</summary>
    internal static long RotateAtBytes
    {
        get => Run.RotateAtBytes;
        set => Run.RotateAtBytes = value;
    }

    /// <summary>The events received in this run, in order.</summary>
    public static IReadOnlyList<ProgressionEvent> Sent => sent;

    public static string EventsFilePath => Path.Combine(Application.DataPath, EventsFileName);

    public static string OlderEventsFilePath => Path.Combine(Application.DataPath, OlderEventsFileName);

    public static void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
        Log.Info("Game analytics SDK: initialise");
    }

    public static void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01)
    {
        var e = new ProgressionEvent(progressionStatus, progression01, Clock.UtcNow);
        sent.Add(e);
        Log.Info("Game analytics SDK: progression {0} {1}", progressionStatus, progression01);
        var line = "{\"status\":" + ((int)progressionStatus).ToString(CultureInfo.InvariantCulture)
            + ",\"level\":" + EventText.Quoted(progression01)
            + ",\"utc\":\"" + EventText.Stamp(e.Utc) + "\"}";
        try
        {
            // appending to a pipe would wait for a reader, and the game with it
            if (!PlainFile.CanWrite(EventsFilePath, out var why)) throw new IOException("'" + EventsFilePath + "' is not a file to append to: " + why);
            Append(EventsFilePath, line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // an SDK reports nothing to its caller: a lost line must not stop the level that sent it
            Log.Warning("Game analytics SDK: could not record the event: " + ex.Message);
        }
    }

    /// <summary>
    /// Appends the line and its newline in one write. A file grown to the bound is moved aside first; a last
    /// line cut short (the disk filled up under an earlier write) is ended before this one, so no two events
    /// share a line; a write that fails is taken back, so it leaves no cut line of its own where it can.
    /// </summary>
    static void Append(string path, string line)
    {
        var stream = Open(path);
        try
        {
            if (stream.Length >= RotateAtBytes)
            {
                stream.Dispose();
                Rotate(path);
                stream = Open(path);
            }
            long length = stream.Length;
            bool cut = false;
            if (length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                cut = stream.ReadByte() != '\n';
            }
            var bytes = System.Text.Encoding.UTF8.GetBytes(cut ? "\n" + line + "\n" : line + "\n");
            stream.Seek(0, SeekOrigin.End);
            try
            {
                stream.Write(bytes);
                stream.Flush();
            }
            catch (IOException)
            {
                TakeBack(stream, length);
                throw;
            }
        }
        finally
        {
            stream.Dispose();
        }
    }

    // an older file that cannot be replaced (a folder stands there, it is held open) costs the bound, not the line
    static void Rotate(string path)
    {
        try
        {
            AtomicFile.Replace(path, OlderEventsFilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static FileStream Open(string path) => new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);

    // shortening a file needs no space, so even a full disk takes the part-written line back
    static void TakeBack(FileStream stream, long length)
    {
        try
        {
            stream.SetLength(length);
        }
        catch (IOException) { }
    }
}
