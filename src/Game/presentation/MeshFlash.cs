using Engine;
using Engine.Rendering;

namespace TurretRoad.Presentation;

/// <summary>
/// Turns every mesh under an object to one flat material for a moment and puts each mesh's own material
/// back afterwards. Kept and reused by its owner; its lists are made with room for the largest car's
/// meshes, so a flash allocates nothing, the first on a big car included.
/// </summary>
public sealed class MeshFlash
{
    const int Room = 64;

    readonly List<MeshRenderer> renderers = new(Room);
    readonly List<Material?> materials = new(Room);
    Material? flash;

    /// <summary>The object whose meshes are flashed, or null when nothing is.</summary>
    public Transform? Root { get; private set; }

    /// <summary>Seconds the flash still has to run; the owner counts it down.</summary>
    public float Left;

    /// <summary>Flashes the meshes under <paramref name="root"/>, leaving out any subtree tagged <paramref name="skipTag"/>.</summary>
    public void Begin(Transform root, Material material, float seconds, string? skipTag = null)
    {
        if (Root is not null) End();
        Root = root;
        flash = material;
        Left = seconds;
        Collect(root, skipTag);
    }

    /// <summary>Puts the own materials back, except on a mesh whose material was changed by someone else meanwhile.</summary>
    public void End()
    {
        for (int i = 0; i < renderers.Count; i++)
            if (EngineObject.IsAlive(renderers[i]) && ReferenceEquals(renderers[i].Material, flash)) renderers[i].Material = materials[i];
        renderers.Clear();
        materials.Clear();
        Root = null;
    }

    void Collect(Transform t, string? skipTag)
    {
        if (skipTag is not null && t.SceneObject.CompareTag(skipTag)) return;
        // an object may draw several meshes (the parts of a small shape)
        int from = renderers.Count;
        MeshRenderer.AddAllOn(t.SceneObject, renderers);
        for (int i = from; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Material is null)
            {
                renderers.RemoveAt(i--);
                continue;
            }
            materials.Add(r.Material);
            r.Material = flash;
        }
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), skipTag);
    }
}
