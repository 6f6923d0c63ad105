using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Presentation;

/// <summary>Raised by a player's bullet where it goes into the ground (a point at the ground's level).</summary>
public sealed class GroundStruckSignal : Signal<Vector3>;

/// <summary>
/// Shows where shots that miss strike the ground: a small puff of dust with a few sparks, and a dark mark
/// that fades over a few seconds, so on an empty road the player still sees where the gun fires. Puffs and
/// marks are made once, when the scene is built, and used in turn: the oldest goes first when more are needed.
/// </summary>
public sealed class GroundHits : Behaviour
{
    /// <summary>The level a bullet is under when it has gone into the road or the ground beside it.</summary>
    public const float Level = 0f;

    public const int Puffs = 12, Marks = 28;

    /// <summary>Seconds a mark takes to fade away, and how dark it starts.</summary>
    public const float MarkSeconds = 4f;
    public const float MarkAlpha = 0.55f;

    readonly ParticleSystem[] puffs = new ParticleSystem[Puffs];
    readonly MeshRenderer[] marks = new MeshRenderer[Marks];
    readonly float[] markLeft = new float[Marks];
    int nextPuff, nextMark;
    Action<Vector3>? onStruck;

    /// <summary>Builds the puffs and marks under this object; call once when the scene is authored.</summary>
    public void Build()
    {
        for (int i = 0; i < Puffs; i++)
        {
            var puff = new SceneObject("Ground Puff", Transform).AddComponent<ParticleSystem>();
            Puff(puff);
            puffs[i] = puff;
        }
        for (int i = 0; i < Marks; i++)
        {
            var so = new SceneObject("Ground Mark", Transform);
            so.Transform.LocalScale = new Vector3(0.55f, 0.01f, 0.55f);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Cylinder;
            // each mark its own material: they fade one by one
            r.Material = new Material(new Color(0.06f, 0.05f, 0.04f, 0f)) { Name = "Ground mark", Unlit = true };
            so.SetActive(false);
            marks[i] = r;
        }
    }

    static void Puff(ParticleSystem ps)
    {
        ps.PlayOnAwake = false;
        ps.BurstCount = 5;
        ps.Duration = 0.02f;
        ps.Lifetime = 0.18f;
        ps.MinSpeed = 3f;
        ps.MaxSpeed = 7f;
        ps.SpreadAngle = 35f;
        ps.StartSize = 0.22f;
        ps.EndSize = 0.04f;
        ps.EmitterRotation = Rotations.Euler(-90f, 0f, 0f);
        ps.StartColor = new Color(1f, 0.9f, 0.6f);
        ps.EndColor = new Color(1f, 0.5f, 0.15f, 0f);
        ps.Glow = true;
        ps.MaxParticles = 8;
        ps.SecondBurst = new ParticleBurst
        {
            Count = 6,
            Lifetime = 0.6f,
            MinSpeed = 0.6f,
            MaxSpeed = 1.8f,
            SpreadAngle = 60f,
            StartSize = 0.35f,
            EndSize = 1.1f,
            Gravity = new Vector3(0f, 0.6f, 0f),
            StartColor = new Color(0.62f, 0.57f, 0.5f, 0.6f),
            EndColor = new Color(0.7f, 0.66f, 0.6f, 0f),
        };
    }

    protected override void OnEnable()
    {
        onStruck ??= Struck;
        Signals.Get<GroundStruckSignal>().AddListener(onStruck);
    }

    protected override void OnDisable()
    {
        if (onStruck is not null) Signals.Get<GroundStruckSignal>().RemoveListener(onStruck);
    }

    void Struck(Vector3 at)
    {
        var puff = puffs[nextPuff];
        nextPuff = (nextPuff + 1) % Puffs;
        if (puff is null) return;
        puff.Transform.Position = at;
        puff.Play();
        var mark = marks[nextMark];
        markLeft[nextMark] = MarkSeconds;
        nextMark = (nextMark + 1) % Marks;
        mark.Transform.Position = at + new Vector3(0f, 0.015f, 0f);
        mark.Transform.Rotation = Rotations.Euler(0f, at.X * 37f + at.Z * 53f, 0f);
        mark.SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < Marks; i++)
        {
            if (markLeft[i] <= 0f) continue;
            markLeft[i] -= dt;
            var m = marks[i];
            if (markLeft[i] <= 0f)
            {
                m.SceneObject.SetActive(false);
                continue;
            }
            // full for the first half of its time, then fading out
            float a = MarkAlpha * MathUtil.Clamp01(markLeft[i] / (MarkSeconds * 0.5f));
            m.Material!.Color = m.Material.Color.WithAlpha(a);
        }
    }
}
