using System.Numerics;
using Engine;
using Engine.Rendering;
using Quelmo;

namespace TurretRoad.Bots;

/// <summary>
/// A new player's hand. It knows only what the screen shows: a car counts once it is in the picture and at
/// least <see cref="MinPixels"/> tall, and it is aimed at where it is on the screen now (no lead). A new
/// target is met with a reaction from the profile; it is then tracked until it dies or leaves the picture,
/// and the button is let go between targets. The aim's error is redrawn every
/// <see cref="BotProfile.WobbleSeconds"/>, larger for a far car and for one that crosses the screen fast.
/// Now and then it picks another car it sees over the nearest.
/// </summary>
internal sealed class NoviceHand(BotProfile profile) : BotHand
{
    /// <summary>The least height on the screen, in pixels of the 1280-pixel-tall layout, at which a car is noticed.</summary>
    public const float MinPixels = 8f;

    /// <summary>The height of a car and of the boss, in world units, for their size on the screen.</summary>
    const float CarHeight = 2f, BossHeight = 6f;

    const float LayoutHeight = 1280f;

    Transform? tracked;
    float reactionLeft;
    float wobbleFor;
    Vector2 aimError;
    Vector2 lastScreen;
    bool hasLastScreen;
    readonly List<Transform> seen = new();

    public override Transform? Target => tracked;

    public override bool Decide(in BotView view, out Vector2 want)
    {
        want = default;
        var camera = Camera.Main;
        if (camera is null) return false;
        if (tracked is not null && !StillSeen(view.Game, tracked, camera)) tracked = null;
        if (tracked is null)
        {
            tracked = Choose(view.Game, camera);
            if (tracked is null) return false;
            reactionLeft = Rng.Range(profile.ReactionMin, profile.ReactionMax);
            wobbleFor = 0f;
            hasLastScreen = false;
        }

        var middle = tracked.Position + (IsBoss(view.Game, tracked) ? BossMiddle : CarMiddle);
        var s = camera.WorldToScreenPoint(middle);
        var onScreen = new Vector2(s.X, s.Y) * (LayoutHeight / Math.Max(1, Screen.Height));
        float screenSpeed = hasLastScreen && view.DeltaTime > 0f ? Vector2.Distance(onScreen, lastScreen) / view.DeltaTime : 0f;
        lastScreen = onScreen;
        hasLastScreen = true;

        if (reactionLeft > 0f)
        {
            reactionLeft -= view.DeltaTime;
            return false;
        }
        wobbleFor -= view.DeltaTime;
        if (wobbleFor <= 0f)
        {
            wobbleFor = profile.WobbleSeconds;
            float largest = profile.AimErrorDegrees + profile.ErrorPerUnit * Vector3.Distance(view.Muzzle, middle) + profile.ErrorPerScreenSpeed * screenSpeed;
            aimError = new Vector2(Error(largest), Error(largest));
        }
        want = AimAt(view.Muzzle, middle, aimError);
        return true;
    }

    /// <summary>The nearest car in view, or now and then another one in view; the boss when no car shows.</summary>
    Transform? Choose(GameData game, Camera camera)
    {
        seen.Clear();
        Transform? nearest = null;
        float best = float.MaxValue;
        var enemies = game.enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i]._Enemy;
            if (!InPlay(e) || !Visible(camera, e!.Transform.Position + CarMiddle, CarHeight, out float depth)) continue;
            seen.Add(e.Transform);
            if (depth < best)
            {
                best = depth;
                nearest = e.Transform;
            }
        }
        if (nearest is null)
            return BossInPlay(game) && Visible(camera, game.Boss!.Transform.Position + BossMiddle, BossHeight, out _) ? game.Boss.Transform : null;
        if (seen.Count > 1 && Rng.Value < profile.FarPickChance)
        {
            // another of the cars in view, never the nearest itself
            int pick = Rng.Range(0, seen.Count - 1);
            int at = seen.IndexOf(nearest);
            return seen[pick >= at ? pick + 1 : pick];
        }
        return nearest;
    }

    bool StillSeen(GameData game, Transform target, Camera camera)
    {
        if (target.IsDestroyed) return false;
        if (IsBoss(game, target)) return BossInPlay(game) && Visible(camera, target.Position + BossMiddle, BossHeight, out _);
        return InPlay(target.SceneObject) && Visible(camera, target.Position + CarMiddle, CarHeight, out _);
    }

    static bool IsBoss(GameData game, Transform target) => game.Boss is { } boss && boss.Transform == target;

    /// <summary>Whether a thing of that height at that point is in the picture and tall enough to notice; its depth.</summary>
    public static bool Visible(Camera camera, Vector3 middle, float height, out float depth)
    {
        var s = camera.WorldToScreenPoint(middle);
        depth = s.Z;
        if (s.Z <= camera.NearClip) return false;
        if (s.X < 0f || s.X > Screen.Width || s.Y < 0f || s.Y > Screen.Height) return false;
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        float pixels = height / (2f * s.Z * tanHalf) * LayoutHeight;
        return pixels >= MinPixels;
    }
}
