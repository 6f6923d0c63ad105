using Engine;

namespace Quelmo;

/// <summary>How one pool is made; the template's name is the pool's key.</summary>
public interface IPoolData
{
    /// <summary>Copies made up front; 0 or less uses the service's base capacity.</summary>
    int Capacity { get; }

    /// <summary>Real seconds after which a borrowed copy comes back by itself; 0 or less means never.</summary>
    float PoolTime { get; }

    /// <summary>The pool's group and copies survive scene loads.</summary>
    bool DontDestroy { get; }

    SceneObject Prefab { get; }

    /// <summary>Components of the template (at most one per class) whose counterparts on each copy are cached by class.</summary>
    IReadOnlyList<Component> Components { get; }
}
