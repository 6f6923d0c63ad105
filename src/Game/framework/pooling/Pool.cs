using Engine;

namespace Quelmo;

/// <summary>An authored pool description, loaded from the resource folder the installer names.</summary>
public sealed class Pool : IPoolData
{
    public int capacity;
    public float poolTime;
    public bool dontDestroy;
    public SceneObject prefab = null!;
    public List<Component> cachedComponents = new();

    public int Capacity => capacity;
    public float PoolTime => poolTime;
    public bool DontDestroy => dontDestroy;
    public SceneObject Prefab => prefab;
    public IReadOnlyList<Component> Components => cachedComponents;

    /// <summary>Authoring step: cache every component of the template, in the template's order.</summary>
    public void GetComponents() => cachedComponents = new List<Component>(prefab.Components);
}
