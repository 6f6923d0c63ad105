using System.Globalization;
using System.Text.Json;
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
/// progression can be read back afterwards.
/// </summary>
public static class GameAnalyticsSdk
{
    public const string EventsFileName = "progression.jsonl";

    /// <summary>The SDK's state in one run of the engine; a new run starts with an SDK not yet initialised.</summary>
    internal sealed class State
    {
        internal readonly List<ProgressionEvent> Sent = new();
        internal bool IsInitialized;
        internal int InitializeCalls;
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

    /// <summary>The events received in this run, in order.</summary>
    public static IReadOnlyList<ProgressionEvent> Sent => sent;

    public static string EventsFilePath => Path.Combine(Application.DataPath, EventsFileName);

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
            + ",\"level\":" + JsonSerializer.Serialize(progression01, EventJson.Default.String)
            + ",\"utc\":\"" + e.Utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + "\"}";
        try
        {
            // appending to a pipe would wait for a reader, and the game with it
            if (!PlainFile.CanWrite(EventsFilePath, out var why)) throw new IOException("'" + EventsFilePath + "' is not a file to append to: " + why);
            File.AppendAllText(EventsFilePath, line + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // an SDK reports nothing to its caller: a lost line must not stop the level that sent it
            Log.Warning("Game analytics SDK: could not record the event: " + ex.Message);
        }
    }

}
