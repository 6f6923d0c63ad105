/*
 * Checks ParticleSystem's emission, lifetimes, placement, buffers and copied settings, and
 * Animator's parameter-driven motions. Each test configures components inside or beside a
 * TestScene, starts them with Play or a parameter, advances a known number of frames and compares
 * counts, poses or events. Where particles are compared one by one, zero spread makes their
 * directions predictable. Several checks run before the next frame on purpose, because they
 * concern what Play or Instantiate does immediately.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// Gives a burst of 10 that is over after 0.5 s, since the lifetime outlasts the 0.1 s
    /// duration. Playing on awake is off unless asked for, so tests control the moment of the
    /// burst. Passing a parent puts the effect on a child object, as the template test needs.
    /// </summary>
    static ParticleSystem Effect(Transform? parent = null, bool playOnAwake = false)
    {
        var so = parent is null ? new SceneObject("Effect") : new SceneObject("Effect", parent);
        var ps = so.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.BurstCount = 10;
        ps.Duration = 0.1f;
        ps.Lifetime = 0.5f;
        return ps;
    }

    [Fact]
    public void Play_BurstsThenFadesOut_AndPlayingAgainWhilePlayingChangesNothing()
    {
        ParticleSystem ps = null!;
        using var s = new TestScene(() => ps = Effect());
        s.Run(1);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);

        ps.Play();
        Assert.True(ps.IsPlaying);
        Assert.Equal(10, ps.ParticleCount);
        // These frames give the particles an age that a fresh burst would not have.
        s.Run(3);
        var before = ps.Alive[0];
        ps.Play(); // no restart: no new burst, the same particles go on
        Assert.Equal(10, ps.ParticleCount);
        // No frame runs between the two reads, so an equal age shows that the second Play left the
        // particle alone.
        Assert.Equal(before.Age, ps.Alive[0].Age);

        // 0.6 s outlasts both the 0.1 s duration and the 0.5 s lifetime, so nothing is left to
        // emit or to fade.
        s.Host.RunSeconds(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying, "a finished burst is no longer playing");
        ps.Play();
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Particles_MoveWithinTheirCone_AndStopLetsThemLive()
    {
        ParticleSystem ps = null!;
        using var s = new TestScene(() =>
        {
            ps = Effect();
            ps.Transform.Position = new Vector3(1f, 2f, 3f);
            ps.Transform.EulerAngles = new Vector3(0f, 90f, 0f); // forward is +x
            ps.SpreadAngle = 20f;
            ps.EmissionRate = 100f;
            ps.Duration = 10f;
            // The burst of 10 plus 100 particles per second needs 0.3 s to reach this cap; the 2 s
            // lifetime keeps the earliest alive meanwhile.
            ps.MaxParticles = 40;
            ps.Lifetime = 2f;
        });
        ps.Play();
        s.Run(30);
        Assert.Equal(40, ps.ParticleCount);
        foreach (var p in ps.Alive)
        {
            var d = Vector3.Normalize(p.Velocity);
            // SpreadAngle is the full width of the cone, so 20 degrees allows 10 to either side;
            // the extra 0.01 absorbs rounding.
            Assert.True(d.X > MathF.Cos(10.01f * MathUtil.Deg2Rad), $"velocity {p.Velocity} leaves the 20 degree cone around +x");
        }
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.Equal(40, ps.ParticleCount);
        // Longer than the 2 s lifetime, so even the newest particle dies. Had Stop not ended
        // emission, the 10 s duration would still be refilling the effect.
        s.Host.RunSeconds(2.1f);
        Assert.Equal(0, ps.ParticleCount);
    }

    // frames of 1/16 s; a burst of 5 every 1/8 s living 7/16 s overlaps four bursts (20 alive), a rate of
    // 16 per second living 1/2 s keeps eight alive: a buffer sized to the settings must hold them all
    [Theory]
    [InlineData(5, 0f, 0.4375f, 20)]
    [InlineData(0, 16f, 0.5f, 8)]
    public void LoopingEffect_KeepsEveryParticleItEmits_InItsSizedBuffer(int burst, float rate, float lifetime, int expectedPeak)
    {
        ParticleSystem ps = null!;
        using var s = new TestScene(() =>
        {
            ps = Effect();
            ps.Looping = true;
            ps.BurstCount = burst;
            ps.EmissionRate = rate;
            // For a looping effect the duration is the time between bursts. At 1/16 s per frame
            // that is two frames, and a particle lives seven, so the bursts of frames 0, 2, 4 and
            // 6 overlap: 4 * 5 = 20.
            ps.Duration = burst > 0 ? 0.125f : 1f;
            ps.Lifetime = lifetime;
        }, frameTime: 0.0625f);
        // The times in both rows are exact in binary floating point, so rounding cannot shift a
        // birth or a death to a neighbouring frame and change the peak.
        ps.Play();
        // Play emits the first burst itself, so the count before any frame is part of the peak.
        int peak = ps.ParticleCount;
        // 40 frames are 2.5 s, enough for the longer 1 s loop to wrap twice.
        for (int i = 0; i < 40; i++)
        {
            s.Run(1);
            peak = Math.Max(peak, ps.ParticleCount);
        }
        Assert.Equal(expectedPeak, peak);
    }

    [Fact]
    public void PlayOnAwake_StartsEveryCopyOfATemplate()
    {
        var template = SceneObject.CreateTemplate("Boom");
        var child = Effect(template.Transform, playOnAwake: true);
        using var s = new TestScene(() => { });
        Assert.False(child.IsPlaying, "a template never wakes");
        var copy = EngineObject.Instantiate(template, new Vector3(5f, 0f, 0f), Quaternion.Identity);
        var ps = copy.GetComponentInChildren<ParticleSystem>()!;
        // No frame has run since Instantiate, so the copy must wake and play within that call.
        Assert.True(ps.IsPlaying);
        Assert.Equal(10, ps.ParticleCount);
        // The child has no offset from its root and the particles have not moved yet, so they sit
        // exactly at the copy's position.
        Assert.Equal(new Vector3(5f, 0f, 0f), ps.Alive[0].Position);
        Assert.Equal(0, child.ParticleCount);
    }

    [Fact]
    public void EmitterPlacement_EmitsFromWhereAChildAtThatPlacementWould()
    {
        ParticleSystem placed = null!, onChild = null!;
        using var s = new TestScene(() =>
        {
            var root = new SceneObject("Rocket");
            root.Transform.Position = new Vector3(3f, 1f, -4f);
            root.Transform.EulerAngles = new Vector3(20f, 60f, 0f);
            root.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            var trail = new SceneObject("Trail", root.Transform).Transform;
            // The root's scale of 2 applies to this offset, so the child stands 1.2 units behind
            // the root; EmitterPosition has to be scaled and rotated the same way to match.
            trail.LocalPosition = new Vector3(0f, 0f, -0.6f);
            trail.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            onChild = trail.SceneObject.AddComponent<ParticleSystem>();
            placed = root.AddComponent<ParticleSystem>();
            placed.EmitterPosition = trail.LocalPosition;
            placed.EmitterRotation = trail.LocalRotation;
            foreach (var ps in new[] { onChild, placed })
            {
                ps.PlayOnAwake = false;
                ps.SpreadAngle = 0f; // a jet along the emitter's forward axis
            }
        });
        placed.Play();
        onChild.Play();
        var forward = onChild.Transform.Forward;
        // No frame has run since Play, so each position is still the point of emission. The burst
        // count is left at its default, which makes 20 particles to check.
        for (int i = 0; i < placed.ParticleCount; i++)
        {
            var p = placed.Alive[i];
            Assert.True(Vector3.Distance(onChild.Transform.Position, p.Position) < 1e-5f, $"particle {i} leaves from {p.Position}, not {onChild.Transform.Position}");
            Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), forward) > 0.9999f, $"particle {i} flies along {p.Velocity}, not {forward}");
        }
    }

    [Fact]
    public void ASecondBurst_LivesAndFliesAsASecondEffectOnTheObjectWould()
    {
        ParticleSystem both = null!, first = null!, second = null!;
        // Equal minimum and maximum speeds and zero spread take chance out of this burst, so its
        // particles can be compared exactly with those of a separate effect.
        var smoke = new ParticleBurst
        {
            Count = 6, Lifetime = 1.1f, MinSpeed = 2f, MaxSpeed = 2f, SpreadAngle = 0f, StartSize = 1f, EndSize = 2f,
            Gravity = new Vector3(0f, 1.5f, 0f), StartColor = Color.White, EndColor = new Color(0.5f, 0.5f, 0.5f, 0f),
        };
        using var s = new TestScene(() =>
        {
            var so = new SceneObject("Explosion");
            so.Transform.EulerAngles = new Vector3(-30f, 45f, 0f);
            // The first system carries both bursts; the other two carry one each. They share one
            // object, and so one emitter pose, which leaves the split as the only difference.
            both = so.AddComponent<ParticleSystem>();
            first = so.AddComponent<ParticleSystem>();
            second = so.AddComponent<ParticleSystem>();
            foreach (var ps in new[] { both, first })
            {
                ps.PlayOnAwake = false;
                ps.BurstCount = 10;
                ps.Lifetime = 0.5f;
                ps.Gravity = new Vector3(0f, -5f, 0f);
            }
            both.SecondBurst = smoke;
            second.PlayOnAwake = false;
            (second.BurstCount, second.Lifetime, second.MinSpeed, second.MaxSpeed, second.SpreadAngle, second.Gravity) =
                (smoke.Count, smoke.Lifetime, smoke.MinSpeed, smoke.MaxSpeed, smoke.SpreadAngle, smoke.Gravity);
            (second.StartSize, second.EndSize, second.StartColor, second.EndColor) = (smoke.StartSize, smoke.EndSize, smoke.StartColor, smoke.EndColor);
        });
        both.Play();
        first.Play();
        second.Play();
        for (int frame = 0; frame < 80; frame++)
        {
            Assert.True(both.ParticleCount == first.ParticleCount + second.ParticleCount,
                $"frame {frame}: {both.ParticleCount} particles, against {first.ParticleCount} + {second.ParticleCount} in two effects");
            // The second burst lives 1.1 s against 0.5 s for the first, so it alone decides when
            // the combined effect ends.
            Assert.Equal(second.IsPlaying, both.IsPlaying);
            // Alive[0] exists only while particles remain. The first burst keeps its default speed
            // and spread, so only its count is compared.
            if (second.ParticleCount > 0)
            {
                Assert.Equal(second.Alive[0].Velocity, both.SecondAlive[0].Velocity);
                Assert.Equal(second.Alive[0].Position, both.SecondAlive[0].Position);
                Assert.Equal((second.SizeAt(0.5f), second.ColorAt(0.5f)), (both.SecondSizeAt(0.5f), both.SecondColorAt(0.5f)));
            }
            s.Run(1);
        }
        Assert.Equal(0, both.ParticleCount);
    }

    [Fact]
    public void ARunEndingWithEffectsAlive_GivesTheirBuffersBackToThePool()
    {
        ParticleSystem first = null!, next = null!;
        // a size no other effect asks for, so the buffer found again is the one given back
        const int Burst = 3000;
        ParticleSystem.Particle[]? buffer;
        using (var s = new TestScene(() => first = Effect()))
        {
            first.BurstCount = Burst;
            // The cap is raised along with the burst, so that both effects ask for a buffer of the
            // same size.
            first.MaxParticles = Burst;
            first.Play();
            // The array is remembered while the effect still holds it, because the scene's end
            // must take it away.
            buffer = first.Buffer;
            Assert.NotNull(buffer);
        }
        using (var s = new TestScene(() => next = Effect()))
        {
            // The first effect is still referenced here after its scene has ended. It must have
            // let go of the array, or two effects could write to the same particles.
            Assert.True(first.Buffer is null && first.ParticleCount == 0, "the effect of the run before still holds its buffer");
            next.BurstCount = Burst;
            next.MaxParticles = Burst;
            next.Play();
            // Compares the array instance, not its contents: a newly allocated buffer of equal
            // size would fail.
            Assert.Same(buffer, next.Buffer);
        }
    }

    [Fact]
    public void Copies_ShareTheirTemplatesSettings_UntilOneOfThemChangesOne()
    {
        var template = SceneObject.CreateTemplate("Spark");
        var original = template.AddComponent<ParticleSystem>();
        original.PlayOnAwake = false;
        original.BurstCount = 7;
        using var s = new TestScene(() => { });
        var a = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        var b = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;

        // One copy changes one setting and the template changes another after copying. Each change
        // must stay with its owner: b keeps the 7 it was copied with and the default start size of
        // 0.25.
        a.BurstCount = 3;
        original.StartSize = 2f;
        Assert.Equal((3, 0.25f), (a.BurstCount, a.StartSize));
        Assert.Equal((7, 0.25f), (b.BurstCount, b.StartSize));
        Assert.Equal((7, 2f), (original.BurstCount, original.StartSize));
        // A copy made now takes the template's current values, including the start size changed
        // after the first copies were made.
        var c = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        Assert.Equal((7, 2f, false), (c.BurstCount, c.StartSize, c.PlayOnAwake));
        Assert.True(new SceneObject("Fresh").AddComponent<ParticleSystem>().BurstCount == 20, "a new effect starts on the defaults, not on another's change");
    }
}

public class AnimatorTests
{
    /// <summary>
    /// Sits on the root beside the Animator, while the motions move the child named "Body"; events
    /// are therefore expected on the animator's object.
    /// </summary>
    sealed class Listener : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> Events = new();
        public void OnAnimationEvent(string name) => Events.Add(name);
    }

    [Fact]
    public void Motions_PlayWhileTheirParameterHoldsTheValue_AndReturnToRest()
    {
        Animator anim = null!;
        Transform body = null!;
        Listener listener = null!;
        using var s = new TestScene(() =>
        {
            var root = new SceneObject("Soldier");
            body = new SceneObject("Body", root.Transform).Transform;
            body.LocalPosition = new Vector3(0f, 1f, 0f);
            anim = root.AddComponent<Animator>();
            listener = root.AddComponent<Listener>();
            // Amplitude 0.5 at one cycle per second around the rest height of 1: five frames of
            // 0.05 s are a quarter cycle, which puts the body at 1.5.
            anim.Motions.Add(new AnimatorMotion("AnimType", 1, MotionKind.Bob, Vector3.UnitY, 0.5f, "Body") { Frequency = 1f });
            anim.Motions.Add(new AnimatorMotion("Victory", 1, MotionKind.Fall, Vector3.UnitX, 90f, "Body") { Duration = 0.5f, EventName = "Down", EventTime = 0.5f });
        }, frameTime: 0.05f);

        // No parameter has been set yet, so neither motion may touch the body.
        s.Run(5);
        Assert.Equal(new Vector3(0f, 1f, 0f), body.LocalPosition);

        anim.SetInteger("AnimType", 1);
        s.Run(5); // a quarter cycle: the top of the bob
        Assert.True(MathF.Abs(body.LocalPosition.Y - 1.5f) < 1e-3f, $"bob top at {body.LocalPosition}");

        // No motion is registered for the value 2, so the bob ends and one frame must bring the
        // body back to its rest position.
        anim.SetInteger("AnimType", 2);
        s.Run(1);
        Assert.Equal(new Vector3(0f, 1f, 0f), body.LocalPosition);

        // The motion is registered for the value 1, which a true bool has to match.
        anim.SetBool("Victory", true);
        // 20 frames are 1 s, twice the fall's duration, so this also checks that the body stays
        // down and the event is not repeated while the motion holds.
        s.Run(20);
        var angle = Quaternion.Dot(body.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        // A quaternion and its negative are the same rotation, hence the absolute value; above
        // 0.9999 the two differ by less than about 1.7 degrees.
        Assert.True(MathF.Abs(angle) > 0.9999f, $"fallen rotation {body.LocalRotation}");
        Assert.Equal(new[] { "Down" }, listener.Events);

        anim.Enabled = false;
        // The parameter changes while the animator is off, so the return to rest must wait until
        // it is enabled again.
        anim.SetBool("Victory", false);
        s.Run(3);
        Assert.True(MathF.Abs(Quaternion.Dot(body.LocalRotation, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f))) > 0.9999f,
            "a disabled animator leaves its targets alone");
        anim.Enabled = true;
        s.Run(1);
        Assert.Equal(Quaternion.Identity, body.LocalRotation);
    }
}
