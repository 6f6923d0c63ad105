namespace Engine;

/// <summary>A part of the engine that takes part in the fixed step (physics) or needs to hear of scene unloads.</summary>
public interface IEngineModule
{
    /// <summary>One fixed step of dt seconds, after the fixed ticks of behaviours.</summary>
    void FixedStep(float dt);

    /// <summary>The loaded scene has just been torn down.</summary>
    void OnSceneUnloaded();

    /// <summary>The engine is shutting down or a new loop replaces this one.</summary>
    void Shutdown();
}
