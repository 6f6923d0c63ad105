namespace Quelmo;

/// <summary>
/// Calls the restart makes into framework parts that live beside this one. Each defaults to doing
/// nothing, so the core boots and restarts without them.
/// </summary>
public static class FrameworkHooks
{
    /// <summary>Clears the object pools before the scene is reloaded (step 3 of a restart).</summary>
    public static Action ClearPools { get; set; } = static () => { };
}
