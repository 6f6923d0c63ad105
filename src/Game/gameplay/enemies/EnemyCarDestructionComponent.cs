using System.Numerics;
using Engine;
using Engine.Physics;

namespace TurretRoad.Gameplay;

/// <summary>A spare wreck behaviour: parts fly off one by one, then the body itself is thrown.</summary>
public sealed class EnemyCarDestructionComponent : Behaviour
{
    /// <summary>Roll per frame in degrees, whatever the frame's duration, until the wreck lies upside down.</summary>
    const float RollPerFrame = -3f;
    const float UpsideDown = 180f;

    public Transform? parrentDetailsFind;
    public List<Rigidbody> detailsCar = new();
    Rigidbody? rigidbody;
    public bool isRotate;

    protected override void Start()
    {
        detailsCar = parrentDetailsFind!.GetComponentsInChildren<Rigidbody>();
        rigidbody = GetComponent<Rigidbody>();
    }

    protected override void Update()
    {
        if (isRotate && Transform.EulerAngles.Z != UpsideDown) Transform.Rotate(0f, 0f, RollPerFrame);
    }

    public void Destruction()
    {
        if (detailsCar.Count == 0)
        {
            rigidbody!.IsKinematic = false;
            rigidbody.AddForce(-Vector3.UnitX * 300f);
            rigidbody.AddForce(Vector3.UnitY * 150f);
            return;
        }
        int index = Rng.Range(0, detailsCar.Count);
        var part = detailsCar[index];
        part.Transform.SetParent(null, true);
        part.IsKinematic = false;
        part.AddForce(Vector3.UnitX * 500f);
        detailsCar.RemoveAt(index);
    }
}
