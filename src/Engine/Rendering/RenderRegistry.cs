namespace Engine.Rendering;

/// <summary>
/// The drawable components that are active and enabled right now, kept by their own enable and disable
/// callbacks so that neither drawing nor the main-camera lookup searches the scene. The lists belong to
/// the run: a new engine loop starts with empty ones.
/// </summary>
internal static class RenderRegistry
{
    /// <summary>The drawables of one run.</summary>
    internal sealed class State
    {
        /// <summary>Cameras in creation order (the scene order of an authored scene).</summary>
        internal readonly List<Camera> Cameras = new();

        // room up front for a level's renderers, so a fresh run does not regrow these while it plays
        internal readonly List<MeshRenderer> Meshes = new(2048);
        internal readonly List<ParticleSystem> Particles = new(256);
    }

    static State Run => RunState.Current.Get<State>();

    internal static List<Camera> Cameras => Run.Cameras;
    internal static List<MeshRenderer> Meshes => Run.Meshes;
    internal static List<ParticleSystem> Particles => Run.Particles;

    /// <summary>Inserts keeping creation order (Sequence), for the short lists whose order matters.</summary>
    internal static void AddOrdered<T>(List<T> list, T item) where T : Component
    {
        if (list.Contains(item)) return;
        int i = list.Count;
        while (i > 0 && list[i - 1].Sequence > item.Sequence) i--;
        list.Insert(i, item);
    }

    internal static void Remove<T>(List<T> list, T item) where T : Component
    {
        list.Remove(item);
    }

    /// <summary>Unordered add for the long lists: the item remembers its slot so removal is O(1).</summary>
    internal static void AddIndexed<T>(List<T> list, T item) where T : Component, ISlotted
    {
        int slot = item.Slot;
        if (slot >= 0 && slot < list.Count && ReferenceEquals(list[slot], item)) return;
        item.Slot = list.Count;
        list.Add(item);
    }

    internal static void RemoveIndexed<T>(List<T> list, T item) where T : Component, ISlotted
    {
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
