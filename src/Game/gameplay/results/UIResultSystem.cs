using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Quelmo;
using TurretRoad.Analytics;

namespace TurretRoad.Gameplay;

/// <summary>
/// The result of a run: cuts the gameplay off, stages the win or the loss, advances or reports the level
/// and shows the outcome's panel a moment later; R restarts the game.
/// </summary>
public sealed class UIResultSystem : GameSystemWithScreen<FinishUI>, IIniting, IUpdating, IDisposing
{
    public const float PanelDelay = 1.5f;
    public static readonly Vector3 ResultGravity = new(0f, -30f, 0f);
    /// <summary>Set when the result is left, so every later run plays with it.</summary>
    public static readonly Vector3 PlayGravity = new(0f, -11f, 0f);
    public static readonly Vector3 WeaponShowScale = new(0.8f, 0.8f, 0.8f);

    /// <summary>Entry 0 the gameplay camera, entry 1 the result camera.</summary>
    public List<SceneObject> CamerasPlayer = new();
    public SceneObject? PlayerRagdoll;

    public void OnInit()
    {
        // no contact of the ending run may reach a listener any more
        Signals.Clear();
        StopAllRoutines();
        Bootstrap.GetSystem<ShootPlayerSystem>().isShoot = false;
        Physics.Gravity = ResultGravity;
        StartRoutine(UpdateScreen());
        CamerasPlayer[0].SetActive(false);
        CamerasPlayer[1].SetActive(true);

        var run = game._Player!;
        var vehicle = run._Player!;
        if (run.animator is not null) run.animator.Enabled = true;
        vehicle.Transform.Rotation = Quaternion.Identity;

        if (game.isVictory) StageVictory(run);
        else StageLoss(vehicle);
    }

    void StageVictory(Player run)
    {
        var place = SceneManager.Find(Tags.PointWeaponVictory)!;
        var weapon = SceneManager.FindWithTag(Tags.Weapon)!;
        weapon.Transform.Position = place.Transform.Position;
        weapon.Transform.LocalScale = WeaponShowScale;
        run.animator?.SetBool(Tags.Victory, true);
        Bootstrap.GetSystem<SpawnLevelsSystem>().LevelVictory();
    }

    void StageLoss(SceneObject vehicle)
    {
        var weapon = SceneManager.FindWithTag(Tags.Weapon)!;
        weapon.Transform.SetParent(null, true);
        weapon.AddComponent<BoxCollider>();
        weapon.AddComponent<Rigidbody>();
        Instantiate(PlayerRagdoll!, vehicle.Transform.Position, vehicle.Transform.Rotation);
        vehicle.SetActive(false);
        SpawnLevelsSystem.SendProgression(ProgressionStatus.Fail, player.Level + 1);
    }

    /// <summary>The panel waits in scaled time, so a stopped clock never shows it.</summary>
    IEnumerator UpdateScreen()
    {
        yield return Wait.Seconds(PanelDelay);
        screen.UpdateScreen(game.isVictory);
    }

    public void OnUpdate()
    {
        if (Input.GetActionDown(InputAction.Restart)) Bootstrap.GameRestart(0);
    }

    public void OnDispose() => Physics.Gravity = PlayGravity;
}
