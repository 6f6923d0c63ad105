using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>
/// Fills the level progress bar by how far the player has come towards the end point. The end point is
/// read once at init: the bar follows the player's transform only.
/// </summary>
public sealed class PrpgressBarLevelSystem : GameSystemWithScreen<GameUI>, IIniting, IUpdating
{
    public Image? uiFillImage;
    public Transform? playerTransform;
    /// <summary>The object tagged "EndPointLevel".</summary>
    public SceneObject? endLineTransform;
    public Vector3 endLinePosition;
    public float fullDistance;

    public void OnInit()
    {
        uiFillImage = screen.fillLevel;
        playerTransform = game._Player!._Player!.Transform;
        endLineTransform = SceneManager.FindWithTag(Tags.EndPointLevel)!;
        endLinePosition = endLineTransform.Transform.Position;
        fullDistance = GetDistance();
    }

    public void OnUpdate() => UpdateProgressFill(MathUtil.InverseLerp(fullDistance, 0f, GetDistance()));

    public float GetDistance() => Vector3.Distance(endLinePosition, playerTransform!.Position);

    public void UpdateProgressFill(float value) => uiFillImage!.FillAmount = value;
}
