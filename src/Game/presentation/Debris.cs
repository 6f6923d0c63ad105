using System.Numerics;
using Engine;
using Engine.Rendering;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>Raised by an explosion as it goes off: where, and its size (1 a car's, larger the boss's).</summary>
public sealed class BlastSignal : Signal<Vector3, float>;

/// <summary>
/// Chunky pieces thrown out of an explosion in the colours of what blew up: they fly out spinning, fall,
/// bounce once or twice on the road and fade. Drawn only: no body, no collider, nothing in play touches
/// them. The pieces are made once, when the scene is built, and used in turn.
/// </summary>
public sealed class Debris : Behaviour
{
    public const int Pieces = 40;
    /// <summary>Pieces a blast of scale 1 throws; bigger blasts throw more.</summary>
    public const int PerBlast = 7;
    public const float Seconds = 2.2f, FadeSeconds = 0.6f;
    const float Gravity = 22f, Bounce = 0.38f, Slide = 0.7f;
    const int MaxColours = 4, MaxPending = 4;

    static readonly Color Scorched = new(0.16f, 0.14f, 0.13f);

    readonly MeshRenderer[] pieces = new MeshRenderer[Pieces];
    readonly Vector3[] velocity = new Vector3[Pieces], spinAxis = new Vector3[Pieces];
    readonly float[] spin = new float[Pieces], left = new float[Pieces], half = new float[Pieces];
    readonly byte[] bounces = new byte[Pieces];
    readonly Color[] colours = new Color[MaxColours];
    readonly Vector3[] pendingAt = new Vector3[MaxPending];
    readonly float[] pendingScale = new float[MaxPending];
    int next, colourCount, pending, colourFrame = -1;
    Vector3 colourAt;
    uint noise = 0x9E3779B9u;
    Action<Transform>? onDead;
    Action<Vector3, float>? onBlast;

    /// <summary>Builds the pieces under this object; call once when the scene is authored.</summary>
    public void Build()
    {
        for (int i = 0; i < Pieces; i++)
        {
            var so = new SceneObject("Debris Piece", Transform);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = PrimitiveMesh.Box;
            // each piece its own material: they fade one by one
            r.Material = new Material(Scorched) { Name = "Debris" };
            so.SetActive(false);
            pieces[i] = r;
        }
    }

    protected override void OnEnable()
    {
        onDead ??= Died;
        onBlast ??= Blast;
        Signals.Get<DeadCharacterSignal>().AddListener(onDead);
        Signals.Get<BlastSignal>().AddListener(onBlast);
    }

    protected override void OnDisable()
    {
        if (onDead is not null) Signals.Get<DeadCharacterSignal>().RemoveListener(onDead);
        if (onBlast is not null) Signals.Get<BlastSignal>().RemoveListener(onBlast);
    }

    /// <summary>
    /// Asks for a throw at a blast; the pieces fly at the end of the frame, in the colours of what died
    /// there this frame, else of <paramref name="source"/>, else scorched.
    /// </summary>
    public void Request(Vector3 at, float scale, Transform? source)
    {
        if (pending == MaxPending) return;
        if (source is not null) TakeColours(source);
        pendingAt[pending] = at;
        pendingScale[pending] = scale;
        pending++;
    }

    void Blast(Vector3 at, float scale)
    {
        // the boss dies without a signal: the big blast takes its colours while it is still there
        Transform? source = scale > 1.5f && SceneManager.FindObjectOfType<HPBoss>() is { } boss ? boss.Transform : null;
        Request(at, scale, source);
    }

    void Died(Transform character)
    {
        if (character.GetComponent<HPEnemyCar>() is not null) TakeColours(character);
    }

    void TakeColours(Transform source)
    {
        colourCount = 0;
        colourFrame = Time.FrameCount;
        colourAt = source.Position;
        Collect(source);
    }

    void Collect(Transform t)
    {
        if (colourCount == MaxColours) return;
        var r = t.SceneObject.GetComponent<MeshRenderer>();
        if (r is not null)
            for (int i = 0; i < r.PartCount && colourCount < MaxColours; i++)
                if (r.DrawnPart(i).Material is { } m) AddColour(m.Color);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
    }

