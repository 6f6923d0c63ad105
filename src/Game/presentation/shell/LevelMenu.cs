using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;
using TurretRoad.Content;

namespace TurretRoad.Presentation;

/// <summary>
/// The start screen's list of levels: the campaign, and beside it the player's own level files from the
/// levels folder of the save folder, each by its level's name; and the panel that shows why a level file
/// cannot be played, one message per problem. Choosing a level starts it at once, as a restart does.
/// </summary>
internal static class LevelMenu
{
    /// <summary>Level files the list shows; the rest of the folder is left out with a line saying so.</summary>
    public const int Shown = 8;

    /// <summary>Lines of problems the panel shows; the log has every one.</summary>
    const int ProblemLines = 18;

    /// <summary>Characters on one line of the problems panel at its font size.</summary>
    const int LineWidth = 44;

    public static SceneObject BuildList(Transform parent) => ShellWidgets.Layer("Levels", parent);

    /// <summary>Layout units at 100 %: above the first line of the list (title, campaign, heading), between lines, below the last (Back).</summary>
    const float HeadBlock = 248f, Pitch = 84f, FootBlock = 172f;

    /// <summary>
    /// Fills the list afresh from the folder as it is now, at the menus' size: it grows as far as it fits the
    /// height; with more lines than fit at the text size, the lines go in pages (the page shown is kept,
    /// or the first one when <paramref name="firstPage"/>).
    /// </summary>
    public static void Fill(Shell shell, bool firstPage = true)
    {
        var layer = shell.levelsLayer;
        var lt = layer.Transform;
        ShellWidgets.Clear(layer);
        var files = PlayerLevels.List();
        int rows = Math.Min(files.Count, Shown);
        // a level played from elsewhere (--level FILE, or past the rows shown) has no row, yet the list must say it plays
        var elsewhere = PlayerLevels.Playing is { } own && !files.Take(rows).Any(f => Path.GetFullPath(f) == own.Path) ? own : null;
        int lines = Math.Max(1, rows + (elsewhere is null ? 0 : 1));
        var pager = shell.levelsPager;
        var fit = shell.Fit;
        float band = (Pager.BandHeight + Pager.BandGap) * fit.Head;
        int perPage = lines;
        if ((HeadBlock + FootBlock) * fit.Head + lines * Pitch * fit.Scale > fit.Height + 0.5f)
        {
            perPage = (int)((fit.Height - (HeadBlock + FootBlock) * fit.Head - band) / (Pitch * fit.Scale));
            // too few lines a page to be worth turning: the whole list at the largest size it fits instead
            if (perPage < 3)
            {
                fit = fit.Fitting(HeadBlock + lines * Pitch + FootBlock);
                perPage = lines;
            }
        }
        int pages = (lines + perPage - 1) / perPage;
        pager.Reset(pages, firstPage ? 0 : null);
        // the title, the campaign and the foot grow less than the list (see MenuFit.Head), so the list keeps the room
        float k = fit.Scale, h = fit.Head, pitch = Pitch * k;
        float height = (HeadBlock + FootBlock) * h + Math.Min(perPage, lines) * pitch + (pages > 1 ? band : 0f);
        float width = fit.Span(680f), line = fit.Span(620f, width - 20f), button = fit.Span(600f, width - 40f);
        var panel = ShellWidgets.Panel(lt, new(width, height)).Transform;
        float top = height * 0.5f;
        ShellWidgets.Label(panel, "Title", new(0f, top - 55f * h), new(line, 70f * h), "LEVELS", 56f * h, ShellWidgets.Gold, TextAlignment.Center);
        bool campaign = PlayerLevels.Playing is null;
        ShellWidgets.Button(panel, "Campaign", new(0f, top - 145f * h), new(button, 84f * h), campaign ? "CAMPAIGN  (PLAYING)" : "CAMPAIGN", ShellWidgets.ButtonColor, () => Choose(shell, null), 38f * k);
        ShellWidgets.Label(panel, "Yours", new(0f, top - 225f * h), new(line, 44f * h), "YOUR LEVELS", 30f * h, ShellWidgets.Gold, TextAlignment.Center);
        int at = 0;
        float Y() => top - HeadBlock * h - pitch * (at % perPage + 0.5f);
        void Add(SceneObject o) => pager.Add(o, at++ / perPage);
        if (elsewhere is not null)
        {
            var caption = elsewhere.Design.Name.ToUpperInvariant() + "  (PLAYING)  -  " + Short(elsewhere.StatsKey);
            Add(ShellWidgets.Button(panel, "Level Played", new(0f, Y()), new(button, 74f * k), caption, ShellWidgets.QuietButton, () => Choose(shell, elsewhere.Path), 30f * k).SceneObject);
        }
        else if (files.Count == 0)
        {
            // on two lines once the text grows, so it keeps its size rather than shrink to one line's width
            var none = "none yet: put level files in " + PlayerLevels.FolderName + "/ of the save folder";
            var dim = new Color(1f, 1f, 1f, 0.75f);
            float y = Y();
            if (k > 1f)
            {
                int cut = none.IndexOf(" in ", StringComparison.Ordinal) + 3;
                ShellWidgets.Label(panel, "None", new(0f, y + 21f * k), new(line, 40f * k), none[..cut], 24f * k, dim, TextAlignment.Center);
                ShellWidgets.Label(panel, "None More", new(0f, y - 21f * k), new(line, 40f * k), none[(cut + 1)..], 24f * k, dim, TextAlignment.Center);
            }
            else ShellWidgets.Label(panel, "None", new(0f, y), new(line, 40f * k), none, 24f * k, dim, TextAlignment.Center);
        }
        for (int i = 0; i < rows; i++)
        {
            var path = files[i];
            var caption = Caption(path);
            Add(ShellWidgets.Button(panel, "Level File " + i, new(0f, Y()), new(button, 74f * k), caption, ShellWidgets.QuietButton, () => Choose(shell, path), 30f * k).SceneObject);
        }
        float bottom = -top;
        if (pages > 1) pager.BuildBand(panel, bottom + FootBlock * h + band * 0.5f - Pager.BandGap * h * 0.5f, button, fit);
        if (files.Count > Shown)
            ShellWidgets.Label(panel, "More", new(0f, bottom + 106f * h + 18f * k), new(line, 36f * k), "and " + (files.Count - Shown) + " more in the folder", 24f * k, new Color(1f, 1f, 1f, 0.75f), TextAlignment.Center);
        ShellWidgets.Button(panel, "Back", new(0f, -top + 60f * h), new(fit.Span(360f, width - 40f), 84f * h), "BACK", ShellWidgets.ButtonColor, shell.Back, 44f * k);
        pager.Show(pager.Page);
    }

