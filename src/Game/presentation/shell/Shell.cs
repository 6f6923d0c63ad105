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

    /// <summary>Builds the shell under its own canvas; opens the start screen if one is pending.</summary>
    public static Shell Build()
    {
        var canvasObject = new SceneObject("Shell Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = CanvasOrder;
        canvas.ReferenceResolution = new Vector2(720f, 1280f);
        var shell = canvasObject.AddComponent<Shell>();
        var t = canvasObject.Transform;

        shell.startLayer = BuildStart(t, shell);
        shell.pauseLayer = BuildPause(t, shell);
        shell.confirmLayer = BuildConfirm(t, shell);
        shell.settingsLayer = BuildSettings(t, shell);
        shell.levelsLayer = LevelMenu.BuildList(t);
        shell.problemsLayer = LevelMenu.BuildProblems(t, shell);
        canvasObject.AddComponent<LevelReload>();
        shell.accessLayer = BuildAccess(t, shell);
        shell.controls = ControlsPanel.Build(t, shell.Back);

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
    protected override void LateUpdate()
    {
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
        problemsReturn = returnTo;
        returnTo?.SetActive(false);
        Time.Paused = true;
        problemsLayer.SetActive(true);
    }

    void CloseProblems()
    {
        problemsLayer.SetActive(false);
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
    /// sideways like up and down. Enter, Space or a gamepad's A press the highlighted button. Every panel opens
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
    /// The button nearest the highlighted one in the direction (screen y up): the least distance along it,
    /// with sideways distance counted double; with none that way, the farthest the other way (round the panel).
    /// </summary>
    int Nearest(System.Numerics.Vector2 direction)
    {
        var from = Centre(focusable[focus]);
        int best = -1, far = focus;
        float bestScore = float.MaxValue, farAlong = 0f;
        for (int i = 0; i < focusable.Count; i++)
        {
            if (i == focus) continue;
            var d = Centre(focusable[i]) - from;
            float along = System.Numerics.Vector2.Dot(d, direction);
            float across = MathF.Abs(direction.X != 0f ? d.Y : d.X);
            if (along > 1f)
            {
                float score = along + across * 2f;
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

    static SceneObject BuildStart(Transform parent, Shell shell)
    {
        var layer = ShellWidgets.Layer("Start Screen", parent);
        var lt = layer.Transform;
        ShellWidgets.Label(lt, "Title", new(0f, 330f), new(700f, 130f), "TURRET ROAD", 88f, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Label(lt, "Tagline", new(0f, 240f), new(700f, 50f), "Hold the road. Stop every car.", 34f, Color.White, TextAlignment.Center);
        shell.nextLevel = ShellWidgets.Label(lt, "Next Level", new(0f, 175f), new(700f, 44f), "", 30f, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Button(lt, "Play", new(0f, 20f), new(440f, 130f), "PLAY", ShellWidgets.ButtonColor, shell.Play, 60f);
        ShellWidgets.Button(lt, "Settings", new(0f, -110f), new(440f, 90f), "SETTINGS", ShellWidgets.QuietButton, shell.OpenSettings);
        ShellWidgets.Button(lt, "Levels", new(0f, -210f), new(440f, 90f), "LEVELS", ShellWidgets.QuietButton, shell.OpenLevels);
        ShellWidgets.Button(lt, "Quit", new(0f, -310f), new(440f, 90f), "QUIT", ShellWidgets.QuietButton, shell.Quit);
        // after the buttons above, so Play keeps the keys' first highlight
        shell.difficultyChoice = ShellWidgets.Rect("Difficulty Choice", lt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 120f), new(440f, 60f));
        var ct = shell.difficultyChoice.Transform;
        // the longest name gets the widest button, so all three are drawn at the same size
        foreach (var (level, x, width) in new[] { (DifficultyLevel.Easy, -155f, 130f), (DifficultyLevel.Normal, 0f, 160f), (DifficultyLevel.Hard, 155f, 130f) })
        {
            var chosen = level;
            var b = ShellWidgets.Button(ct, "Difficulty " + Difficulty.Caption(level), new(x, 0f), new(width, 60f), Difficulty.Caption(level), ShellWidgets.QuietButton,
                () => shell.ChooseDifficulty(chosen), 30f);
            shell.difficultyButtons.Add((level, b.GetComponent<Image>()!));
        }
        shell.difficultyChoice.SetActive(false);
        // two short lines rather than one long one: it stays readable where the layout is scaled down
        shell.keysHint = ShellWidgets.Label(lt, "Keys", new(0f, -385f), new(700f, 40f), "", 28f, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Center);
        shell.keysHintMore = ShellWidgets.Label(lt, "Keys More", new(0f, -428f), new(700f, 40f), "", 28f, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Center);
        shell.RefreshHints();
        return layer;
    }

    static SceneObject BuildPause(Transform parent, Shell shell)
    {
        var layer = ShellWidgets.Layer("Pause Menu", parent);
        var panel = ShellWidgets.Panel(layer.Transform, new(560f, 740f)).Transform;
        ShellWidgets.Label(panel, "Title", new(0f, 280f), new(500f, 90f), "PAUSED", 72f, ShellWidgets.Gold, TextAlignment.Center);
        ShellWidgets.Button(panel, "Resume", new(0f, 130f), new(440f, 110f), "RESUME", ShellWidgets.ButtonColor, shell.Resume, 50f);
        ShellWidgets.Button(panel, "Settings", new(0f, 0f), new(440f, 100f), "SETTINGS", ShellWidgets.QuietButton, shell.OpenSettings);
        ShellWidgets.Button(panel, "Levels", new(0f, -120f), new(440f, 100f), "LEVELS", ShellWidgets.QuietButton, shell.OpenLevels);
        ShellWidgets.Button(panel, "Quit", new(0f, -240f), new(440f, 100f), "QUIT TO DESKTOP", ShellWidgets.QuietButton, shell.AskQuit, 38f);
        return layer;
    }

    static SceneObject BuildConfirm(Transform parent, Shell shell)
    {
        var layer = ShellWidgets.Layer("Quit Confirmation", parent);
        var panel = ShellWidgets.Panel(layer.Transform, new(600f, 420f)).Transform;
        ShellWidgets.Label(panel, "Question", new(0f, 120f), new(560f, 70f), "QUIT TO DESKTOP?", 52f, Color.White, TextAlignment.Center);
        ShellWidgets.Label(panel, "Note", new(0f, 50f), new(560f, 44f), "Your progress is saved.", 30f, new Color(1f, 1f, 1f, 0.8f), TextAlignment.Center);
        ShellWidgets.Button(panel, "Yes", new(-130f, -90f), new(230f, 100f), "QUIT", ShellWidgets.DangerButton, shell.Quit);
        ShellWidgets.Button(panel, "No", new(130f, -90f), new(230f, 100f), "STAY", ShellWidgets.ButtonColor, () => Show(shell.confirmLayer, shell.pauseLayer));
        return layer;
    }

    static SceneObject BuildSettings(Transform parent, Shell shell)
    {
        var layer = ShellWidgets.Layer("Settings", parent);
        var defs = SettingRow.All();
        // the rows close up when there are many, so the panel with its title and its last line fits the layout's height
        float rowHeight = MathF.Min(76f, (1240f - 250f) / Math.Max(1, defs.Count));
        float height = defs.Count * rowHeight + 250f;
        var panel = ShellWidgets.Panel(layer.Transform, new(680f, height)).Transform;
        float top = height * 0.5f;
        ShellWidgets.Label(panel, "Title", new(0f, top - 55f), new(600f, 76f), "SETTINGS", 58f, ShellWidgets.Gold, TextAlignment.Center);
        for (int i = 0; i < defs.Count; i++)
        {
            var row = defs[i];
            row.Build(panel, top - 140f - i * rowHeight);
            shell.rows.Add(row);
        }
        ShellWidgets.Button(panel, "Controls", new(-215f, -top + 62f), new(200f, 84f), "CONTROLS", ShellWidgets.QuietButton, shell.OpenControls, 30f);
        ShellWidgets.Button(panel, "Accessibility", new(0f, -top + 62f), new(210f, 84f), "ACCESS", ShellWidgets.QuietButton, shell.OpenAccess, 30f);
        ShellWidgets.Button(panel, "Back", new(215f, -top + 62f), new(200f, 84f), "BACK", ShellWidgets.ButtonColor, shell.Back, 36f);
        return layer;
    }

    static SceneObject BuildAccess(Transform parent, Shell shell)
    {
        var layer = ShellWidgets.Layer("Accessibility", parent);
        var defs = AccessRows.All();
        float rowHeight = 80f;
        float height = defs.Count * rowHeight + 260f;
        var panel = ShellWidgets.Panel(layer.Transform, new(680f, height)).Transform;
        float top = height * 0.5f;
        ShellWidgets.Label(panel, "Title", new(0f, top - 55f), new(600f, 76f), "ACCESSIBILITY", 58f, ShellWidgets.Gold, TextAlignment.Center);
        for (int i = 0; i < defs.Count; i++)
        {
            var row = defs[i];
            row.Build(panel, top - 145f - i * rowHeight);
            shell.rows.Add(row);
        }
        ShellWidgets.Button(panel, "Back", new(0f, -top + 65f), new(360f, 90f), "BACK", ShellWidgets.ButtonColor, shell.Back);
        return layer;
    }
}
