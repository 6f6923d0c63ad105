using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>The effect templates (they play by themselves when copied) and the set-ups of effects that sit on objects.</summary>
internal sealed class Effects
{
    public Effects()
    {
        // big and hot-white enough to read on a car a hundred units away
        Spark = Make("Spark", ps =>
        {
            ps.BurstCount = 16;
            ps.Duration = 0.02f;
            ps.Lifetime = 0.3f;
            ps.MinSpeed = 4f;
            ps.MaxSpeed = 12f;
            ps.StartSize = 0.6f;
            ps.EndSize = 0.05f;
            ps.StartColor = new Color(1f, 1f, 0.85f);
            ps.EndColor = new Color(1f, 0.4f, 0.05f, 0f);
            ps.Glow = true;
        });
        Explosion = Make("Explosion", ps => Blast(ps, 1f), smoke: true);
        BigExplosion = Make("Big Explosion", ps => Blast(ps, 2.2f), smoke: true);
        Flash(Explosion, 1f);
        Flash(BigExplosion, 2.2f);
        Puff = Make("Soldier Puff", ps =>
        {
            ps.BurstCount = 18;
            ps.Duration = 0.05f;
            ps.Lifetime = 0.5f;
            ps.MinSpeed = 1.5f;
            ps.MaxSpeed = 4f;
            ps.StartSize = 0.45f;
            ps.EndSize = 0.1f;
            ps.Gravity = new Vector3(0f, -4f, 0f);
            ps.StartColor = new Color(0.85f, 0.2f, 0.15f);
            ps.EndColor = new Color(0.35f, 0.38f, 0.2f, 0f);
        });
        Confetti = Make("Confetti", ps =>
        {
            ps.BurstCount = 60;
            ps.Duration = 0.05f;
            ps.Lifetime = 1.2f;
            ps.MinSpeed = 3f;
            ps.MaxSpeed = 9f;
            ps.StartSize = 0.35f;
            ps.EndSize = 0.2f;
            ps.Gravity = new Vector3(0f, -7f, 0f);
            ps.StartColor = new Color(1f, 0.85f, 0.2f);
            ps.EndColor = new Color(0.3f, 0.9f, 1f, 0f);
        });
    }

    public SceneObject Spark { get; }
    public SceneObject Explosion { get; }
    public SceneObject BigExplosion { get; }
    public SceneObject Puff { get; }
    public SceneObject Confetti { get; }

    /// <summary>
    /// The setup runs before the smoke is attached, so a delegate describes only the main burst.
    /// Whatever it leaves unset keeps the particle system's own default.
    /// </summary>
    static SceneObject Make(string name, Action<ParticleSystem> setup, bool smoke = false)
    {
        var root = SceneObject.CreateTemplate(name);
        setup(root.AddComponent<ParticleSystem>());
        // the smoke rises with the flames, as a second burst of the same effect: an impact is copied often
        if (smoke)
        {
            // Unlike the flames of Blast, which shrink and are pulled down, the smoke grows from 1
            // to 2.2, drifts upwards and lives 1.1 s against 0.7 s, so it lingers after the fire
            // is gone.
            root.GetComponent<ParticleSystem>()!.SecondBurst = new ParticleBurst
            {
                Count = 14,
                Lifetime = 1.1f,
                MinSpeed = 0.8f,
                MaxSpeed = 2.5f,
                SpreadAngle = 360f,
                StartSize = 1f,
                EndSize = 2.2f,
                Gravity = new Vector3(0f, 1.5f, 0f),
                StartColor = new Color(0.3f, 0.28f, 0.26f, 0.8f),
                EndColor = new Color(0.5f, 0.5f, 0.5f, 0f),
            };
        }
        return root;
    }