    /// <summary>A file's line in the list: its level's name and the file's, or the file's with a warning when it does not load.</summary>
    static string Caption(string path)
    {
        var file = Path.GetFileName(path);
        var level = LevelFiles.Load(path, out _);
        var name = level is null ? "(cannot be played)" : level.Name.ToUpperInvariant();
        if (PlayerLevels.Playing?.Path == Path.GetFullPath(path)) name += "  (PLAYING)";
        return name + "  -  " + Short(file);
    }

    static string Short(string file) => file.Length > 24 ? file[..23] + "…" : file;

    static void Choose(Shell shell, string? path)
    {
        // the run's replay holds the change, or the problems shown, at this frame
        if (path is null ? LevelChanges.ToCampaign(reload: false, out var errors) : LevelChanges.ToFile(path, out errors)) Restart();
        else if (errors.Count > 0) shell.ShowProblems(errors, shell.levelsLayer);
    }

    /// <summary>Starts the chosen level as the result screen's restart does: the record saved, the scene loaded anew, straight into play.</summary>
    public static void Restart()
    {
        Log.Info(PlayerLevels.Playing is { } own ? "Playing the level file " + own.StatsKey + " (" + own.Design.Name + ")" : "Playing the campaign");
        Shell.StartScreenPending = false;
        Time.Paused = false;
        Bootstrap.GameRestart(0);
    }

    /// <summary>The problems panel, empty, at the menus' size: it grows as far as its lines fit the height.</summary>
    public static void FillProblems(SceneObject layer, Shell shell, MenuFit menus)
    {
        ShellWidgets.Clear(layer);
        shell.problemLines.Clear();
        var fit = menus.Fitting(1120f);
        float k = fit.Scale, width = fit.Span(700f), line = width - 40f;
        var panel = ShellWidgets.Panel(layer.Transform, new(width, 1120f * k)).Transform;
        ShellWidgets.Label(panel, "Title", new(0f, 500f * k), new(line, 70f * k), "LEVEL NOT LOADED", 52f * k, ShellWidgets.DangerButton, TextAlignment.Center);
        for (int i = 0; i < ProblemLines; i++)
            shell.problemLines.Add(ShellWidgets.Label(panel, "Problem " + i, new(0f, (420f - i * 46f) * k), new(line, 40f * k), "", 26f * k, Color.White, TextAlignment.Left));
        ShellWidgets.Button(panel, "Back", new(0f, -480f * k), new(fit.Span(360f, line), 90f * k), "BACK", ShellWidgets.ButtonColor, shell.Back, 44f * k);
    }

    /// <summary>Fills the problem panel's lines: each message wrapped to the panel, as many as fit.</summary>
    public static void ShowProblems(List<Text> lines, List<string> problems)
    {
        ShowLines(lines, problems);
        foreach (var p in problems) Log.Warning("Level not loaded: " + p);
    }

    /// <summary>The problems' lines, wrapped, on the panel (again after it is built anew at another size).</summary>
    public static void ShowLines(List<Text> lines, List<string> problems)
    {
        var wrapped = new List<string>();
        foreach (var p in problems)
        {
            var words = p.Split(' ');
            var line = "-";
            foreach (var w in words)
            {
                if (line.Length + 1 + w.Length > LineWidth && line.Length > 2)
                {
                    wrapped.Add(line);
                    line = "  ";
                }
                line += (line.Length > 2 || line == "-" ? " " : "") + w;
            }
            wrapped.Add(line);
        }
        for (int i = 0; i < lines.Count; i++) lines[i].Value = "";
        int shown = Math.Min(wrapped.Count, lines.Count);
        for (int i = 0; i < shown; i++) lines[i].Value = wrapped[i];
        if (wrapped.Count > lines.Count) lines[^1].Value = "... more in the log";
    }
}
