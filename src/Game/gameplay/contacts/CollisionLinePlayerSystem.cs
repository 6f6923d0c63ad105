using System.Collections;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Keeps the player's health: every enemy reaching the line costs 10 points, flashes the screen and is crushed.</summary>
public sealed class CollisionLinePlayerSystem : GameSystemWithScreen<GameUI>, IIniting
{
    const float DamagePerEnemy = 10f;
    const float CrushingDamage = 1000f;
    const float FlashDuration = 1.5f;

    public Color colorUronImage;
    public float zdoroviePlayer;

    public void OnInit()
    {
        zdoroviePlayer = game._Player!.Health;
        Signals.Get<CollsionLinePlayerSignal>().AddListener(TriggerLine);
    }

    public void TriggerLine(Transform other)
    {
        if (other.CompareTag(Tags.Enemy))
        {
            StartRoutine(timeEffectDamage());
            zdoroviePlayer -= DamagePerEnemy;
            screen.HPPlayer!.Value = zdoroviePlayer;
            var health = other.GetComponent<HPEnemyBehaviour>();
            // an enemy without health costs the player all the same, but takes nothing itself
            if (health != null) MulriplayerDamage(health, other.GetComponent<BronyaEnemyBehaviour>());
        }
        // asked again at every later contact while the health stays spent
        if (zdoroviePlayer <= 0f) Bootstrap.ChangeGameState(EGamestate.Finish);
    }

    /// <summary>Two passes, armour first, so a broken armour passes its excess to the health within the pass.</summary>
    public void MulriplayerDamage(HPEnemyBehaviour hPEnemy, BronyaEnemyBehaviour? bronyaEnemy)
    {
        for (int pass = 0; pass < 2; pass++)
        {
            if (bronyaEnemy != null) bronyaEnemy.Damage(CrushingDamage);
            hPEnemy.Damage(CrushingDamage);
        }
    }

    /// <summary>The flash: the damage colour, then its alpha falls with the time left (from just below 1.5 to 0).</summary>
    public IEnumerator timeEffectDamage()
    {
        var image = screen.DamagePlayer!;
        float timeLeft = FlashDuration;
        image.Color = colorUronImage;
        while (timeLeft > 0f)
        {
            timeLeft -= Time.DeltaTime;
            image.Color = image.Color.WithAlpha(timeLeft);
            yield return Wait.Frame;
        }
    }
}
