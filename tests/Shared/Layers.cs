using System.Reflection;

namespace TestSupport;

/// <summary>
/// An assembly's layers as the architecture document draws them: each layer is a set of folders (a folder
/// is in the layer whose folder is its longest leading match; "" is the root folder alone), each arrow an allowed use, and a layer may
/// also use what the layers it points at may use. A type belongs to the layer of the folder its file is in
/// (see <see cref="SourceFolders"/>), never to the one its namespace names.
/// </summary>
internal sealed class Layers
{
    readonly (string Layer, string Folder)[] folders;
    readonly Dictionary<string, HashSet<string>> reach = new();
    readonly Dictionary<string, HashSet<string>> typeFolders;
    readonly HashSet<string> generated;

    /// <param name="layers">Each layer with its folders ("" is the project's root).</param>
    /// <param name="arrows">The allowed uses, one layer to another.</param>
    public Layers(Assembly assembly, string projectFolder, (string Layer, string[] Folders)[] layers, (string From, string To)[] arrows)
    {
        folders = layers.SelectMany(l => l.Folders.Select(f => (l.Layer, f))).OrderByDescending(x => x.f.Length).ToArray();
        typeFolders = SourceFolders.Of(assembly, projectFolder, out generated);
        References = TypeReferences.Of(assembly);
        Strings = TypeReferences.Strings(assembly);
        foreach (var (layer, _) in layers)
        {
            var seen = new HashSet<string> { layer };
            var open = new Stack<string>(seen);
            while (open.Count > 0)
            {
                var at = open.Pop();
                foreach (var (from, to) in arrows)
                    if (from == at && seen.Add(to)) open.Push(to);
            }
            reach[layer] = seen;
        }
    }

    public List<TypeReference> References { get; }

    public List<(TypeName From, string Member, string Value)> Strings { get; }

    /// <summary>True for a type the compiler or a source generator made with no file of the project (its folder is unknown).</summary>
    public bool IsGenerated(string fullName) =>
        fullName.StartsWith("<PrivateImplementationDetails>", StringComparison.Ordinal) || generated.Contains(fullName) && !typeFolders.ContainsKey(fullName);

    /// <summary>Every type of the assembly with the folders its files are in.</summary>
    public IReadOnlyDictionary<string, HashSet<string>> TypeFolders => typeFolders;

    /// <summary>The layer of a folder, or null when no layer holds it.</summary>
    public string? LayerOfFolder(string folder)
    {
        foreach (var (layer, f) in folders)
            // "" is the project's root folder alone; any other folder holds its subfolders too
            if (folder == f || f.Length > 0 && folder.StartsWith(f + "/", StringComparison.Ordinal))
                return layer;
        return null;
    }

    /// <summary>The layers of a type of this assembly (several for partial files in several folders); empty for a type from elsewhere.</summary>
    public IEnumerable<string> LayersOf(TypeName type) =>
        typeFolders.TryGetValue(type.FullName, out var set)
            ? set.Select(f => LayerOfFolder(f) ?? "(no layer: " + f + ")").Distinct()
            : [];

    /// <summary>Every type whose file is in no layer's folder, as "type in folder".</summary>
    public List<string> OutsideEveryLayer() =>
        typeFolders.SelectMany(t => t.Value.Where(f => LayerOfFolder(f) is null).Select(f => t.Key + " in " + f)).ToList();

    /// <summary>Every type that makes references but is neither made by the compiler nor found in a file of the project.</summary>
    public List<string> Unplaced() =>
        References.Select(r => r.From.FullName).Distinct().Where(n => !IsGenerated(n) && !typeFolders.ContainsKey(n)).ToList();

    public bool MayUse(string from, string to) => reach.TryGetValue(from, out var set) && set.Contains(to);

    /// <summary>
    /// Every reference from a type of one layer to a type of a layer it may not use. A type written in two
    /// layers' folders must keep to the rules of both, and may be used from wherever one of them may be.
    /// </summary>
    public List<string> Breaches(Func<TypeReference, bool>? exempt = null) =>
        References
            .SelectMany(r => LayersOf(r.From).Select(from => (r, from, to: LayersOf(r.To).ToList())))
            .Where(x => x.to.Count > 0 && !x.to.Any(to => MayUse(x.from, to)) && !(exempt?.Invoke(x.r) ?? false))
            .Select(x => x.from + " → " + string.Join("/", x.to) + ": " + x.r)
            .Distinct()
            .ToList();
}
