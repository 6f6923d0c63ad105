using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Quelmo;
using TurretRoad.Gameplay;
using TurretRoad.Presentation;

namespace TurretRoad.Content;

/// <summary>The elements of the screens that other content refers to.</summary>
internal sealed class ScreenParts
{
    public required GameUI Game;
    public FinishUI Finish = null!;
    public required LookAtUIElement Indicator;
    public required CrosshairRay Crosshair;
    public required Text Toast;
    public required SceneObject HitMarker;
    public required Image[] HitMarkerTicks;
    public required SceneObject KillStrokes;
    public required Text[] CaptionLines;
    public required Image[] CaptionBacks;
    public required BossBarParts BossBar;
}

/// <summary>The boss stage's bar and call.</summary>
internal sealed record BossBarParts(SceneObject Bar, Slider Health, Slider Armour, Text Announcement);

/// <summary>
/// The screens under one overlay canvas, laid out with anchors in units of a 720 × 1280 portrait window (from
/// the bottom-left), scaled to the window by the canvas, so that they follow the window when it is resized. Everything the player reads sits at
/// the top: the thumb that aims covers the lower part of a phone's screen.
/// </summary>
internal static class Screens
{
    /// <summary>The layout's own size: every canvas scales from it to the window.</summary>
    public static readonly Vector2 ReferenceResolution = new(Screen.DefaultWidth, Screen.DefaultHeight);

    static readonly Color Panel = new(0.05f, 0.07f, 0.12f, 0.55f);
    static readonly Color TopPanel = new(0.05f, 0.07f, 0.12f, 0.32f);
    const float TopBarHeight = 104f;
    static readonly Color PanelEdge = new(1f, 1f, 1f, 0.28f);
    static readonly Color PanelShadow = new(0f, 0f, 0f, 0.28f);
    static readonly Color TextOutline = new(0.02f, 0.02f, 0.05f, 0.85f);
    static readonly Color Gold = new(1f, 0.84f, 0.25f);
    static readonly Color Blood = new(1f, 0.3f, 0.25f);

    public static ScreenParts Build(PlayerParts player)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().ReferenceResolution = ReferenceResolution;
        var manager = canvas.AddComponent<UIManager>();
        var background = SpanWindow(Stretch("Background", canvas.Transform));
        manager.backgroundScreen = background.AddComponent<Image>();
        manager.backgroundScreen.Color = new Color(0f, 0f, 0f, 0.4f);
        background.SetActive(false);

