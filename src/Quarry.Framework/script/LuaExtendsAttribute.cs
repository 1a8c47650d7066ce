namespace Quarry.Framework;

/// <summary>
/// On an exported class of extension methods: its static methods are also members of the instances of
/// <see cref="Target"/> (and its subclasses), so scripts call them with ':' on the extended object.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExtendsAttribute(Type target) : Attribute
{
    public Type Target { get; } = target;
}
