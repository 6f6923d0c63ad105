namespace Engine.Hosting;

/// <summary>Lets engine parts (physics, rendering) attach their modules to every new loop a host makes.</summary>
public static class HostHooks
{
    public static Action<EngineLoop>? Created { get; set; }
}
