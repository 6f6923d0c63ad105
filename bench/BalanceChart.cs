using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Bench;

/// <summary>
/// The balance report's chart, drawn on the CPU with raylib's image functions (no window, no GPU) and
/// written as a PNG: win rate per level as bars, one per profile, and the health left at the win as lines.
/// Text uses a small bitmap font of our own, since raylib's default font exists only once a window is open.
/// </summary>
public static class BalanceChart
{
    const int Width = 1400, Height = 720;
    const int Left = 90, Right = 40;

    static readonly Color Background = new(250, 250, 247, 255);
    static readonly Color Ink = new(40, 40, 46, 255);
    static readonly Color Grid = new(214, 214, 210, 255);
    static readonly Color[] ProfileColours =
    {
        new(38, 84, 160, 255), new(226, 120, 34, 255), new(60, 150, 80, 255), new(150, 60, 150, 255), new(120, 120, 120, 255),
    };

    /// <summary>Writes the chart; a note (the difficulty played, when not the usual one) goes after the title.</summary>
    public static void Write(List<BalanceBench.Row> rows, string path, string note = "")
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.GenImageColor(Width, Height, Background);
        var profiles = rows.Select(r => r.Profile).Distinct().ToList();
        int levels = rows.Count == 0 ? 1 : rows.Max(r => r.Level);

        Text(ref image, "WIN RATE AND HEALTH LEFT AT THE WIN, PER LEVEL" + (note.Length > 0 ? " - " + note : ""), Left, 18, 3, Ink);
        for (int p = 0; p < profiles.Count; p++)
        {
            int x = Left + p * 220;
            Raylib.ImageDrawRectangle(ref image, x, 56, 22, 16, ProfileColours[p % ProfileColours.Length]);
            Text(ref image, profiles[p], x + 30, 57, 2, Ink);
        }

        // upper panel: win rate, a bar per profile and level
        var winPanel = new Rectangle(Left, 100, Width - Left - Right, 250);
        Panel(ref image, winPanel, "WIN %", levels);
        // bars of one level side by side with a gap, so their value labels stay apart
        float slot = winPanel.Width / levels, bar = slot * 0.8f / Math.Max(1, profiles.Count);
        foreach (var r in rows)
        {
            int p = profiles.IndexOf(r.Profile);
            float x = winPanel.X + (r.Level - 1) * slot + slot * 0.1f + p * bar;
            float h = winPanel.Height * r.WinRate;
            int top = (int)(winPanel.Y + winPanel.Height - h);
            Raylib.ImageDrawRectangle(ref image, (int)x + 4, top, (int)bar - 8, (int)h, ProfileColours[p % ProfileColours.Length]);
            var label = (r.WinRate * 100f).ToString("0", CultureInfo.InvariantCulture);
            // the labels of narrow bars in the small size, so neighbours' labels stay apart
            int scale = bar >= 44f ? 2 : 1;
            Text(ref image, label, (int)(x + bar * 0.5f - label.Length * 3 * scale + scale), top - 9 * scale, scale, Ink);
        }

        // lower panel: mean health left at the win, a line per profile
        var hpPanel = new Rectangle(Left, 420, Width - Left - Right, 230);
        Panel(ref image, hpPanel, "HEALTH LEFT AT THE WIN (MEAN OF THE WON RUNS)", levels);
        for (int p = 0; p < profiles.Count; p++)
        {
            var colour = ProfileColours[p % ProfileColours.Length];
            Vector2? last = null;
            foreach (var r in rows.Where(r => r.Profile == profiles[p] && r.Wins > 0).OrderBy(r => r.Level))
            {
                var at = new Vector2(hpPanel.X + (r.Level - 0.5f) * slot, hpPanel.Y + hpPanel.Height * (1f - r.MeanHpLeft / 100f));
                if (last is { } from) Raylib.ImageDrawLineEx(ref image, from, at, 3, colour);
                Raylib.ImageDrawCircle(ref image, (int)at.X, (int)at.Y, 5, colour);
                last = at;
            }
        }
        Text(ref image, "LEVEL", Width / 2 - 20, Height - 30, 2, Ink);

        if (!Raylib.ExportImage(image, Path.GetFullPath(path))) throw new IOException("could not write the chart to " + path);
        Raylib.UnloadImage(image);
    }

    /// <summary>A panel's frame: grid lines every 25 (of 100), their labels, the level numbers under it.</summary>
    static void Panel(ref Image image, Rectangle panel, string title, int levels)
    {
        Text(ref image, title, 10, (int)panel.Y - 30, 2, Ink);
        for (int v = 0; v <= 100; v += 25)
        {
            int y = (int)(panel.Y + panel.Height * (1f - v / 100f));
            Raylib.ImageDrawLine(ref image, (int)panel.X, y, (int)(panel.X + panel.Width), y, Grid);
            Text(ref image, v.ToString(CultureInfo.InvariantCulture), (int)panel.X - 40, y - 7, 2, Ink);
        }
        Raylib.ImageDrawLine(ref image, (int)panel.X, (int)panel.Y, (int)panel.X, (int)(panel.Y + panel.Height), Ink);
        // Must stay the same division as in Write, or the numbers drift away from their bars and
        // points.
        float slot = panel.Width / levels;
        for (int l = 1; l <= levels; l++)
            Text(ref image, l.ToString(CultureInfo.InvariantCulture), (int)(panel.X + (l - 0.5f) * slot) - 5, (int)(panel.Y + panel.Height) + 8, 2, Ink);
    }

    /// <summary>Upper-case text in the 5 × 7 font, each dot drawn as a square of the given scale.</summary>
    internal static void Text(ref Image image, string text, int x, int y, int scale, Color colour)
    {
        foreach (char c in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(c, out var rows))
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                        if ((rows[row] & (0x10 >> col)) != 0)
                            Raylib.ImageDrawRectangle(ref image, x + col * scale, y + row * scale, scale, scale, colour);
            x += 6 * scale;
        }
    }

    /// <summary>Seven rows of five dots per character, the high bit on the left.</summary>
    static readonly Dictionary<char, byte[]> Glyphs = new()
    {
        ['A'] = [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11], ['B'] = [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
        ['C'] = [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E], ['D'] = [0x1E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x1E],
        ['E'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F], ['F'] = [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
        ['G'] = [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F], ['H'] = [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
        ['I'] = [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E], ['J'] = [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
        ['K'] = [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11], ['L'] = [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
        ['M'] = [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11], ['N'] = [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
        ['O'] = [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['P'] = [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
        ['Q'] = [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D], ['R'] = [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
        ['S'] = [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E], ['T'] = [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
        ['U'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E], ['V'] = [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
        ['W'] = [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A], ['X'] = [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
        ['Y'] = [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04], ['Z'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
        ['0'] = [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E], ['1'] = [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
        ['2'] = [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F], ['3'] = [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
        ['4'] = [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02], ['5'] = [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
        ['6'] = [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E], ['7'] = [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
        ['8'] = [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E], ['9'] = [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
        ['%'] = [0x18, 0x19, 0x02, 0x04, 0x08, 0x13, 0x03], ['-'] = [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00],
        ['.'] = [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C], [','] = [0x00, 0x00, 0x00, 0x00, 0x0C, 0x04, 0x08], [':'] = [0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00],
        ['/'] = [0x00, 0x01, 0x02, 0x04, 0x08, 0x10, 0x00], ['('] = [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02],
        [')'] = [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08],
    };
}
