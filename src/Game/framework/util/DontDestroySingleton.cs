using Engine;

namespace Quelmo;

/// <summary>
/// A behaviour that exists once per run of the engine. The first component of the class to wake becomes
/// <see cref="Instance"/> and its scene object survives scene loads; a later one (the copy a reloaded scene
/// brings along) destroys its whole scene object at once during its wake, so it never starts. A subclass
/// that overrides <see cref="Awake"/> calls the base first and stops when <c>IsDestroyed</c> is then set.
/// </summary>
public abstract class DontDestroySingleton<T> : Behaviour where T : DontDestroySingleton<T>
{
    static T? instance
    {
        get => RunInstance<T>.Value;
        set => RunInstance<T>.Value = value;
    }

    /// <summary>The instance; null when there is none or its component was destroyed.</summary>
    public static T? Instance
    {
        get => EngineObject.IsAlive(instance) ? instance : null;
        private set => instance = value;
    }

    protected override void Awake()
    {
        if (Instance is not null)
        {
            EngineObject.DestroyImmediate(SceneObject);
            return;
        }
        Instance = (T)this;
        EngineObject.KeepAcrossLoads(SceneObject);
    }
}
