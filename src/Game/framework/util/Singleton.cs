using Engine;

namespace Quelmo;

/// <summary>
/// A behaviour of which one component is the class's <see cref="Instance"/>: the first that wakes while
/// there is none. Later ones stay alive and work, but are not the instance until the current one is gone.
/// A subclass that overrides <see cref="Awake"/> calls the base first.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static T? instance
    {
        get => RunInstance<T>.Value;
        set => RunInstance<T>.Value = value;
    }

    /// <summary>The instance; null when there is none or its component was destroyed (a scene unload included).</summary>
    public static T? Instance
    {
        get => EngineObject.IsAlive(instance) ? instance : null;
        private set => instance = value;
    }

    protected override void Awake()
    {
        if (Instance is null) Instance = (T)this;
    }
}
