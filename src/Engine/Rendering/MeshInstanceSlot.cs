namespace Engine.Rendering;

/// <summary>Where a renderer's instance sits on the GPU and what it was written from.</summary>
internal sealed class MeshInstanceSlot
{
    public int Group = -1;
    public int Index = -1;
    public int Frame;
    public int TransformVersion;
    public object? Shape;

    /// <summary>The slot of the renderer's next part, if it draws more than one.</summary>
    public MeshInstanceSlot? Next;
    public Color Color;
    public bool Unlit;
}
