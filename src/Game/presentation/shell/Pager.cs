using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// The pages of a panel whose rows do not all fit its height: the rows of one page are shown, the others are
/// off (so the keys' highlight passes over them too), and a band of "&lt; PREV", "PAGE n / m" and "NEXT &gt;"
/// turns the pages, round from the last to the first. The band is built only when there is more than one page.
/// </summary>
internal sealed class Pager
{
    readonly List<(SceneObject Row, int Page)> rows = new();
    readonly Action turned;
    Text? label;

    public Pager(Action turned) => this.turned = turned;

    public int Page { get; private set; }
    public int Pages { get; private set; } = 1;

    public const float BandHeight = 70f, BandGap = 10f;

    /// <summary>Forgets the rows of the last layout (they are being built anew), keeping the page shown or going to the one given.</summary>
    public void Reset(int pages, int? page = null)
    {
        rows.Clear();
        label = null;
        Pages = Math.Max(1, pages);
        Page = Math.Clamp(page ?? Page, 0, Pages - 1);
    }

    public void Add(SceneObject row, int page) => rows.Add((row, page));

    /// <summary>The band of buttons, centred at <paramref name="y"/> across <paramref name="width"/>.</summary>
    public void BuildBand(Transform panel, float y, float width, MenuFit fit)
    {
        float h = BandHeight * fit.Head, font = 30f * fit.Scale, gap = 10f * fit.Head;
        float button = (width - 2f * gap) * 0.32f, middle = width - 2f * (button + gap);
        ShellWidgets.Button(panel, "Previous Page", new(-(middle + button) * 0.5f - gap, y), new(button, h), "< PREV", ShellWidgets.QuietButton, () => Turn(-1), font);
        label = ShellWidgets.Label(panel, "Page", new(0f, y), new(middle, h), "", font, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Button(panel, "Next Page", new((middle + button) * 0.5f + gap, y), new(button, h), "NEXT >", ShellWidgets.QuietButton, () => Turn(1), font);
    }

    public void Turn(int by)
    {
        Show(((Page + by) % Pages + Pages) % Pages);
        turned();
    }

    /// <summary>Shows the page; a page past the last shows the last.</summary>
    public void Show(int page)
    {
        Page = Math.Clamp(page, 0, Pages - 1);
        for (int i = 0; i < rows.Count; i++) rows[i].Row.SetActive(rows[i].Page == Page);
        if (label is not null) label.Value = "PAGE " + (Page + 1) + " / " + Pages;
    }

    /// <summary>The page that holds the row, or the page shown now.</summary>
    public int PageOf(SceneObject row)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Row == row) return rows[i].Page;
        return Page;
    }
}
