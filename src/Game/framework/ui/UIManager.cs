using Engine;
using Engine.UI;

namespace Quelmo;

/// <summary>
/// Registers every screen of the scene when it wakes and offers class-wide operations to open, close and
/// look up screens by state and by class, and to set the shared background image. The registry belongs to
/// the engine's run and is replaced by the next scene's manager; a new run starts without one.
/// </summary>
public sealed class UIManager : Behaviour
{
    public Image? backgroundScreen;
    public EGamestate previewScreen;

    /// <summary>The screen registry of one run.</summary>
    internal sealed class Registry
    {
        internal Dictionary<EGamestate, UIScreen> StateScreens = new();
        internal Dictionary<Type, UIScreen> UiScreens = new();
        internal Image? Background;
    }

    static Registry Run => RunLocal<Registry>.Current;

    static Dictionary<EGamestate, UIScreen> stateScreens
    {
        get => Run.StateScreens;
        set => Run.StateScreens = value;
    }

    static Dictionary<Type, UIScreen> uiScreens
    {
        get => Run.UiScreens;
        set => Run.UiScreens = value;
    }

    static Image? background
    {
        get => Run.Background;
        set => Run.Background = value;
    }

    protected override void Awake() => Register();

    void Register()
    {
        var found = SceneManager.FindObjectsOfType<UIScreen>();
        var byState = new Dictionary<EGamestate, UIScreen>();
        for (int i = 0; i < found.Count; i++)
        {
            var s = found[i];
            if (byState.TryGetValue(s.Type, out var other))
                throw new InvalidOperationException("Two screens are registered for the state " + s.Type + ": '" + other.Name + "' and '" + s.Name + "'.");
            byState.Add(s.Type, s);
        }
        var byClass = new Dictionary<Type, UIScreen>();
        foreach (var s in byState.Values)
        {
            var cls = s.GetType();
            if (cls == typeof(UIScreen)) continue;
            if (byClass.TryGetValue(cls, out var other))
                throw new InvalidOperationException("Two screens of the class " + cls.Name + " are registered: '" + other.Name + "' and '" + s.Name + "'.");
            byClass.Add(cls, s);
        }
        stateScreens = byState;
        uiScreens = byClass;
        foreach (var s in stateScreens.Values) s.Subscribe();
        background = backgroundScreen;
    }

    /// <summary>Closes every screen, then opens the state's screen (if any) and gives the background its settings.</summary>
    public static void OpenScreen(EGamestate type)
    {
        foreach (var s in stateScreens.Values) s.Close();
        if (!stateScreens.TryGetValue(type, out var screen)) return;
        screen.Open();
        // a scene without a background image has nothing to show or tint
        if (background is not null) background.SceneObject.SetActive(screen.UseBackground);
        ChangeBackground(screen.BackgroundSprite, screen.BackgroundColor);
    }

    /// <summary>Opens the state's screen over what is open; a state without a screen is a <see cref="KeyNotFoundException"/>.</summary>
    public static void OpenScreenAdditionaly(EGamestate type) => stateScreens[type].Open();

    public static void CloseScreen(EGamestate type) => stateScreens[type].Close();

    public static UIScreen GetUIScreen(EGamestate type) => stateScreens[type];

    /// <summary>The screen registered for exactly the class T; plain <see cref="UIScreen"/>s are found only by state.</summary>
    public static T GetUIScreen<T>() where T : UIScreen => (T)uiScreens[typeof(T)];

    public static void ChangeBackground(Sprite? sprite) => ChangeBackground(sprite, Color.White);

    public static void ChangeBackground(Sprite? sprite, Color color)
    {
        if (background is null) return;
        background.Sprite = sprite;
        background.Color = color;
    }

    /// <summary>Authoring aid: shows the screen of <see cref="previewScreen"/> and hides the others.</summary>
    public void ShowPreview()
    {
        var screens = SceneManager.FindObjectsOfType<UIScreen>(includeInactive: true);
        var picked = screens.Find(s => s.Type == previewScreen)
            ?? throw new InvalidOperationException("No screen of the state " + previewScreen + " is in the scene.");
        HidePreview(screens);
        picked.Open();
    }

    /// <summary>Authoring aid: hides every screen of the scene.</summary>
    public void HidePreview() => HidePreview(SceneManager.FindObjectsOfType<UIScreen>(includeInactive: true));

    public static void HidePreview(List<UIScreen> screens)
    {
        for (int i = 0; i < screens.Count; i++) screens[i].Close();
    }
}
