using Engine;
using Engine.UI;

namespace Quelmo;

/// <summary>
/// A screen: a visual root shown by <see cref="Open"/> and hidden by <see cref="Close"/>, tagged with the
/// state whose screen it is. The manager keeps no record of what is open: a screen is open when its root is
/// active. The two element lists are applied on every open and close, whatever the editor switches say.
/// </summary>
public class UIScreen : Behaviour, IUIScreen
{
    public EGamestate type;
    public bool getScreenFromChild = true;
    public SceneObject? screen;
    public bool useBackground;
    public Color backgroundColor;
    public Sprite? backgroundSprite;
    public bool hideElementsOnOpen;
    public bool showElementsOnHide;
    public List<SceneObject> elementsToHideOnOpen = new();
    public List<SceneObject> elementsToShowOnHide = new();

    public EGamestate Type => type;
    public bool UseBackground => useBackground;
    public Color BackgroundColor => backgroundColor;
    public Sprite? BackgroundSprite => backgroundSprite;

    /// <summary>Derived screens that override this must call it: the visual root is taken here.</summary>
    protected override void Awake()
    {
        if (getScreenFromChild) screen = Transform.GetChild(0).SceneObject;
    }

    public virtual void Open()
    {
        for (int i = 0; i < elementsToHideOnOpen.Count; i++) elementsToHideOnOpen[i].SetActive(false);
        screen!.SetActive(true);
    }

    public virtual void Close()
    {
        for (int i = 0; i < elementsToShowOnHide.Count; i++) elementsToShowOnHide[i].SetActive(true);
        screen!.SetActive(false);
    }

    public virtual void Refresh() { }

    /// <summary>Called once for every screen when the manager registers it.</summary>
    public virtual void Subscribe() { }
}
