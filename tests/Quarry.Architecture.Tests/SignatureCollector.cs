/*
 * Walks signatures for the sake of a callback: the signature decoder calls these methods as it
 * meets each type, and the three that receive a handle pass it to Found. The int results carry no
 * information and exist because the decoder needs some value to combine.
 */
using System.Collections.Immutable;
using System.Reflection.Metadata;

namespace Quarry.Architecture.Tests;

/// <summary>
/// Decodes signatures (fields, methods, properties, locals, type and method instantiations) only to hand
/// every type definition, type reference and constructed type in them to <see cref="Found"/>.
/// </summary>
internal sealed class SignatureCollector(Action<EntityHandle> found) : ISignatureTypeProvider<int, object?>
{
    public Action<EntityHandle> Found { get; } = found;

    public int GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
    {
        Found(handle);
        return 0;
    }

    public int GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
    {
        Found(handle);
        return 0;
    }

    /// <summary>
    /// The handle is passed on undecoded, so the receiver must decode the specification itself to
    /// reach the types inside it.
    /// </summary>
    public int GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
    {
        Found(handle);
        return 0;
    }

    /// <summary>
    /// Nothing to report here or in the methods below: the decoder has already visited the element
    /// types, type arguments and parameters, and primitives have no handle.
    /// </summary>
    public int GetArrayType(int elementType, ArrayShape shape) => 0;

    public int GetByReferenceType(int elementType) => 0;

    public int GetFunctionPointerType(MethodSignature<int> signature) => 0;

    public int GetGenericInstantiation(int genericType, ImmutableArray<int> typeArguments) => 0;

    public int GetGenericMethodParameter(object? genericContext, int index) => 0;

    public int GetGenericTypeParameter(object? genericContext, int index) => 0;

    public int GetModifiedType(int modifier, int unmodifiedType, bool isRequired) => 0;

    public int GetPinnedType(int elementType) => 0;

    public int GetPointerType(int elementType) => 0;

    public int GetPrimitiveType(PrimitiveTypeCode typeCode) => 0;

    public int GetSZArrayType(int elementType) => 0;
}
