namespace Engine.Rendering;

/// <summary>
/// The drawable components that are active and enabled right now, kept by their own enable and disable
/// callbacks so that neither drawing nor the main-camera lookup searches the scene. A new engine loop
/// throws its predecessor's scene away without callbacks, so every list forgets its entries when the loop
/// it was filled under is no longer the current one.
/// </summary>
internal static class RenderRegistry
{
    static EngineLoop? owner;

    /// <summary>Cameras in creation order (the scene order of an authored scene).</summary>
    internal static readonly List<Camera> Cameras = new();

    internal static readonly List<MeshRenderer> Meshes = new();
    internal static readonly List<ParticleSystem> Particles = new();

    /// <summary>Canvases in creation order; drawing sorts a copy by sort order.</summary>
    internal static readonly List<UI.Canvas> Canvases = new();

    /// <summary>World-following labels outside any canvas still draw; they are kept here.</summary>
    internal static readonly List<UI.Text> LooseWorldTexts = new();

    /// <summary>Forgets the entries of a previous loop. Cheap enough to call on every access.</summary>
    internal static void Sync()
    {
        if (ReferenceEquals(owner, SceneManager.Loop)) return;
        owner = SceneManager.Loop;
        Cameras.Clear();
        Meshes.Clear();
        Particles.Clear();
        Canvases.Clear();
        LooseWorldTexts.Clear();
        UI.UIEvents.Reset();
    }

    /// <summary>Inserts keeping creation order (Sequence), for the short lists whose order matters.</summary>
    internal static void AddOrdered<T>(List<T> list, T item) where T : Component
    {
        Sync();
        if (list.Contains(item)) return;
        int i = list.Count;
        while (i > 0 && list[i - 1].Sequence > item.Sequence) i--;
        list.Insert(i, item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : Component
    {
        Sync();
        list.Remove(item);
    }

    /// <summary>Unordered add for the long lists: the item remembers its slot so removal is O(1).</summary>
    internal static void AddIndexed<T>(List<T> list, T item) where T : Component, ISlotted
    {
        Sync();
        int slot = item.Slot;
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], item)) return;
        item.Slot = list.Count;
        list.Add(item);
    }

    internal static void RemoveIndexed<T>(List<T> list, T item) where T : Component, ISlotted
    {
        Sync();
        int slot = item.Slot;
        item.Slot = -1;
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], item)) return;
        int last = list.Count - 1;
        if (slot != last)
        {
            var moved = list[last];
            list[slot] = moved;
            moved.Slot = slot;
        }
        list.RemoveAt(last);
    }
}

/// <summary>A component that remembers where it sits in its registry list.</summary>
internal interface ISlotted
{
    int Slot { get; set; }
}
