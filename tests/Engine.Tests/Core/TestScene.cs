using Engine;
using Engine.Hosting;

namespace Engine.Tests.Core;

/// <summary>A headless host with one registered scene built by the test.</summary>
public sealed class TestScene : IDisposable
{
    public TestScene(Action build, float frameTime = 1f / 60f)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(frameTime);
        SceneManager.ClearRegistry();
        SceneManager.Register(0, "Test", build);
        Host.Load(0);
    }

    public HeadlessHost Host { get; }

    public void Run(int frames) => Host.Run(frames);

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the callbacks it receives into a shared journal.</summary>
public class Recorder : Behaviour
{
    static readonly AsyncLocal<List<string>?> journal = new();

    /// <summary>The journal of the calling test (its execution flow), so classes running side by side keep theirs apart.</summary>
    public static List<string> Journal => journal.Value ??= new List<string>();
    public string Id = "";

    protected override void Awake() => Journal.Add(Id + ".Awake");
    protected override void OnEnable() => Journal.Add(Id + ".OnEnable");
    protected override void Start() => Journal.Add(Id + ".Start");
    protected override void Update() => Journal.Add(Id + ".Update@" + Time.FrameCount);
    protected override void FixedUpdate() => Journal.Add(Id + ".FixedUpdate@" + Time.FrameCount);
    protected override void LateUpdate() => Journal.Add(Id + ".LateUpdate@" + Time.FrameCount);
    protected override void OnDisable() => Journal.Add(Id + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Id + ".OnDestroy");
}

[ExecutionOrder(10)] public sealed class Order10 : Recorder;
[ExecutionOrder(500)] public sealed class Order500 : Recorder;
[ExecutionOrder(-5)] public sealed class OrderMinus5 : Recorder;
public sealed class Order0 : Recorder;
