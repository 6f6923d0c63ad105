using Engine;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Quelmo;
using TurretRoad;
using TurretRoad.Analytics;
using TurretRoad.Bots;
using TurretRoad.Content;
using TurretRoad.Gameplay;

namespace Game.Tests.Content;

/// <summary>
/// The real game scene in the headless host, as a fresh application run would load it: a clean framework,
/// a fresh data folder, the content registered, the engine-wide settings a first run starts from, and
/// optionally the bot as the input.
/// </summary>
public sealed class GameRun : IDisposable
{
    readonly string dataDir;
    readonly bool ownsDataDir;

    /// <summary>A given data folder (a relaunch over an earlier run's saves) is left in place at the end.</summary>
    /// <summary>With startScreen the run opens on the start screen, as a player's window run does; with levelFile it plays that file.</summary>
    public GameRun(bool bot, int seed = 12345, PlayerData? stored = null, string? dataDir = null, bool startScreen = false, string? storedText = null, BotProfile? profile = null, string? levelFile = null)
    {
        ownsDataDir = dataDir is null;
        this.dataDir = dataDir ?? TempFolder.NewPath("run");
        Log.ToConsole = false;
        Logs = Log.StartCapture();
        Application.DataPath = this.dataDir;
        Physics.Gravity = Physics.DefaultGravity;
        Host = new HeadlessHost(seed: seed);
        if (bot) Input.Source = new Bot(profile ?? BotProfile.Expert);
        // no collector listens in tests: a closed local port fails fast and quietly
        GameContent.Register(new GameOptions { Headless = true, AnalyticsUrl = "http://127.0.0.1:9/" });
        if (stored is not null) SaveExtension.Save(stored, PlayerDataInstaller.saveKey);
        if (storedText is not null) Preferences.SetString(PlayerDataInstaller.saveKey, storedText);
        TurretRoad.Presentation.Shell.StartScreenPending = startScreen;
        if (levelFile is not null) Assert.True(PlayerLevels.Choose(levelFile, out var problems), string.Join("\n", problems));
        Host.Load(0);
    }

    public HeadlessHost Host { get; }

    public List<LogEntry> Logs { get; }

    public GameData Game => Bootstrap.GetSystem<SpawnLevelsSystem>().game;

    public PlayerData Player => Bootstrap.GetSystem<SpawnLevelsSystem>().player;

    public EGamestate State => Bootstrap.GetCurrentGamestate();

    public IEnumerable<LogEntry> Errors => Logs.Where(e => e.Level == LogLevel.Error);

    public void Dispose()
    {
        Host.Dispose();
        Log.StopCapture();
        Physics.Gravity = Physics.DefaultGravity;
        Screen.SetSize(Screen.DefaultWidth, Screen.DefaultHeight);
        if (ownsDataDir) TempFolder.Remove(dataDir);
    }
}
