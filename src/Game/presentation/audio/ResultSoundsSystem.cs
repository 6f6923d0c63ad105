using Engine;
using Engine.Audio;
using Quelmo;
using TurretRoad.Gameplay;

namespace TurretRoad.Presentation;

/// <summary>The result's sound: the boss's blast when it fell, the victory or defeat stinger, and the result loop.</summary>
public sealed class ResultSoundsSystem : GameSystem, IIniting
{
    public void OnInit()
    {
        var boss = game.Boss;
        if (game.isVictory && boss is not null && boss.GetComponent<HPBoss>() is { health: <= 0f })
            Mixer.PlayAt(GameSounds.CarExplosion, boss.Transform.Position, pitch: 0.8f);
        Mixer.Play(game.isVictory ? GameSounds.Victory : GameSounds.Defeat);
        Mixer.PlayMusic(GameSounds.ResultMusic);
    }
}
