namespace Engine.UI;

/// <summary>
/// The canvases and loose world labels that are active and enabled right now, kept by their own enable
/// and disable callbacks (as the drawables are in <see cref="Rendering.RenderRegistry"/>), so that drawing
/// and hit testing search no scene. The lists belong to the run: a new engine loop starts with empty ones.
/// </summary>
internal static class UIRegistry
{
    /// <summary>The UI of one run.</summary>
    internal sealed class State
    {
        /// <summary>Canvases in creation order; drawing sorts a copy by sort order.</summary>
        internal readonly List<Canvas> Canvases = new();

        /// <summary>World-following labels outside any canvas still draw; they are kept here.</summary>
        internal readonly List<Text> LooseWorldTexts = new();
    }

    static State Run => RunState.Current.Get<State>();

    internal static List<Canvas> Canvases => Run.Canvases;
    internal static List<Text> LooseWorldTexts => Run.LooseWorldTexts;
}
