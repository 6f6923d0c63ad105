using Engine;
using Engine.Hosting;
using TurretRoad;
using Engine.Rendering;
using Quelmo;

namespace Game.Tests.Utilities;

/// <summary>A headless host with one scene at build index 0, and the framework's process-wide pools, resources and screen reset around it.</summary>
public sealed class UtilityScene : IDisposable
{
    public UtilityScene(Action build, float frameTime = 1f / 60f)
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(frameTime);
        SceneManager.Register(0, "Utilities", build);
        Host.Load(0);
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        Log.StopCapture();
        Host.Dispose();
        Screen.SetSize(720, 1280);
    }
}

/// <summary>A component with one authored value, to tell copies of different templates apart.</summary>
public sealed class Marker : Behaviour
{
    public int value;
}

public sealed class Other : Behaviour;
