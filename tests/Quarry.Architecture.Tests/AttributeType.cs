using System.Reflection.Metadata;

namespace Quarry.Architecture.Tests;

/// <summary>A type as an attribute value decoder sees it: just enough to tell enumerations and System.Type apart.</summary>
internal readonly record struct AttributeType(
    PrimitiveTypeCode? Primitive = null,
    bool IsSystemType = false,
    TypeDefinitionHandle? Definition = null,
    TypeReferenceHandle? Reference = null,
    string? SerializedName = null);
