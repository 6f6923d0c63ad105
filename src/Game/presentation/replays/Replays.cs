using System.Globalization;
using Engine;
using Quelmo;

namespace TurretRoad.Presentation;

/// <summary>
/// The game's replays: every run records its input to "replays/last.replay" in the save folder (the older
/// ones kept as "replays/previous-1.replay" … up to <see cref="Kept"/> files), with what a replay needs to
/// start the same way: the seed, the UTC time at start, the device id, the saved record, the settings, and
/// whether the start screen and the window's click filter were on. Playing one back puts that state into the
/// current save folder first, so a replay plays in a folder of its own (see <see cref="ReplayFolder"/>).
/// While a run records, its recording gives way to the player's progress when the disk is full: it stops and
/// removes its file, and after it the oldest kept replay goes, before a failed save is tried again.
/// </summary>
public static class Replays
{
    public const string Folder = "replays";
    public const string LastName = "last.replay";
    public const int Kept = 5;

    /// <summary>The file a run's replay is written to while it plays; one left over from a run that never ended is cut short.</summary>
    public const string RecordingName = "recording.tmp";

    const string SeedKey = "seed", StartKey = "startUtcTicks", DeviceKey = "device", RecordKey = "record",
        StartScreenKey = "startScreen", UiFilterKey = "uiFilter", SettingPrefix = "setting:",
        LevelNameKey = "levelFile", LevelTextKey = "levelText", LevelListedKey = "levelListed";

    // what the run's input meets: the aim, the difficulty, the controls, and the text size the menus are laid out at
    static readonly string[] settingKeys = new[]
    {
        GameSettings.SensitivityKey, GameSettings.InvertYKey, GameSettings.CameraShakeKey, GameSettings.ShowFpsKey,
        Difficulty.Key, AccessSettings.TextScaleKey,
    }.Concat(ControlSettings.AllKeys).ToArray();

    public static string LastPath => Path.Combine(Application.DataPath, Folder, LastName);

    // the run's recording gives way when the disk is full; runs side by side (test classes) have one each
    sealed class Recording
    {
        internal Func<bool>? Giver;
    }

    static Func<bool>? giver
    {
        get => RunLocal<Recording>.Current.Giver;
        set => RunLocal<Recording>.Current.Giver = value;
    }

