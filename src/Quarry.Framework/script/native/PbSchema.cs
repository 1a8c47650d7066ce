/*
 * Keeps the message and enum types that the "pb" module works with, read from compiled descriptor
 * sets. PbSchema.Load parses a set and registers its types, nested ones included, under dotted
 * names with a leading dot, such as ".game.Player". Fields refer to other types by name only;
 * MessageOf and EnumOf look that name up on first use and cache the object in the field. Load and
 * Clear empty these caches, so fields look their types up again after a type was replaced or
 * removed.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarry.Framework;

/// <summary>One message type of the "pb" module, from a compiled descriptor set.</summary>
internal sealed class PbMessage(string fullName, bool proto3, bool isMapEntry)
{
    public string FullName { get; } = fullName;
    public bool Proto3 { get; } = proto3;
    public bool IsMapEntry { get; } = isMapEntry;

    /// <summary>Fields in field-number order, the order they are encoded in.</summary>
    public List<PbField> Fields { get; } = [];
    /// <summary>
    /// Filled beside Fields; if two fields share a number, the last one stays here while Fields
    /// lists both.
    /// </summary>
    public Dictionary<int, PbField> ByNumber { get; } = [];
}

/// <summary>One field of a <see cref="PbMessage"/>.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required byte[] NameBytes { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    public required bool Repeated { get; init; }
    /// <summary>The ".package.Type" name of a message or enum field.</summary>
    public string TypeName { get; init; } = "";
    public bool Packed { get; init; }
    /// <summary>Written even when it holds the default value (proto2 fields, proto3 optional and oneof members).</summary>
    public bool HasPresence { get; init; }
    /// <summary>
    /// The default as the descriptor's text, not converted to the field's type; null when none is
    /// declared.
    /// </summary>
    public string? DefaultText { get; init; }
    public required string Owner { get; init; }

    // Resolved on first use: descriptor sets may be loaded in any order.
    public PbMessage? Message;
    public PbEnum? Enum;

    /// <summary>
    /// False until MessageOf has filled Message, even for a map field, so the field has to be
    /// resolved before this is asked.
    /// </summary>
    public bool IsMap => Repeated && Message is { IsMapEntry: true };

    public string Path => Owner.TrimStart('.') + "." + Name;

    public bool Packable => Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
}

/// <summary>One enumeration of the "pb" module.</summary>
internal sealed class PbEnum(string fullName)
{
    public string FullName { get; } = fullName;
    public Dictionary<string, int> Values { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, string> Names { get; } = [];
    /// <summary>
    /// Number of the first declared value, which need not be the lowest; 0 for an enum without
    /// values.
    /// </summary>
    public int First { get; set; }
}

/// <summary>The types loaded into one Lua state's "pb" module, and its options.</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);

    public bool EnumAsName { get; set; } = true;
    /// <summary>null: defaults for proto3 messages only; true: always; false: never.</summary>
    public bool? DefaultValues { get; set; }

    /// <summary>Adds every type of a serialized FileDescriptorSet; types of the same name are replaced.</summary>
    public void Load(byte[] data)
    {
        FileDescriptorSet set;
        try
        {
            // Parsing comes before the tables change, so malformed data leaves the loaded types as
            // they were.
            set = FileDescriptorSet.Parser.ParseFrom(data);
        }
        catch (InvalidProtocolBufferException e)
        {
            throw new NativeModuleException("pb.load: not a compiled descriptor set (" + e.Message + ")");
        }
        // Bytes that hold only unknown fields parse without error but give no files, so they are
        // refused here; an empty array passes and adds nothing.
        if (set.File.Count == 0 && data.Length > 0)
            throw new NativeModuleException("pb.load: not a compiled descriptor set (no files)");
        foreach (var file in set.File)
        {
            var proto3 = file.Syntax == "proto3";
            // The leading dot matches the way descriptors write TypeName: package "game" gives
            // ".game", and no package gives "", so that message "A" becomes ".A".
            var scope = file.Package.Length > 0 ? "." + file.Package : "";
            foreach (var e in file.EnumType)
                AddEnum(scope, e);
            foreach (var m in file.MessageType)
                AddMessage(scope, m, proto3);
        }
        // Messages from earlier loads may have cached a type that was just replaced, so their
        // fields are reset too.
        foreach (var message in Messages.Values)
            foreach (var field in message.Fields)
            {
                field.Message = null;
                field.Enum = null;
            }
    }

    private void AddEnum(string scope, EnumDescriptorProto proto)
    {
        var e = new PbEnum(scope + "." + proto.Name);
        for (var i = 0; i < proto.Value.Count; i++)
        {
            var v = proto.Value[i];
            if (i == 0)
                e.First = v.Number;
            e.Values[v.Name] = v.Number;
            // Two names may share a number, and the first declared one wins here: with A = 0, B =
            // 1, C = 1, Names[1] is "B" while Values still maps both B and C to 1.
            e.Names.TryAdd(v.Number, v.Name);
        }
        Enums[e.FullName] = e;
    }

    /// <summary>
    /// Registers the message, then its nested types with its full name as their scope. Map entries
    /// are nested messages, so a map field finds its entry type through the same table.
    /// </summary>
    private void AddMessage(string scope, DescriptorProto proto, bool proto3)
    {
        var name = scope + "." + proto.Name;
        var message = new PbMessage(name, proto3, proto.Options?.MapEntry == true);
        foreach (var f in proto.Field.OrderBy(f => f.Number))
        {
            if (f.Type == FieldType.Group)
                throw new NativeModuleException($"pb.load: group field {name.TrimStart('.')}.{f.Name} is not supported");
            var repeated = f.Label == FieldLabel.Repeated;
            var packable = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message);
            // An explicit packed option decides for a repeated scalar; without one, proto3 packs
            // and proto2 does not. A repeated string stays unpacked whatever the option says,
            // since its elements carry their own lengths.
            var field = new PbField
            {
                Name = f.Name,
                NameBytes = System.Text.Encoding.UTF8.GetBytes(f.Name),
                Number = f.Number,
                Type = f.Type,
                Repeated = repeated,
                TypeName = f.TypeName,
                Packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3),
                HasPresence = !proto3 || f.Proto3Optional || f.HasOneofIndex || f.Type == FieldType.Message,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                Owner = name,
            };
            message.Fields.Add(field);
            message.ByNumber[field.Number] = field;
        }
        Messages[name] = message;
        foreach (var e in proto.EnumType)
            AddEnum(name, e);
        foreach (var nested in proto.NestedType)
            AddMessage(name, nested, proto3);
    }

    /// <summary>The message named <paramref name="name"/> (with or without the leading dot), or null.</summary>
    public PbMessage? FindMessage(string name) =>
        Messages.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    public PbEnum? FindEnum(string name) =>
        Enums.GetValueOrDefault(name.StartsWith('.') ? name : "." + name);

    /// <summary>
    /// The lookup uses TypeName as it stands, leading dot included. A failed lookup caches nothing,
    /// so the same field resolves once its type has been loaded.
    /// </summary>
    public PbMessage MessageOf(PbField field) =>
        field.Message ??= Messages.GetValueOrDefault(field.TypeName)
            ?? throw new NativeModuleException($"pb: type '{field.TypeName.TrimStart('.')}' of field '{field.Path}' is not loaded");

    public PbEnum EnumOf(PbField field) =>
        field.Enum ??= Enums.GetValueOrDefault(field.TypeName)
            ?? throw new NativeModuleException($"pb: enum '{field.TypeName.TrimStart('.')}' of field '{field.Path}' is not loaded");

    /// <summary>
    /// With null, drops everything; otherwise drops the message or enum of that name, with or
    /// without the leading dot. Types nested in it have keys of their own and stay.
    /// </summary>
    public void Clear(string? name)
    {
        if (name is null)
        {
            Messages.Clear();
            Enums.Clear();
            return;
        }
        var key = name.StartsWith('.') ? name : "." + name;
        Messages.Remove(key);
        Enums.Remove(key);
        // Without this reset, fields already resolved would go on using the removed type instead
        // of reporting it as not loaded.
        foreach (var message in Messages.Values)
            foreach (var field in message.Fields)
            {
                field.Message = null;
                field.Enum = null;
            }
    }
}