    /// <summary>
    /// A short light at the blast that lights the cars and the road round it, and a fireball: a few big,
    /// slow, glowing puffs at its heart that swell and burn out while the sparks fly.
    /// </summary>
    static void Flash(SceneObject effect, float scale)
    {
        var ball = new SceneObject("Fireball", effect.Transform).AddComponent<ParticleSystem>();
        ball.BurstCount = (int)(5 * scale) + 2;
        ball.MaxParticles = 16;
        ball.Duration = 0.05f;
        ball.Lifetime = 0.4f;
        ball.MinSpeed = 0.4f * scale;
        ball.MaxSpeed = 1.6f * scale;
        ball.StartSize = 1.6f * scale;
        ball.EndSize = 2.6f * scale;
        ball.Gravity = new Vector3(0f, 2f, 0f);
        ball.StartColor = new Color(1f, 0.9f, 0.55f, 0.9f);
        ball.EndColor = new Color(0.9f, 0.25f, 0.05f, 0f);
        ball.Glow = true;
        var light = effect.AddComponent<PointLight>();
        light.Color = new Color(1f, 0.62f, 0.28f);
        light.Intensity = 2.2f;
        light.Range = 9f * scale;
        light.Duration = 0.35f + 0.1f * scale;
        var debris = effect.AddComponent<TurretRoad.Presentation.DebrisThrow>();
        debris.scale = scale;
    }

    public static void Blast(ParticleSystem ps, float scale)
    {
        ps.BurstCount = (int)(40 * scale);
        ps.MaxParticles = 256;
        ps.Duration = 0.1f;
        ps.Lifetime = 0.7f;
        ps.MinSpeed = 3f * scale;
        ps.MaxSpeed = 10f * scale;
        ps.StartSize = 0.9f * scale;
        ps.EndSize = 0.15f;
        ps.Gravity = new Vector3(0f, -5f, 0f);
        ps.StartColor = new Color(1f, 0.85f, 0.3f);
        ps.EndColor = new Color(0.8f, 0.15f, 0.02f, 0f);
        ps.Glow = true;
    }

    /// <summary>The dust a driving car raises behind a rear wheel; started by the car's effects component.</summary>
    public void Dust(ParticleSystem ps)
    {
        ps.PlayOnAwake = false;
        ps.Looping = true;
        ps.BurstCount = 0;
        ps.Duration = 1f;
        // At 22 particles a second living 0.7 s, about 15 are alive at once, well under the cap of
        // 40.
        ps.EmissionRate = 22f;
        ps.Lifetime = 0.7f;
        ps.MinSpeed = 1f;
        ps.MaxSpeed = 3f;
        ps.SpreadAngle = 50f;
        ps.StartSize = 0.45f;
        ps.EndSize = 1.1f;
        ps.MaxParticles = 40;
        ps.StartColor = new Color(0.75f, 0.68f, 0.55f, 0.7f);
        ps.EndColor = new Color(0.8f, 0.75f, 0.65f, 0f);
    }

    /// <summary>The flash at the muzzle, played at every shot.</summary>
    public static void MuzzleFlash(ParticleSystem ps)
    {
        ps.PlayOnAwake = false;
        ps.BurstCount = 10;
        ps.Duration = 0.03f;
        ps.Lifetime = 0.08f;
        ps.MinSpeed = 6f;
        ps.MaxSpeed = 14f;
        ps.SpreadAngle = 40f;
        ps.StartSize = 0.4f;
        ps.EndSize = 0.08f;
        ps.StartColor = new Color(1f, 0.95f, 0.6f);
        ps.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
        ps.Glow = true;
    }

    /// <summary>A steady trail (rockets, exhaust): pointed backwards by its object.</summary>
    public static void Trail(ParticleSystem ps, float rate, Color start, float size)
    {
        ps.PlayOnAwake = true;
        ps.Looping = true;
        ps.BurstCount = 0;
        ps.Duration = 1f;
        // The cap of 64 with a 0.6 s lifetime holds rates up to about 106 a second; the rocket's
        // 70 keeps about 42 alive. A higher rate needs a higher cap.
        ps.EmissionRate = rate;
        ps.Lifetime = 0.6f;
        ps.MinSpeed = 0.5f;
        ps.MaxSpeed = 1.5f;
        ps.SpreadAngle = 30f;
        ps.StartSize = size;
        ps.EndSize = size * 2.5f;
        ps.MaxParticles = 64;
        ps.StartColor = start;
        ps.EndColor = new Color(0.6f, 0.6f, 0.6f, 0f);
    }
}
