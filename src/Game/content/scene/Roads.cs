using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

/// <summary>How a road is painted down its length.</summary>
internal enum RoadMarking
{
    /// <summary>Edge lines and a dashed centre line: a country road.</summary>
    CentreDashes,
    /// <summary>No paint at all: a dirt or gravel track.</summary>
    None,
    /// <summary>Edge lines and a solid double centre line: a mountain road.</summary>
    DoubleLine,
    /// <summary>Four lanes: dashed lane lines and a raised median in the middle (the median is low enough to drive over).</summary>
    Avenue,
}

/// <summary>Something built across or over the road at one place.</summary>
internal enum RoadFeatureKind
{
    /// <summary>A deck with railings over a gap the ground shows as water or lava (the theme's <see cref="LevelTheme.Gap"/>).</summary>
    Bridge,
    /// <summary>A road on pillars crossing high above.</summary>
    Overpass,
    /// <summary>A rock arch spanning the road.</summary>
    Arch,
    /// <summary>A side road crossing at ground level.</summary>
    Crossing,
}

/// <summary>One feature of a road, centred at z along the road, <paramref name="Length"/> units long.</summary>
internal readonly record struct RoadFeature(RoadFeatureKind Kind, float Z, float Length = 12f);

/// <summary>The shape of a level's road: how wide, what it is made of, how it is painted and what crosses it.</summary>
internal sealed record RoadLayout(float Width, Material Surface, RoadMarking Marking, RoadFeature[] Features)
{
    /// <summary>Half the width less a car's half width: the farthest a car's lane lies from the centre line.</summary>
    public float OuterLane => Width * 0.5f - 2.2f;

    /// <summary>The stretches of z a bridge spans, where the ground shows the theme's gap, in order along the road.</summary>
    public (float From, float To)[] Gaps()
    {
        // plain loops: the scene's first build runs this, and query operators over these value types are
        // compiled at their first call even in an ahead-of-time build
        int count = 0;
        foreach (var f in Features)
            if (f.Kind == RoadFeatureKind.Bridge) count++;
        var gaps = new (float From, float To)[count];
        int n = 0;
        foreach (var f in Features)
        {
            if (f.Kind != RoadFeatureKind.Bridge) continue;
            // an insertion keeps the order stable: bridges that start together stay in the file's order
            var gap = (f.Z - f.Length * 0.5f, f.Z + f.Length * 0.5f);
            int at = n++;
            for (; at > 0 && gaps[at - 1].From > gap.Item1; at--) gaps[at] = gaps[at - 1];
            gaps[at] = gap;
        }
        return gaps;
    }
}

/// <summary>Builds a level's road from its layout: surface, shoulders, paint and the features along it.</summary>
internal static class Roads
{
    public static readonly Material Gravel = new(new Color(0.56f, 0.47f, 0.36f)) { Name = "Gravel" };
    public static readonly Material Basalt = new(new Color(0.16f, 0.15f, 0.16f)) { Name = "Basalt" };
    public static readonly Material Avenue = new(new Color(0.2f, 0.2f, 0.23f)) { Name = "Avenue" };
    public static readonly Material Median = new(new Color(0.5f, 0.5f, 0.5f)) { Name = "Median" };
    public static readonly Material DeckWood = new(new Color(0.45f, 0.3f, 0.18f)) { Name = "Deck wood" };
    public static readonly Material Girder = new(new Color(0.55f, 0.2f, 0.15f)) { Name = "Girder" };
    public static readonly Material Yellow = new(new Color(0.95f, 0.78f, 0.2f)) { Name = "Yellow line", Unlit = true };

