/*
 * Answers the questions the metadata decoder asks while it reads attribute values, and reports the
 * type names it meets on the way. The callbacks describe each type as an AttributeType, which the
 * decoder later hands back to IsSystemType or GetUnderlyingEnumType. An enumeration value is
 * stored without its width, so the decoder cannot read on until the underlying type is known.
 * Enumerations of the assembly being read are resolved from their metadata, others by loading them
 * through the runtime, and one that cannot be resolved throws.
 */
using System.Reflection.Metadata;

namespace Quarry.Architecture.Tests;

/// <summary>
/// Decodes custom attribute values so that the types named by typeof arguments (stored as serialized type
/// names, not tokens) are seen too; hands each such name to <paramref name="named"/>.
/// </summary>
internal sealed class AttributeTypeProvider(MetadataReader reader, Action<string> named, Func<string, TypeDefinitionHandle?> ownType)
    : ICustomAttributeTypeProvider<AttributeType>
{
    public AttributeType GetPrimitiveType(PrimitiveTypeCode typeCode) => new(Primitive: typeCode);

    public AttributeType GetSystemType() => new(IsSystemType: true);

    /// <summary>
    /// Blank is enough, as the decoder keeps track of the element type itself and nothing here asks
    /// about an array.
    /// </summary>
    public AttributeType GetSZArrayType(AttributeType elementType) => new();

    public AttributeType GetTypeFromDefinition(MetadataReader r, TypeDefinitionHandle handle, byte rawTypeKind) => new(Definition: handle);

    public AttributeType GetTypeFromReference(MetadataReader r, TypeReferenceHandle handle, byte rawTypeKind) => new(Reference: handle);

    public AttributeType GetTypeFromSerializedName(string name)
    {
        // The decoder comes here for typeof values and also for the enumeration types of named
        // arguments, so both are reported.
        named(name);
        return new(SerializedName: name);
    }

    public bool IsSystemType(AttributeType type)
    {
        if (type.IsSystemType)
            return true;
        // A constructor signature refers to System.Type by an ordinary type reference, which is
        // recognised by namespace and name. Definitions and serialized names end here with false.
        if (type.Reference is not { } h)
            return false;
        var tr = reader.GetTypeReference(h);
        return reader.GetString(tr.Namespace) == "System" && reader.GetString(tr.Name) == "Type";
    }

    /// <summary>
    /// Each AttributeType made above carries at most one kind of handle or name, so the order of
    /// these tests does not change the answer.
    /// </summary>
    public PrimitiveTypeCode GetUnderlyingEnumType(AttributeType type)
    {
        if (type.Definition is { } def)
            return EnumOfDefinition(def);
        // The assembly's own types are tried first, so that they are read from metadata and need
        // not be loaded.
        if (type.SerializedName is { } name)
            return ownType(name) is { } own ? EnumOfDefinition(own) : EnumOfRuntimeType(name);
        if (type.Reference is { } h)
        {
            var tr = reader.GetTypeReference(h);
            var full = FullName(tr);
            var scope = tr.ResolutionScope;
            while (scope.Kind == HandleKind.TypeReference)
                scope = reader.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
            // Builds a name the runtime can load, such as "System.Environment+SpecialFolder,
            // System.Runtime". No version is given.
            if (scope.Kind == HandleKind.AssemblyReference)
                return EnumOfRuntimeType(full + ", " + reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)scope).Name));
            if (ownType(full) is { } own)
                return EnumOfDefinition(own);
            return EnumOfRuntimeType(full);
        }
        throw new InvalidOperationException("An attribute argument has an enumeration type that cannot be told.");
    }

    /// <summary>
    /// Only the outermost type carries a namespace, so nested names are built from the outside in,
    /// joined by '+'.
    /// </summary>
    private string FullName(TypeReference tr)
    {
        var name = reader.GetString(tr.Name);
        if (tr.ResolutionScope.Kind == HandleKind.TypeReference)
            return FullName(reader.GetTypeReference((TypeReferenceHandle)tr.ResolutionScope)) + "+" + name;
        var ns = reader.GetString(tr.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private PrimitiveTypeCode EnumOfDefinition(TypeDefinitionHandle handle)
    {
        foreach (var fh in reader.GetTypeDefinition(handle).GetFields())
        {
            var field = reader.GetFieldDefinition(fh);
            // The members of an enumeration are static fields, and its value is the one instance
            // field. For "enum Mode : byte" that field's signature gives Byte.
            if ((field.Attributes & System.Reflection.FieldAttributes.Static) == 0)
                return field.DecodeSignature(new EnumFieldProvider(), null);
        }
        throw new InvalidOperationException($"Attribute argument type {reader.GetString(reader.GetTypeDefinition(handle).Name)} is not an enumeration.");
    }

    private static PrimitiveTypeCode EnumOfRuntimeType(string assemblyQualifiedName)
    {
        // Needs the enumeration's assembly to be loadable in the running process. A failed lookup
        // gives null, which is turned into an error that names the type.
        var type = Type.GetType(assemblyQualifiedName, throwOnError: false)
            ?? throw new InvalidOperationException($"The enumeration '{assemblyQualifiedName}' of an attribute argument is not loadable.");
        // Translates between two sets of codes: an enumeration based on long has TypeCode.Int64
        // and becomes PrimitiveTypeCode.Int64.
        return Type.GetTypeCode(Enum.GetUnderlyingType(type)) switch
        {
            TypeCode.Byte => PrimitiveTypeCode.Byte,
            TypeCode.SByte => PrimitiveTypeCode.SByte,
            TypeCode.Int16 => PrimitiveTypeCode.Int16,
            TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
            TypeCode.Int32 => PrimitiveTypeCode.Int32,
            TypeCode.UInt32 => PrimitiveTypeCode.UInt32,
            TypeCode.Int64 => PrimitiveTypeCode.Int64,
            TypeCode.UInt64 => PrimitiveTypeCode.UInt64,
            var other => throw new InvalidOperationException($"The enumeration '{assemblyQualifiedName}' has the unexpected underlying type {other}."),
        };
    }

    /// <summary>Reads the primitive type of an enumeration's value field.</summary>
    private sealed class EnumFieldProvider : ISignatureTypeProvider<PrimitiveTypeCode, object?>
    {
        public PrimitiveTypeCode GetPrimitiveType(PrimitiveTypeCode typeCode) => typeCode;

        /// <summary>
        /// This and the other throwing callbacks reject signatures that no enumeration's value
        /// field can have, so a type mistaken for an enumeration fails here instead of giving a
        /// wrong width.
        /// </summary>
        public PrimitiveTypeCode GetArrayType(PrimitiveTypeCode elementType, ArrayShape shape) => throw NotPrimitive();

        public PrimitiveTypeCode GetByReferenceType(PrimitiveTypeCode elementType) => throw NotPrimitive();

        public PrimitiveTypeCode GetFunctionPointerType(MethodSignature<PrimitiveTypeCode> signature) => throw NotPrimitive();

        public PrimitiveTypeCode GetGenericInstantiation(PrimitiveTypeCode genericType, System.Collections.Immutable.ImmutableArray<PrimitiveTypeCode> typeArguments) => throw NotPrimitive();

        public PrimitiveTypeCode GetGenericMethodParameter(object? genericContext, int index) => throw NotPrimitive();

        public PrimitiveTypeCode GetGenericTypeParameter(object? genericContext, int index) => throw NotPrimitive();

        /// <summary>
        /// A modifier does not change how the value is stored, so only the type beneath it counts.
        /// </summary>
        public PrimitiveTypeCode GetModifiedType(PrimitiveTypeCode modifier, PrimitiveTypeCode unmodifiedType, bool isRequired) => unmodifiedType;

        public PrimitiveTypeCode GetPinnedType(PrimitiveTypeCode elementType) => throw NotPrimitive();

        public PrimitiveTypeCode GetPointerType(PrimitiveTypeCode elementType) => throw NotPrimitive();

        public PrimitiveTypeCode GetSZArrayType(PrimitiveTypeCode elementType) => throw NotPrimitive();

        public PrimitiveTypeCode GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => throw NotPrimitive();

        public PrimitiveTypeCode GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => throw NotPrimitive();

        public PrimitiveTypeCode GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) => throw NotPrimitive();

        private static InvalidOperationException NotPrimitive() => new("An enumeration's value field is not of a primitive type.");
    }
}
