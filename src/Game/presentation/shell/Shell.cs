using System.Numerics;
using Engine;
using Engine.UI;

namespace TurretRoad.Presentation;

/// <summary>
/// The desktop shell over the game: the start screen at launch, the pause menu (Escape, P or a gamepad's
/// Start, and whenever the game is paused from outside, as when the window loses focus), the quit
/// confirmation and the settings, on a canvas of their own drawn over the game's screens. Every open panel
/// holds the engine's pause, so the run underneath stands still; closing the last one lifts it. Quitting asks
/// the application to quit, the same way out as closing the window (the game saves on it).
/// </summary>
[TicksWhilePaused]
[ExecutionOrder(-50)] // before whatever reads a key, so a key the controls panel takes does nothing else
public sealed class Shell : Behaviour
{
    sealed class Pending
    {
        internal bool StartScreen;
    }

    /// <summary>Set by the launcher for a player's window run; the first scene of the run then opens on the start screen.</summary>
    public static bool StartScreenPending
    {
        get => RunLocal<Pending>.Current.StartScreen;
        set => RunLocal<Pending>.Current.StartScreen = value;
    }

    public const int CanvasOrder = 100;

    internal SceneObject startLayer = null!;
    internal SceneObject pauseLayer = null!;
    internal SceneObject confirmLayer = null!;
    internal SceneObject settingsLayer = null!;
    internal SceneObject levelsLayer = null!;
    internal SceneObject problemsLayer = null!;
    internal readonly List<Text> problemLines = new();
    SceneObject? problemsReturn;
    SceneObject? levelsReturn;
    internal SceneObject accessLayer = null!;
    internal ControlsPanel controls = null!;
    internal Text nextLevel = null!;
    internal SceneObject difficultyChoice = null!;
    internal readonly List<(DifficultyLevel Level, Image Image)> difficultyButtons = new();
    internal Text keysHint = null!, keysHintMore = null!;
    internal readonly List<SettingRow> rows = new();

    SceneObject? settingsReturn;
    SceneObject? focusLayer;
    readonly List<Button> focusable = new();
    readonly List<Color> focusColors = new();
    int focus;

    public bool StartOpen => startLayer.ActiveSelf;
    public bool PauseOpen => pauseLayer.ActiveSelf;
    public bool ConfirmOpen => confirmLayer.ActiveSelf;
    public bool SettingsOpen => settingsLayer.ActiveSelf;
    public bool LevelsOpen => levelsLayer.ActiveSelf;
    public bool ProblemsOpen => problemsLayer.ActiveSelf;
    public bool AccessOpen => accessLayer.ActiveSelf;
    public bool ControlsOpen => controls.Layer.ActiveSelf;
    bool AnyOpen => StartOpen || PauseOpen || ConfirmOpen || SettingsOpen || LevelsOpen || ProblemsOpen || AccessOpen || ControlsOpen;

    /// <summary>The layout units of the shell's canvas: its panels are authored for this size at 100 % text.</summary>
    static readonly Vector2 Reference = new(720f, 1280f);

