using Engine;
using Engine.Rendering;

namespace TurretRoad.Gameplay;

/// <summary>The run's player: the vehicle with its turret, its animation controller and starting health.</summary>
public sealed class Player
{
    public Animator? animator;
    public SceneObject? _Player;
    public float Health;
}

/// <summary>One registered enemy: its root object and the behaviours found on it when it was registered.</summary>
public sealed class Enemy
{
    public SceneObject? _Enemy;
    public HPEnemyBehaviour? HPEnemy;
    public BronyaEnemyBehaviour? bronyaEnemy;
    public GravityCarComponent? gravityCar;
    public VFXCarEnemyComponent? VFXCarEnemy;
}
