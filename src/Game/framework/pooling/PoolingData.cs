/*
 * Carries pool settings given as plain arguments into PoolingSystem, which keeps the object and
 * reads it again whenever it makes or lends a copy.
 */
using Engine;

namespace Quelmo;

/// <summary>A pool description made in code.</summary>
public sealed class PoolingData : IPoolData
{
    public int capacity;
    public float poolTime;
    public bool dontDestroy;
    public SceneObject prefab;
    public List<Component> components;

    public PoolingData(SceneObject prefab, int capacity, bool dontDestroy, float poolTime)
    {
        this.prefab = prefab;
        this.capacity = capacity;
        this.dontDestroy = dontDestroy;
        this.poolTime = poolTime;
        // Starts empty, so components to cache must be added before InitPool, which builds the
        // first copies from the list as it then stands.
        components = new List<Component>();
    }

    public int Capacity => capacity;
    public float PoolTime => poolTime;
    public bool DontDestroy => dontDestroy;
    public SceneObject Prefab => prefab;
    public IReadOnlyList<Component> Components => components;
}