        var parts = BuildGameScreen(canvas.Transform, player);
        parts.Finish = BuildFinishScreen(canvas.Transform);
        return parts;
    }

    static ScreenParts BuildGameScreen(Transform canvas, PlayerParts player)
    {
        var so = new SceneObject("GameUI", canvas);
        var root = Stretch("Root", so.Transform);
        var rt = root.Transform;

        // first, so every other element draws over the flash. The image itself stays clear (its sprite has no
        // alpha): the flash shows as a red glow round the window's edges, so the road stays readable under it
        var damageObject = SpanWindow(Stretch("DamagePlayer", rt));
        var damage = damageObject.AddComponent<Image>();
        damage.Color = new Color(1f, 0.1f, 0.08f, 0f);
        damage.Sprite = new Sprite("Damage edge", new Color(1f, 1f, 1f, 0f));
        var vignette = damageObject.AddComponent<EdgeVignette>();
        vignette.source = damage;
        vignette.Build(damageObject.Transform);

        // a slim, see-through strip: the road ahead and the cars on it stay in view when aiming high
        var top = Widget("Top Bar", rt, new(0f, 1f), new(1f, 1f), new(0.5f, 1f), Vector2.Zero, new(0f, TopBarHeight));
        var topPanel = top.AddComponent<Image>();
        topPanel.Color = TopPanel;
        topPanel.Shadow = PanelShadow;
        topPanel.Edge = PanelEdge;
        var tt = top.Transform;

        var levelCaption = Label(tt, "Level Caption", new(0f, 1f), new(80f, -30f), new(120f, 40f), "LEVEL", 28f, Color.White, TextAlignment.Right, outlined: true);
        // a space between the caption and the number, so they do not read as one word
        var level = Label(tt, "textLevel", new(0f, 1f), new(196f, -29f), new(80f, 44f), "1", 38f, Gold, TextAlignment.Left, outlined: true);
        // a player's own level is named as its file names it: its record's number counts nothing of the campaign
        if (PlayerLevels.Playing is { } own) NameLevel(levelCaption, level, own.Design.Name);

        Label(tt, "HP Caption", new(0f, 1f), new(275f, -30f), new(60f, 40f), "HP", 28f, Color.White, TextAlignment.Center, outlined: true);
        // from 310 px to 30 px short of the right edge, whatever the width
        Frame(tt, "HP Frame", new(0f, 1f), new(1f, 1f), new(140f, -30f), new(-332f, 32f));
        var hpObject = Widget("HPPlayer", tt, new(0f, 1f), new(1f, 1f), new(0.5f, 0.5f), new(140f, -30f), new(-340f, 24f));
        var hp = hpObject.AddComponent<Slider>();
        hp.MinValue = 0f;
        hp.MaxValue = 100f;
        hp.Value = 100f;
        hp.FillColor = new Color(0.3f, 0.9f, 0.35f);
        hp.BackgroundColor = new Color(0.45f, 0.05f, 0.05f, 0.8f);
        var trail = hpObject.AddComponent<HealthTrail>();
        trail.bar = hp;
        trail.Build();

        var bar = Widget("ProgressBarLevel", tt, new(0f, 1f), new(1f, 1f), new(0.5f, 0.5f), new(0f, -74f), new(-120f, 22f));
        var barBack = bar.AddComponent<Image>();
        barBack.Color = new Color(0f, 0f, 0f, 0.55f);
        barBack.Edge = PanelEdge;
        barBack.Shadow = PanelShadow;
        var fillObject = Widget("fillLevel", bar.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-6f, -6f));
        var fill = fillObject.AddComponent<Image>();
        fill.Color = Gold;
        fill.FillAmount = 0f;
        var flag = Widget("Flag", bar.Transform, new(1f, 0.5f), new(1f, 0.5f), new(0.5f, 0.5f), new(22f, 0f), new(20f, 30f));
        flag.AddComponent<Image>().Color = Color.White;
        Widget("Flag Dark", flag.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(-5f, 7f), new(10f, 15f)).AddComponent<Image>().Color = Color.Black;
        Widget("Flag Dark", flag.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(5f, -7f), new(10f, 15f)).AddComponent<Image>().Color = Color.Black;

        var bossBar = BuildBossBar(tt, rt);

        // hidden while it fills; shown, full and draining, while the bazooka is out
        var rageObject = Widget("Slider_ScaleRage", rt, new(0f, 1f), new(1f, 1f), new(0.5f, 0.5f), new(0f, -TopBarHeight - 34f), new(-120f, 40f));
        var rage = rageObject.AddComponent<Slider>();
        rage.MinValue = 0f;
        rage.MaxValue = 100f;
        rage.FillColor = new Color(1f, 0.45f, 0.08f);
        rage.BackgroundColor = new Color(0f, 0f, 0f, 0.55f);
        Readable(Label(rageObject.Transform, "Rage Caption", new(0.5f, 0.5f), Vector2.Zero, new(400f, 40f), "BAZOOKA!", 32f, Color.White, TextAlignment.Center, outlined: true));

        var crossObject = Widget("Crosshair", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(64f, 64f));
        var ticks = new List<Image>();
        foreach (var (pos, size) in new (Vector2, Vector2)[] { (new(0f, 22f), new(6f, 20f)), (new(0f, -22f), new(6f, 20f)), (new(22f, 0f), new(20f, 6f)), (new(-22f, 0f), new(20f, 6f)), (Vector2.Zero, new(6f, 6f)) })
        {
            var tick = Widget("Tick", crossObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size).AddComponent<Image>();
            tick.Color = new Color(1f, 1f, 1f, 0.85f);
            ticks.Add(tick);
        }
        // the hit marker: four short strokes on the diagonals round the mark, shown for a moment on a hit
        var markerObject = Widget("Hit Marker", crossObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(64f, 64f));
        var markerTicks = new List<Image>();
        foreach (var (x, y) in new (float, float)[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var stroke = Widget("Stroke", markerObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x * 17f, y * 17f), new(5f, 16f));
            stroke.Transform.LocalRotation = Rotations.Euler(0f, 0f, x * y * -45f);
            markerTicks.Add(stroke.AddComponent<Image>());
        }
        // a kill adds four strokes on the axes: the marker turns from an x to a star, not only red and larger
        var killObject = Widget("Kill Strokes", markerObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(64f, 64f));
        foreach (var (x, y) in new (float, float)[] { (0f, 1f), (0f, -1f), (1f, 0f), (-1f, 0f) })
        {
            var stroke = Widget("Stroke", killObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x * 34f, y * 34f), x == 0f ? new(5f, 14f) : new(14f, 5f));
            markerTicks.Add(stroke.AddComponent<Image>());
        }
        markerObject.SetActive(false);
        // on an enemy, four corner brackets frame the mark: the mark changes shape, not only colour
        var lockOn = Widget("Lock On", crossObject.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(64f, 64f));
        var lockStrokes = new List<Image>();
        foreach (var (x, y) in new (float, float)[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            lockStrokes.Add(Widget("Bracket", lockOn.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x * 33f, y * 40f), new(20f, 5f)).AddComponent<Image>());
            lockStrokes.Add(Widget("Bracket", lockOn.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(x * 40.5f, y * 35f), new(5f, 15f)).AddComponent<Image>());
        }
        lockOn.SetActive(false);
        var crosshair = crossObject.AddComponent<CrosshairRay>();
        crosshair.ticks = ticks.ToArray();
        crosshair.lockOn = lockOn;
        crosshair.lockOnStrokes = lockStrokes.ToArray();
        crosshair.muzzle = player.Muzzle;
        crosshair.vehicle = player.Vehicle.Transform;
        crosshair.view = player.GameCamera;
        player.GameCamera.GetComponent<AimFollowCamera>()!.mark = crosshair;

        // parked off screen; the tutorial brings it in to frame its enemy (or, off screen, to point at it from
        // the edge) and parks it here again. It is its own arrow graphics, so the park takes all of it away.
        var indicatorObject = Widget("Indicator", rt, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(-200f, -200f), new(110f, 110f));
        var it = indicatorObject.Transform;
        var marker = new Color(1f, 0.3f, 0.2f, 0.95f);
        // the point it is placed on is the enemy's base: the brackets frame the car above it, the tip shows the way
        foreach (var (pos, size) in new (Vector2, Vector2)[] { (new(-52f, 36f), new(8f, 84f)), (new(52f, 36f), new(8f, 84f)), (new(0f, -6f), new(80f, 8f)) })
            Widget("Bracket", it, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), pos, size).AddComponent<Image>().Color = marker;
        var tip = Widget("Tip", it, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0f, 118f), new(30f, 30f));
        tip.Transform.LocalRotation = Rotations.Euler(0f, 0f, 45f);
        tip.AddComponent<Image>().Color = marker;
        var indicator = indicatorObject.AddComponent<LookAtUIElement>();
        indicator.Elements = indicatorObject;
        indicatorObject.AddComponent<TutorialIndicatorHider>();
        indicatorObject.AddComponent<TutorialPressFeedback>();

        var hint = Label(rt, "Controls Hint", new(0.5f, 0.45f), Vector2.Zero, new(700f, 50f), ControlHints.InPlayAim(), 30f, Color.White, TextAlignment.Center, outlined: true);
        var hintFire = Label(hint.Transform, "Controls Hint Fire", new(0.5f, 0.5f), new(0f, -46f), new(700f, 50f), ControlHints.InPlayFire(), 30f, Color.White, TextAlignment.Center, outlined: true);
        Readable(hintFire).SceneObject.GetComponent<TextScaler>()!.scalePosition = true;
        hint.SceneObject.AddComponent<ControlsHint>().seconds = 6f;
        Readable(hint);

        // captions of the sounds that carry information: lines on a dark backing at the foot of the screen, over the truck
        var captionArea = Widget("Captions", rt, new(0.5f, 0.03f), new(0.5f, 0.03f), new(0.5f, 0f), Vector2.Zero, new(700f, 200f));
        var captionLines = new Text[3];
        var captionBacks = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var back = Widget("Caption Back", captionArea.Transform, new(0.5f, 0f), new(0.5f, 0f), new(0.5f, 0f), new(0f, i * 52f), new(700f, 46f)).AddComponent<Image>();
            back.Color = new Color(0f, 0f, 0f, 0.7f);
            back.Enabled = false;
            captionBacks[i] = back;
            var line = Label(captionArea.Transform, "Caption", new(0.5f, 0f), new(0f, i * 52f), new(700f, 46f), "", 32f, Color.White, TextAlignment.Center);
            line.SceneObject.GetComponent<RectTransform>()!.Pivot = new(0.5f, 0f);
            line.Enabled = false;
            captionLines[i] = line;
        }

        var toast = Label(rt, "Toast", new(0.5f, 0.5f), new(0f, 260f), new(700f, 60f), "", 46f, Gold, TextAlignment.Center, outlined: true);
        toast.Enabled = false;
        Readable(toast);

        var look = so.AddComponent<AccessLook>();
        look.crosshair = crosshair;
        look.health = hp;
        look.danger = indicatorObject.GetComponentsInChildren<Image>().ToArray();

        var screen = so.AddComponent<GameUI>();
        screen.type = EGamestate.Game;
        screen.Slider_ScaleRage = rage;
        screen.DamagePlayer = damage;
        screen.HPPlayer = hp;
        screen.textLevel = level;
        screen.fillLevel = fill;
        screen.ProgressBarLevel = bar;
        root.SetActive(false);
        return new ScreenParts
        {
            Game = screen, Indicator = indicator, Crosshair = crosshair, Toast = toast,
            HitMarker = markerObject, HitMarkerTicks = markerTicks.ToArray(), KillStrokes = killObject, BossBar = bossBar,
            CaptionLines = captionLines, CaptionBacks = captionBacks,
        };
    }

    /// <summary>The boss's bar, where the progress bar was (the stage hides that), and the call at the stage's start.</summary>
    static BossBarParts BuildBossBar(Transform top, Transform screen)
    {
        var bar = Widget("Boss Bar", top, new(0f, 1f), new(1f, 1f), new(0.5f, 0.5f), new(0f, -76f), new(-120f, 30f));
        var health = Widget("Boss Health", bar.Transform, new(0f, 0.3f), new(1f, 1f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Slider>();
        health.MinValue = 0f;
        health.MaxValue = 1f;
        health.Value = 1f;
        health.FillColor = Blood;
        health.BackgroundColor = new Color(0f, 0f, 0f, 0.6f);
        var armour = Widget("Boss Armour", bar.Transform, new(0f, 0f), new(1f, 0.25f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).AddComponent<Slider>();
        armour.MinValue = 0f;
        armour.MaxValue = 1f;
        armour.Value = 1f;
        armour.FillColor = new Color(0.7f, 0.78f, 0.9f);
        armour.BackgroundColor = new Color(0f, 0f, 0f, 0.6f);
        Label(bar.Transform, "Boss Caption", new(0.5f, 0.65f), Vector2.Zero, new(300f, 30f), "BOSS", 28f, Color.White, TextAlignment.Center, outlined: true);
        bar.SetActive(false);
        var call = Label(screen, "Boss Call", new(0.5f, 0.5f), new(0f, 240f), new(700f, 140f), "BOSS!", 96f, Blood, TextAlignment.Center, outlined: true);
        call.Enabled = false;
        Readable(call);
        return new BossBarParts(bar, health, armour, call);
    }

    static FinishUI BuildFinishScreen(Transform canvas)
    {
        var so = new SceneObject("FinishUI", canvas);
        var root = Stretch("Root", so.Transform);
        var screen = so.AddComponent<FinishUI>();
        screen.type = EGamestate.Finish;
        screen.useBackground = true;
        screen.backgroundColor = new Color(0.02f, 0.03f, 0.08f, 0.35f);
        screen.screenVictory = ResultPanel(root.Transform, "screenVictory", "VICTORY!", "Level complete", "NEXT LEVEL", Gold, new Color(0.2f, 0.7f, 0.3f), screen);
        screen.screenLoss = ResultPanel(root.Transform, "screenLoss", "WRECKED", "Your truck did not make it", "TRY AGAIN", Blood, new Color(0.85f, 0.3f, 0.2f), screen);
        EasyOffer.Build(screen.screenLoss.Transform);
        root.SetActive(false);
        return screen;
    }

    static SceneObject ResultPanel(Transform parent, string name, string title, string subtitle, string action, Color titleColor, Color buttonColor, FinishUI screen)
    {
        var panel = Stretch(name, parent);
        var pt = panel.Transform;
        // the band runs across the whole window; its title and subtitle are centred in it
        var band = SpanWindow(Widget("Band", pt, new(0f, 0.875f), new(1f, 0.875f), new(0.5f, 0.5f), Vector2.Zero, new(0f, 230f)));
        band.AddComponent<Image>().Color = Panel;
        Label(band.Transform, "Title", new(0.5f, 0.5f), new(0f, 30f), new(700f, 110f), title, 92f, titleColor, TextAlignment.Center);
        Grows(Label(band.Transform, "Subtitle", new(0.5f, 0.5f), new(0f, -60f), new(700f, 50f), subtitle, 32f, Color.White, TextAlignment.Center).SceneObject, ResultGrowth);

        // this run's figures and the level's best, filled in when the panel opens
        var figures = Widget("Figures Panel", pt, new(0.5f, 0.66f), new(0.5f, 0.66f), new(0.5f, 0.5f), Vector2.Zero, new(680f, 190f));
        figures.AddComponent<Image>().Color = Panel;
        Grows(figures, ResultGrowth);
        for (int line = 0; line < 3; line++)
        {
            var text = Label(figures.Transform, "Figures", new(0.5f, 0.5f), new(0f, 55f - 55f * line), new(640f, 50f), "", 32f, line == 2 ? Gold : Color.White, TextAlignment.Center);
            text.SceneObject.AddComponent<TurretRoad.Presentation.ResultFigures>().line = line;
            Grows(text.SceneObject, ResultGrowth).scalePosition = true;
        }

        var button = Widget("Restart", pt, new(0.5f, 0.16f), new(0.5f, 0.16f), new(0.5f, 0.5f), Vector2.Zero, new(440f, 120f));
        button.AddComponent<Image>().Color = buttonColor;
        button.AddComponent<Button>().Clicked += screen.RestartGame;
        Label(button.Transform, "Label", new(0.5f, 0.5f), Vector2.Zero, new(440f, 120f), action, 46f, Color.White, TextAlignment.Center);
        // on a dark strip of its own: the finish line's light squares lie under it after a win
        var keyBack = Widget("Key Hint Back", pt, new(0.5f, 0.16f), new(0.5f, 0.16f), new(0.5f, 0.5f), new(0f, -102f), new(230f, 40f));
        keyBack.AddComponent<Image>().Color = Panel;
        Grows(keyBack, AccessSettings.MaxTextScale);
        Grows(Label(pt, "Key Hint", new(0.5f, 0.16f), new(0f, -102f), new(600f, 40f), "or press " + ControlSettings.Names(InputAction.Restart), 28f, new Color(1f, 1f, 1f, 0.9f), TextAlignment.Center).SceneObject, AccessSettings.MaxTextScale);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// How far the result's subtitle and figures grow with the text size: further, the figures would meet the
    /// title's band above them.
    /// </summary>
    const float ResultGrowth = 1.5f;

    /// <summary>A result element sized by the player's text size, up to <paramref name="most"/>.</summary>
    static TextScaler Grows(SceneObject so, float most)
    {
        var scaler = so.AddComponent<TextScaler>();
        scaler.maxScale = most;
        return scaler;
    }

    /// <summary>A label; an outlined one (the HUD's, over the moving scene) carries a dark ring round its letters.</summary>
    static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string value, float fontSize, Color color, TextAlignment alignment, bool outlined = false)
    {
        var text = Widget(name, parent, anchor, anchor, new(0.5f, 0.5f), position, size).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        if (outlined) text.Outline = TextOutline;
        return text;
    }

    /// <summary>Longest name the top bar shows whole; a longer one is cut, so its letters stay readable.</summary>
    const int HudNameLength = 14;

    /// <summary>The level's name in gold over the caption's and the number's room, the number hidden.</summary>
    static void NameLevel(Text caption, Text number, string name)
    {
        var shown = name.ToUpperInvariant();
        if (shown.Length > HudNameLength) shown = shown[..(HudNameLength - 1)].TrimEnd() + "..";
        caption.Value = shown;
        caption.Color = Gold;
        caption.FontSize = 30f;
        caption.Alignment = TextAlignment.Left;
        var rt = caption.SceneObject.GetComponent<RectTransform>()!;
        rt.AnchoredPosition = new(128f, -30f);
        rt.SizeDelta = new(216f, 44f);
        number.SceneObject.SetActive(false);
    }

    /// <summary>A dark plate with a light edge and a shadow behind a bar, a little larger than it.</summary>
    static SceneObject Frame(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var so = Widget(name, parent, anchorMin, anchorMax, new(0.5f, 0.5f), position, size);
        var image = so.AddComponent<Image>();
        image.Color = new Color(0.02f, 0.03f, 0.06f, 0.55f);
        image.Edge = PanelEdge;
        image.Shadow = PanelShadow;
        return so;
    }

    /// <summary>Lays an element out in the whole window rather than the layout's column (a wide window's margins too).</summary>
    static SceneObject SpanWindow(SceneObject so)
    {
        so.GetComponent<RectTransform>()!.SpansWindow = true;
        return so;
    }

    static SceneObject Stretch(string name, Transform parent) => Widget(name, parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>A label drawn over the 3D scene (made outlined), sized by the player's text size.</summary>
    static Text Readable(Text text)
    {
        text.SceneObject.AddComponent<TextScaler>();
        return text;
    }

    static SceneObject Widget(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size) =>
        RectTransform.Create(name, parent, anchorMin, anchorMax, pivot, position, size).SceneObject;
}

