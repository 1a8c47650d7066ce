/*
 * Turns a compiled assembly and its PDB into an ordered list of type uses that cross source
 * folders, and a list of referenced assemblies. The static Read overloads open the two inputs and
 * hand them to the nested Reader, which indexes type names, maps top-level types to folders, then
 * walks those types one by one. During the walk, tokens from signatures, attributes and method
 * bodies arrive at Use, which fills two shared sets. Reader.Read empties the sets before each
 * top-level type and turns them into results after it. The name and folder maps must be complete
 * before the walk, since a type may use one that comes later.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Quarry.Architecture.Tests;

/// <summary>
/// What one compiled assembly depends on, read from its metadata and portable PDB without loading it: the
/// assemblies it references, and every use of a type of one of its source folders by a type of another.
/// </summary>
/// <remarks>
/// A type's folder is the first directory under the project of the source files its PDB names (methods'
/// sequence points, and the documents the compiler records for types without method bodies); nested and
/// compiler-made types (lambdas, iterators, async state machines) count as their outermost type. A type
/// uses another when the other appears in its base type, interfaces, generic constraints, field, method,
/// property or event signatures, attributes (typeof arguments included), or anywhere in a method body:
/// locals, caught exceptions and the operand of any instruction (calls, field accesses, casts, allocations,
/// ldtoken). Files under obj/ or outside the project (source generators) make the folder "(generated)";
/// files at the project's top make "(root)". Assembly-level attributes belong to no type and are not read;
/// nor are uses the compiler leaves no token for: constants and enumeration values (copied in as numbers),
/// nameof, and documentation references.
/// </remarks>
public sealed class AssemblyDependencies
{
    /// <summary>Folder of files that a generator wrote.</summary>
    public const string Generated = "(generated)";

    /// <summary>Folder of files at the top of the project.</summary>
    public const string Root = "(root)";

    /// <summary>
    /// Marks the PDB custom debug records whose blob lists the documents of a type; FindFolders
    /// skips records of any other kind.
    /// </summary>
    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    private AssemblyDependencies(string name, IReadOnlyList<TypeEdge> edges, IReadOnlyList<(string Assembly, string FromType, string ToType)> references, IReadOnlySet<string> folders)
    {
        Name = name;
        Edges = edges;
        References = references;
        Folders = folders;
    }

    /// <summary>
    /// Simple name from the assembly's own metadata, which need not match the file name passed to
    /// Read.
    /// </summary>
    public string Name { get; }

    /// <summary>Every use across folders, one per pair of types, ordered.</summary>
    public IReadOnlyList<TypeEdge> Edges { get; }

    /// <summary>
    /// Every referenced assembly, with the first type of this assembly (in name order) that uses one of
    /// its types; both are empty for a reference no type uses (an assembly attribute, a forwarder).
    /// </summary>
    public IReadOnlyList<(string Assembly, string FromType, string ToType)> References { get; }

    /// <summary>The folders that hold at least one type.</summary>
    public IReadOnlySet<string> Folders { get; }

    /// <summary>Reads an assembly and the portable PDB beside it.</summary>
    public static AssemblyDependencies Read(string assemblyPath, string projectDirectory)
    {
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        // Checked before anything is opened, so that a missing PDB gets its own message. Without
        // the PDB no type would have a folder, and so no edge could be found.
        if (!File.Exists(pdbPath))
            throw new FileNotFoundException($"No portable PDB beside {assemblyPath}: the folders of its types cannot be told.", pdbPath);
        using var pe = File.OpenRead(assemblyPath);
        using var pdb = File.OpenRead(pdbPath);
        return Read(pe, pdb, projectDirectory);
    }

    /// <summary>
    /// Both readers own their stream by default, so the two streams are closed on return. The
    /// result must therefore not point into the metadata; Reader.Read turns handles into strings
    /// before it returns.
    /// </summary>
    public static AssemblyDependencies Read(Stream assembly, Stream pdb, string projectDirectory)
    {
        using var peReader = new PEReader(assembly);
        using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(pdb);
        return new Reader(peReader, pdbProvider.GetMetadataReader(), projectDirectory).Read();
    }

    private sealed class Reader(PEReader pe, MetadataReader pdb, string projectDirectory)
    {
        private readonly MetadataReader md = pe.GetMetadataReader();
        /// <summary>
        /// Absolute, with forward slashes and exactly one slash at the end. The slash keeps a
        /// sibling with the same prefix out: "/src/App/" does not match "/src/AppTests/X.cs".
        /// </summary>
        private readonly string project = Normalise(Path.GetFullPath(projectDirectory)).TrimEnd('/') + "/";
        /// <summary>
        /// Keyed by top-level type only. A partial type spread over several directories has several
        /// folders; a type that no document names has no entry.
        /// </summary>
        private readonly Dictionary<TypeDefinitionHandle, SortedSet<string>> folders = [];
        /// <summary>
        /// Top-level types only, by namespace and name; used to resolve references that end at an
        /// outermost type.
        /// </summary>
        private readonly Dictionary<string, TypeDefinitionHandle> byName = new(StringComparer.Ordinal);
        /// <summary>
        /// Top-level and nested types, the latter as "Ns.Outer+Inner", for lookups that need the
        /// exact nested type.
        /// </summary>
        private readonly Dictionary<string, TypeDefinitionHandle> nestedByName = new(StringComparer.Ordinal);
        /// <summary>
        /// Top-level types of this assembly used by the type now being walked. Use adds to it from
        /// any depth of recursion, so it has meaning only between two clears in Read.
        /// </summary>
        private readonly HashSet<TypeDefinitionHandle> usedTypes = [];
        /// <summary>
        /// References into other assemblies made by the type now being walked; cleared together
        /// with usedTypes.
        /// </summary>
        private readonly HashSet<TypeReferenceHandle> usedExternal = [];

        public AssemblyDependencies Read()
        {
            foreach (var h in md.TypeDefinitions)
            {
                if (md.GetTypeDefinition(h).GetDeclaringType().IsNil)
                    byName[FullName(h)] = h;
                nestedByName[NestedName(h)] = h;
            }
            // Has to come before the loop below, which looks up the folders of the using type and
            // of its targets alike.
            FindFolders();
            var signatures = new SignatureCollector(Use);
            var attributes = new AttributeTypeProvider(md, UseSerializedName, OwnType);
            var edges = new SortedSet<TypeEdge>(Comparer<TypeEdge>.Create(CompareEdges));
            var externalUses = new SortedDictionary<string, (string From, string To)>(StringComparer.Ordinal);
            // Only outermost types start a walk, as ReadType descends into nested ones itself.
            // Name order also decides which type is reported as the first user of an assembly.
            foreach (var top in md.TypeDefinitions.Where(h => md.GetTypeDefinition(h).GetDeclaringType().IsNil).OrderBy(FullName, StringComparer.Ordinal))
            {
                usedTypes.Clear();
                usedExternal.Clear();
                ReadType(top, signatures, attributes);
                if (!folders.TryGetValue(top, out var from))
                    continue; // made by the compiler: it belongs to whoever uses it
                var fromName = FullName(top);
                foreach (var target in usedTypes)
                {
                    if (target == top || !folders.TryGetValue(target, out var to))
                        continue;
                    // A type in several folders counts as using from each of them. With from
                    // {Core, Storage} and to {Storage}, the pair Core to Storage is added and
                    // Storage to Storage is dropped.
                    foreach (var f in from)
                    {
                        foreach (var t in to)
                        {
                            if (f != t)
                                edges.Add(new TypeEdge(f, t, fromName, FullName(target)));
                        }
                    }
                }
                // Sorted by name because TryAdd keeps the first entry per assembly: the first
                // using type in name order wins, and within it the first used type.
                foreach (var r in usedExternal.Select(r => (Assembly: ExternalAssembly(r), Name: ExternalName(r))).OrderBy(r => r.Name, StringComparer.Ordinal))
                {
                    if (r.Assembly != null)
                        externalUses.TryAdd(r.Assembly, (fromName, r.Name));
                }
            }
            // Starts from the assembly's reference table and not from the uses found, so a
            // reference without a use still appears, with empty names. Distinct merges entries
            // that share a simple name, such as two versions of one assembly.
            var references = md.AssemblyReferences
                .Select(h => md.GetString(md.GetAssemblyReference(h).Name))
                .Distinct(StringComparer.Ordinal)
                .Order(StringComparer.Ordinal)
                .Select(a => externalUses.TryGetValue(a, out var use) ? (a, use.From, use.To) : (a, "", ""))
                .ToList();
            return new AssemblyDependencies(md.GetString(md.GetAssemblyDefinition().Name), [.. edges], references, folders.Values.SelectMany(f => f).ToHashSet());
        }

        /// <summary>
        /// Compares all four strings because SortedSet drops an element that compares equal to one
        /// it holds. Leaving out the type names would keep just one edge per folder pair.
        /// </summary>
        private static int CompareEdges(TypeEdge? a, TypeEdge? b)
        {
            var c = string.CompareOrdinal(a!.FromFolder, b!.FromFolder);
            if (c == 0)
                c = string.CompareOrdinal(a.ToFolder, b.ToFolder);
            if (c == 0)
                c = string.CompareOrdinal(a.FromType, b.FromType);
            return c != 0 ? c : string.CompareOrdinal(a.ToType, b.ToType);
        }

        /// <summary>
        /// Gathers the documents of each type, first from its methods and then from the PDB's type
        /// records, and reduces them to folder names. Documents of nested types are credited to the
        /// outermost type.
        /// </summary>
        private void FindFolders()
        {
            var documents = new Dictionary<TypeDefinitionHandle, HashSet<DocumentHandle>>();
            void Add(TypeDefinitionHandle type, DocumentHandle doc)
            {
                var top = TopLevel(type);
                if (!documents.TryGetValue(top, out var set))
                    documents[top] = set = [];
                set.Add(doc);
            }
            foreach (var t in md.TypeDefinitions)
            {
                foreach (var m in md.GetTypeDefinition(t).GetMethods())
                {
                    var info = pdb.GetMethodDebugInformation(m.ToDebugInformationHandle());
                    // A method whose code lies in one document names it here. The handle is nil
                    // when the method spans several documents, which its sequence points then
                    // name, or when it has no sequence points, in which case the loop adds
                    // nothing.
                    if (!info.Document.IsNil)
                        Add(t, info.Document);
                    else
                    {
                        foreach (var sp in info.GetSequencePoints())
                            Add(t, sp.Document);
                    }
                }
            }
            // Types without method bodies (interfaces, enumerations, delegates, plain records of fields).
            foreach (var h in pdb.CustomDebugInformation)
            {
                var cdi = pdb.GetCustomDebugInformation(h);
                if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDefinitionDocuments)
                    continue;
                // The blob is a run of compressed integers, each a row number in the PDB's
                // document table. Small numbers take one byte, so the bytes 03 05 mean documents 3
                // and 5.
                var blob = pdb.GetBlobReader(cdi.Value);
                while (blob.RemainingBytes > 0)
                    Add((TypeDefinitionHandle)cdi.Parent, MetadataTokens.DocumentHandle(blob.ReadCompressedInteger()));
            }
            foreach (var (type, docs) in documents)
            {
                var set = new SortedSet<string>(StringComparer.Ordinal);
                foreach (var d in docs)
                    set.Add(FolderOf(pdb.GetString(pdb.GetDocument(d).Name)));
                // Only done when another folder remains: {"(generated)", "Core"} becomes {"Core"},
                // while a type with nothing but generated files keeps "(generated)".
                if (set.Count > 1)
                    set.Remove(Generated); // a generator's part of a hand-written type
                folders[type] = set;
            }
        }

        /// <summary>
        /// Takes the first directory below the project. With the project "/src/App/",
        /// "/src/App/Core/Io/X.cs" gives "Core", "/src/App/X.cs" gives "(root)" and
        /// "/src/App/obj/X.cs" gives "(generated)".
        /// </summary>
        private string FolderOf(string document)
        {
            var path = Normalise(document);
            // The match is case-sensitive and needs the prefix exactly as the PDB records it; a
            // document under any other path counts as generated.
            if (!path.StartsWith(project, StringComparison.Ordinal))
                return Generated;
            var rel = path[project.Length..];
            var slash = rel.IndexOf('/');
            if (slash < 0)
                return Root;
            var first = rel[..slash];
            return first is "obj" or "bin" ? Generated : first;
        }

        private static string Normalise(string path) => path.Replace('\\', '/');

        /// <summary>
        /// Sends every token found in the type to Use, directly or through the two decoders, and
        /// returns nothing: the result is what the shared sets hold afterwards.
        /// </summary>
        private void ReadType(TypeDefinitionHandle handle, SignatureCollector signatures, AttributeTypeProvider attributes)
        {
            var td = md.GetTypeDefinition(handle);
            if (!td.BaseType.IsNil)
                Use(td.BaseType);
            foreach (var i in td.GetInterfaceImplementations())
            {
                var impl = md.GetInterfaceImplementation(i);
                Use(impl.Interface);
                ReadAttributes(impl.GetCustomAttributes(), attributes);
            }
            ReadGenericParameters(td.GetGenericParameters(), attributes);
            ReadAttributes(td.GetCustomAttributes(), attributes);
            foreach (var f in td.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                // The decoded value is dropped. The call is made for its side effect, as the
                // collector passes the types it meets to Use.
                field.DecodeSignature(signatures, null);
                ReadAttributes(field.GetCustomAttributes(), attributes);
            }
            foreach (var m in td.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(signatures, null);
                ReadGenericParameters(method.GetGenericParameters(), attributes);
                ReadAttributes(method.GetCustomAttributes(), attributes);
                foreach (var p in method.GetParameters())
                    ReadAttributes(md.GetParameter(p).GetCustomAttributes(), attributes);
                // Zero means that the method has no IL body, as with abstract, interface and
                // extern methods. Its signature and attributes have been read by now, so only the
                // body is skipped.
                if (method.RelativeVirtualAddress == 0)
                    continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                if (!body.LocalSignature.IsNil)
                    Use(body.LocalSignature);
                foreach (var region in body.ExceptionRegions)
                {
                    // Nil for finally, fault and filter regions, which name no exception type.
                    if (!region.CatchType.IsNil)
                        Use(region.CatchType);
                }
                // Each token must be of a kind that Use knows, since Use throws on the rest.
                foreach (var token in IlTokens.Read(body))
                    Use(token);
            }
            foreach (var p in td.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(signatures, null);
                ReadAttributes(property.GetCustomAttributes(), attributes);
            }
            foreach (var e in td.GetEvents())
            {
                var ev = md.GetEventDefinition(e);
                Use(ev.Type);
                ReadAttributes(ev.GetCustomAttributes(), attributes);
            }
            // An explicit override or interface implementation names the method it implements
            // here; Use takes that method's owner as the used type.
            foreach (var i in td.GetMethodImplementations())
                Use(md.GetMethodImplementation(i).MethodDeclaration);
            // Nested types add to the same sets without a clear in between, so their uses are
            // reported under the outermost type.
            foreach (var nested in td.GetNestedTypes())
                ReadType(nested, signatures, attributes);
        }

        private void ReadGenericParameters(GenericParameterHandleCollection parameters, AttributeTypeProvider attributes)
        {
            foreach (var g in parameters)
            {
                var gp = md.GetGenericParameter(g);
                ReadAttributes(gp.GetCustomAttributes(), attributes);
                foreach (var c in gp.GetConstraints())
                    Use(md.GetGenericParameterConstraint(c).Type);
            }
        }

        /// <summary>
        /// The constructor token gives the attribute's own type. Decoding the value then makes the
        /// provider call UseSerializedName for type names inside it; the decoded value itself is
        /// not needed.
        /// </summary>
        private void ReadAttributes(CustomAttributeHandleCollection handles, AttributeTypeProvider attributes)
        {
            foreach (var h in handles)
            {
                var attribute = md.GetCustomAttribute(h);
                Use(attribute.Constructor);
                attribute.DecodeValue(attributes);
            }
        }

        /// <summary>Records the type behind any token a signature, attribute or instruction carries.</summary>
        private void Use(EntityHandle handle)
        {
            // Members lead to their declaring type and signatures to the types inside them,
            // through further calls of Use, until a type definition or reference is reached and
            // recorded.
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    usedTypes.Add(TopLevel((TypeDefinitionHandle)handle));
                    break;
                case HandleKind.TypeReference:
                    UseReference((TypeReferenceHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(new SignatureCollector(Use), null);
                    break;
                case HandleKind.FieldDefinition:
                    Use(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodDefinition:
                    Use(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MemberReference:
                    // The member's owner (a generic instantiation names its arguments there). The member's
                    // declared signature belongs to its owner, not to the caller; it is read only for the
                    // assemblies it names, which the compiler references for it.
                    var member = md.GetMemberReference((MemberReferenceHandle)handle);
                    // For a call to List<Item>.Add the parent is the type specification
                    // List<Item>, so both List and Item are recorded.
                    Use(member.Parent);
                    var external = new SignatureCollector(UseExternal);
                    if (member.GetKind() == MemberReferenceKind.Method)
                        member.DecodeMethodSignature(external, null);
                    else
                        member.DecodeFieldSignature(external, null);
                    break;
                case HandleKind.MethodSpecification:
                    var generic = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // The generic method and its type arguments are stored apart: for Make<Item>()
                    // this line records the owner of Make, the next one Item.
                    Use(generic.Method);
                    generic.DecodeSignature(new SignatureCollector(Use), null);
                    break;
                case HandleKind.StandaloneSignature:
                    var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // The other kind handled here is the call-site signature of an indirect call,
                    // which is decoded as a method.
                    if (sig.GetKind() == StandaloneSignatureKind.LocalVariables)
                        sig.DecodeLocalSignature(new SignatureCollector(Use), null);
                    else
                        sig.DecodeMethodSignature(new SignatureCollector(Use), null);
                    break;
                case HandleKind.ModuleReference:
                    break; // a native library of a P/Invoke
                default:
                    // Fails loudly, because skipping an unknown token would silently lose a
                    // dependency.
                    throw new BadImageFormatException($"Unexpected {handle.Kind} token in {md.GetString(md.GetAssemblyDefinition().Name)}.");
            }
        }

        /// <summary>Records only the types of other assemblies.</summary>
        private void UseExternal(EntityHandle handle)
        {
            // Definitions of this assembly are passed over, so a type that appears only in a
            // called member's declared signature makes no edge for the caller.
            if (handle.Kind == HandleKind.TypeReference)
            {
                if (ExternalAssembly((TypeReferenceHandle)handle) != null)
                    usedExternal.Add((TypeReferenceHandle)handle);
            }
            else if (handle.Kind == HandleKind.TypeSpecification)
                md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(new SignatureCollector(UseExternal), null);
        }

        private void UseReference(TypeReferenceHandle handle)
        {
            // A nested type's scope is its enclosing type, so the scopes are climbed until one is
            // a module or an assembly.
            var outer = handle;
            while (md.GetTypeReference(outer).ResolutionScope is { Kind: HandleKind.TypeReference } scope)
                outer = (TypeReferenceHandle)scope;
            var tr = md.GetTypeReference(outer);
            // A reference can also point back into this very module. It is then matched by name to
            // the definition, so that it counts like a direct token.
            if (tr.ResolutionScope.Kind is HandleKind.ModuleDefinition)
            {
                if (byName.TryGetValue(NamespaceAndName(tr.Namespace, tr.Name), out var own))
                    usedTypes.Add(own);
            }
            else
                usedExternal.Add(handle);
        }

        private void UseSerializedName(string name)
        {
            var parsed = TypeName.Parse(name);
            UseParsedName(parsed);
        }

        /// <summary>
        /// Breaks a name down to outermost types of this assembly. For an array of Box&lt;Item&gt;
        /// it unwraps the array, records Item from the arguments and then Box from the generic
        /// definition.
        /// </summary>
        private void UseParsedName(TypeName name)
        {
            if (name.IsArray || name.IsPointer || name.IsByRef)
            {
                UseParsedName(name.GetElementType());
                return;
            }
            if (name.IsConstructedGenericType)
            {
                foreach (var a in name.GetGenericArguments())
                    UseParsedName(a);
                name = name.GetGenericTypeDefinition();
            }
            while (name.IsNested)
                name = name.DeclaringType;
            // A name without an assembly part may mean this assembly or the core library; the
            // lookup below settles it, as a name that is not defined here is not found.
            var own = name.AssemblyName is null || name.AssemblyName.Name == md.GetString(md.GetAssemblyDefinition().Name);
            if (own && byName.TryGetValue(name.FullName, out var h))
                usedTypes.Add(h);
        }

        /// <summary>A type of this assembly by its serialized name (nested types after a '+'), or null.</summary>
        private TypeDefinitionHandle? OwnType(string serializedName)
        {
            // Unlike UseParsedName this keeps the nested type itself, because the caller reads the
            // fields of exactly that enumeration and not those of its enclosing type.
            var name = TypeName.Parse(serializedName);
            if (name.AssemblyName is { } a && a.Name != md.GetString(md.GetAssemblyDefinition().Name))
                return null;
            return nestedByName.TryGetValue(name.FullName, out var h) ? h : null;
        }

        private string NestedName(TypeDefinitionHandle handle)
        {
            var outer = md.GetTypeDefinition(handle).GetDeclaringType();
            return outer.IsNil ? FullName(handle) : NestedName(outer) + "+" + md.GetString(md.GetTypeDefinition(handle).Name);
        }

        /// <summary>
        /// Climbs from a nested type to the scope of its outermost type. Null means that this scope
        /// is not an assembly reference, and callers then record no external use.
        /// </summary>
        private string? ExternalAssembly(TypeReferenceHandle handle)
        {
            var scope = md.GetTypeReference(handle).ResolutionScope;
            while (scope.Kind == HandleKind.TypeReference)
                scope = md.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
            return scope.Kind == HandleKind.AssemblyReference ? md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name) : null;
        }

        private string ExternalName(TypeReferenceHandle handle)
        {
            var tr = md.GetTypeReference(handle);
            return tr.ResolutionScope.Kind == HandleKind.TypeReference
                ? ExternalName((TypeReferenceHandle)tr.ResolutionScope) + "+" + md.GetString(tr.Name)
                : NamespaceAndName(tr.Namespace, tr.Name);
        }

        /// <summary>
        /// Returns the handle itself when the type is not nested.
        /// </summary>
        private TypeDefinitionHandle TopLevel(TypeDefinitionHandle handle)
        {
            while (md.GetTypeDefinition(handle).GetDeclaringType() is { IsNil: false } outer)
                handle = outer;
            return handle;
        }

        /// <summary>
        /// Does not include enclosing types, so a nested type would yield its bare name; NestedName
        /// covers that case.
        /// </summary>
        private string FullName(TypeDefinitionHandle handle)
        {
            var td = md.GetTypeDefinition(handle);
            return NamespaceAndName(td.Namespace, td.Name);
        }

        private string NamespaceAndName(StringHandle ns, StringHandle name)
        {
            var n = md.GetString(ns);
            return n.Length == 0 ? md.GetString(name) : n + "." + md.GetString(name);
        }
    }
}
