namespace Game.Tests;

/// <summary>
/// The game's layers, by the folder each file is in: the program at the root → content → presentation and
/// the bot → gameplay → the SDK glue → the framework → the engine; the session client (its own project) on
/// the engine only. References are read from the compiled IL, so a call inside a method body counts as much
/// as a signature, and a type named in a string (to be looked up or created by name) counts too.
/// </summary>
public class ArchitectureTests
{
    static readonly System.Reflection.Assembly Game = typeof(Quelmo.Bootstrap).Assembly;

    const string Program = "the program";
    const string Content = "content";
    const string Presentation = "presentation";
    const string Bot = "bot";
    const string Gameplay = "gameplay";
    const string Sdk = "analytics";
    const string Framework = "framework";

    static readonly Lazy<Layers> layers = new(() => new Layers(Game, "src/Game",
        [
            (Program, [""]),
            (Content, ["content"]),
            (Presentation, ["presentation"]),
            (Bot, ["bot"]),
            (Gameplay, ["gameplay"]),
            (Sdk, ["analytics"]),
            (Framework, ["framework"]),
        ],
        [
            (Program, Content), (Program, Bot),
            (Content, Presentation),
            (Presentation, Gameplay), (Bot, Gameplay),
            (Gameplay, Sdk),
            (Sdk, Framework),
        ]));

    /// <summary>The namespace of the session client, a project the SDK glue alone may use.</summary>
    const string Tervane = "Tervane";

    /// <summary>
    /// The two uses that cross a line on purpose. The per-scene record is a framework type whose gameplay
    /// part (the run's player and enemy registry) lives with the gameplay: its fields, and the constructor
    /// that fills them with new collections of exactly their declared types, may name gameplay types. And
    /// content and presentation read the program's options record: content registers what the parsed
    /// options name, and both show a stray value the way the options do (<c>GameOptions.Printable</c>).
    /// Presentation reads one part of content: the level files and the player's own levels
    /// (<c>content/levels/</c>), the level design they make and the campaign's reload, for the level menu,
    /// the level reload, the replays and the run's figures; the rest of content (the scene, the templates,
    /// the looks) stays above it.
    /// </summary>
    static bool Allowed(TypeReference r)
    {
        if (r.To.FullName == "TurretRoad.GameOptions") return layers.Value.LayersOf(r.From).All(l => l is Content or Presentation);
        if (layers.Value.LayersOf(r.From).All(l => l == Presentation)
            && (r.To.FullName == "TurretRoad.Content.LevelDesign"
                || r.To.FullName == "TurretRoad.Content.Levels" && r.ToMember == "ReloadCampaign"
                || layers.Value.TypeFolders.TryGetValue(r.To.FullName, out var folders) && folders.All(f => f == "content/levels")))
            return true;
        if (r.From.FullName != typeof(Quelmo.GameData).FullName) return false;
        var fields = layers.Value.References.Where(x => x.From == r.From && x.Where == "field" && layers.Value.LayersOf(x.To).Contains(Gameplay)).ToList();
        if (r.Where == "field") return fields.Any(f => f.Member == r.Member);
        return r.Member == ".ctor" && r.Where is "newobj" or "stfld" && fields.Any(f => f.Construct == r.Construct);
    }

    [Fact]
    public void EveryLayer_UsesOnlyTheLayersBelowIt()
    {
        var breaches = layers.Value.Breaches(Allowed);
        Assert.True(breaches.Count == 0, "uses against the layers:\n" + string.Join("\n", breaches));
    }

    [Fact]
    public void EveryFile_IsInTheFolderOfALayer()
    {
        var outside = layers.Value.OutsideEveryLayer();
        Assert.True(outside.Count == 0, "types in no layer's folder: " + string.Join(", ", outside));
        var unplaced = layers.Value.Unplaced();
        Assert.True(unplaced.Count == 0, "types whose file was not found: " + string.Join(", ", unplaced));
    }

    [Fact]
    public void OnlyTheSdkGlue_UsesTheSessionClient()
    {
        var offending = layers.Value.References
            .Where(r => r.To.In(Tervane) && layers.Value.LayersOf(r.From).Any(l => l is not (Sdk or Program)))
            .Select(r => r.ToString()).Distinct().ToList();
        Assert.True(offending.Count == 0, "the session client is used by: " + string.Join(", ", offending));
    }

    [Fact]
    public void NoLayer_NamesAHigherLayersTypeInAString()
    {
        var l = layers.Value;
        var owners = l.TypeFolders.Keys.Where(n => !n.Contains('<')).Select(n => (Name: n, Layers: l.LayersOf(NameOf(n)).ToList())).ToList();
        // a namespace all of whose types are in one layer names that layer ("TurretRoad.Gameplay.")
        var namespaces = owners.Where(o => o.Name.Contains('.')).GroupBy(o => o.Name[..o.Name.LastIndexOf('.')])
            .Select(g => (Prefix: g.Key + ".", Layers: g.SelectMany(o => o.Layers).Distinct().ToList()))
            .Where(n => n.Layers.Count == 1).ToList();
        var offending = new List<string>();
        foreach (var (from, member, value) in l.Strings)
            foreach (var fromLayer in l.LayersOf(from))
            {
                var named = owners.Where(o => value.Contains(o.Name.Replace('+', '.'), StringComparison.Ordinal)).SelectMany(o => o.Layers)
                    .Concat(namespaces.Where(n => NamesNamespace(value, n.Prefix, namespaces.Select(x => x.Prefix))).SelectMany(n => n.Layers));
                foreach (var layer in named.Distinct())
                    if (!l.MayUse(fromLayer, layer)) offending.Add(from.FullName + "." + member + " names " + layer + " in \"" + value + "\"");
            }
        Assert.True(offending.Count == 0, "strings that name a layer above: " + string.Join(", ", offending));
    }

