namespace Quarry.Engine;

/// <summary>
/// Marks a non-public field as part of a component's saved state: scene and prefab documents set it and
/// instantiation copies it, as they do every public instance field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
