namespace Engine.Rendering;

/// <summary>A burst of small shapes (explosions, muzzle flashes, impacts). Playing one that plays already changes nothing.</summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Starts by itself when its object wakes (effects inside copied templates).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }
}