    void AddColour(Color c)
    {
        for (int i = 0; i < colourCount; i++)
            if (MathF.Abs(colours[i].R - c.R) + MathF.Abs(colours[i].G - c.G) + MathF.Abs(colours[i].B - c.B) < 0.1f) return;
        colours[colourCount++] = c.WithAlpha(1f);
    }

    float Next01()
    {
        // its own sequence: the game's random generator stays the play's alone
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return (noise & 0xFFFFFF) / (float)0x1000000;
    }

    void Throw(Vector3 at, float scale)
    {
        bool known = colourFrame == Time.FrameCount && Vector3.DistanceSquared(colourAt, at) < 25f * scale * scale;
        int count = Math.Min(Pieces, (int)(PerBlast * scale));
        float size = MathF.Sqrt(scale);
        for (int k = 0; k < count; k++)
        {
            int i = next;
            next = (next + 1) % Pieces;
            var r = pieces[i];
            float a = Next01() * MathF.Tau;
            float out_ = (4f + 5f * Next01()) * size;
            velocity[i] = new Vector3(MathF.Cos(a) * out_, (5f + 5f * Next01()) * size, MathF.Sin(a) * out_);
            spinAxis[i] = Vector3.Normalize(new Vector3(Next01() - 0.5f, Next01() - 0.5f, Next01() - 0.5f) + new Vector3(0f, 0f, 0.01f));
            spin[i] = 6f + 10f * Next01();
            left[i] = Seconds * (0.8f + 0.4f * Next01());
            bounces[i] = 0;
            var dims = new Vector3(0.55f + 0.6f * Next01(), 0.3f + 0.35f * Next01(), 0.55f + 0.6f * Next01()) * size;
            half[i] = dims.Y * 0.5f;
            var t = r.Transform;
            t.LocalScale = dims;
            t.Position = at + new Vector3(MathF.Cos(a), 0.6f + Next01(), MathF.Sin(a)) * 0.6f * size;
            t.Rotation = Quaternion.CreateFromAxisAngle(spinAxis[i], a);
            // one in four scorched, the rest in the body's colours
            var c = !known || colourCount == 0 || k % 4 == 3 ? Scorched : colours[k % colourCount];
            r.Material!.Color = c;
            r.SceneObject.SetActive(true);
        }
    }

    protected override void LateUpdate()
    {
        for (int p = 0; p < pending; p++) Throw(pendingAt[p], pendingScale[p]);
        pending = 0;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        for (int i = 0; i < Pieces; i++)
        {
            if (left[i] <= 0f) continue;
            left[i] -= dt;
            var r = pieces[i];
            if (left[i] <= 0f)
            {
                r.SceneObject.SetActive(false);
                continue;
            }
            var t = r.Transform;
            var v = velocity[i];
            v.Y -= Gravity * dt;
            var pos = t.Position + v * dt;
            if (pos.Y < half[i] && v.Y < 0f)
            {
                pos.Y = half[i];
                if (bounces[i] < 2)
                {
                    bounces[i]++;
                    v = new Vector3(v.X * Slide, -v.Y * Bounce, v.Z * Slide);
                    spin[i] *= 0.55f;
                }
                else
                {
                    // at rest on the road
                    v = Vector3.Zero;
                    spin[i] = 0f;
                }
            }
            velocity[i] = v;
            t.Position = pos;
            if (spin[i] > 0f) t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(spinAxis[i], spin[i] * dt) * t.Rotation);
            float alpha = MathUtil.Clamp01(left[i] / FadeSeconds);
            if (alpha < 1f) r.Material!.Color = r.Material.Color.WithAlpha(alpha);
        }
    }
}

/// <summary>Sits on an explosion: when a copy of it goes off, it tells the scene's debris.</summary>
public sealed class DebrisThrow : Behaviour
{
    /// <summary>Size of the blast: more and bigger pieces, thrown harder.</summary>
    public float scale = 1f;

    protected override void Awake() => Signals.Get<BlastSignal>().Dispatch(Transform.Position, scale);
}
