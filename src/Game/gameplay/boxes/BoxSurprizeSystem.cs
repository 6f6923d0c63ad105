/*
 * Loads the surprise assets at init, then answers the signal HPBoxSurprize sends on death by
 * running one asset's Init.
 */
using System.Numerics;
using Engine;
using Quelmo;

namespace TurretRoad.Gameplay;

/// <summary>Grants a random surprise when a box is shot.</summary>
public sealed class BoxSurprizeSystem : GameSystem, IIniting
{
    public List<BoxSurprizeBehaviour> boxes = new();

    public void OnInit()
    {
        boxes = Resources.LoadAll<BoxSurprizeBehaviour>(Tags.BoxSuprize);
        Signals.Get<BoxSurprizeSignal>().AddListener(InitBox);
    }

    public void InitBox(Vector3 boxPos)
    {
        // An empty list has no valid index to draw, so the box grants nothing.
        if (boxes.Count == 0) return;
        boxes[Rng.Range(0, boxes.Count)].Init(boxPos);
    }
}