    /// <summary>A new recording of a run about to start, written to <see cref="RecordingName"/> until it is finished.</summary>
    public static ReplayWriter Begin(int seed, DateTime startUtc, bool startScreen, bool uiFilter)
    {
        var header = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [SeedKey] = seed.ToString(CultureInfo.InvariantCulture),
            [StartKey] = startUtc.Ticks.ToString(CultureInfo.InvariantCulture),
            [DeviceKey] = Device.UniqueIdentifier,
        };
        if (Preferences.HasKey(PlayerDataInstaller.saveKey)) header[RecordKey] = Preferences.GetString(PlayerDataInstaller.saveKey);
        // a player's own level travels in the replay as the text it was played from
        if (Content.PlayerLevels.Playing is { } own)
        {
            header[LevelNameKey] = own.StatsKey;
            header[LevelTextKey] = own.Text;
            // whether it is a file of the levels folder, which the levels list may show as one of its rows
            header[LevelListedKey] = Path.GetDirectoryName(own.Path) == Path.GetFullPath(Content.PlayerLevels.Folder) ? "1" : "0";
        }
        header[StartScreenKey] = startScreen ? "1" : "0";
        header[UiFilterKey] = uiFilter ? "1" : "0";
        foreach (var key in settingKeys)
            if (Preferences.HasKey(key)) header[SettingPrefix + key] = Preferences.GetString(key);
        var dir = Path.Combine(Application.DataPath, Folder);
        var writer = new ReplayWriter(Path.Combine(dir, RecordingName), header);
        LevelChanges.Record(writer);
        if (giver is not null) DiskSpace.Unregister(giver);
        giver = () => writer.GiveWay() || ReplayShelf.DropOldest(dir);
        DiskSpace.Register(giver);
        return writer;
    }

    /// <summary>Completes the recording and makes it the last replay, moving the older ones down the line.</summary>
    public static void Finish(ReplayWriter recording)
    {
        if (giver is not null) DiskSpace.Unregister(giver);
        giver = null;
        var dir = Path.Combine(Application.DataPath, Folder);
        try
        {
            recording.Complete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The replay could not be written to " + dir + ": " + e.Message);
            return;
        }
        ReplayShelf.Store(dir, recording.Path);
    }

    /// <summary>
    /// Reads a replay and checks everything the run will take from it before anything is written; null, with
    /// the reason, when the file is not a replay, is damaged, holds a header value no recording writes, or
    /// plays a level file that <paramref name="levelsFolder"/> (the player's, only read) no longer holds as
    /// it was recorded.
    /// </summary>
    public static Replay? Open(string file, string? levelsFolder, out string why)
    {
        Replay r;
        try
        {
            r = Replay.Load(file);
        }
        catch (InvalidDataException e)
        {
            why = e.Message;
            return null;
        }
        why = HeaderProblem(r) is { } problem ? "the replay " + Path.GetFileName(file) + " is damaged: " + problem : "";
        if (why.Length == 0 && LevelChanges.Resolve(r, levelsFolder) is { } missing) why = "the replay " + Path.GetFileName(file) + " cannot be played as recorded: " + missing;
        return why.Length == 0 ? r : null;
    }

    static string? HeaderProblem(Replay r)
    {
        if (r.Header.TryGetValue(SeedKey, out var seed) && !int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            return "its seed '" + GameOptions.Printable(seed) + "' is not a whole number";
        if (r.Header.TryGetValue(StartKey, out var start)
            && !(long.TryParse(start, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ticks) && ticks >= 0 && ticks <= DateTime.MaxValue.Ticks))
            return "its start time '" + GameOptions.Printable(start) + "' is not a time";
        if (r.Header.TryGetValue(DeviceKey, out var device) && !Device.IsSafeIdentifier(device))
            return "its device id is not a short id of letters, digits, '-' or '_'";
        foreach (var key in new[] { StartScreenKey, UiFilterKey, LevelListedKey })
            if (r.Header.TryGetValue(key, out var flag) && flag is not ("0" or "1"))
                return "its " + key + " is '" + GameOptions.Printable(flag) + "', not 0 or 1";
        if (r.Header.TryGetValue(LevelTextKey, out var level) && Content.PlayerLevels.FromText(r.Get(LevelNameKey, "level.json"), level, out var errors) is null)
            return "its level does not load (" + string.Join("; ", errors) + ")";
        return null;
    }

    public static int Seed(Replay r) => int.Parse(r.Get(SeedKey, "12345"), CultureInfo.InvariantCulture);

    public static DateTime StartUtc(Replay r) => StartUtc(r.Header);

    public static DateTime StartUtc(IReadOnlyDictionary<string, string> header) =>
        new(long.Parse(header.TryGetValue(StartKey, out var v) ? v : "0", CultureInfo.InvariantCulture), DateTimeKind.Utc);

    public static bool StartScreen(Replay r) => r.Get(StartScreenKey) == "1";

    public static bool UiFilter(Replay r) => r.Get(UiFilterKey) == "1";

    /// <summary>The player's level the recorded run started on, from the text it carries; null for the campaign.</summary>
    internal static Content.PlayerLevel? StartLevel(Replay r) =>
        r.Header.TryGetValue(LevelTextKey, out var text) ? Content.PlayerLevels.FromText(r.Get(LevelNameKey, "level.json"), text, out _) : null;

    /// <summary>Whether the player's level the run started on was a file of the levels folder the run listed.</summary>
    internal static bool StartLevelListed(Replay r) => r.Get(LevelListedKey) == "1";

    /// <summary>The input a replay plays: what was recorded, with the run's level changes made at their frames.</summary>
    public static IInputSource Input(Replay r) => LevelChanges.Input(r);

    /// <summary>After a replay: false when its input (from <see cref="Input"/>) stopped short of a recorded level change, having said so.</summary>
    public static bool Held(IInputSource? input) => LevelChanges.Held(input);

    /// <summary>Puts the recorded run's starting state (record, settings, device id, a player level) into the current save folder.</summary>
    public static void Prepare(Replay r)
    {
        Content.PlayerLevels.Playing = StartLevel(r);
        if (r.Header.TryGetValue(RecordKey, out var record)) Preferences.SetString(PlayerDataInstaller.saveKey, record);
        else Preferences.DeleteKey(PlayerDataInstaller.saveKey);
        foreach (var key in settingKeys)
        {
            if (r.Header.TryGetValue(SettingPrefix + key, out var v)) Preferences.SetString(key, v);
            else Preferences.DeleteKey(key);
        }
        if (r.Header.TryGetValue(DeviceKey, out var device))
        {
            // whatever stood there (a pipe would block an ordinary open) gives way to the recorded id
            AtomicFile.Write(Path.Combine(Application.DataPath, Device.IdentifierFileName), stream => stream.Write(System.Text.Encoding.UTF8.GetBytes(device)));
        }
    }
}
