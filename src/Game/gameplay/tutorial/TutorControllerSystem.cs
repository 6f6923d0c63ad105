using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>
/// The first-run tutorial: controls locked and an indicator on the tutorial enemy; when it comes near, slow
/// motion with a hint and firing allowed; a press or three real seconds end it and record it as done.
/// </summary>
public sealed class TutorControllerSystem : GameSystemWithScreen<GameUI>, IIniting, IUpdating
{
    /// <summary>The slow motion begins when the enemy is this close to the vehicle.</summary>
    public const float SlowMoDistance = 35f;
    public const float SlowMoTimeScale = 0.15f;
    /// <summary>Real seconds the slow motion lasts without a press.</summary>
    public const float SlowMoRealSeconds = 3f;
    /// <summary>The physics step per unit of time scale.</summary>
    public const float BaseFixedStep = 0.02f;

    public SceneObject? enemyTutor;
    public bool isSlowMo;
    public bool isMoveLookAt = true;
    public LookAtUIElement? LookAtUIElement;
    public Text? _TextTutor;
    public Vector3 StartPosTargetPlayer;

    bool Done => player.isTutor > 0;

    public void OnInit()
    {
        if (Done) return;
        enemyTutor!.SetActive(true);
        Bootstrap.GetSystem<MovementWeaponPlayerSystem>().isShootPlayer = false;
        Bootstrap.GetSystem<ShootPlayerSystem>().isShoot = false;
        Bootstrap.GetSystem<SpawnCharactersSystem>().RegistrationEnemyNew(enemyTutor);
        LookAtUIElement = SceneManager.FindObjectOfType<LookAtUIElement>()!;
        _TextTutor = enemyTutor.GetComponentInChildren<Text>()!;
        _TextTutor.Enabled = false;
        StartPosTargetPlayer = IndicatorPosition;
    }

    public void OnUpdate()
    {
        if (Done) return;
        // the enemy can be shot down during the slow motion; the press or the timer still end the tutorial
        bool enemyAlive = EngineObject.IsAlive(enemyTutor);
        if (isMoveLookAt && enemyAlive) LookAtUIElement!.UpdateCordinatesIndicator(enemyTutor!.Transform.Position);
        if (!isSlowMo)
        {
            if (!enemyAlive) return;
            if (Vector3.Distance(game._Player!._Player!.Transform.Position, enemyTutor!.Transform.Position) > SlowMoDistance) return;
            isSlowMo = true;
            _TextTutor!.Enabled = true;
            Bootstrap.GetSystem<ShootPlayerSystem>().isShoot = true;
            StartRoutine(timeSlowMo());
        }
        else if (Input.GetMouseButtonDown(0) && isMoveLookAt)
        {
            SlowMoEffectDisabled();
        }
    }

    public IEnumerator timeSlowMo()
    {
        SetTimeScale(SlowMoTimeScale);
        yield return Wait.RealSeconds(SlowMoRealSeconds);
        SlowMoEffectDisabled();
    }

    public void SlowMoEffectDisabled()
    {
        SetTimeScale(1f);
        isMoveLookAt = false;
        if (EngineObject.IsAlive(_TextTutor)) _TextTutor!.Enabled = false;
        player.isTutor = 1;
        IndicatorPosition = StartPosTargetPlayer;
        Bootstrap.GetSystem<MovementWeaponPlayerSystem>().isShootPlayer = true;
    }

    static void SetTimeScale(float scale)
    {
        Time.TimeScale = scale;
        Time.FixedDeltaTime = scale * BaseFixedStep;
    }

    /// <summary>The indicator's place on the screen: its rectangle's position, or its transform's without one.</summary>
    Vector3 IndicatorPosition
    {
        get
        {
            var element = LookAtUIElement!.Elements!;
            return element.GetComponent<RectTransform>() is { } rect ? rect.Position : element.Transform.Position;
        }
        set
        {
            var element = LookAtUIElement!.Elements!;
            if (element.GetComponent<RectTransform>() is { } rect) rect.Position = value;
            else element.Transform.Position = value;
        }
    }
}
