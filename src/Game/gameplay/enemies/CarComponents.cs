using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace TurretRoad.Gameplay;

/// <summary>On the root of an enemy car: a second after the car first drives its physics are frozen.</summary>
public sealed class GravityCarComponent : Behaviour
{
    public Rigidbody? rigidbody;
    public BoxCollider? collider;
    public bool isMass;

    /// <summary>The freeze routine; it runs on whoever starts it (the enemy mover).</summary>
    public IEnumerator timeMass()
    {
        isMass = true;
        yield return Wait.Seconds(1f);
        if (rigidbody != null) rigidbody.IsKinematic = true;
        if (collider != null) collider.Enabled = false;
    }
}

/// <summary>Turns the wheels by fixed Euler angles every frame while the car moves.</summary>
public sealed class WheelMoveComponent : Behaviour
{
    public Transform[] wheels = Array.Empty<Transform>();
    public Vector3 directionRotate;
    public bool isMove;

    protected override void Update()
    {
        if (!isMove) return;
        for (int i = 0; i < wheels.Length; i++) wheels[i].Rotate(directionRotate);
    }
}

/// <summary>Gives every painted part of one car the same randomly chosen paint.</summary>
public sealed class ColorCarCompoennt : Behaviour
{
    public Material[] materials = Array.Empty<Material>();
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();

    protected override void Start()
    {
        var material = materials[Rng.Range(0, materials.Length)];
        for (int i = 0; i < meshRenderers.Length; i++) meshRenderers[i].Material = material;
    }
}

/// <summary>The driving effects of a car.</summary>
public sealed class VFXCarEnemyComponent : Behaviour
{
    public ParticleSystem[] particlesSystem = Array.Empty<ParticleSystem>();

    public void EnableVFX()
    {
        for (int i = 0; i < particlesSystem.Length; i++) particlesSystem[i].Play();
    }

    public void DisabledVFX()
    {
        for (int i = 0; i < particlesSystem.Length; i++) particlesSystem[i].Stop();
    }
}