    /// <summary>Builds the shell under its own canvas; opens the start screen if one is pending.</summary>
    public static Shell Build()
    {
        var canvasObject = new SceneObject("Shell Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CanvasOrder;
        canvas.ReferenceResolution = Reference;
        var shell = canvasObject.AddComponent<Shell>();
        var t = canvasObject.Transform;

        shell.startLayer = ShellWidgets.Layer("Start Screen", t);
        shell.pauseLayer = ShellWidgets.Layer("Pause Menu", t);
        shell.confirmLayer = ShellWidgets.Layer("Quit Confirmation", t);
        shell.settings = new RowsPanel(ShellWidgets.Layer("Settings", t), "SETTINGS", SettingRow.All, new RowsPanel.FootButton[]
        {
            new("Controls", "CONTROLS", ShellWidgets.QuietButton, shell.OpenControls, 30f),
            new("Accessibility", "ACCESS", ShellWidgets.QuietButton, shell.OpenAccess, 30f),
            new("Back", "BACK", ShellWidgets.ButtonColor, shell.Back, 36f),
        }, shell.Refocus);
        shell.settingsLayer = shell.settings.Layer;
        shell.levelsLayer = LevelMenu.BuildList(t);
        shell.levelsPager = new Pager(shell.Refocus);
        shell.problemsLayer = ShellWidgets.Layer("Level Problems", t);
        canvasObject.AddComponent<LevelReload>();
        shell.access = new RowsPanel(ShellWidgets.Layer("Accessibility", t), "ACCESSIBILITY", AccessRows.All,
            new RowsPanel.FootButton[] { new("Back", "BACK", ShellWidgets.ButtonColor, shell.Back, 44f) }, shell.Refocus);
        shell.accessLayer = shell.access.Layer;
        shell.controls = ControlsPanel.Build(t, shell.Back, shell.Refocus);
        shell.Relayout(MenuFit.Now(Reference));

        // built last so it draws over the panels: it is turned on in the settings, where the player looks for it
        FrameRateCounter.Build(t);

        if (StartScreenPending)
        {
            StartScreenPending = false;
            // the first run asks for a difficulty beside Play; once one is kept, the settings hold it
            shell.difficultyChoice.SetActive(!Difficulty.Chosen);
            shell.ShowDifficulty();
            shell.startLayer.SetActive(true);
            Time.Paused = true;
        }
        return shell;
    }

    RowsPanel settings = null!, access = null!;
    internal Pager levelsPager = null!;
    MenuFit builtFor;
    List<string>? problemsShown;

    /// <summary>The size the menus are laid out at now (the level list is built at it when it opens).</summary>
    internal MenuFit Fit => builtFor;

    /// <summary>
    /// Builds every panel again at the text size and the window's room (at launch, and when either changes):
    /// what is open stays open, with the same button highlighted and its page shown.
    /// </summary>
    void Relayout(MenuFit fit)
    {
        builtFor = fit;
        string? focused = Focused?.SceneObject.Name;
        var top = TopLayer;
        focusable.Clear();
        focusColors.Clear();
        focusLayer = null;
        bool choosing = Choosing;
        FillStart(fit);
        difficultyChoice.SetActive(choosing);
        FillPause(fit);
        FillConfirm(fit);
        rows.Clear();
        settings.Fill(fit);
        access.Fill(fit);
        rows.AddRange(settings.Rows);
        rows.AddRange(access.Rows);
        if (LevelsOpen) LevelMenu.Fill(this, firstPage: false);
        LevelMenu.FillProblems(problemsLayer, this, fit);
        if (problemsShown is not null) LevelMenu.ShowLines(problemLines, problemsShown);
        controls.Fill(fit);
        ShowDifficulty();
        RefreshHints();
        if (top is not null) Refocus(focused);
    }

    /// <summary>The top panel's buttons gathered again (a page turned, or the panel built anew), the highlight kept on the named one if it is still there.</summary>
    void Refocus(string? name, bool showItsPage = true)
    {
        FocusLayer(TopLayer);
        if (name is null) return;
        // the named button may be on a page not shown: after a new layout that page comes up (not after a turn)
        if (showItsPage && TopLayer is { } layer && PagerOf(layer) is { } pager && Find(layer.Transform, name) is { } hidden && !hidden.ActiveInHierarchy)
        {
            pager.Show(pager.PageOf(RowObjectOf(hidden, layer)));
            FocusLayer(TopLayer);
        }
        for (int i = 0; i < focusable.Count; i++)
            if (focusable[i].SceneObject.Name == name)
            {
                Highlight(i);
                return;
            }
    }

    /// <summary>The pages of a panel of rows (the settings, the accessibility, the controls panel or the level list).</summary>
    internal Pager? PagerOf(SceneObject layer) =>
        layer == settings.Layer ? settings.Pager : layer == access.Layer ? access.Pager : layer == controls.Layer ? controls.Pager : layer == levelsLayer ? levelsPager : null;

    // null until the start screen is first built
    bool Choosing => (difficultyChoice as SceneObject)?.ActiveSelf ?? false;

    /// <summary>A page turned: the highlight stays on the turner pressed by keys; a row left on the other page gives it to the new page's first.</summary>
    void Refocus() => Refocus(Focused?.SceneObject.Name, showItsPage: false);

    static SceneObject? Find(Transform t, string name)
    {
        if (t.SceneObject.Name == name && t.SceneObject.GetComponent<Button>() is not null) return t.SceneObject;
        for (int i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>The object right under the layer's panel that holds the given one (a row, for a row's button).</summary>
    static SceneObject RowObjectOf(SceneObject o, SceneObject layer)
    {
        var t = o.Transform;
        while (t.Parent is { } p && p.Parent is { } pp && pp.SceneObject != layer) t = p;
        return t.SceneObject;
    }

    Action? onSettingsChanged;

    protected override void OnEnable()
    {
        onSettingsChanged ??= RefreshRows;
        GameSettings.Changed += onSettingsChanged;
        Difficulty.Changed += onSettingsChanged;
        AudioSettings.Changed += onSettingsChanged; // M mutes with the panel open
        ControlSettings.Changed += onSettingsChanged;
    }

    protected override void OnDisable()
    {
        GameSettings.Changed -= onSettingsChanged;
        Difficulty.Changed -= onSettingsChanged;
        AudioSettings.Changed -= onSettingsChanged;
        ControlSettings.Changed -= onSettingsChanged;
    }

    protected override void Update()
    {
        if (ControlsOpen && controls.Capturing is not null) controls.UpdateCapture();
        else if (Input.GetKeyDown(Key.Escape) || Input.GetActionDown(InputAction.Pause) || (AnyOpen && Input.GetKeyDown(Key.GamepadB))) Back();
        // paused from outside (the window lost focus): the menu shows, so the player knows how to go on
        else if (Time.Paused && !AnyOpen) OpenPause();
        else Navigate();
        // a panel opened or closed this frame: its first button is highlighted at once
        if (TopLayer != focusLayer) FocusLayer(TopLayer);
        if (StartOpen && nextLevel.Value.Length == 0 && RunStats.Current is { Level: > 0 } run) nextLevel.Value = run.Greeting();
    }

    // a click opens a panel after this behaviour's frame tick: its first button is highlighted before the frame is drawn
    // a changed text size or window is laid out here, after the frame's clicks and keys, before the canvas places it
    protected override void LateUpdate()
    {
        var fit = MenuFit.Now(Reference);
        if (fit != builtFor) Relayout(fit);
        if (TopLayer != focusLayer) FocusLayer(TopLayer);
    }

    /// <summary>What Escape does: close the top panel, or pause a running game.</summary>
    public void Back()
    {
        if (ProblemsOpen) CloseProblems();
        else if (LevelsOpen) Show(levelsLayer, levelsReturn);
        else if (ConfirmOpen) Show(confirmLayer, pauseLayer);
        else if (ControlsOpen)
        {
            controls.Cancel();
            Show(controls.Layer, settingsLayer);
        }
        else if (AccessOpen) Show(accessLayer, settingsLayer);
        else if (SettingsOpen) Show(settingsLayer, settingsReturn);
        else if (PauseOpen) Resume();
        else if (!StartOpen) OpenPause();
    }

    public void Play()
    {
        // Play without a choice keeps Normal, and the question is not asked again
        if (!Difficulty.Chosen) Difficulty.Current = Difficulty.Current;
        startLayer.SetActive(false);
        Time.Paused = false;
    }

    public void Resume()
    {
        pauseLayer.SetActive(false);
        Time.Paused = false;
    }

    public void OpenPause()
    {
        Time.Paused = true;
        pauseLayer.SetActive(true);
    }

    public void OpenSettings()
    {
        settingsReturn = StartOpen ? startLayer : pauseLayer;
        RefreshRows();
        Show(settingsReturn, settingsLayer);
    }

    /// <summary>The list of levels, from the start screen or the pause menu; Back returns there.</summary>
    public void OpenLevels()
    {
        LevelMenu.Fill(this);
        levelsReturn = StartOpen ? startLayer : pauseLayer;
        Show(levelsReturn, levelsLayer);
    }

    /// <summary>Shows why a level file cannot be played, over whatever is open (or over the game, paused); Back returns there.</summary>
    public void ShowProblems(List<string> problems, SceneObject? returnTo)
    {
        LevelMenu.ShowProblems(problemLines, problems);
        problemsShown = problems;
        problemsReturn = returnTo;
        returnTo?.SetActive(false);
        Time.Paused = true;
        problemsLayer.SetActive(true);
    }

    void CloseProblems()
    {
        problemsLayer.SetActive(false);
        problemsShown = null;
        if (problemsReturn is { } back) back.SetActive(true);
        else if (!AnyOpen) Time.Paused = false;
        problemsReturn = null;
    }

    public void OpenControls()
    {
        controls.Refresh();
        Show(settingsLayer, controls.Layer);
    }

    public void OpenAccess()
    {
        RefreshRows();
        Show(settingsLayer, accessLayer);
    }

    public void AskQuit() => Show(pauseLayer, confirmLayer);

    public void Quit()
    {
        Log.Info("Quit from the menu");
        Application.Quit();
    }

    /// <summary>The open panel on top, whose buttons the keys and a gamepad move between.</summary>
    SceneObject? TopLayer => ProblemsOpen ? problemsLayer : LevelsOpen ? levelsLayer : ConfirmOpen ? confirmLayer : ControlsOpen ? controls.Layer : AccessOpen ? accessLayer : SettingsOpen ? settingsLayer : PauseOpen ? pauseLayer : StartOpen ? startLayer : null;

    /// <summary>The button the keys would press now (highlighted), or null with no panel open.</summary>
    public Button? Focused => focusLayer is not null && focus < focusable.Count ? focusable[focus] : null;

    /// <summary>
    /// Up and down (arrows, WASD, a gamepad's pad) move to the nearest button above or below on the top panel
    /// (past the last, round to the first); Left and Right change the value of a settings row, elsewhere they move
    /// along their line. Enter, Space or a gamepad's A press the highlighted button. Every panel opens
    /// with its first button highlighted, the quit question with "stay", so a stray key never quits.
    /// </summary>
    void Navigate()
    {
        var layer = TopLayer;
        if (layer != focusLayer) FocusLayer(layer);
        if (layer is null || focusable.Count == 0) return;
        int vertical = (Pressed(Key.Up, Key.W, Key.GamepadUp) ? 1 : 0) - (Pressed(Key.Down, Key.S, Key.GamepadDown) ? 1 : 0);
        int sideways = (Pressed(Key.Right, Key.D, Key.GamepadRight) ? 1 : 0) - (Pressed(Key.Left, Key.A, Key.GamepadLeft) ? 1 : 0);
        if (vertical != 0) Highlight(Nearest(new System.Numerics.Vector2(0f, vertical)));
        else if (sideways != 0)
        {
            if (RowOf(focusable[focus]) is { Steps: true } row) row.Nudge(sideways);
            else Highlight(Nearest(new System.Numerics.Vector2(sideways, 0f)));
        }
        else if (PointerMoved() && UIEvents.HitTest(Input.MousePosition) is { } hovered)
        {
            // the mouse moves the highlight too, so keys go on from where the pointer last was
            int at = focusable.IndexOf(hovered);
            if (at < 0 && hovered.SceneObject.Transform.Parent?.SceneObject.GetComponent<Button>() is { } row) at = focusable.IndexOf(row);
            if (at >= 0 && at != focus) Highlight(at);
        }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.GamepadA)) focusable[focus].Click();
    }