    public static void Build(Transform level, LevelDesign design)
    {
        var layout = design.Road;
        float w = layout.Width, l = design.Length;
        float start = -100f, end = l + 320f, mid = (start + end) * 0.5f, len = end - start;
        var road = Shape.Node(level, "Road", Vector3.Zero).Transform;
        Shape.Box(road, "Asphalt", new Vector3(0f, -0.05f, mid), new Vector3(w, 0.1f, len), layout.Surface);
        var shoulder = Levels.Flat(design.Theme.Shoulder);
        // the shoulders stop at a bridge's banks: over the gap there is only the deck
        float from = start;
        var gaps = layout.Gaps();
        for (int g = 0; g <= gaps.Length; g++)
        {
            // past the last bridge the shoulders run to the road's end
            var (bank, far) = g < gaps.Length ? gaps[g] : (end, end);
            if (bank > from)
                for (int side = -1; side <= 1; side += 2)
                    Shape.Box(road, side < 0 ? "Shoulder L" : "Shoulder R", new Vector3(side * (w * 0.5f + 1.5f), -0.065f, (from + bank) * 0.5f), new Vector3(3f, 0.1f, bank - from), shoulder);
            from = far;
        }
        switch (layout.Marking)
        {
            case RoadMarking.CentreDashes:
                Edges(road, w, mid, len, Paint.Stripe);
                Dashes(road, 0f, start, end, 12f, 5f, Paint.Stripe);
                break;
            case RoadMarking.DoubleLine:
                Edges(road, w, mid, len, Paint.Stripe);
                Shape.Box(road, "Centre L", new Vector3(-0.2f, 0.012f, mid), new Vector3(0.18f, 0.03f, len), Yellow);
                Shape.Box(road, "Centre R", new Vector3(0.2f, 0.012f, mid), new Vector3(0.18f, 0.03f, len), Yellow);
                break;
            case RoadMarking.Avenue:
                Edges(road, w, mid, len, Paint.Stripe);
                Shape.Box(road, "Median", new Vector3(0f, 0.04f, mid), new Vector3(0.9f, 0.12f, len), Median);
                Dashes(road, -w * 0.25f, start, end, 9f, 3f, Paint.Stripe);
                Dashes(road, w * 0.25f, start, end, 9f, 3f, Paint.Stripe);
                break;
            case RoadMarking.None:
                // wheel ruts in the gravel
                var rut = Levels.Flat(Color.Lerp(layout.Surface.Color, Color.Black, 0.25f));
                for (int side = -1; side <= 1; side += 2)
                    Shape.Box(road, "Rut", new Vector3(side * w * 0.2f, -0.004f, mid), new Vector3(0.8f, 0.01f, len), rut);
                break;
        }
        foreach (var feature in layout.Features) Feature(road, design, feature);
    }

    /// <summary>Scenery wider than this across the road stands far out (a hill, a cone) and may rise from a gap.</summary>
    const float LandmarkWidth = 20f;

    /// <summary>Height of an overpass deck's underside: above the gameplay camera with room for its sway.</summary>
    public const float OverpassUnderside = 11.4f;

    /// <summary>
    /// Keeps a bridge's gap clear of what stands on dry ground: scenery over the water or lava goes, a rail
    /// that runs along the road is cut at the banks, and a landmark far out stays where it is.
    /// </summary>
    public static void ClearGaps(Transform scenery, RoadLayout layout)
    {
        const float bank = 0.5f;
        foreach (var (from, to) in layout.Gaps())
        {
            float g0 = from - bank, g1 = to + bank;
            foreach (var child in scenery.Children)
            {
                var (halfX, halfZ) = HalfExtent(child);
                float z = child.LocalPosition.Z, z0 = z - halfZ, z1 = z + halfZ;
                if (z1 < g0 || z0 > g1 || halfX * 2f > LandmarkWidth) continue;
                if (z0 < g0 && z1 > g1 && child.SceneObject.GetComponent<MeshRenderer>() is { } rail && child.LocalRotation == Quaternion.Identity)
                {
                    // the part beyond the far bank becomes a piece of its own, this one ends at the near bank
                    var size = child.LocalScale;
                    Shape.Mesh(scenery, child.SceneObject.Name, rail.Mesh, new Vector3(child.LocalPosition.X, child.LocalPosition.Y, (g1 + z1) * 0.5f), size with { Z = z1 - g1 }, rail.Material!);
                    child.LocalPosition = child.LocalPosition with { Z = (z0 + g0) * 0.5f };
                    child.LocalScale = size with { Z = g0 - z0 };
                }
                else EngineObject.DestroyImmediate(child.SceneObject);
            }
        }
    }

    /// <summary>Half the size across (x) and along (z) the road of a scenery piece; a group of parts (a house) counts as 3 units each way.</summary>
    static (float X, float Z) HalfExtent(Transform piece)
    {
        if (piece.SceneObject.GetComponent<MeshRenderer>() is null) return (3f, 3f);
        var r = piece.LocalRotation;
        var s = piece.LocalScale * 0.5f;
        var ax = Vector3.Abs(Vector3.Transform(new Vector3(s.X, 0f, 0f), r));
        var ay = Vector3.Abs(Vector3.Transform(new Vector3(0f, s.Y, 0f), r));
        var az = Vector3.Abs(Vector3.Transform(new Vector3(0f, 0f, s.Z), r));
        var e = ax + ay + az;
        return (e.X, e.Z);
    }

    static void Edges(Transform road, float w, float mid, float len, Material m)
    {
        Shape.Box(road, "Edge L", new Vector3(-w * 0.5f + 0.4f, 0.012f, mid), new Vector3(0.25f, 0.03f, len), m);
        Shape.Box(road, "Edge R", new Vector3(w * 0.5f - 0.4f, 0.012f, mid), new Vector3(0.25f, 0.03f, len), m);
    }

