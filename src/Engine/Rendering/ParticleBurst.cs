using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A second kind of particle an effect emits with each of its bursts (<see cref="ParticleSystem.SecondBurst"/>):
/// how many, and how they fly, live and look. Units as on <see cref="ParticleSystem"/>.
/// </summary>
public readonly record struct ParticleBurst
{
    public int Count { get; init; }
    public float Lifetime { get; init; }
    public float MinSpeed { get; init; }
    public float MaxSpeed { get; init; }
    public float SpreadAngle { get; init; }
    public float StartSize { get; init; }
    public float EndSize { get; init; }
    public Vector3 Gravity { get; init; }
    public Color StartColor { get; init; }
    public Color EndColor { get; init; }
}
