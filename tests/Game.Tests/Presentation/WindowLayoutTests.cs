/*
 * Measures the rectangles of the real interface in landscape, square and portrait windows. Each
 * test starts a GameRun, sets the screen's size and runs a few frames so the layout follows before
 * anything is read. Elements are then found by scene name or through the shell's fields and held
 * against two yardsticks: the whole window, and the column that holds the play area. The
 * comparisons of rectangles share one small tolerance.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>
/// What the interface lays out at the window's sizes: dimming layers and edge glows reach the whole window,
/// panels and their rows stay in the layout's column, and text at the largest size stays on the screen.
/// </summary>
public sealed class WindowLayoutTests
{
    /// <summary>
    /// Tolerance for rounding in the layout, granted on each side separately: an outer span of 0 to
    /// 100 accepts an inner one of -0.5 to 100.5.
    /// </summary>
    const float Slack = 0.5f;

    /// <summary>
    /// Hidden elements count too, so the result screen can be measured without ending a run. The
    /// first match wins and a missing name throws; where one layer's own element is meant, the
    /// tests search below that layer.
    /// </summary>
    static RectTransform Named(string name) => SceneManager.FindObjectsOfType<RectTransform>(includeInactive: true).First(r => r.SceneObject.Name == name);

    static UIRect RectOf(string name) => Named(name).Rect;

    /// <summary>A row's own pieces: its caption and its control (not the row button's empty label nor its focus outline).</summary>
    static List<RectTransform> Pieces(RectTransform stripe) =>
        Descendants(stripe.Transform).Where(r => r.Transform.Parent == stripe.Transform && r.SceneObject.Name is not (ShellWidgets.FocusFrameName or "Caption")).ToList();

    static void AssertInside(UIRect outer, UIRect inner, string what)
    {
        Assert.True(inner.X >= outer.X - Slack && inner.XMax <= outer.XMax + Slack && inner.Y >= outer.Y - Slack && inner.YMax <= outer.YMax + Slack,
            what + " " + inner + " lies outside " + outer);
    }

    static void AssertSame(UIRect expected, UIRect actual, string what)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) <= Slack && MathF.Abs(expected.Width - actual.Width) <= Slack
            && MathF.Abs(expected.Y - actual.Y) <= Slack && MathF.Abs(expected.Height - actual.Height) <= Slack,
            what + " is " + actual + ", not " + expected);
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and leaves out the starting transform. A
    /// child without a RectTransform is not returned, but its own children are still searched.
    /// </summary>
    static IEnumerable<RectTransform> Descendants(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.GetComponent<RectTransform>() is { } rt) yield return rt;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1000, 1000)]
    [InlineData(720, 1280)]
    [InlineData(480, 854)]
    public void FullScreenLayers_SpanTheWindow_WhilePanelsStayInTheColumn(int width, int height)
    {
        using var run = new GameRun(bot: false, startScreen: true);
        // Window and column share their height but have separate widths; where the window is wider
        // than the column, margins are left at the sides.
        Screen.SetWindow(width, height, WindowHost.PlayAreaWidth(width, height, 9f / 16f), height);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        Assert.True(shell.StartOpen);
        var window = UIRect.FullWindow;
        var column = UIRect.FullScreen;
        Assert.Equal(width, window.Width);

        // Layers are measured whether open or closed; only the start layer is asserted to be open
        // here.
        foreach (var layer in new[] { shell.startLayer, shell.pauseLayer, shell.settingsLayer, shell.accessLayer, shell.levelsLayer })
            AssertSame(window, layer.GetComponent<RectTransform>()!.Rect, layer.Name + "'s dimming");
        AssertSame(window, RectOf("DamagePlayer"), "the damage glow's frame");
        AssertSame(window, RectOf("Background"), "the result's dimming");
        var band = RectOf("Band");
        // Only the horizontal span is compared, since the band need not fill the window's height.
        Assert.True(MathF.Abs(band.X - window.X) <= Slack && MathF.Abs(band.Width - window.Width) <= Slack, "the result's band runs across the window: " + band);

        // the glow's bands lie along the window's edges, the left one at its left edge
        var glow = Named("DamagePlayer").Transform;
        // Several bands may carry this name, so the leftmost is the one that has to touch the
        // window's edge.
        var left = Descendants(glow).Where(r => r.SceneObject.Name == "Edge Left").Select(r => r.Rect).MinBy(r => r.X);
        Assert.Equal(window.X, left.X, 1);

        // what the player reads and presses stays in the column
        foreach (var name in new[] { "Play", "Settings", "Levels", "Quit" })
            AssertInside(column, Descendants(shell.startLayer.Transform).First(r => r.SceneObject.Name == name).Rect, name);
        AssertInside(column, Descendants(shell.settingsLayer.Transform).First(r => r.SceneObject.Name == "Panel").Rect, "the settings panel");
        AssertInside(column, RectOf("Figures Panel"), "the result's figures");
        AssertInside(column, RectOf("Top Bar"), "the HUD's top bar");

        // the margins swallow a click as the column does: nothing under an open layer is pressed through them
        if (window.X < -1f)
        {
            // The window's left edge is negative in the column's coordinates when there are
            // margins, so this point lies 5 units into the left margin, at half height.
            run.Host.ScriptedInput.Pointer = new System.Numerics.Vector2(window.X + 5f, column.Height * 0.5f);
            run.Host.ScriptedInput.Primary = true;
            // Press and release each get a frame of their own, so the interface sees a complete
            // click.
            run.Host.Step();
            run.Host.ScriptedInput.Primary = false;
            run.Host.Step();
            Assert.True(shell.StartOpen, "a click in the margin leaves the start screen open");
        }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(480, 854)]
    public void SettingsAndAccessRows_KeepTheirControlsInsideTheRow(int width, int height)
    {
        using var run = new GameRun(bot: false, startScreen: true);
        Screen.SetSize(width, height);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        // With no rows the loop below would check nothing and still pass.
        Assert.NotEmpty(shell.rows);
        foreach (var row in shell.rows)
        {
            // A row's Stop sits on its stripe, and the stripe's parent is the panel, so the checks
            // nest: panel in screen, stripe in panel, pieces in stripe.
            var stripe = row.Stop!.GetComponent<RectTransform>()!;
            var panel = stripe.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Rect;
            AssertInside(UIRect.FullScreen, panel, "the panel of " + row.Caption);
            AssertInside(panel, stripe.Rect, row.Caption + "'s row");
            var controls = Pieces(stripe);
            Assert.True(controls.Count >= 2, row.Caption + " has its caption and a control");
            foreach (var c in controls) AssertInside(stripe.Rect, c.Rect, row.Caption + ": " + c.SceneObject.Name);
            // a toggle and a stepper take the same span, and the pieces do not overlap
            var pieces = controls.Select(c => c.Rect).OrderBy(r => r.X).ToList();
            // The pieces are sorted by their left edge, so comparing each with the one before it
            // is enough to find an overlap.
            for (int i = 1; i < pieces.Count; i++)
                Assert.True(pieces[i].X >= pieces[i - 1].XMax - Slack, row.Caption + ": its pieces overlap");
        }
        // every row's control ends the same distance inside its stripe
        var ends = shell.rows.Select(r => r.Stop!.GetComponent<RectTransform>()!).Select(s => s.Rect.XMax - Pieces(s).Max(d => d.Rect.XMax)).ToList();
        Assert.All(ends, e => Assert.Equal(ends[0], e, 1));
        // Equal gaps could all be zero or negative, so the shared distance is also required to be
        // a visible one.
        Assert.True(ends[0] > 2f, "the controls keep clear of the row's end");
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(480, 854)]
    [InlineData(1280, 720)]
    public void AtTheLargestTextSize_HintsAndCaptionsStayOnTheScreen(int width, int height)
    {
        using var run = new GameRun(bot: false, stored: new PlayerData { Level = 1, currentLevel = 1, isTutor = 1 });
        Screen.SetWindow(width, height, WindowHost.PlayAreaWidth(width, height, 9f / 16f), height);
        run.Host.Run(2);
        // Set while the scene is already running, so the texts have to take up the new size live;
        // the two frames after it give them time to do so and be laid out.
        AccessSettings.TextScale = AccessSettings.MaxTextScale;
        run.Host.Run(2);
        Bootstrap.GetSystem<BoxSurprizeSystem>().boxes = new List<BoxSurprizeBehaviour> { new BoxSurprizeBulletScriptable { eGun = EGun.MachineGun, speedShoot = 0.05f } };
        // Opening a box gives the captions measured below something to report; they are read one
        // frame later, while still showing.
        Signals.Get<BoxSurprizeSignal>().Dispatch(new System.Numerics.Vector3(0f, 500f, 60f));
        run.Host.Step();

        var screen = UIRect.FullScreen;
        // How far the 720 by 1280 layout is shrunk or enlarged to fit: 480 by 854 gives about
        // 0.667, which turns the margin of 20 into about 13.3.
        float scale = MathF.Min(screen.Width / 720f, screen.Height / 1280f);
        var scaled = SceneManager.FindObjectsOfType<TextScaler>(includeInactive: true)
            .Where(s => s.SceneObject.ActiveInHierarchy).Select(s => s.GetComponent<Text>()).OfType<Text>().ToList();
        // Makes sure the controls hint is really among the texts checked, as a hidden one would
        // have been filtered out above.
        Assert.Contains(scaled, t => t.SceneObject.Name == "Controls Hint");
        var captions = SceneManager.FindObjectsOfType<Text>().Where(t => t.SceneObject.Name == "Caption" && t.Enabled).ToList();
        Assert.NotEmpty(captions);
        foreach (var text in scaled.Concat(captions))
        {
            var r = text.GetComponent<RectTransform>()!.Rect;
            // the letters' outline and a margin fit beside the rectangle the text shrinks into
            float margin = 20f * scale;
            Assert.True(r.X >= screen.X + margin && r.XMax <= screen.XMax - margin, text.SceneObject.Name + " " + r + " runs to the screen's edges");
        }
        // Captions must truly have grown to 32 times the largest scale, otherwise they could pass
        // the check above by ignoring the setting.
        Assert.All(captions, c => Assert.Equal(32f * AccessSettings.MaxTextScale, c.FontSize, 1));
    }
}
