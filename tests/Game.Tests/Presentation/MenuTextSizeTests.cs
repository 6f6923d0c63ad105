/*
 * Opens the game's menus with the text scale at its maximum and checks layout and navigation in
 * windows of several shapes. Most tests start in OpenAtLargestText, which builds a run, opens one
 * menu and hands back the shell and the menu's layer. The tests then turn the layer's pager, if it
 * has one, stepping the host after a change so that rectangles are read from a fresh frame. Lines
 * and Children gather what is on show, and Overlap and AssertInside judge it. Window size and text
 * scale are static, so they are set once the run exists and before the menu is measured.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Content;
using Quelmo;
using TurretRoad.Content;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace Game.Tests.Presentation;

/// <summary>
/// The menus at the largest text size: at each supported window, every line of every panel lies inside the
/// window without meeting another, and every button is reached by the keys (or a gamepad) alone,
/// pages included.
/// </summary>
public sealed class MenuTextSizeTests
{
    /// <summary>
    /// Tolerance for both rectangle checks: a piece may stick out by this much, or two may overlap
    /// by this much, before a test fails. It absorbs rounding in the layout.
    /// </summary>
    const float Slack = 0.5f;

    /// <summary>
    /// Crosses eight menu states with four windows, 32 cases. A name added here also needs its
    /// branches in OpenAtLargestText, since an unknown one falls through to the levels layer, which
    /// nothing has opened.
    /// </summary>
    public static TheoryData<string, int, int> Menus()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var menu in new[] { "start", "pause", "confirm", "settings", "access", "controls", "levels", "many levels" })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (480, 854), (2560, 1080) })
                data.Add(menu, w, h);
        return data;
    }

    /// <summary>
    /// The caller owns the returned run and must dispose it. The menu is opened through the shell's
    /// own methods, not by clicks, so a failure here is about the menu and not about the way to it.
    /// </summary>
    static GameRun OpenAtLargestText(string menu, int width, int height, out Shell shell, out SceneObject layer)
    {
        var run = new GameRun(bot: false, startScreen: true);
        Screen.SetWindow(width, height, WindowHost.PlayAreaWidth(width, height, 9f / 16f), height);
        AccessSettings.TextScale = AccessSettings.MaxTextScale;
        run.Host.Run(3);
        shell = SceneManager.FindObjectOfType<Shell>()!;
        switch (menu)
        {
            // Pause exists only over a running game, so the start screen is left first and a frame
            // passes before pausing. The quit question is asked from the pause menu.
            case "pause" or "confirm":
                shell.Play();
                run.Host.Step();
                shell.OpenPause();
                if (menu == "confirm") shell.AskQuit();
                break;
            // These open straight from the start screen; access and controls are entered through
            // settings, so settings is opened for them too.
            case "settings" or "access" or "controls":
                shell.OpenSettings();
                if (menu == "access") shell.OpenAccess();
                if (menu == "controls") shell.OpenControls();
                break;
            case "levels" or "many levels":
                if (menu == "many levels")
                {
                    // more files than the list shows: its lines go in pages at this size; the ones that do not load are listed too
                    Directory.CreateDirectory(PlayerLevels.Folder);
                    // Two files more than the list shows at once, written before the list is
                    // opened.
                    for (int i = 0; i < LevelMenu.Shown + 2; i++) File.WriteAllText(Path.Combine(PlayerLevels.Folder, "level " + i + LevelFiles.Extension), "{}");
                }
                shell.OpenLevels();
                break;
        }
        run.Host.Run(2);
        // The last arm serves both "levels" and "many levels", which share one layer and differ
        // only in the files on disk.
        layer = menu switch
        {
            "start" => shell.startLayer,
            "pause" => shell.pauseLayer,
            "confirm" => shell.confirmLayer,
            "settings" => shell.settingsLayer,
            "access" => shell.accessLayer,
            "controls" => shell.controls.Layer,
            _ => shell.levelsLayer,
        };
        Assert.True(layer.ActiveSelf, menu + " is open");
        return run;
    }

    /// <summary>The lines of an open panel: what sits right on it (a row, a title, a button), shown now.</summary>
    static List<RectTransform> Lines(SceneObject layer)
    {
        // Some layers hold their lines in a child named Panel, others directly, so the layer
        // itself is the fallback. Rows of a page not shown are inactive and drop out, which is why
        // a caller shows the page first.
        var panel = Children(layer.Transform).FirstOrDefault(r => r.SceneObject.Name == "Panel") ?? layer.GetComponent<RectTransform>()!;
        return Children(panel.Transform).Where(r => r.SceneObject.ActiveInHierarchy).ToList();
    }

    /// <summary>
    /// Direct children only, hidden ones included; those without a RectTransform are skipped.
    /// Callers filter by visibility themselves.
    /// </summary>
    static IEnumerable<RectTransform> Children(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.GetComponent<RectTransform>() is { } rt) yield return rt;
    }

    /// <summary>
    /// True only when the rectangles cross by more than Slack on both axes. With one ending at x =
    /// 100 and the next starting at 99.6, 99.6 &lt; 99.5 is false, so they count as apart; starting
    /// at 99, they meet.
    /// </summary>
    static bool Overlap(UIRect a, UIRect b) =>
        a.X < b.XMax - Slack && b.X < a.XMax - Slack && a.Y < b.YMax - Slack && b.Y < a.YMax - Slack;

    static void AssertInside(UIRect outer, UIRect inner, string what) =>
        Assert.True(inner.X >= outer.X - Slack && inner.XMax <= outer.XMax + Slack && inner.Y >= outer.Y - Slack && inner.YMax <= outer.YMax + Slack,
            what + " " + inner + " lies outside " + outer);

    [Theory]
    [MemberData(nameof(Menus))]
    public void AtTheLargestTextSize_EveryLineIsInsideTheColumn_AndNoTwoMeet(string menu, int width, int height)
    {
        using var run = OpenAtLargestText(menu, width, height, out var shell, out var layer);
        var window = UIRect.FullWindow;
        var pages = PagerOf(shell, layer);
        // A layer without a pager counts as a single page, and Show is then skipped.
        for (int page = 0; page < (pages?.Pages ?? 1); page++)
        {
            pages?.Show(page);
            run.Host.Step();
            var lines = Lines(layer);
            // Guards against a pass on nothing: with no lines found, the loops below would check
            // nothing.
            Assert.True(lines.Count >= 2, menu + " shows its lines");
            foreach (var line in lines)
            {
                AssertInside(window, line.Rect, menu + ": " + line.SceneObject.Name);
                // a line's own pieces (a row's caption and control, a button's caption) stay in it and apart
                var pieces = Children(line.Transform).Where(p => p.SceneObject.ActiveInHierarchy && p.SceneObject.Name != ShellWidgets.FocusFrameName
                    && p.GetComponent<Text>() is not { Value.Length: 0 }).ToList(); // not a row button's empty caption across it
                foreach (var p in pieces) AssertInside(line.Rect, p.Rect, menu + ": " + line.SceneObject.Name + " / " + p.SceneObject.Name);
                for (int i = 0; i < pieces.Count; i++)
                    for (int j = i + 1; j < pieces.Count; j++)
                        Assert.False(Overlap(pieces[i].Rect, pieces[j].Rect), menu + ": " + pieces[i].SceneObject.Name + " meets " + pieces[j].SceneObject.Name);
            }
            // Starting j after i compares each pair once and never a line with itself.
            for (int i = 0; i < lines.Count; i++)
                for (int j = i + 1; j < lines.Count; j++)
                    Assert.False(Overlap(lines[i].Rect, lines[j].Rect), menu + " page " + page + ": " + lines[i].SceneObject.Name + " " + lines[i].Rect + " meets " + lines[j].SceneObject.Name + " " + lines[j].Rect);
        }
        // the text did grow: the smallest caption on the panel is past its size at 100 %
        var texts = layer.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.Value.Length > 0).ToList();
        // The bar is 26 × 1.3 = 33.8. Inactive texts are included so that rows on other pages are
        // measured too.
        Assert.True(texts.Min(t => t.FontSize) > 26f * 1.3f, menu + "'s smallest text did not grow: " + texts.Min(t => t.FontSize));
        Assert.Empty(run.Errors);
    }

    static Pager? PagerOf(Shell shell, SceneObject layer) => shell.PagerOf(layer);

    [Theory]
    [InlineData("settings", 480, 854, false)]
    [InlineData("access", 1280, 720, true)]
    [InlineData("controls", 480, 854, true)]
    [InlineData("controls", 1920, 1080, false)]
    [InlineData("start", 480, 854, false)]
    [InlineData("pause", 1280, 720, true)]
    [InlineData("many levels", 480, 854, true)]
    public void AtTheLargestTextSize_TheKeysReachEveryButton_OverEveryPage(string menu, int width, int height, bool pad)
    {
        using var run = OpenAtLargestText(menu, width, height, out var shell, out var layer);
        var input = run.Host.ScriptedInput;
        Key down = pad ? Key.GamepadDown : Key.Down, right = pad ? Key.GamepadRight : Key.Right, press = pad ? Key.GamepadA : Key.Enter;
        // a frame up between taps, so the same key tapped again is a new press
        void Tap(Key k) { input.Tap(k); run.Host.Run(2); }

        int pages = PagerOf(shell, layer)?.Pages ?? 1;
        // what is hidden is a row on another page (the panels hide nothing else at this point)
        var expected = layer.GetComponentsInChildren<Button>(includeInactive: pages > 1)
            .Where(b => b.SceneObject != layer && b.GetComponent<ShellWidgets.NotAStop>() is null)
            .Select(b => b.SceneObject.Name).ToHashSet();
        var reached = new HashSet<string>();
        // Names of the setting rows, where Right would change a value instead of moving the
        // highlight; the walk below goes only up and down through them.
        var rows = shell.rows.Select(r => r.Stop!.SceneObject.Name).ToHashSet();
        if (menu is not ("start" or "pause")) Assert.True(pages > 1, menu + " at 200 % goes in pages");
        for (int page = 0; page < pages; page++)
        {
            // down round the page until the highlight comes back where it was
            var cycle = new List<string>();
            // The cap of 40 stops the walk if the highlight wanders without repeating a name.
            while (!cycle.Contains(shell.Focused!.SceneObject.Name) && cycle.Count < 40)
            {
                var at = shell.Focused!.SceneObject.Name;
                cycle.Add(at);
                // along a line of buttons (not a setting's row, where sideways changes the value) and round to where it began
                if (!rows.Contains(at))
                    for (int i = 0; i < 6 && (i == 0 || shell.Focused!.SceneObject.Name != at); i++)
                    {
                        // The i == 0 case lets the first Right happen while the highlight is still
                        // on its starting button. After that the loop ends on return to it, or
                        // after six taps if the line never comes round.
                        reached.Add(shell.Focused!.SceneObject.Name);
                        Tap(right);
                    }
                Tap(down);
            }
            // Adds the setting rows, which the sideways walk leaves out.
            reached.UnionWith(cycle);
            if (pages == 1) break;
            // Must hold before the loop below, which taps Down until a page turner has the
            // highlight and would otherwise not end.
            Assert.True(cycle.Contains("Next Page") || cycle.Contains("Previous Page"), menu + ": the keys pass the page turners: " + string.Join(", ", cycle));
            while (shell.Focused!.SceneObject.Name is not ("Next Page" or "Previous Page")) Tap(down);
            if (shell.Focused!.SceneObject.Name == "Previous Page") Tap(right);
            Assert.Equal("Next Page", shell.Focused!.SceneObject.Name);
            Tap(press);
            Assert.Equal("Next Page", shell.Focused!.SceneObject.Name); // the highlight stays on the page turner
        }
        // Compared by name, so buttons that share a name count as one.
        Assert.True(!expected.Except(reached).Any(), menu + ": the keys never reach " + string.Join(", ", expected.Except(reached)) + "; they reach " + string.Join(", ", reached));
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(480, 854)]
    public void AtTheLargestTextSize_ThePointerTurnsThePages_AndPressesButtonsOutsideTheColumn(int width, int height)
    {
        using var run = OpenAtLargestText("settings", width, height, out var shell, out var layer);
        var pager = shell.PagerOf(layer)!;
        Assert.True(pager.Pages > 1);
        // The pager starts on page 0, so with three pages the clicks give 1 and 2, then Next wraps
        // to 0 and Previous wraps back to 2.
        for (int page = 1; page < pager.Pages; page++)
        {
            ShellTests.Click(run, layer, "Next Page");
            Assert.Equal(page, pager.Page);
        }
        ShellTests.Click(run, layer, "Next Page");
        Assert.Equal(0, pager.Page); // round from the last page to the first
        ShellTests.Click(run, layer, "Previous Page");
        Assert.Equal(pager.Pages - 1, pager.Page);
        var mute = shell.rows.Single(r => r.Caption.StartsWith("MUTE", StringComparison.Ordinal));
        // The mute row may be on a page not shown, so its page is brought up before the click.
        pager.Show(pager.PageOf(mute.Stop!.SceneObject));
        run.Host.Step();
        bool muted = AudioSettings.Muted;
        ShellTests.Click(run, layer, mute.Caption + " Toggle");
        Assert.NotEqual(muted, AudioSettings.Muted);
        // the foot's first button lies past the column's left edge in a wide window: it is pressed all the same
        ShellTests.Click(run, layer, "Controls");
        Assert.True(shell.ControlsOpen);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void RaisingTheTextSizeByKeys_InItsOwnPanel_KeepsTheHighlightOnItsRow()
    {
        using var run = new GameRun(bot: false, startScreen: true);
        Screen.SetSize(480, 854);
        run.Host.Run(3);
        var shell = SceneManager.FindObjectOfType<Shell>()!;
        shell.OpenSettings();
        shell.OpenAccess();
        run.Host.Step();
        var input = run.Host.ScriptedInput;
        // a frame up between taps, so the same key tapped again is a new press
        void Tap(Key k) { input.Tap(k); run.Host.Run(2); }
        // Two taps lead from the panel's first highlight to the text size row; a row added above
        // it changes this count.
        Tap(Key.Down);
        Tap(Key.Down);
        Assert.Equal("TEXT SIZE Row", shell.Focused!.SceneObject.Name);
        float before = Lines(shell.accessLayer).Where(l => l.SceneObject.Name == "TEXT SIZE Row").Single().Rect.Height;
        // One step is 0.25, as the Left below shows (2 to 1.75), so four take the text from 100%
        // to 200%.
        for (int i = 0; i < 4; i++) Tap(Key.Right);
        run.Host.Step();

        Assert.Equal(AccessSettings.MaxTextScale, AccessSettings.TextScale);
        Assert.Equal("TEXT SIZE Row", shell.Focused!.SceneObject.Name);
        Assert.True(shell.AccessOpen);
        var row = Lines(shell.accessLayer).Single(l => l.SceneObject.Name == "TEXT SIZE Row");
        Assert.True(row.Rect.Height > before * 1.5f, "the row grew with the text: " + before + " to " + row.Rect.Height);
        Assert.Equal("200%", shell.rows.Single(r => r.Caption == "TEXT SIZE").Shown);
        // Stepping back shows that the row still answers the keys after the panel was laid out
        // anew.
        Tap(Key.Left);
        run.Host.Step();
        Assert.Equal(1.75f, AccessSettings.TextScale);
        Assert.Equal("TEXT SIZE Row", shell.Focused!.SceneObject.Name);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheResult_AtTheLargestTextSize_KeepsItsFiguresClearOfTheTitleAndTheButton()
    {
        using var run = new GameRun(bot: true);
        AccessSettings.TextScale = AccessSettings.MaxTextScale;
        // Finish is reached by a loss as well, so the victory panel is checked separately below.
        Assert.True(run.Host.RunUntil(() => run.State == EGamestate.Finish, 6000));
        run.Host.Run(100); // the panel opens 1.5 s after the result
        var panel = UIManager.GetUIScreen<FinishUI>().screenVictory!;
        Assert.True(panel.ActiveInHierarchy, "the level was won");
        // Keyed by name: two direct children with the same name would throw here, and renaming a
        // part breaks the lookups below.
        var parts = Children(panel.Transform).ToDictionary(r => r.SceneObject.Name);
        var figures = parts["Figures Panel"];
        Assert.True(Children(figures.Transform).First().SceneObject.GetComponent<Text>()!.FontSize > 32f * 1.4f, "the figures grew");
        // The same open panel is resized from window to window, so this also covers a resize while
        // the result is showing.
        foreach (var (w, h) in new[] { (480, 854), (1280, 720), (2560, 1080) })
        {
            Screen.SetWindow(w, h, WindowHost.PlayAreaWidth(w, h, 9f / 16f), h);
            run.Host.Step();
            var names = new[] { "Band", "Figures Panel", "Restart", "Key Hint" };
            foreach (var p in names) AssertInside(UIRect.FullWindow, parts[p].Rect, w + "x" + h + " " + p);
            for (int i = 0; i < names.Length; i++)
                for (int j = i + 1; j < names.Length; j++)
                    Assert.False(Overlap(parts[names[i]].Rect, parts[names[j]].Rect), w + "x" + h + ": " + names[i] + " meets " + names[j]);
            foreach (var line in Children(figures.Transform)) AssertInside(figures.Rect, line.Rect, "a figures line");
        }
        Assert.Empty(run.Errors);
    }
}
