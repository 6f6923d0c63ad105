using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A burst of small shapes (explosions, muzzle flashes, impacts). <see cref="Play"/> emits
/// <see cref="BurstCount"/> particles at once and then <see cref="EmissionRate"/> per second for
/// <see cref="Duration"/> seconds (again and again when <see cref="Looping"/>). Each particle leaves the
/// emitter's position in world space within a cone of <see cref="SpreadAngle"/> degrees around the emitter's
/// forward axis (the emitter is the object's origin and axes unless <see cref="EmitterPosition"/> and
/// <see cref="EmitterRotation"/> place it elsewhere on the object), lives <see cref="Lifetime"/> seconds and
/// fades from the start to the end colour and size. Playing one that plays already changes nothing.
/// <see cref="IsPlaying"/> stays true while it emits or particles are alive; <see cref="Stop"/> ends
/// emission at once and lets the live particles fade out. The simulation runs in the frame tick on scaled time (headless too); only drawing needs a window.
/// Steady state allocates nothing: the particle buffer is taken at the first play from a pool shared by
/// every effect, sized to what the settings can keep alive at once (<see cref="Capacity"/>), and given back
/// when the effect is destroyed. The settings live in a set shared by the copies of one template until
/// one of them changes a setting (see <see cref="ParticleSettings"/>).
/// </summary>
public sealed class ParticleSystem : Behaviour, ISlotted
{
    /// <summary>One live particle, in world space.</summary>
    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Lifetime;
    }

    [RuntimeState] Particle[]? particles;
    [RuntimeState] int aliveCount;
    [RuntimeState] bool emitting;
    [RuntimeState] float emitTime;
    [RuntimeState] float emitDebt;
    [RuntimeState] uint rngState;
    [RuntimeState] int slot = -1;
    // the second burst's particles sit at the buffer's far end, growing down
    [RuntimeState] ushort secondCount;
    bool playing;

    // the settings, shared with the template a copy was made from until one of them changes a setting
    ParticleSettings settings = ParticleSettings.Default;

    /// <summary>Starts by itself when its object wakes (effects inside copied templates).</summary>
    public bool PlayOnAwake { get => settings.PlayOnAwake; set => Edit().PlayOnAwake = value; }

    public bool IsPlaying { get => playing; private set => playing = value; }

    /// <summary>True while new particles are still being emitted.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Particles emitted at once by <see cref="Play"/> (and at every loop).</summary>
    public int BurstCount { get => settings.BurstCount; set => Edit().BurstCount = value; }

    /// <summary>Particles per second after the burst, during <see cref="Duration"/>.</summary>
    public float EmissionRate { get => settings.EmissionRate; set => Edit().EmissionRate = value; }

    /// <summary>Seconds of emission.</summary>
    public float Duration { get => settings.Duration; set => Edit().Duration = value; }
    public bool Looping { get => settings.Looping; set => Edit().Looping = value; }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get => settings.Lifetime; set => Edit().Lifetime = value; }

    /// <summary>Start speed in world units per second; each particle gets a random share between the two.</summary>
    public float MinSpeed { get => settings.MinSpeed; set => Edit().MinSpeed = value; }
    public float MaxSpeed { get => settings.MaxSpeed; set => Edit().MaxSpeed = value; }

    /// <summary>Full cone angle in degrees around the emitter's forward axis: 0 a jet, 360 every direction.</summary>
    public float SpreadAngle { get => settings.SpreadAngle; set => Edit().SpreadAngle = value; }

    /// <summary>World-space acceleration (units per second squared), e.g. (0, −9.81, 0) for falling debris.</summary>
    public Vector3 Gravity { get => settings.Gravity; set => Edit().Gravity = value; }

    /// <summary>Edge length of a particle in world units, at birth and at death.</summary>
    public float StartSize { get => settings.StartSize; set => Edit().StartSize = value; }
    public float EndSize { get => settings.EndSize; set => Edit().EndSize = value; }

    public Color StartColor { get => settings.StartColor; set => Edit().StartColor = value; }
    public Color EndColor { get => settings.EndColor; set => Edit().EndColor = value; }

    /// <summary>The most particles alive at once; extra emissions are dropped.</summary>
    public int MaxParticles { get => settings.MaxParticles; set => Edit().MaxParticles = value; }

    /// <summary>
    /// Where particles leave from, in the object's own axes and (unscaled) units: the same point a child
    /// object at this local position would emit from. Zero by default (the object's origin).
    /// </summary>
    public Vector3 EmitterPosition { get => settings.EmitterPosition; set => Edit().EmitterPosition = value; }

    /// <summary>
    /// A second kind of particle emitted with every burst (an explosion's smoke beside its flames), from the
    /// same emitter but with a lifetime, speed, cone, size, colour and gravity of its own; drawn under the
    /// first kind. Null for none.
    /// </summary>
    public ParticleBurst? SecondBurst { get => settings.Second; set => Edit().Second = value; }

    /// <summary>
    /// The first burst adds its light to what lies behind it (fire, sparks, flashes) instead of covering it;
    /// the second burst (smoke) always covers. Off by default.
    /// </summary>
    public bool Glow { get => settings.Glow; set => Edit().Glow = value; }

    /// <summary>The emitter's turn relative to its object: the cone opens around this rotation's forward axis.</summary>
    public Quaternion EmitterRotation { get => settings.EmitterRotation; set => Edit().EmitterRotation = Quaternion.Normalize(value); }

    /// <summary>
    /// Particles the settings can keep alive at once, at most <see cref="MaxParticles"/>: the bursts whose
    /// particles can overlap (one, or every loop within a lifetime) plus the rate times the lifetime, with
    /// one slow frame (<see cref="SlowFrame"/>) of slack because a particle dies on the first frame past
    /// its lifetime.
    /// </summary>
    public int Capacity
    {
        get
        {
            float life = Lifetime > 0f ? Lifetime : 0.01f;
            int bursts = Looping && Duration > 0f ? (int)MathF.Floor(life / Duration) + 1 : 1;
            float rate = Math.Max(0f, EmissionRate);
            double need = (double)Math.Max(0, BurstCount) * bursts + Math.Ceiling(rate * (life + SlowFrame)) + 1;
            return (int)Math.Clamp(need, 1, Math.Max(1, MaxParticles));
        }
    }

    /// <summary>The longest frame (seconds) the capacity leaves room for.</summary>
    public const float SlowFrame = 0.25f;

    /// <summary>Room for the second burst's particles, as <see cref="Capacity"/> counts them (0 without one).</summary>
    internal int SecondCapacity
    {
        get
        {
            if (SecondBurst is not { } b) return 0;
            float life = b.Lifetime > 0f ? b.Lifetime : 0.01f;
            int bursts = Looping && Duration > 0f ? (int)MathF.Floor(life / Duration) + 1 : 1;
            return (int)Math.Clamp((double)Math.Max(0, b.Count) * bursts + 1, 1, ushort.MaxValue);
        }
    }

    /// <summary>Particles alive now, of both kinds.</summary>
    public int ParticleCount => aliveCount + secondCount;

    int ISlotted.Slot { get => slot; set => slot = value; }

    internal ReadOnlySpan<Particle> Alive => particles is null ? default : particles.AsSpan(0, aliveCount);

    /// <summary>The live particles of the second burst.</summary>
    internal ReadOnlySpan<Particle> SecondAlive => particles is null ? default : particles.AsSpan(particles.Length - secondCount, secondCount);

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        StartEmission();
    }

    /// <summary>Ends emission now; particles already alive fade out.</summary>
    public void Stop()
    {
        IsPlaying = false;
        emitting = false;
    }

    // a copy starts on its original's settings: from now on neither may change them in place
    internal override void OnAttached() => settings.Shared = true;

    ParticleSettings Edit()
    {
        if (settings.Shared) settings = settings.Clone();
        return settings;
    }

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => RenderRegistry.AddIndexed(RenderRegistry.Particles, this);

    protected override void OnDisable() => RenderRegistry.RemoveIndexed(RenderRegistry.Particles, this);

    protected override void OnDestroy() => ReleaseBuffer();

    /// <summary>Gives the particle buffer back to the pool; the live particles are gone.</summary>
    internal void ReleaseBuffer()
    {
        if (particles is null) return;
        ParticlePool.Return(particles);
        particles = null;
        aliveCount = 0;
        secondCount = 0;
    }

    /// <summary>The buffer in use, if any (tests).</summary>
    internal Particle[]? Buffer => particles;

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by dt seconds (the frame tick calls it).</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (aliveCount > 0 || secondCount > 0) Advance(dt);
        if (emitting)
        {
            emitTime += dt;
            if (EmissionRate > 0f)
            {
                emitDebt += EmissionRate * dt;
                int n = (int)emitDebt;
                emitDebt -= n;
                Emit(n);
            }
            if (emitTime >= Duration)
            {
                if (Looping) StartEmission();
                else emitting = false;
            }
        }
        if (!emitting && aliveCount == 0 && secondCount == 0) IsPlaying = false;
    }

    void StartEmission()
    {
        emitting = true;
        emitTime = 0f;
        emitDebt = 0f;
        if (rngState == 0) rngState = (uint)InstanceId * 2654435761u | 1u;
        Emit(BurstCount);
        if (SecondBurst is { } second) EmitSecond(second);
    }

    void Advance(float dt)
    {
        var g = Gravity;
        var ps = particles!;
        for (int i = 0; i < aliveCount; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[aliveCount - 1];
                aliveCount--;
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
        if (secondCount == 0) return;
        // the far end: a dead particle takes the lowest one, which this pass has already moved
        var g2 = SecondBurst?.Gravity ?? Vector3.Zero;
        int low = ps.Length - secondCount;
        for (int i = low; i < ps.Length; i++)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[low];
                low++;
                secondCount--;
                continue;
            }
            p.Velocity += g2 * dt;
            p.Position += p.Velocity * dt;
        }
    }

    // the pool hands out whole size classes: a buffer is kept while it fits and is not far too big
    void EnsureBuffer()
    {
        int first = Capacity, second = SecondCapacity, need = first + second;
        if (particles is not null && particles.Length >= need && particles.Length <= 2 * ParticlePool.SizeClass(need)) return;
        var old = particles;
        particles = ParticlePool.Rent(need);
        if (old is null) return;
        aliveCount = Math.Min(aliveCount, first);
        Array.Copy(old, particles, aliveCount);
        int keep = Math.Min((int)secondCount, second);
        Array.Copy(old, old.Length - keep, particles, particles.Length - keep, keep);
        secondCount = (ushort)keep;
        ParticlePool.Return(old);
    }

    (Vector3 Origin, Quaternion Turn) EmitterPose()
    {
        var t = Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        if (settings.EmitterPlaced)
        {
            // the sums a child object at the emitter's local placement would make
            origin += Vector3.Transform(t.LossyScale * settings.EmitterPosition, rot);
            rot = Quaternion.Normalize(rot * settings.EmitterRotation);
        }
        return (origin, rot);
    }

    void EmitSecond(in ParticleBurst b)
    {
        if (b.Count <= 0) return;
        EnsureBuffer();
        var (origin, rot) = EmitterPose();
        int limit = Math.Min(SecondCapacity, particles!.Length - aliveCount);
        float life = b.Lifetime > 0f ? b.Lifetime : 0.01f;
        float cosMax = ConeCos(b.SpreadAngle);
        for (int i = 0; i < b.Count && secondCount < limit; i++)
        {
            secondCount++;
            particles[particles.Length - secondCount] = NewParticle(origin, rot, cosMax, b.MinSpeed, b.MaxSpeed, life);
        }
    }

    static float ConeCos(float spread) => MathF.Cos(MathUtil.Clamp(spread, 0f, 360f) * 0.5f * MathUtil.Deg2Rad);

    Particle NewParticle(Vector3 origin, Quaternion rot, float cosMax, float minSpeed, float maxSpeed, float life)
    {
        // uniform over the spherical cap around +z: cos θ uniform in [cos max, 1]
        float cosT = 1f - Next01() * (1f - cosMax);
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = Next01() * MathF.Tau;
        var dirLocal = new Vector3(sinT * MathF.Cos(phi), sinT * MathF.Sin(phi), cosT);
        float speed = minSpeed + (maxSpeed - minSpeed) * Next01();
        return new Particle
        {
            Position = origin,
            Velocity = Vector3.Transform(dirLocal, rot) * speed,
            Age = 0f,
            Lifetime = life,
        };
    }

    void Emit(int count)
    {
        if (count <= 0) return;
        EnsureBuffer();
        var (origin, rot) = EmitterPose();
        int limit = Math.Min(Capacity, particles!.Length - secondCount);
        float life = Lifetime > 0f ? Lifetime : 0.01f;
        float cosMax = ConeCos(SpreadAngle);
        for (int i = 0; i < count && aliveCount < limit; i++)
            particles[aliveCount++] = NewParticle(origin, rot, cosMax, MinSpeed, MaxSpeed, life);
    }

    // a private generator: effects must not move the game's seeded random sequence
    float Next01()
    {
        uint x = rngState;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rngState = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>Colour of a particle at a fraction of its life.</summary>
    internal Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    internal float SizeAt(float t) => StartSize + (EndSize - StartSize) * MathUtil.Clamp01(t);

    internal Color SecondColorAt(float t) => SecondBurst is { } b ? Color.Lerp(b.StartColor, b.EndColor, t) : default;

    internal float SecondSizeAt(float t) => SecondBurst is { } b ? b.StartSize + (b.EndSize - b.StartSize) * MathUtil.Clamp01(t) : 0f;

    /// <summary>Size and colour of a live particle as drawn now, of the first burst or of the second.</summary>
    internal (float Size, Color Color) Look(in Particle p, bool second)
    {
        float t = p.Lifetime > 0f ? p.Age / p.Lifetime : 1f;
        return second ? (SecondSizeAt(t), SecondColorAt(t)) : (SizeAt(t), ColorAt(t));
    }
}
