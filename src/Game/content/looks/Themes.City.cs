/*
 * Defines the night city theme and builds its street from boxes. CityScenery lays the kerbs, then
 * for each side a near row of detailed towers and a far skyline, and last the street lights; Tower
 * dresses one near building. Both methods draw from the same Scatter by ref, so the order of draws
 * is part of the result: a tower that gets a neon sign uses up more numbers and so changes the
 * buildings after it.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace TurretRoad.Content;

internal static partial class Themes
{
    static readonly Material[] Facades =
    {
        Matte("Facade slate", 0.2f, 0.22f, 0.27f),
        Matte("Facade brick", 0.3f, 0.18f, 0.16f),
        Matte("Facade steel", 0.32f, 0.34f, 0.38f),
    };
    /// <summary>
    /// Order matters: the skyline picks from the first two, and shop fronts take the third.
    /// </summary>
    static readonly Material[] Windows =
    {
        Glow("Window warm", 1f, 0.82f, 0.45f),
        Glow("Window cool", 0.55f, 0.75f, 1f),
        Glow("Window dim", 0.5f, 0.42f, 0.3f),
    };
    static readonly Material[] Neon =
    {
        Glow("Neon pink", 1f, 0.2f, 0.65f),
        Glow("Neon cyan", 0.2f, 0.95f, 1f),
        Glow("Neon green", 0.4f, 1f, 0.35f),
    };
    static readonly Material Kerb = Matte("Kerb", 0.5f, 0.5f, 0.52f);
    static readonly Material StreetLight = Glow("Street light", 1f, 0.9f, 0.65f);

    /// <summary>A city at night: towers with lit windows close along a wide avenue, street lights, neon signs, overpasses.</summary>
    public static readonly LevelTheme City = new("Night City",
        Sky: new Color(0.05f, 0.06f, 0.14f), Ground: new Color(0.14f, 0.14f, 0.17f), Shoulder: new Color(0.36f, 0.36f, 0.4f),
        Light: new Vector3(-0.3f, -1f, 0.45f), Ambient: 0.32f, Scenery: CityScenery)
    {
        Horizon = new Color(0.17f, 0.14f, 0.27f),
        SunColor = new Color(0.62f, 0.72f, 1f),
        SkyLight = new Color(0.62f, 0.66f, 0.96f),
        GroundBounce = new Color(0.55f, 0.48f, 0.52f),
        FogStart = 50f,
        FogDensity = 0.0045f,
        Hills = false,
    };

    static void CityScenery(Transform level, float length, ref Scatter s)
    {
        var root = Shape.Node(level, "Scenery", Vector3.Zero).Transform;
        // Towers are measured from this line too, so moving the kerb moves them with it.
        const float kerb = 10.6f;
        for (int side = -1; side <= 1; side += 2)
            Shape.Box(root, "Kerb", new Vector3(side * kerb, 0.1f, length * 0.5f + 120f), new Vector3(0.4f, 0.2f, length + 460f), Kerb);
        // a block of towers on each side, gaps between them for the side streets
        for (int side = -1; side <= 1; side += 2)
        {
            // The header has no step because a tower's depth is drawn in the body, which moves z
            // on by at least 12 + 2 = 14.
            for (float z = -80f; z < length + 360f;)
            {
                float depth = s.Range(12f, 22f), width = s.Range(14f, 26f), h = s.Range(14f, 60f);
                // Adding half the width puts the road face 14.6 to 17.6 from the centre line
                // however wide the tower is.
                var p = new Vector3(side * (kerb + 4f + width * 0.5f + s.Range(0f, 3f)), 0f, z + depth * 0.5f);
                Tower(root, p, new Vector3(width, h, depth), side, ref s);
                z += depth + s.Range(2f, 7f);
            }
            // a second row behind, taller, so the skyline is full
            for (float z = -80f; z < length + 400f; z += s.Range(22f, 34f))
            {
                // The far row's nearest face is at 60 - 15 = 45, beyond the near row's furthest
                // back at 10.6 + 4 + 26 + 3 = 43.6, so the rows cannot cut into each other.
                float h = s.Range(40f, 95f), w = s.Range(18f, 30f), x = side * s.Range(60f, 90f);
                Shape.Box(root, "Skyline", new Vector3(x, h * 0.5f, z), new Vector3(w, h, w), Facades[(int)(s.Next() * Facades.Length)]);
                var lit = Windows[(int)(s.Next() * 2f)];
                // A building 40 high gets strips at 6, 12 and so on to 36, six in all.
                for (float y = 6f; y < h - 2f; y += 6f)
                    Shape.Box(root, "Skyline Lights", new Vector3(x - side * (w * 0.5f + 0.05f), y, z), new Vector3(0.1f, 1.2f, w * 0.7f), lit);
            }
        }
        for (float z = -40f; z < length + 320f; z += 24f)
            for (int side = -1; side <= 1; side += 2)
            {
                Shape.Box(root, "Lamp Post", new Vector3(side * 9.9f, 3.5f, z), new Vector3(0.22f, 7f, 0.22f), Paint.Gunmetal);
                // The arm spans 8.2 to 10 from the centre, from the post in over the road side,
                // and the lamp hangs under its inner end.
                Shape.Box(root, "Lamp Arm", new Vector3(side * 9.1f, 7f, z), new Vector3(1.8f, 0.15f, 0.2f), Paint.Gunmetal);
                Shape.Box(root, "Lamp", new Vector3(side * 8.3f, 6.85f, z), new Vector3(0.8f, 0.2f, 0.5f), StreetLight);
            }
    }

    /// <summary>A tower whose road-facing side has a lit band of windows per floor and, now and then, a neon sign.</summary>
    static void Tower(Transform root, Vector3 p, Vector3 size, int side, ref Scatter s)
    {
        Shape.Box(root, "Tower", p + new Vector3(0f, size.Y * 0.5f, 0f), size, Facades[(int)(s.Next() * Facades.Length)]);
        // The wall nearest the road, plus 0.03, half a band's thickness, so a band's back lies on
        // the wall. With side 1, p.X 24.6 and width 20 this is 14.57; on the other side, -14.57.
        float face = p.X - side * (size.X * 0.5f + 0.03f);
        var lit = Windows[(int)(s.Next() * Windows.Length)];
        // A tower 14 high gets floors at 4, 7.2 and 10.4, since 13.6 is past the 12.5 limit.
        for (float y = 4f; y < size.Y - 1.5f; y += 3.2f)
        {
            if (s.Next() < 0.2f) continue; // a dark floor
            Shape.Box(root, "Window Band", new Vector3(face, y, p.Z), new Vector3(0.06f, 1.1f, size.Z * 0.8f), lit);
        }
        // The sign's top is at most 9 + 2 = 11, below the lowest tower's 14.
        if (s.Next() < 0.4f)
            Shape.Box(root, "Neon Sign", new Vector3(face - side * 0.3f, s.Range(4f, 9f), p.Z + s.Range(-3f, 3f)), new Vector3(0.2f, s.Range(1.5f, 4f), s.Range(4f, 8f)), Neon[(int)(s.Next() * Neon.Length)]);
        // Tops out at 2.4, clear of the first window band, which starts at 3.45.
        Shape.Box(root, "Shop Front", new Vector3(face - side * 0.02f, 1.3f, p.Z), new Vector3(0.06f, 2.2f, size.Z * 0.9f), Windows[2]);
    }
}
