/*
 * Builds the one scene registered at index 0 entirely in code, as a tree of scene objects whose
 * components are configured through their fields. Build runs on each construction of the scene and
 * calls the analytics, boot, UI and state steps in turn. The UI and state steps meet only through
 * EGamestate: a screen and a state setup carry the same value in their type fields. The small
 * helpers at the end do the repeated work, with the panels, bars and labels going through Widget
 * and the two states through State and System.
 */
using TurretRoad.Gameplay;
using System.Numerics;
using Engine;
using Engine.UI;
using Quelmo;

namespace TurretRoad.Content;

/// <summary>
/// The game's scene (build index 0): the boot objects, the screens under one canvas and the state setups
/// with their systems. Screens are laid out for a 1080 × 1920 portrait screen, pixels from the bottom-left.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// GameContent.Register stores the GameConfig under this same constant, so the lookup in
    /// BuildBoot matches whatever the text is.
    /// </summary>
    public const string ConfigPath = "Game Config";

    public static void Build()
    {
        TurretRoad.Analytics.AnalyticsContent.AddTo();
        BuildBoot();
        BuildUI();
        BuildStates();
    }

    /// <summary>
    /// The first state set here, Game, is one of the two that BuildStates creates; a new first
    /// state needs a setup there as well.
    /// </summary>
    static void BuildBoot()
    {
        var installers = new SceneObject("Installers");
        installers.AddComponent<PlayerDataInstaller>();
        var states = installers.AddComponent<GameStateInstaller>();
        states.getFromScene = true;
        states.firstGameState = EGamestate.Game;
        installers.AddComponent<PoolInstaller>();
        var cameras = installers.AddComponent<CameraInstaller>();
        cameras.scaleFOV = true;
        cameras.allCameras = true;
        // Same size as the layout the widget positions below are written for, so change the two
        // together.
        cameras.targetResolution = new Vector2(1080f, 1920f);
        installers.AddComponent<InjectionsInstaller>();

        // GameContent.Register has to run before the scene is built, since the config is fetched
        // by path here. It is assigned only after AddComponent has returned.
        new SceneObject("Bootstrap").AddComponent<Bootstrap>().config = Resources.Load<GameConfig>(ConfigPath);
    }

    static void BuildUI()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var manager = canvas.AddComponent<UIManager>();

        var background = Widget("Background", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        manager.backgroundScreen = background.AddComponent<Image>();
        manager.backgroundScreen.Color = new Color(0.1f, 0.1f, 0.14f);
        background.SetActive(false);

        BuildGameScreen(canvas.Transform);
        BuildFinishScreen(canvas.Transform);
    }

    /// <summary>
    /// GameUI sits on the outer object and only its child Root is switched off, so the screen's
    /// component stays on an active object while its widgets are hidden.
    /// </summary>
    static void BuildGameScreen(Transform canvas)
    {
        var so = new SceneObject("GameUI", canvas);
        var root = Stretch("Root", so.Transform);
        root.SetActive(false);

        var rage = Widget("Slider_ScaleRage", root.Transform, new(0.5f, 0f), new(0.5f, 0f), new(0f, 120f), new(800f, 40f)).AddComponent<Slider>();
        rage.MaxValue = 100f;
        rage.FillColor = new Color(1f, 0.45f, 0.1f);

        var damage = Stretch("DamagePlayer", root.Transform).AddComponent<Image>();
        // Covers the whole root but starts fully transparent, so nothing red shows until the alpha
        // is raised.
        damage.Color = Color.Red.WithAlpha(0f);

        var hp = Widget("HPPlayer", root.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0f, -200f), new(800f, 40f)).AddComponent<Slider>();
        hp.MaxValue = 100f;
        hp.Value = 100f;
        hp.FillColor = Color.Green;

        var bar = Widget("ProgressBarLevel", root.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0f, -100f), new(800f, 30f));
        bar.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.5f);
        // Stretched over the dark bar, with the fill amount alone setting how much is yellow; 0
        // leaves the bar empty.
        var fill = Stretch("fillLevel", bar.Transform).AddComponent<Image>();
        fill.Color = Color.Yellow;
        fill.FillAmount = 0f;
        var level = Widget("textLevel", bar.Transform, new(0.5f, 1f), new(0.5f, 1f), new(0f, 40f), new(400f, 50f)).AddComponent<Text>();
        level.Value = "Level 1";

        var screen = so.AddComponent<GameUI>();
        screen.type = EGamestate.Game;
        screen.Slider_ScaleRage = rage;
        screen.DamagePlayer = damage;
        screen.HPPlayer = hp;
        screen.textLevel = level;
        screen.fillLevel = fill;
        screen.ProgressBarLevel = bar;
    }

    static void BuildFinishScreen(Transform canvas)
    {
        var so = new SceneObject("FinishUI", canvas);
        var root = Stretch("Root", so.Transform);
        root.SetActive(false);
        // Added before the panels because each panel hooks its button to this instance.
        var screen = so.AddComponent<FinishUI>();
        screen.type = EGamestate.Finish;
        screen.useBackground = true;
        screen.backgroundColor = new Color(0f, 0f, 0f, 0.6f);
        screen.screenVictory = Panel("screenVictory", root.Transform, "Victory!", screen);
        screen.screenLoss = Panel("screenLoss", root.Transform, "You lost", screen);
    }

    /// <summary>
    /// Returns the panel switched off inside a root that is also off, so both must be activated
    /// before the title and button appear.
    /// </summary>
    static SceneObject Panel(string name, Transform parent, string title, FinishUI screen)
    {
        var panel = Stretch(name, parent);
        var text = Widget("Title", panel.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 200f), new(800f, 120f)).AddComponent<Text>();
        text.Value = title;
        text.FontSize = 96f;
        var button = Widget("Restart", panel.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, -200f), new(500f, 140f));
        button.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 1f);
        button.AddComponent<Button>().Clicked += screen.RestartGame;
        var label = Widget("Label", button.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(500f, 140f)).AddComponent<Text>();
        label.Value = "Restart";
        panel.SetActive(false);
        return panel;
    }

    static void BuildStates()
    {
        var states = new SceneObject("States");

        var game = State(states.Transform, EGamestate.Game, isRestarting: false, EGamestate.Finish);
        System<LevelLabelSystem>(game);

        // No transitions are listed, so the allowed list gains nothing for Finish, whereas Game
        // may go on to Finish.
        var finish = State(states.Transform, EGamestate.Finish, isRestarting: true);
        System<ResultRestartSystem>(finish);
    }

    static GameStateSetuper State(Transform parent, EGamestate type, bool isRestarting, params EGamestate[] allowed)
    {
        var setup = new SceneObject("State " + type, parent).AddComponent<GameStateSetuper>();
        setup.type = type;
        setup.isRestarting = isRestarting;
        setup.allowedTransitions.AddRange(allowed);
        return setup;
    }

    /// <summary>
    /// The system's object becomes a child of its state's object, which is what ties it to that
    /// state in the hierarchy.
    /// </summary>
    static void System<T>(GameStateSetuper state) where T : GameSystem, new() =>
        new SceneObject(typeof(T).Name, state.Transform).AddComponent<T>();

    static SceneObject Stretch(string name, Transform parent) => Widget(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// With equal anchors, size is the widget's own size and position is the offset from that
    /// anchor point: anchors (0.5, 1) with offset (0, -200) on a 1080 × 1920 parent give (540,
    /// 1720). With anchors from zero to one, size is added to the parent's, so zero fills it
    /// exactly.
    /// </summary>
    static SceneObject Widget(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var so = new SceneObject(name, parent);
        var rect = so.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return so;
    }
}
