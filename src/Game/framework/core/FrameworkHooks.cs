using Engine;

namespace Quelmo;

/// <summary>
/// The restart's call into the object pools, kept as a seam so tests can watch the order of a restart. The
/// seam belongs to the engine's run: a new run starts with the pools' own clear.
/// </summary>
public static class FrameworkHooks
{
    /// <summary>The seam of one run.</summary>
    internal sealed class Seam
    {
        internal Action ClearPools = PoolingSystem.Clear;
    }

    /// <summary>Clears the object pools before the scene is reloaded (step 3 of a restart).</summary>
    public static Action ClearPools
    {
        get => RunLocal<Seam>.Current.ClearPools;
        set => RunLocal<Seam>.Current.ClearPools = value;
    }
}
