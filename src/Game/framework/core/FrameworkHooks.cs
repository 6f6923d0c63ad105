namespace Quelmo;

/// <summary>
/// The restart's call into the object pools, kept as a seam so tests can watch the order of a restart.
/// </summary>
public static class FrameworkHooks
{
    /// <summary>Clears the object pools before the scene is reloaded (step 3 of a restart).</summary>
    public static Action ClearPools { get; set; } = PoolingSystem.Clear;
}