    static void Dashes(Transform road, float x, float start, float end, float every, float dash, Material m)
    {
        for (float z = start + 5f; z < end; z += every)
            Shape.Box(road, "Dash", new Vector3(x, 0.012f, z), new Vector3(0.25f, 0.03f, dash), m);
    }

    static void Feature(Transform road, LevelDesign design, RoadFeature f)
    {
        float w = design.Road.Width;
        var t = Shape.Node(road, f.Kind.ToString(), new Vector3(0f, 0f, f.Z)).Transform;
        switch (f.Kind)
        {
            case RoadFeatureKind.Bridge:
                // the gap: a band across the whole view, just above the endless ground
                Shape.Box(t, "Gap", new Vector3(0f, -0.06f, 0f), new Vector3(700f, 0.02f, f.Length), design.Theme.Gap);
                Shape.Box(t, "Deck", new Vector3(0f, 0.02f, 0f), new Vector3(w + 1.2f, 0.14f, f.Length + 2f), DeckWood);
                for (int side = -1; side <= 1; side += 2)
                {
                    float x = side * (w * 0.5f + 0.5f);
                    Shape.Box(t, "Rail", new Vector3(x, 1.05f, 0f), new Vector3(0.2f, 0.15f, f.Length + 2f), Girder);
                    for (float z = -f.Length * 0.5f - 1f; z <= f.Length * 0.5f + 1f; z += 2.5f)
                        Shape.Box(t, "Rail Post", new Vector3(x, 0.55f, z), new Vector3(0.18f, 1f, 0.18f), Girder);
                    Shape.Box(t, "Abutment", new Vector3(x, -0.6f, -f.Length * 0.5f - 1f), new Vector3(1.6f, 1.4f, 1.6f), Paint.Concrete);
                    Shape.Box(t, "Abutment", new Vector3(x, -0.6f, f.Length * 0.5f + 1f), new Vector3(1.6f, 1.4f, 1.6f), Paint.Concrete);
                }
                break;
            case RoadFeatureKind.Overpass:
                // the deck's underside two metres above the gameplay camera, so the view passes under it
                float under = OverpassUnderside;
                Shape.Box(t, "Deck", new Vector3(0f, under + 0.6f, 0f), new Vector3(120f, 1.2f, f.Length), Paint.Concrete);
                Shape.Box(t, "Parapet", new Vector3(0f, under + 1.6f, -f.Length * 0.5f), new Vector3(120f, 0.8f, 0.3f), Paint.Concrete);
                Shape.Box(t, "Parapet", new Vector3(0f, under + 1.6f, f.Length * 0.5f), new Vector3(120f, 0.8f, 0.3f), Paint.Concrete);
                Shape.Box(t, "Stripe", new Vector3(0f, under - 0.05f, -f.Length * 0.5f - 0.01f), new Vector3(w, 0.3f, 0.05f), Yellow);
                for (int side = -1; side <= 1; side += 2)
                    Shape.Box(t, "Pillar", new Vector3(side * (w * 0.5f + 2.5f), under * 0.5f, 0f), new Vector3(1.4f, under, 1.4f), Paint.Concrete);
                break;
            case RoadFeatureKind.Arch:
                var rock = Levels.Flat(Color.Lerp(design.Theme.Ground, Color.Black, 0.2f));
                for (int side = -1; side <= 1; side += 2)
                    Shape.Box(t, "Arch Leg", new Vector3(side * (w * 0.5f + 3f), 6f, 0f), new Vector3(4f, 12f, f.Length), rock, new Vector3(0f, 0f, side * -4f));
                Shape.Box(t, "Arch Span", new Vector3(0f, 13f, 0f), new Vector3(w + 12f, 3.5f, f.Length), rock);
                Shape.Box(t, "Arch Crown", new Vector3(1.5f, 15.2f, 0.5f), new Vector3(w + 4f, 1.5f, f.Length * 0.8f), rock, new Vector3(0f, 8f, 0f));
                break;
            case RoadFeatureKind.Crossing:
                Shape.Box(t, "Side Road", new Vector3(0f, -0.06f, 0f), new Vector3(600f, 0.1f, f.Length), design.Road.Surface);
                for (float x = -w * 0.5f + 1f; x < w * 0.5f; x += 1.6f)
                    Shape.Box(t, "Zebra", new Vector3(x, 0.013f, -f.Length * 0.5f - 2f), new Vector3(0.8f, 0.03f, 3f), Paint.Stripe);
                break;
        }
    }
}
