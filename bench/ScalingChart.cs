using System.Globalization;
using Raylib_cs;

namespace Bench;

/// <summary>
/// A scaling chart drawn on the CPU with raylib's image functions and written as a PNG: the cost per unit
/// of the engine and of its baseline against the size, the size on a doubling scale, so a flat line is a
/// cost that grows in proportion and a knee shows as a rise.
/// </summary>
public static class ScalingChart
{
    const int Width = 900, Height = 560, Left = 100, Right = 40, Top = 90, Bottom = 80;

    static readonly Color Background = new(250, 250, 247, 255);
    static readonly Color Ink = new(40, 40, 46, 255);
    static readonly Color Grid = new(214, 214, 210, 255);
    static readonly Color EngineColour = new(38, 84, 160, 255);
    static readonly Color BaseColour = new(226, 120, 34, 255);

    public static void Write(string title, string sizeName, IReadOnlyList<(double Size, double Engine, double Baseline)> points, string engineName, string baseName, string path)
    {
        if (points.Count == 0) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.GenImageColor(Width, Height, Background);
        BalanceChart.Text(ref image, title, Left, 18, 3, Ink);
        Raylib.ImageDrawRectangle(ref image, Left, 56, 22, 16, EngineColour);
        BalanceChart.Text(ref image, engineName, Left + 30, 57, 2, Ink);
        Raylib.ImageDrawRectangle(ref image, Left + 260, 56, 22, 16, BaseColour);
        BalanceChart.Text(ref image, baseName, Left + 290, 57, 2, Ink);

        double top = points.Max(p => Math.Max(p.Engine, p.Baseline)) * 1.15;
        double lo = Math.Log2(points.Min(p => p.Size)), hi = Math.Log2(points.Max(p => p.Size));
        if (hi - lo < 1e-9) hi = lo + 1;
        int plotW = Width - Left - Right, plotH = Height - Top - Bottom;
        int X(double size) => Left + (int)Math.Round((Math.Log2(size) - lo) / (hi - lo) * plotW);
        int Y(double v) => Top + plotH - (int)Math.Round(v / top * plotH);
        var inv = CultureInfo.InvariantCulture;
        for (int k = 0; k <= 4; k++)
        {
            double v = top * k / 4;
            Raylib.ImageDrawLine(ref image, Left, Y(v), Left + plotW, Y(v), Grid);
            BalanceChart.Text(ref image, v.ToString(v < 10 ? "0.0" : "0", inv), 14, Y(v) - 7, 2, Ink);
        }
        foreach (var p in points)
        {
            Raylib.ImageDrawLine(ref image, X(p.Size), Top, X(p.Size), Top + plotH, Grid);
            string label = p.Size.ToString("0.##", inv);
            BalanceChart.Text(ref image, label, X(p.Size) - label.Length * 6, Top + plotH + 12, 2, Ink);
        }
        BalanceChart.Text(ref image, sizeName, Left + plotW / 2 - sizeName.Length * 6, Height - 34, 2, Ink);
        Line(ref image, points, p => p.Baseline, BaseColour, X, Y);
        Line(ref image, points, p => p.Engine, EngineColour, X, Y);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    static void Line(ref Image image, IReadOnlyList<(double Size, double Engine, double Baseline)> points, Func<(double Size, double Engine, double Baseline), double> value, Color colour, Func<double, int> x, Func<double, int> y)
    {
        for (int i = 0; i < points.Count; i++)
        {
            int px = x(points[i].Size), py = y(value(points[i]));
            Raylib.ImageDrawRectangle(ref image, px - 4, py - 4, 9, 9, colour);
            if (i == 0) continue;
            int qx = x(points[i - 1].Size), qy = y(value(points[i - 1]));
            // three lines side by side make a stroke that reads at the chart's size
            for (int d = -1; d <= 1; d++) Raylib.ImageDrawLine(ref image, qx, qy + d, px, py + d, colour);
        }
    }
}
