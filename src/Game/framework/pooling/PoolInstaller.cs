using Engine;

namespace Quelmo;

/// <summary>Registers the authored pools when the scene starts, before the bootstrap activates the first state.</summary>
[ExecutionOrder(10)]
public sealed class PoolInstaller : Behaviour
{
    public bool usePooling;

    /// <summary>Handed to the service only when 1 or more.</summary>
    public int baseCapacity;

    /// <summary>Resource folder holding the <see cref="Pool"/> assets.</summary>
    public string loadingPath = "Pooling";

    protected override void Start()
    {
        if (!usePooling) return;
        PoolingSystem.Init(Resources.LoadAll<Pool>(loadingPath), baseCapacity);
    }
}
