namespace Quarry.Framework;

/// <summary>
/// Exposes a type to the scripts: the build generates its binding (no reflection on a call). The class
/// table is registered under the type's name, a nested type as Outer.Inner, unless <see cref="Name"/> says otherwise.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>The name of the class table (dots make nested tables).</summary>
    public string? Name { get; set; }
}

/// <summary>Exposes a type this assembly does not own (engine, class library) with a generated binding.</summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>The name of the class table (dots make nested tables); the type's name by default.</summary>
    public string? Name { get; set; }
}

/// <summary>Keeps a public member out of the generated binding.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaIgnoreAttribute : Attribute;
