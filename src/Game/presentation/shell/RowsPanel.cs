using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// A panel of setting rows: a title, the rows and a line of buttons at its foot, laid out at the menus' text
/// size. A row too wide for one line at that size takes two (its caption over its control); rows that do not
/// all fit the height go in pages (<see cref="Pager"/>). Built anew whenever the size changes; the rows are
/// made afresh each time from their list, so what they show is read from the settings again.
/// </summary>
internal sealed class RowsPanel
{
    /// <summary>A button at the panel's foot: its name, its caption, its colour, what it does, its font at 100 %.</summary>
    public readonly record struct FootButton(string Name, string Caption, Color Color, Action Click, float Font);

    const float PanelWidth = 680f, Side = 20f, TitleBlock = 102f, FootBlock = 148f, FootButtonHeight = 84f, RowGap = 6f;

    readonly string title;
    readonly Func<List<SettingRow>> make;
    readonly FootButton[] foot;
    readonly float singleFootWidth;

    public RowsPanel(SceneObject layer, string title, Func<List<SettingRow>> make, FootButton[] foot, Action turned, float singleFootWidth = 360f)
    {
        Layer = layer;
        this.title = title;
        this.make = make;
        this.foot = foot;
        this.singleFootWidth = singleFootWidth;
        Pager = new Pager(turned);
    }

    public SceneObject Layer { get; }
    public Pager Pager { get; }
    public List<SettingRow> Rows { get; } = new();

    /// <summary>Empties the layer and builds the panel for the fit; the page shown stays where it was (or the last one).</summary>
    public void Fill(MenuFit fit)
    {
        ShellWidgets.Clear(Layer);
        Rows.Clear();
        Rows.AddRange(make());
        float k = fit.Scale, head = fit.Head;
        float width = fit.Span(PanelWidth), rowWidth = width - 2f * Side * MathF.Min(k, width / PanelWidth);
        bool twoLines = SettingRow.NeedsTwoLines(fit, rowWidth);
        float pitch = SettingRow.Height(fit, twoLines) + RowGap * k;
        float titleBlock = TitleBlock * head, footBlock = FootBlock * head, band = (Pager.BandHeight + Pager.BandGap) * head;
        float room = fit.Height - titleBlock - footBlock;
        int perPage = Rows.Count * pitch <= room + 0.5f ? Math.Max(1, Rows.Count) : Math.Max(1, (int)((room - band) / pitch));
        int pages = (Rows.Count + perPage - 1) / perPage;
        Pager.Reset(pages);
        float height = titleBlock + Math.Min(perPage, Rows.Count) * pitch + (pages > 1 ? band : 0f) + footBlock;
        var panel = ShellWidgets.Panel(Layer.Transform, new(width, height)).Transform;
        float top = height * 0.5f;
        ShellWidgets.Label(panel, "Title", new(0f, top - 55f * head), new(width - 80f, 76f * head), title, 58f * head, ShellWidgets.Gold, TextAlignment.Center);
        for (int i = 0; i < Rows.Count; i++)
        {
            int onPage = i % perPage;
            Pager.Add(Rows[i].Build(panel, top - titleBlock - pitch * (onPage + 0.5f), rowWidth, fit), i / perPage);
        }
        float bottom = -top;
        if (pages > 1) Pager.BuildBand(panel, bottom + footBlock + band * 0.5f - Pager.BandGap * head * 0.5f, rowWidth, fit);
        BuildFoot(panel, bottom + 62f * head, rowWidth, fit);
        Pager.Show(Pager.Page);
    }

    void BuildFoot(Transform panel, float y, float rowWidth, MenuFit fit)
    {
        float h = FootButtonHeight * fit.Head, gap = 15f * fit.Head;
        if (foot.Length == 1)
        {
            var only = foot[0];
            ShellWidgets.Button(panel, only.Name, new(0f, y), new(fit.Span(singleFootWidth, rowWidth), h), only.Caption, only.Color, only.Click, only.Font * fit.Scale);
            return;
        }
        float each = (rowWidth - gap * (foot.Length - 1)) / foot.Length;
        for (int i = 0; i < foot.Length; i++)
        {
            var b = foot[i];
            float x = -rowWidth * 0.5f + each * (i + 0.5f) + gap * i;
            ShellWidgets.Button(panel, b.Name, new(x, y), new(each, h), b.Caption, b.Color, b.Click, b.Font * fit.Scale);
        }
    }
}
