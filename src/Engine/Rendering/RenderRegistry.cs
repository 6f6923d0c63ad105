namespace Engine.Rendering;

/// <summary>
/// The drawable components that are active and enabled right now, kept by their own enable and disable
/// callbacks so that neither drawing nor the main-camera lookup searches the scene. The lists belong to
/// the run: a new engine loop starts with empty ones.
/// </summary>
internal static class RenderRegistry
{
    /// <summary>The drawables of one run.</summary>
    internal sealed class State : IHandedOn
    {
        /// <summary>Cameras in creation order (the scene order of an authored scene).</summary>
        internal readonly List<Camera> Cameras = new();

        // room up front for a level's renderers, so a fresh run does not regrow these while it plays
        internal readonly List<MeshRenderer> Meshes = new(2048);
        internal readonly List<ParticleSystem> Particles = new(256);
        internal readonly List<PointLight> Lights = new(16);

        /// <summary>Beside each renderer of <see cref="Meshes"/>, at the same index: where the window renderer keeps it on the GPU.</summary>
        internal readonly List<MeshInstanceSlot?> MeshSlots = new(2048);

        /// <summary>
        /// A run that ends without unloading its scene (a host disposed mid-level) leaves its effects alive
        /// and never destroyed: their particle buffers go back to the pool here, when the flow's next run
        /// begins, instead of being lost with them. The next run starts with empty lists.
        /// </summary>
        public object HandOn()
        {
            for (int i = 0; i < Particles.Count; i++) Particles[i].ReleaseBuffer();
            return new State();
        }
    }

    static State Run => RunState.Current.Get<State>();

    internal static List<Camera> Cameras => Run.Cameras;
    internal static List<MeshRenderer> Meshes => Run.Meshes;
    internal static List<ParticleSystem> Particles => Run.Particles;
    internal static List<PointLight> Lights => Run.Lights;
    internal static List<MeshInstanceSlot?> MeshSlots => Run.MeshSlots;

    /// <summary>
    /// Adds a mesh renderer with an empty GPU slot beside it. The slot lives in the registry, not on the
    /// renderer: renderers are copied with every shot, and only a window needs a slot at all.
    /// </summary>
    internal static void AddMesh(MeshRenderer renderer)
    {
        var run = Run;
        int before = run.Meshes.Count;
        AddIndexed(run.Meshes, renderer);
        if (run.Meshes.Count > before) run.MeshSlots.Add(null);
    }

    internal static void RemoveMesh(MeshRenderer renderer)
    {
        var run = Run;
        int slot = ((ISlotted)renderer).Slot;
        if (slot < 0 || slot >= run.Meshes.Count || !ReferenceEquals(run.Meshes[slot], renderer)) return;
        int last = run.MeshSlots.Count - 1;
        run.MeshSlots[slot] = run.MeshSlots[last];
        run.MeshSlots.RemoveAt(last);
        RemoveIndexed(run.Meshes, renderer);
    }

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
