using Engine;
using Engine.Hosting;
using TurretRoad;
using Quelmo;

namespace Game.Tests.Framework;

/// <summary>
/// A headless host with one scene at build index 0 built by the test, a fresh data folder and a clean
/// framework (as at the start of an application run). The scene is loaded by <see cref="Load"/>.
/// </summary>
public sealed class FrameworkScene : IDisposable
{
    readonly string dataDir = TempFolder.NewPath("fw");

    public FrameworkScene(Action build)
    {
        Log.ToConsole = false;
        Logs = Log.StartCapture();
        Application.DataPath = dataDir;
        Journal.Clear();
        Host = new HeadlessHost();
        SceneManager.Register(0, "Framework test", build);
    }

    public HeadlessHost Host { get; }

    public List<LogEntry> Logs { get; }

    /// <summary>What the test's behaviours wrote, in order: the run's, so classes side by side keep their own.</summary>
    public static List<string> Journal => RunLocal<JournalLines>.Current;

    /// <summary>The journal of a flow, kept from the constructor (before the host's loop) through every loop after.</summary>
    public sealed class JournalLines : List<string>, IHandedOn
    {
        public object HandOn() => this;
    }

    public FrameworkScene Load()
    {
        Host.Load(0);
        return this;
    }

    public void Run(int frames) => Host.Run(frames);

    public void Dispose()
    {
        Host.Dispose();
        Log.StopCapture();
        TempFolder.Remove(dataDir);
    }

    /// <summary>Journal entries that start with the prefix, in order.</summary>
    public static List<string> Entries(string prefix) => Journal.FindAll(e => e.StartsWith(prefix, StringComparison.Ordinal));

    // ---- building blocks of a framework scene ----

    /// <summary>The boot objects: installers and the bootstrap; the state installer enters the first state given.</summary>
    public static GameStateInstaller Boot(EGamestate first, GameConfig? config = null, params object[] additionalInjections)
    {
        var installers = new SceneObject("Installers");
        installers.AddComponent<PlayerDataInstaller>();
        var states = installers.AddComponent<GameStateInstaller>();
        states.getFromScene = true;
        states.firstGameState = first;
        installers.AddComponent<InjectionsInstaller>().additionalInjections.AddRange(additionalInjections);
        new SceneObject("Bootstrap").AddComponent<Bootstrap>().config = config ?? new GameConfig();
        return states;
    }

    public static GameStateSetuper State(EGamestate type, bool restarting, params EGamestate[] allowed)
    {
        var setup = new SceneObject("State " + type).AddComponent<GameStateSetuper>();
        setup.type = type;
        setup.isRestarting = restarting;
        setup.allowedTransitions.AddRange(allowed);
        return setup;
    }

    public static T System<T>(GameStateSetuper state, string? name = null) where T : GameSystem, new() =>
        new SceneObject(name ?? typeof(T).Name, state.Transform).AddComponent<T>();

    /// <summary>A screen component on its own object with a visual root as its first child.</summary>
    public static T Screen<T>(EGamestate type, Transform? parent = null) where T : UIScreen, new()
    {
        var so = new SceneObject("Screen " + type, parent);
        new SceneObject("Root", so.Transform);
        var screen = so.AddComponent<T>();
        screen.type = type;
        return screen;
    }
}

/// <summary>Runs an action in its own frame tick (order 0, so before the bootstrap's tick) on a given frame.</summary>
public sealed class FrameAction : Behaviour
{
    public int frame;
    public Action? action;

    protected override void Update()
    {
        if (Time.FrameCount == frame) action?.Invoke();
    }

    public static void At(int frame, Action action)
    {
        var a = new SceneObject("At " + frame).AddComponent<FrameAction>();
        a.frame = frame;
        a.action = action;
    }
}

/// <summary>A system with every capability that writes its calls, with the frame, to the journal.</summary>
public abstract class RecordingSystem : GameSystem, IIniting, IUpdating, IFixedUpdating, IDisposing
{
    string Id => GetType().Name;

    public virtual void OnInit() => FrameworkScene.Journal.Add(Id + ".OnInit@" + Time.FrameCount);
    public virtual void OnUpdate() => FrameworkScene.Journal.Add(Id + ".OnUpdate@" + Time.FrameCount);
    public virtual void OnFixedUpdate() => FrameworkScene.Journal.Add(Id + ".OnFixedUpdate@" + Time.FrameCount);
    public virtual void OnDispose() => FrameworkScene.Journal.Add(Id + ".OnDispose@" + Time.FrameCount);
}

public sealed class SysA : RecordingSystem;
public sealed class SysB : RecordingSystem;
public sealed class SysC : RecordingSystem;
public sealed class SysD : RecordingSystem;
public sealed class SysE : RecordingSystem;
public sealed class SysF : RecordingSystem;

public sealed class InitOnly : GameSystem, IIniting
{
    public void OnInit() => FrameworkScene.Journal.Add("InitOnly.OnInit@" + Time.FrameCount);
}

public sealed class UpdateOnly : GameSystem, IUpdating
{
    public void OnUpdate() => FrameworkScene.Journal.Add("UpdateOnly.OnUpdate@" + Time.FrameCount);
}

/// <summary>A game system with no capability: installed, injected, never called.</summary>
public sealed class Idle : GameSystem;