    /// <summary>
    /// The pointer moved over the window this frame. A jump of a large part of the screen is the pointer first
    /// seen where it rests (the window has just opened or come back): it does not take the highlight off the
    /// first button, where a panel opens.
    /// </summary>
    static bool PointerMoved()
    {
        var d = Input.MouseDelta;
        return d != System.Numerics.Vector2.Zero && d.Length() < Engine.Rendering.Screen.Height * 0.25f;
    }

    static bool Pressed(Key a, Key b, Key c) => Input.GetKeyDown(a) || Input.GetKeyDown(b) || Input.GetKeyDown(c);

    SettingRow? RowOf(Button b)
    {
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Stop == b) return rows[i];
        return null;
    }

    /// <summary>
    /// The button nearest the highlighted one in the direction (screen y up). Up and down go to the nearest line
    /// that way, and on it to the button nearest across (a page's turners under the last row are a line of their
    /// own, so they are not passed over for the buttons below them); sideways, the next button along the same line.
    /// With none that way, the farthest the other way (round the panel, or round the line).
    /// </summary>
    int Nearest(System.Numerics.Vector2 direction)
    {
        var from = Centre(focusable[focus]);
        bool vertical = direction.X == 0f;
        int best = -1, far = focus;
        float bestScore = float.MaxValue, farAlong = 0f, nearestLine = float.MaxValue;
        if (vertical)
            for (int i = 0; i < focusable.Count; i++)
            {
                float along = System.Numerics.Vector2.Dot(Centre(focusable[i]) - from, direction);
                if (i != focus && along > 1f) nearestLine = MathF.Min(nearestLine, along);
            }
        for (int i = 0; i < focusable.Count; i++)
        {
            if (i == focus) continue;
            var d = Centre(focusable[i]) - from;
            float along = System.Numerics.Vector2.Dot(d, direction);
            float across = MathF.Abs(vertical ? d.X : d.Y);
            // sideways keeps to the line: Right on the start screen's Play does not jump to a difficulty above it
            if (!vertical && across > LineTolerance) continue;
            if (along > 1f)
            {
                if (vertical && along > nearestLine + LineTolerance) continue;
                float score = vertical ? across : along;
                if (score < bestScore) (best, bestScore) = (i, score);
            }
            else if (along < -1f && (-along - across * 0.5f) > farAlong)
            {
                farAlong = -along - across * 0.5f;
                far = i;
            }
        }
        return best >= 0 ? best : far;
    }

    /// <summary>Pixels by which buttons' centres may differ and still count as one line.</summary>
    const float LineTolerance = 8f;

    static System.Numerics.Vector2 Centre(Button b) => b.GetComponent<RectTransform>() is { } rt ? rt.Rect.Center : System.Numerics.Vector2.Zero;

    void FocusLayer(SceneObject? layer)
    {
        Highlight(-1);
        focusLayer = layer;
        focusable.Clear();
        focusColors.Clear();
        if (layer is null) return;
        foreach (var b in layer.GetComponentsInChildren<Button>())
        {
            if (b.SceneObject == layer) continue; // the layer's own click catcher
            if (b.GetComponent<ShellWidgets.NotAStop>() is not null) continue;
            focusable.Add(b);
            focusColors.Add(b.GetComponent<Image>()?.Color ?? Color.White);
        }
        // every panel opens on its first button, so the same keys always do the same thing
        Highlight(layer == confirmLayer ? focusable.Count - 1 : 0);
    }

    void Highlight(int index)
    {
        if (focus < focusable.Count)
        {
            if (focusable[focus].GetComponent<Image>() is { } old) old.Color = focusColors[focus];
            FrameOf(focusable[focus])?.SetActive(false);
        }
        if (index < 0 || index >= focusable.Count) return;
        focus = index;
        if (focusable[focus].GetComponent<Image>() is { } img)
        {
            var c = focusColors[focus];
            img.Color = new Color(c.R + (1f - c.R) * 0.15f, c.G + (1f - c.G) * 0.15f, c.B + (1f - c.B) * 0.15f, c.A);
        }
        FrameOf(focusable[focus])?.SetActive(true);
    }

    static SceneObject? FrameOf(Button button)
    {
        var t = button.SceneObject.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == ShellWidgets.FocusFrameName) return t.GetChild(i).SceneObject;
        return null;
    }

    static void Show(SceneObject? from, SceneObject? to)
    {
        from?.SetActive(false);
        to?.SetActive(true);
    }

    void RefreshRows()
    {
        for (int i = 0; i < rows.Count; i++) rows[i].Refresh();
        ShowDifficulty();
        RefreshHints();
    }

    /// <summary>The start screen's choice: the chosen difficulty's button lit, the others quiet.</summary>
    public void ChooseDifficulty(DifficultyLevel level)
    {
        Difficulty.Current = level;
        ShowDifficulty();
    }

    void ShowDifficulty()
    {
        foreach (var (level, image) in difficultyButtons)
        {
            image.Color = level == Difficulty.Current ? ShellWidgets.ButtonColor : ShellWidgets.QuietButton;
            // the keys' highlight keeps the colour it restores to in step with the choice
            int at = focusable.IndexOf(image.GetComponent<Button>()!);
            if (at >= 0) focusColors[at] = image.Color;
        }
    }

    void RefreshHints()
    {
        keysHint.Value = ControlHints.AimAndFire();
        keysHintMore.Value = ControlHints.Others();
    }

    /// <summary>The start screen's column, from its title's top to its last hint's foot, at 100 %: it grows as far as this fits.</summary>
    const float StartHeight = 2f * 448f;

    void FillStart(MenuFit fit)
    {
        var layer = startLayer;
        ShellWidgets.Clear(layer);
        difficultyButtons.Clear();
        var f = fit.Fitting(StartHeight);
        // lines across the column keep clear of its edges once they grow
        float k = f.Scale, line = f.Span(700f, k > 1f ? MathF.Max(TextScaler.MaxWidth, f.Width - 60f) : 700f), button = f.Span(440f);
        var lt = layer.Transform;
        ShellWidgets.Label(lt, "Title", new(0f, 330f * k), new(line, 130f * k), "TURRET ROAD", 88f * k, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Label(lt, "Tagline", new(0f, 240f * k), new(line, 50f * k), "Hold the road. Stop every car.", 34f * k, Color.White, TextAlignment.Center);
        nextLevel = ShellWidgets.Label(lt, "Next Level", new(0f, 175f * k), new(line, 44f * k), "", 30f * k, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Button(lt, "Play", new(0f, 20f * k), new(button, 130f * k), "PLAY", ShellWidgets.ButtonColor, Play, 60f * k);
        ShellWidgets.Button(lt, "Settings", new(0f, -110f * k), new(button, 90f * k), "SETTINGS", ShellWidgets.QuietButton, OpenSettings, 44f * k);
        ShellWidgets.Button(lt, "Levels", new(0f, -210f * k), new(button, 90f * k), "LEVELS", ShellWidgets.QuietButton, OpenLevels, 44f * k);
        ShellWidgets.Button(lt, "Quit", new(0f, -310f * k), new(button, 90f * k), "QUIT", ShellWidgets.QuietButton, Quit, 44f * k);
        // after the buttons above, so Play keeps the keys' first highlight
        float across = MathF.Min(k, f.Width / 470f);
        difficultyChoice = ShellWidgets.Rect("Difficulty Choice", lt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 120f * k), new(440f * across, 60f * k));
        var ct = difficultyChoice.Transform;
        // the longest name gets the widest button, so all three are drawn at the same size
        foreach (var (level, x, width) in new[] { (DifficultyLevel.Easy, -155f, 130f), (DifficultyLevel.Normal, 0f, 160f), (DifficultyLevel.Hard, 155f, 130f) })
        {
            var chosen = level;
            var b = ShellWidgets.Button(ct, "Difficulty " + Difficulty.Caption(level), new(x * across, 0f), new(width * across, 60f * k), Difficulty.Caption(level), ShellWidgets.QuietButton,
                () => ChooseDifficulty(chosen), 30f * k);
            difficultyButtons.Add((level, b.GetComponent<Image>()!));
        }
        difficultyChoice.SetActive(false);
        // two short lines rather than one long one: it stays readable where the layout is scaled down
        keysHint = ShellWidgets.Label(lt, "Keys", new(0f, -385f * k), new(line, 40f * k), "", 28f * k, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Center);
        keysHintMore = ShellWidgets.Label(lt, "Keys More", new(0f, -428f * k), new(line, 40f * k), "", 28f * k, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Center);
    }

    void FillPause(MenuFit fit)
    {
        ShellWidgets.Clear(pauseLayer);
        var f = fit.Fitting(740f);
        float k = f.Scale, width = f.Span(560f), inner = width - 40f;
        var panel = ShellWidgets.Panel(pauseLayer.Transform, new(width, 740f * k)).Transform;
        ShellWidgets.Label(panel, "Title", new(0f, 280f * k), new(f.Span(500f, inner), 90f * k), "PAUSED", 72f * k, ShellWidgets.Gold, TextAlignment.Center);
        float button = f.Span(440f, inner);
        ShellWidgets.Button(panel, "Resume", new(0f, 130f * k), new(button, 110f * k), "RESUME", ShellWidgets.ButtonColor, Resume, 50f * k);
        ShellWidgets.Button(panel, "Settings", new(0f, 0f), new(button, 100f * k), "SETTINGS", ShellWidgets.QuietButton, OpenSettings, 44f * k);
        ShellWidgets.Button(panel, "Levels", new(0f, -120f * k), new(button, 100f * k), "LEVELS", ShellWidgets.QuietButton, OpenLevels, 44f * k);
        ShellWidgets.Button(panel, "Quit", new(0f, -240f * k), new(button, 100f * k), "QUIT TO DESKTOP", ShellWidgets.QuietButton, AskQuit, 38f * k);
    }

    void FillConfirm(MenuFit fit)
    {
        ShellWidgets.Clear(confirmLayer);
        var f = fit.Fitting(420f);
        float k = f.Scale, width = f.Span(600f), inner = width - 40f;
        var panel = ShellWidgets.Panel(confirmLayer.Transform, new(width, 420f * k)).Transform;
        ShellWidgets.Label(panel, "Question", new(0f, 120f * k), new(f.Span(560f, inner), 70f * k), "QUIT TO DESKTOP?", 52f * k, Color.White, TextAlignment.Center);
        ShellWidgets.Label(panel, "Note", new(0f, 50f * k), new(f.Span(560f, inner), 44f * k), "Your progress is saved.", 30f * k, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Center);
        // the two answers side by side grow apart as far as the panel's width lets them
        float across = MathF.Min(k, inner / 490f);
        ShellWidgets.Button(panel, "Yes", new(-130f * across, -90f * k), new(230f * across, 100f * k), "QUIT", ShellWidgets.DangerButton, Quit, 44f * k);
        ShellWidgets.Button(panel, "No", new(130f * across, -90f * k), new(230f * across, 100f * k), "STAY", ShellWidgets.ButtonColor, () => Show(confirmLayer, pauseLayer), 44f * k);
    }
}
