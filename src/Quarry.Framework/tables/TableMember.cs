using System.Reflection;

namespace Quarry.Framework;

/// <summary>A public field, or else a public writable property, of a record type, found by name.</summary>
internal sealed class TableMember
{
    private readonly FieldInfo? fieldInfo;
    private readonly PropertyInfo? propertyInfo;

    private TableMember(FieldInfo? fieldInfo, PropertyInfo? propertyInfo)
    {
        this.fieldInfo = fieldInfo;
        this.propertyInfo = propertyInfo;
    }

    public bool IsProperty => propertyInfo is not null;

    public FieldInfo? Field => fieldInfo;

    public PropertyInfo? Property => propertyInfo;

    public Type Type => fieldInfo?.FieldType ?? propertyInfo!.PropertyType;

    public string Name => fieldInfo?.Name ?? propertyInfo!.Name;

    /// <summary>True when a converted value fits the member.</summary>
    public bool Accepts(object value) => Type.IsInstanceOfType(value);

    public static TableMember? Find(Type type, string name)
    {
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { } f && !f.IsInitOnly && !f.IsLiteral)
            return new TableMember(f, null);
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } p && p.GetIndexParameters().Length == 0 && p.SetMethod!.IsPublic)
            return new TableMember(null, p);
        return null;
    }

    /// <summary>Sets the member to a value it <see cref="Accepts"/>.</summary>
    public void Set(object target, object value)
    {
        if (fieldInfo is not null)
            fieldInfo.SetValue(target, value);
        else
            propertyInfo!.SetValue(target, value);
    }

    /// <summary>The log text of a value that did not convert or set.</summary>
    public string FailureText(Type owner, string cell) => fieldInfo is not null
        ? "set property failed, TypeName: " + owner.Name + "  FieldName : " + fieldInfo.Name + "  Value : " + cell
        : "set property failed, TypeName: " + owner.Name + "  PropName: " + propertyInfo!.Name + "  value : " + cell;
}
