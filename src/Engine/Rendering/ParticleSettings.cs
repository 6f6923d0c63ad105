using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The settings of a particle effect, apart from its run-time state, so that the many copies of one
/// effect template share one set instead of carrying thirty values each. A set is changed in place only
/// while its one effect owns it; once it is shared (a copy was made, or it is the default) a change
/// makes the changing effect a set of its own first.
/// </summary>
internal sealed class ParticleSettings
{
    /// <summary>The defaults every new effect starts on; never changed.</summary>
    public static readonly ParticleSettings Default = new() { Shared = true };

    /// <summary>Set once more than one effect may read this set; it is then never written again.</summary>
    public bool Shared;

    public bool PlayOnAwake = true;
    public bool Looping;
    public int BurstCount = 20;
    public int MaxParticles = 256;
    public float EmissionRate;
    public float Duration = 0.1f;
    public float Lifetime = 0.6f;
    public float MinSpeed = 2f;
    public float MaxSpeed = 5f;
    public float SpreadAngle = 360f;
    public float StartSize = 0.25f;
    public float EndSize = 0.05f;
    public Vector3 Gravity;
    public Color StartColor = new(1f, 0.8f, 0.2f);
    public Color EndColor = new(0.6f, 0.1f, 0f, 0f);
    public Vector3 EmitterPosition;
    public Quaternion EmitterRotation = Quaternion.Identity;
    public ParticleBurst? Second;
    public bool Glow;

    public bool EmitterPlaced => EmitterPosition != Vector3.Zero || EmitterRotation != Quaternion.Identity;

    public ParticleSettings Clone()
    {
        var c = (ParticleSettings)MemberwiseClone();
        c.Shared = false;
        return c;
    }
}
