/*
 * Finds which types a compiled assembly refers to, and which strings it holds, by reading its file
 * with System.Reflection.Metadata. The two entry points, the assembly form of Of and Strings, each
 * open the file, loop over the type definitions and return a finished list. Method bodies go
 * through Walk, which steps over the IL one instruction at a time and collects metadata tokens and
 * string literal handles. Names turns handles and signature blobs into Sig values, which pair a
 * display text with the named types inside it, and one TypeReference is recorded per named type.
 * Names needs the open metadata reader, so results are plain strings built before the file is
 * closed.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace TestSupport;

/// <summary>A type named by a compiled assembly: its namespace (the outermost declaring type's, for nested ones) and its name.</summary>
internal readonly record struct TypeName(string Namespace, string Name)
{
    /// <summary>
    /// A type without a namespace gives its bare name; a nested one reads like "N.Outer+Inner",
    /// since Name already holds the chain of declaring types.
    /// </summary>
    public string FullName => Namespace.Length == 0 ? Name : Namespace + "." + Name;

    /// <summary>
    /// The added dot keeps the match on whole namespace segments: "Engine.UI" is in "Engine", but
    /// "EngineTools" is not. Case counts.
    /// </summary>
    public bool In(string ns) => Namespace == ns || Namespace.StartsWith(ns + ".", StringComparison.Ordinal);
}

/// <summary>
/// One reference in compiled code: the type and member that make it, the type they name, and where: a
/// signature ("field", "method", "base", …) or an instruction of a method body ("call", "newobj", …).
/// <see cref="Construct"/> is the whole type named there (a generic instance with its arguments);
/// <see cref="ToMember"/> the member an instruction uses on it ("set_DataPath", "SetSize"), or "".
/// </summary>
internal readonly record struct TypeReference(TypeName From, string Member, string Where, TypeName To, string Construct, string ToMember = "")
{
    /// <summary>
    /// Construct and ToMember are left out, so references that differ only in those print alike.
    /// Base and interface references have an empty member and print as "N.T. -[base]-&gt; ...".
    /// </summary>
    public override string ToString() => From.FullName + "." + Member + " -[" + Where + "]-> " + To.FullName;
}

/// <summary>
/// What an assembly's types refer to, read from its metadata and IL: base types, interfaces, the signatures
/// of fields, methods, properties and events, locals, and every type, method and field token an
/// instruction uses (calls, object creation, field access, casts, generic instantiations), so a call made
/// inside a method body counts as much as a parameter type. Generic instances are unwrapped to every type
/// they name.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// The list keeps duplicates and follows metadata order: the same type used by two instructions
    /// appears twice. The assembly must have been loaded from a file, because its Location is
    /// opened.
    /// </summary>
    public static List<TypeReference> Of(Assembly assembly)
    {
        // The PEReader owns the stream and closes it when disposed. The metadata reader looks into
        // its memory, so nothing that still needs it may leave this method.
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        var found = new List<TypeReference>();
        var provider = new Names(md);
        foreach (var th in md.TypeDefinitions)
        {
            var td = md.GetTypeDefinition(th);
            var from = provider.Of(th);
            // "<Module>" is the pseudo-type that holds an assembly's global members, not a
            // declared type.
            if (from.Name == "<Module>") continue;
            var generic = new GenericContext(td.GetGenericParameters().Count);
            // Adds one record per named type, all sharing the same display text. A field of type
            // Dictionary<string, N.Foo> adds two, for Dictionary`2 and N.Foo; string is a
            // primitive with no parts and adds none. A signature with no parts adds nothing.
            void Add(string member, string where, Sig sig, string toMember = "")
            {
                foreach (var t in sig.Parts) found.Add(new TypeReference(from, member, where, t, sig.Display, toMember));
            }

            // Interfaces have no base type, and their handle is nil.
            if (!td.BaseType.IsNil) Add("", "base", provider.Token(td.BaseType, generic));
            foreach (var ih in td.GetInterfaceImplementations())
                Add("", "interface", provider.Token(md.GetInterfaceImplementation(ih).Interface, generic));
            foreach (var fh in td.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                Add(md.GetString(f.Name), "field", f.DecodeSignature(provider, generic));
            }
            foreach (var ph in td.GetProperties())
            {
                var p = md.GetPropertyDefinition(ph);
                // Only the property's own type is taken here. An indexer's parameter types are
                // still found, through its accessors in the method loop.
                var sig = p.DecodeSignature(provider, generic);
                Add(md.GetString(p.Name), "property", sig.ReturnType);
            }
            foreach (var eh in td.GetEvents())
            {
                var e = md.GetEventDefinition(eh);
                Add(md.GetString(e.Name), "event", provider.Token(e.Type, generic));
            }
            foreach (var mh in td.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                string name = md.GetString(m.Name);
                // Method signatures, locals and instructions can mention parameters of both the
                // type and the method, so they are decoded with a context holding both counts.
                var context = new GenericContext(generic.TypeArity, m.GetGenericParameters().Count);
                var sig = m.DecodeSignature(provider, context);
                Add(name, "method", sig.ReturnType);
                foreach (var p in sig.ParameterTypes) Add(name, "method", p);
                // A zero address means there is no IL body, as for abstract and extern methods.
                // The test stands after the signature is recorded, so such methods still count for
                // their return and parameter types.
                if (m.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                // A body without locals has a nil signature handle, which must not be looked up.
                if (!body.LocalSignature.IsNil)
                {
                    var locals = md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, context);
                    foreach (var l in locals) Add(name, "local", l);
                }
                // One instruction can give several references, since its token may name a generic
                // instance or carry type arguments. The instruction name is the lower-cased enum
                // name, so it has underscores: "unbox_any", not "unbox.any".
                foreach (var (op, token) in Tokens(body.GetILReader()))
                    foreach (var (sigOfToken, used) in provider.Operand(token, context)) Add(name, op, sigOfToken, used);
            }
        }
        return found;
    }

    /// <summary>
    /// Every string an assembly's code holds: the literals its method bodies load and the values of its
    /// constant fields, each with the type (and member) that holds it.
    /// </summary>
    public static List<(TypeName From, string Member, string Value)> Strings(Assembly assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly.Location));
        var md = pe.GetMetadataReader();
        var provider = new Names(md);
        var found = new List<(TypeName, string, string)>();
        foreach (var th in md.TypeDefinitions)
        {
            var td = md.GetTypeDefinition(th);
            var from = provider.Of(th);
            foreach (var fh in td.GetFields())
            {
                var f = md.GetFieldDefinition(fh);
                // A const field's value lives in the metadata's constant table and no instruction
                // need load it, so walking the IL alone would miss it. Other fields have a nil
                // handle here.
                var constant = f.GetDefaultValue();
                if (constant.IsNil) continue;
                var c = md.GetConstant(constant);
                // Numeric and other constants are passed over. So is a const string that is null,
                // because it is stored under the null-reference code instead of the string one.
                if (c.TypeCode == ConstantTypeCode.String)
                    found.Add((from, md.GetString(f.Name), md.GetBlobReader(c.Value).ReadConstant(ConstantTypeCode.String) as string ?? ""));
            }
            foreach (var mh in td.GetMethods())
            {
                var m = md.GetMethodDefinition(mh);
                if (m.RelativeVirtualAddress == 0) continue;
                var il = pe.GetMethodBody(m.RelativeVirtualAddress).GetILReader();
                // A literal is listed once per instruction that loads it, so repeats within a
                // method stay.
                foreach (var literal in Literals(il))
                    found.Add((from, md.GetString(m.Name), md.GetUserString(literal)));
            }
        }
        return found;
    }

    /// <summary>The references made by one type of the assembly (nested types included under their own name).</summary>
    public static IEnumerable<TypeReference> Of(Type type) =>
        Of(type.Assembly).Where(r => r.From.FullName == Names.FullNameOf(type));

    // ---- the IL walk: every instruction whose operand is a metadata token ----

    static IEnumerable<(string Op, EntityHandle Token)> Tokens(BlobReader il) => Walk(il).Tokens;

    /// <summary>
    /// BlobReader is a struct passed by value, so the walk advances a copy and leaves the caller's
    /// reader where it was.
    /// </summary>
    static List<UserStringHandle> Literals(BlobReader il) => Walk(il).Literals;

    /// <summary>
    /// There are no markers between IL instructions, so each operand must be consumed at its exact
    /// size or all that follows is misread. The bytes 28 01 00 00 0A 2A are a call with token
    /// 0x0A000001 (a member reference, row 1), then a ret.
    /// </summary>
    static (List<(string, EntityHandle)> Tokens, List<UserStringHandle> Literals) Walk(BlobReader il)
    {
        var list = new List<(string, EntityHandle)>();
        var literals = new List<UserStringHandle>();
        while (il.RemainingBytes > 0)
        {
            int code = il.ReadByte();
            // 0xFE opens a two-byte opcode: FE 16 becomes 0xFE16, which is ILOpCode.Constrained.
            if (code == 0xFE) code = 0xFE00 | il.ReadByte();
            var op = (ILOpCode)code;
            switch (OperandOf(op))
            {
                case Operand.None: break;
                case Operand.Int8: il.ReadByte(); break;
                case Operand.Int16: il.ReadInt16(); break;
                case Operand.Int32: il.ReadInt32(); break;
                case Operand.Int64: il.ReadInt64(); break;
                case Operand.Switch:
                    int n = il.ReadInt32();
                    // The count is followed by that many 4-byte jump offsets: with n = 3, the
                    // operand takes 4 + 12 = 16 bytes.
                    for (int i = 0; i < n; i++) il.ReadInt32();
                    break;
                // Must stand before the plain Token case, which would otherwise take ldstr too.
                // The mask drops the token's high byte, its kind, and keeps the offset in the user
                // string heap: 0x70000005 becomes 5.
                case Operand.Token when op == ILOpCode.Ldstr:
                    // a string literal names no type (Strings reads them)
                    literals.Add(MetadataTokens.UserStringHandle(il.ReadInt32() & 0xFFFFFF));
                    break;
                case Operand.Token:
                    int token = il.ReadInt32();
                    // The kinds let through are the ones Names.Operand has a case for; extend the
                    // two together.
                    var handle = MetadataTokens.EntityHandle(token);
                    // the signature of an indirect call names no member
                    if (handle.Kind is HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification
                        or HandleKind.MethodDefinition or HandleKind.MemberReference or HandleKind.MethodSpecification
                        or HandleKind.FieldDefinition)
                        list.Add((op.ToString().ToLowerInvariant(), handle));
                    break;
            }
        }
        return (list, literals);
    }

    /// <summary>
    /// Kinds are told apart by how many bytes to read, not by meaning: a short branch and a short
    /// local index are both Int8. Token is also 4 bytes, but its value is kept.
    /// </summary>
    enum Operand { None, Int8, Int16, Int32, Int64, Switch, Token }

    /// <summary>
    /// An opcode not listed counts as having no operand. One that does have an operand must
    /// therefore be listed, or Walk would read its operand bytes as instructions. Ldc_r4 and Ldc_r8
    /// sit with the integers of their size, since the value is only skipped.
    /// </summary>
    static Operand OperandOf(ILOpCode op) => op switch
    {
        ILOpCode.Br_s or ILOpCode.Brfalse_s or ILOpCode.Brtrue_s or ILOpCode.Beq_s or ILOpCode.Bge_s or ILOpCode.Bgt_s
            or ILOpCode.Ble_s or ILOpCode.Blt_s or ILOpCode.Bne_un_s or ILOpCode.Bge_un_s or ILOpCode.Bgt_un_s
            or ILOpCode.Ble_un_s or ILOpCode.Blt_un_s or ILOpCode.Leave_s or ILOpCode.Ldarg_s or ILOpCode.Ldarga_s
            or ILOpCode.Starg_s or ILOpCode.Ldloc_s or ILOpCode.Ldloca_s or ILOpCode.Stloc_s or ILOpCode.Ldc_i4_s
            or ILOpCode.Unaligned => Operand.Int8,
        ILOpCode.Ldarg or ILOpCode.Ldarga or ILOpCode.Starg or ILOpCode.Ldloc or ILOpCode.Ldloca or ILOpCode.Stloc => Operand.Int16,
        ILOpCode.Br or ILOpCode.Brfalse or ILOpCode.Brtrue or ILOpCode.Beq or ILOpCode.Bge or ILOpCode.Bgt or ILOpCode.Ble
            or ILOpCode.Blt or ILOpCode.Bne_un or ILOpCode.Bge_un or ILOpCode.Bgt_un or ILOpCode.Ble_un or ILOpCode.Blt_un
            or ILOpCode.Leave or ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4 => Operand.Int32,
        ILOpCode.Ldc_i8 or ILOpCode.Ldc_r8 => Operand.Int64,
        ILOpCode.Switch => Operand.Switch,
        ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Newobj or ILOpCode.Jmp or ILOpCode.Ldftn or ILOpCode.Ldvirtftn
            or ILOpCode.Ldfld or ILOpCode.Ldflda or ILOpCode.Stfld or ILOpCode.Ldsfld or ILOpCode.Ldsflda or ILOpCode.Stsfld
            or ILOpCode.Ldtoken or ILOpCode.Box or ILOpCode.Unbox or ILOpCode.Unbox_any or ILOpCode.Castclass or ILOpCode.Isinst
            or ILOpCode.Newarr or ILOpCode.Ldelema or ILOpCode.Ldelem or ILOpCode.Stelem or ILOpCode.Initobj or ILOpCode.Cpobj
            or ILOpCode.Ldobj or ILOpCode.Stobj or ILOpCode.Mkrefany or ILOpCode.Refanyval or ILOpCode.Sizeof
            or ILOpCode.Constrained or ILOpCode.Ldstr or ILOpCode.Calli => Operand.Token,
        _ => Operand.None,
    };

    // ---- names out of metadata ----

    /// <summary>A decoded type: its display form and every named type in it.</summary>
    internal sealed record Sig(string Display, ImmutableArray<TypeName> Parts)
    {
        /// <summary>
        /// Has no parts, so adding it to the references records nothing.
        /// </summary>
        public static readonly Sig Nothing = new("", []);
    }

    /// <summary>
    /// Carries counts, not actual arguments, so generic parameters stay open and show by position.
    /// </summary>
    internal readonly record struct GenericContext(int TypeArity, int MethodArity = 0);

    sealed class Names(MetadataReader md) : ISignatureTypeProvider<Sig, GenericContext>
    {
        /// <summary>
        /// Must spell names exactly as Of and TypeName.FullName do, since Of(Type) compares the two
        /// as text. Type.Name holds no type arguments, so List&lt;int&gt; gives
        /// "System.Collections.Generic.List`1" and matches its definition.
        /// </summary>
        public static string FullNameOf(Type t)
        {
            var outer = t;
            var name = t.Name;
            while (outer.DeclaringType is not null)
            {
                outer = outer.DeclaringType;
                name = outer.Name + "+" + name;
            }
            return string.IsNullOrEmpty(outer.Namespace) ? name : outer.Namespace + "." + name;
        }

        public TypeName Of(TypeDefinitionHandle h)
        {
            var td = md.GetTypeDefinition(h);
            var name = md.GetString(td.Name);
            // A nested type's own row has no namespace, so the climb ends at the outermost type
            // and takes the namespace from there.
            while (td.IsNested)
            {
                td = md.GetTypeDefinition(td.GetDeclaringType());
                name = md.GetString(td.Name) + "+" + name;
            }
            return new TypeName(md.GetString(td.Namespace), name);
        }

        TypeName Of(TypeReferenceHandle h)
        {
            var tr = md.GetTypeReference(h);
            var name = md.GetString(tr.Name);
            // For a nested type the scope is the reference to its declaring type; the outermost
            // one's scope is of another kind, which ends the loop.
            while (tr.ResolutionScope.Kind == HandleKind.TypeReference)
            {
                tr = md.GetTypeReference((TypeReferenceHandle)tr.ResolutionScope);
                name = md.GetString(tr.Name) + "+" + name;
            }
            return new TypeName(md.GetString(tr.Namespace), name);
        }

        static Sig One(TypeName t) => new(t.FullName, [t]);

        /// <summary>
        /// A specification is a signature blob, for a type such as List&lt;Foo&gt; or Foo[], so it
        /// is decoded with this same object as provider. Other kinds yield nothing, so a member
        /// whose parent is not a type is not recorded.
        /// </summary>
        public Sig Token(EntityHandle h, GenericContext context) => h.Kind switch
        {
            HandleKind.TypeDefinition => One(Of((TypeDefinitionHandle)h)),
            HandleKind.TypeReference => One(Of((TypeReferenceHandle)h)),
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(this, context),
            _ => Sig.Nothing,
        };

        /// <summary>
        /// What an instruction's token names: a type, or the declaring type (and generic arguments) of a
        /// member, with the member's name.
        /// </summary>
        public IEnumerable<(Sig Type, string Member)> Operand(EntityHandle h, GenericContext context)
        {
            switch (h.Kind)
            {
                case HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification:
                    yield return (Token(h, context), "");
                    break;
                case HandleKind.MethodDefinition:
                    var method = md.GetMethodDefinition((MethodDefinitionHandle)h);
                    yield return (One(Of(method.GetDeclaringType())), md.GetString(method.Name));
                    break;
                case HandleKind.FieldDefinition:
                    var field = md.GetFieldDefinition((FieldDefinitionHandle)h);
                    yield return (One(Of(field.GetDeclaringType())), md.GetString(field.Name));
                    break;
                // The parent may be a generic instance, and then the member's name goes with every
                // type in it: calling Add on a List<N.Foo> records both List`1 and N.Foo with
                // ToMember "Add".
                case HandleKind.MemberReference:
                    var member = md.GetMemberReference((MemberReferenceHandle)h);
                    yield return (Token(member.Parent, context), md.GetString(member.Name));
                    break;
                case HandleKind.MethodSpecification:
                    var generic = md.GetMethodSpecification((MethodSpecificationHandle)h);
                    // The underlying method is a definition or a member reference, so this
                    // recursion goes one level deep. For Enumerable.Select<N.Foo, N.Bar> it gives
                    // Enumerable with "Select"; the next loop then gives N.Foo and N.Bar with an
                    // empty member.
                    foreach (var s in Operand(generic.Method, context)) yield return s;
                    foreach (var a in generic.DecodeSignature(this, context)) yield return (a, "");
                    break;
            }
        }

        public Sig GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => One(Of(handle));

        public Sig GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => One(Of(handle));

        public Sig GetTypeFromSpecification(MetadataReader reader, GenericContext genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);

        /// <summary>
        /// The arguments arrive already decoded, so nesting works out by itself: their parts are
        /// appended after the generic type's own. Repeats stay, so Dictionary&lt;N.Foo, N.Foo&gt;
        /// names N.Foo twice.
        /// </summary>
        public Sig GetGenericInstantiation(Sig genericType, ImmutableArray<Sig> typeArguments) =>
            new(genericType.Display + "<" + string.Join(",", typeArguments.Select(a => a.Display)) + ">",
                genericType.Parts.AddRange(typeArguments.SelectMany(a => a.Parts)));

        /// <summary>
        /// The rank is dropped: int[,] and int[,,] both show as "Int32[*]". Like the other wrappers
        /// below, it changes only the display and keeps the element's parts.
        /// </summary>
        public Sig GetArrayType(Sig elementType, ArrayShape shape) => elementType with { Display = elementType.Display + "[*]" };
        public Sig GetSZArrayType(Sig elementType) => elementType with { Display = elementType.Display + "[]" };
        public Sig GetByReferenceType(Sig elementType) => elementType with { Display = elementType.Display + "&" };
        public Sig GetPointerType(Sig elementType) => elementType with { Display = elementType.Display + "*" };
        public Sig GetPinnedType(Sig elementType) => elementType;
        /// <summary>
        /// The modifier type is dropped, so a volatile field does not count as a reference to
        /// IsVolatile.
        /// </summary>
        public Sig GetModifiedType(Sig modifier, Sig unmodifiedType, bool isRequired) => unmodifiedType;
        /// <summary>
        /// Shows as "!!0" for a method's first parameter, against "!0" for a type's, and names no
        /// type.
        /// </summary>
        public Sig GetGenericMethodParameter(GenericContext genericContext, int index) => new("!!" + index, []);
        public Sig GetGenericTypeParameter(GenericContext genericContext, int index) => new("!" + index, []);
        public Sig GetFunctionPointerType(MethodSignature<Sig> signature) => Sig.Nothing;
        /// <summary>
        /// String and object are primitives in signatures too, so a string parameter records no
        /// reference to System.String, while a call to one of its methods does, through the
        /// member's parent.
        /// </summary>
        public Sig GetPrimitiveType(PrimitiveTypeCode typeCode) => new(typeCode.ToString(), []);
    }
}
