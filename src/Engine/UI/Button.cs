namespace Engine.UI;

/// <summary>
/// A clickable rectangle (its element's rectangle): a press and a release of the primary pointer inside
/// it, with nothing clickable drawn over it, raises <see cref="Clicked"/> in the frame of the release. In
/// the window such a press is the UI's alone: the game does not see it as a primary press or a touch.
/// </summary>
public sealed class Button : Behaviour
{
    public event Action? Clicked;

    /// <summary>A button that is not interactable ignores the pointer and lets it through.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Raises the click (the UI input calls this; tests may too).</summary>
    public void Click() => Clicked?.Invoke();
}
