using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace TestSupport;

/// <summary>
/// The folder each type of an assembly is written in, read from the assembly's portable PDB: the document
/// of every method with code, and for a type without any (an enum, an interface) the documents the compiler
/// records for the type itself. A folder is the path below the project's own folder
/// (<c>gameplay/player</c>, <c>Rendering/Raylib</c>; "" for a file at the project's root), so a file is
/// placed by where it is written, whatever its namespace line says. A type whose partial files lie in
/// several folders has them all.
/// </summary>
internal static class SourceFolders
{
    // the compiler's record of the documents of a type that has no method with code
    static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    /// <summary>
    /// Folders by type, keyed by <see cref="TypeName.FullName"/>; <paramref name="projectFolder"/> is the
    /// project's path from the repository root ("src/Game"). Generated files (outside it, or
    /// under its obj/) place no type.
    /// </summary>
    public static Dictionary<string, HashSet<string>> Of(Assembly assembly, string projectFolder) => Of(assembly, projectFolder, out _);

    /// <summary>As <see cref="Of(Assembly, string)"/>, with the types that have code in generated files (<paramref name="generated"/>).</summary>
    public static Dictionary<string, HashSet<string>> Of(Assembly assembly, string projectFolder, out HashSet<string> generated)
    {
        var made = new HashSet<string>();
        generated = made;
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        if (!pe.TryOpenAssociatedPortablePdb(assembly.Location, path => File.Exists(path) ? File.OpenRead(path) : null, out var provider, out _)
            || provider is null)
            throw new InvalidOperationException("no portable PDB beside " + assembly.Location + ": the folders of its types cannot be read");
        using (provider)
        {
            var md = pe.GetMetadataReader();
            var pdb = provider.GetMetadataReader();
            var names = new Dictionary<TypeDefinitionHandle, string>();
            var folders = new Dictionary<string, HashSet<string>>();
            string marker = "/" + projectFolder.Trim('/') + "/";

            void Place(TypeDefinitionHandle type, DocumentHandle document)
            {
                var path = pdb.GetString(pdb.GetDocument(document).Name).Replace('\\', '/');
                int at = path.LastIndexOf(marker, StringComparison.Ordinal);
                var relative = at < 0 ? "" : path[(at + marker.Length)..];
                if (at < 0 || relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal))
                {
                    made.Add(NameOf(md, type, names));
                    return;
                }
                int slash = relative.LastIndexOf('/');
                var name = NameOf(md, type, names);
                if (!folders.TryGetValue(name, out var set)) folders[name] = set = [];
                set.Add(slash < 0 ? "" : relative[..slash]);
            }

            foreach (var th in md.TypeDefinitions)
            {
                foreach (var mh in md.GetTypeDefinition(th).GetMethods())
                {
                    var info = pdb.GetMethodDebugInformation(mh.ToDebugInformationHandle());
                    if (!info.Document.IsNil) Place(th, info.Document);
                    else if (!info.SequencePointsBlob.IsNil)
                        foreach (var point in info.GetSequencePoints()) Place(th, point.Document);
                }
                foreach (var ch in pdb.GetCustomDebugInformation(th))
                {
                    var cdi = pdb.GetCustomDebugInformation(ch);
                    if (pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments) continue;
                    var blob = pdb.GetBlobReader(cdi.Value);
                    while (blob.RemainingBytes > 0) Place(th, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
                }
            }
            // a type whose code is all in compiler-made nested types (an iterator's state machine) is where they are
            foreach (var th in md.TypeDefinitions)
            {
                var name = NameOf(md, th, names);
                if (folders.ContainsKey(name)) continue;
                foreach (var nh in md.GetTypeDefinition(th).GetNestedTypes())
                    if (folders.TryGetValue(NameOf(md, nh, names), out var set))
                    {
                        if (!folders.TryGetValue(name, out var own)) folders[name] = own = [];
                        own.UnionWith(set);
                    }
            }
            // a nested type with no code of its own (a nested enum) is where its outer type is
            foreach (var th in md.TypeDefinitions)
            {
                var name = NameOf(md, th, names);
                if (folders.ContainsKey(name)) continue;
                var outer = md.GetTypeDefinition(th);
                while (outer.IsNested)
                {
                    var declaring = outer.GetDeclaringType();
                    if (folders.TryGetValue(NameOf(md, declaring, names), out var set))
                    {
                        folders[name] = set;
                        break;
                    }
                    outer = md.GetTypeDefinition(declaring);
                }
            }
            return folders;
        }
    }

    static string NameOf(MetadataReader md, TypeDefinitionHandle h, Dictionary<TypeDefinitionHandle, string> cache)
    {
        if (cache.TryGetValue(h, out var known)) return known;
        var td = md.GetTypeDefinition(h);
        var name = md.GetString(td.Name);
        while (td.IsNested)
        {
            td = md.GetTypeDefinition(td.GetDeclaringType());
            name = md.GetString(td.Name) + "+" + name;
        }
        var ns = md.GetString(td.Namespace);
        return cache[h] = ns.Length == 0 ? name : ns + "." + name;
    }
}
