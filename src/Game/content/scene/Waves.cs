using System.Numerics;

namespace TurretRoad.Content;

/// <summary>
/// How a level's enemy cars wait on the road: a pattern of groups read in turn, one group every
/// <paramref name="Gap"/> units from <paramref name="Start"/> to just past the finish. A digit is that many cars
/// side by side across the road, "c" is a column of two in one lane, 7 units apart. The truck covers a gap of
/// 28 units in four seconds. The last group waits at most <paramref name="Tail"/> units past the finish: a
/// boss level stops short of its end, so the wave is through before the boss's cars come.
/// </summary>
internal sealed record WaveDesign(string Pattern, float Gap, float Start = 150f, float Phase = 0f, float Tail = 40f)
{
    /// <summary>The spawn points (x across the road, z along it) for a road whose outer lanes lie at ±outer.</summary>
    public Vector2[] Points(float length, float outer)
    {
        var groups = Pattern.Replace(" ", "", StringComparison.Ordinal);
        var lanes = new[] { 0f, -0.5f, 0.5f, -0.25f, 1f, 0.25f, -1f };
        var points = new List<Vector2>();
        int i = 0;
        for (float z = Start; z <= length + Tail; z += Gap, i++)
        {
            // a little jitter, so the rows do not read as a grid
            float zj = z + MathF.Sin((i + Phase * 7f) * 2.3f) * Gap * 0.15f;
            float lane = lanes[(i + (int)(Phase * 10f)) % lanes.Length] * outer;
            switch (groups[i % groups.Length])
            {
                case 'c':
                    points.Add(new Vector2(lane, zj));
                    points.Add(new Vector2(lane, zj + 7f));
                    break;
                case '2':
                    points.Add(new Vector2(-outer * 0.5f, zj));
                    points.Add(new Vector2(outer * 0.5f, zj + 3f));
                    break;
                case '3':
                    points.Add(new Vector2(-outer, zj + 3f));
                    points.Add(new Vector2(0f, zj));
                    points.Add(new Vector2(outer, zj + 3f));
                    break;
                default:
                    points.Add(new Vector2(lane, zj));
                    break;
            }
        }
        return points.ToArray();
    }
}
