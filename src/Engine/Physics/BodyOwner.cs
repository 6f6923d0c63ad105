namespace Engine.Physics;

/// <summary>A body that the simulation knows once it is registered (a 3D or a 2D one).</summary>
internal interface ISimulatedBody
{
    bool IsRegistered { get; }
}

/// <summary>Which body a collider moves with, the same rule in 3D and 2D.</summary>
internal static class BodyOwner
{
    /// <summary>
    /// The nearest body on the collider's object or above it. A registered collider takes only a registered
    /// body; one not registered yet also takes an enabled body that is about to register, so asking before
    /// the first step already gives the answer the step will give.
    /// </summary>
    internal static TBody? Find<TBody>(Transform from, bool colliderRegistered) where TBody : Behaviour, ISimulatedBody
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<TBody>();
            if (body is not null && (body.IsRegistered || (!colliderRegistered && body.Enabled))) return body;
        }
        return null;
    }
}
