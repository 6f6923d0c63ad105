namespace Engine.Tests;

/// <summary>
/// The engine's layers, by the folder each file is in (its namespaces are coarser than its folders): the
/// core (Loop/, Scene/ and the files at the root) at the bottom, the parts on it, the drawing back end and
/// the hosts on top. References are read from the compiled IL, method bodies as much as signatures.
/// </summary>
public class ArchitectureTests
{
    const string Core = "core";
    const string Physics = "Physics";
    const string Physics2D = "Physics2D";
    const string Input = "Input";
    const string Audio = "Audio";
    const string Storage = "Storage";
    const string Net = "Net";
    const string Signals = "Signals";
    const string Rendering = "Rendering";
    const string UI = "UI";
    const string Raylib = "Rendering/Raylib";
    const string Hosting = "Hosting";

    static readonly Lazy<Layers> layers = new(() => new Layers(typeof(SceneObject).Assembly, "src/Engine",
        [
            (Core, ["", "Loop", "Scene"]),
            (Physics, [Physics]), (Physics2D, [Physics2D]), (Input, [Input]), (Audio, [Audio]), (Storage, [Storage]),
            (Net, [Net]), (Signals, [Signals]), (Rendering, [Rendering]), (UI, [UI]), (Raylib, [Raylib]), (Hosting, [Hosting]),
        ],
        [
            (Hosting, Raylib), (Hosting, Audio), (Hosting, Net), (Hosting, Physics2D), (Hosting, Physics), (Hosting, Signals),
            (Raylib, UI),
            (UI, Input), (UI, Rendering),
            (Audio, Rendering), (Audio, Storage),
            (Input, Rendering), (Input, Storage),
            (Net, Storage),
            (Physics2D, Physics),
            (Physics, Core), (Storage, Core), (Signals, Core), (Rendering, Core),
        ]));

    /// <summary>
    /// What the core takes from the parts, each for a reason the diagram states: the frame's first phase
    /// polls the input, a behaviour's contact callbacks are typed by the physics' collider and collision
    /// (3D and 2D), a scene's unload drops the signal listeners it leaves behind, and the log opens its file
    /// through the same safe check as every store.
    /// </summary>
    static readonly (string From, string To)[] CoreTakes =
    {
        ("Engine.EngineLoop", "Engine.Input"),
        ("Engine.EngineLoop", "Engine.Input+State"),
        ("Engine.Behaviour", "Engine.Physics.Collider"),
        ("Engine.Behaviour", "Engine.Physics.Collision"),
        ("Engine.Behaviour", "Engine.Physics.Collider2D"),
        ("Engine.Behaviour", "Engine.Physics.Collision2D"),
        ("Engine.SceneManager", "Engine.Signals"),
        ("Engine.Log", "Engine.PlainFile"),
    };

    static bool Taken(TypeReference r)
    {
        var from = r.From.FullName;
        int nested = from.IndexOf('+');
        // a lambda or state machine inside a class counts as the class
        if (nested >= 0 && from[(nested + 1)..].StartsWith('<')) from = from[..nested];
        return CoreTakes.Contains((from, r.To.FullName));
    }

    [Fact]
    public void EveryLayer_UsesOnlyTheLayersBelowIt()
    {
        var breaches = layers.Value.Breaches(Taken);
        Assert.True(breaches.Count == 0, "uses against the layers:\n" + string.Join("\n", breaches));
    }

    [Fact]
    public void EveryFile_IsInTheFolderOfALayer_AndEveryTypeIsPlaced()
    {
        var outside = layers.Value.OutsideEveryLayer();
        Assert.True(outside.Count == 0, "types in no layer's folder: " + string.Join(", ", outside));
        var unplaced = layers.Value.Unplaced();
        Assert.True(unplaced.Count == 0, "types whose file was not found: " + string.Join(", ", unplaced));
    }

    /// <summary>Raylib is the drawing back end's, the window host's, and the window's sound device and pointer.</summary>
    [Fact]
    public void OnlyTheBackEnds_CallRaylib()
    {
        var offending = layers.Value.References
            .Where(r => r.To.In("Raylib_cs") && layers.Value.LayersOf(r.From).Any(l => l is not (Raylib or Hosting or Audio or Input)))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.True(offending.Count == 0, "raylib is called from: " + string.Join(", ", offending));
    }

    [Fact]
    public void TheCoreTakesOnlyWhatItsListNames()
    {
        // each entry is still used: a name that is no longer taken leaves the list
        var unused = CoreTakes.Where(t => !layers.Value.References.Any(r => Taken(r) && r.To.FullName == t.To
            && (r.From.FullName == t.From || r.From.FullName.StartsWith(t.From + "+<", StringComparison.Ordinal)))).ToList();
        Assert.True(unused.Count == 0, "the core no longer takes: " + string.Join(", ", unused));
    }
}