    /// <summary>True when the text holds the prefix ("TurretRoad.") followed by a name that does not make a longer namespace of the list.</summary>
    static bool NamesNamespace(string text, string prefix, IEnumerable<string> all)
    {
        for (int at = text.IndexOf(prefix, StringComparison.Ordinal); at >= 0; at = text.IndexOf(prefix, at + 1, StringComparison.Ordinal))
        {
            int end = at + prefix.Length;
            while (end < text.Length && (char.IsLetterOrDigit(text[end]) || text[end] == '_')) end++;
            var longer = text[at..end] + ".";
            if (!all.Any(p => p.Length > prefix.Length && p.StartsWith(longer, StringComparison.Ordinal))) return true;
        }
        return false;
    }

    /// <summary>Members that find or make a type from its name, past every reference the compiler sees.</summary>
    internal static readonly (string Type, string Member)[] ByName =
    {
        ("System.Type", "GetType"),
        ("System.Reflection.Assembly", "GetType"),
        ("System.Reflection.Assembly", "GetTypes"),
        ("System.Reflection.Assembly", "get_DefinedTypes"),
        ("System.Reflection.Assembly", "get_ExportedTypes"),
        ("System.Reflection.Assembly", "GetExportedTypes"),
        ("System.Reflection.Assembly", "CreateInstance"),
        ("System.Reflection.Module", "GetType"),
        ("System.Reflection.Module", "GetTypes"),
        ("System.AppDomain", "CreateInstance"),
        ("System.AppDomain", "CreateInstanceAndUnwrap"),
    };

    [Fact]
    public void NoCode_LooksATypeUpByName()
    {
        var offending = layers.Value.References
            .Where(r => ByName.Any(b => r.To.FullName == b.Type && r.ToMember == b.Member))
            .Select(r => r.From.FullName + "." + r.Member + " calls " + r.To.Name + "." + r.ToMember).Distinct().ToList();
        Assert.True(offending.Count == 0, "types looked up by name (name the type instead): " + string.Join(", ", offending));
    }

    [Fact]
    public void TheEngine_NamesNoTypeOfTheGameInAString()
    {
        var engine = typeof(Engine.SceneObject).Assembly;
        var gameNames = layers.Value.TypeFolders.Keys.Where(n => !n.Contains('<') && n.Contains('.')).Select(n => n.Replace('+', '.'))
            .Concat(["TurretRoad", "Quelmo", Tervane]).ToList();
        // a name written in another case or with separators is still the game's ("TURRET_ROAD_SAVE_DIR")
        static string Plain(string s) => new string(s.Where(char.IsLetterOrDigit).ToArray()).ToLowerInvariant();
        var offending = TypeReferences.Strings(engine)
            .SelectMany(s => gameNames.Where(n => Plain(s.Value).Contains(Plain(n), StringComparison.Ordinal))
                .Select(n => s.From.FullName + "." + s.Member + ": \"" + s.Value + "\" names " + n))
            .ToList();
        Assert.True(offending.Count == 0, "the engine names the game: " + string.Join(", ", offending));
    }

    [Fact]
    public void TheReader_SeesCallsInsideMethodBodies_AndFilesByFolder()
    {
        var refs = layers.Value.References;
        // the restart's order is a call in a method body of the framework, through a seam that is a property
        Assert.Contains(refs, r => r.From.FullName == "Quelmo.Bootstrap" && r.Where is "call" or "callvirt"
            && r.To.FullName == "Quelmo.FrameworkHooks");
        // a generic call names its type argument: the tutorial asks the bootstrap for the shooting system
        Assert.Contains(refs, r => r.From.FullName == "TurretRoad.Gameplay.TutorControllerSystem" && r.Where == "call"
            && r.To.FullName == "TurretRoad.Gameplay.ShootPlayerSystem");
        // a file is in the layer of its folder, whatever its namespace: the record's gameplay half is in gameplay/
        Assert.Equal([Framework, Gameplay], layers.Value.LayersOf(NameOf(typeof(Quelmo.GameData).FullName!)).Order());
        // a type with no code of its own (an enum) is placed by the file it is written in
        Assert.Equal([Gameplay], layers.Value.LayersOf(NameOf(typeof(TurretRoad.Gameplay.EGun).FullName!)));
    }

    static TypeName NameOf(string fullName)
    {
        int dot = fullName.LastIndexOf('.', fullName.IndexOf('+') is >= 0 and var plus ? plus : fullName.Length - 1);
        return dot < 0 ? new TypeName("", fullName) : new TypeName(fullName[..dot], fullName[(dot + 1)..]);
    }
}
