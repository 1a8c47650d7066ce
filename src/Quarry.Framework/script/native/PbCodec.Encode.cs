/*
 * Writes a Lua table as protocol-buffers bytes into one PbWriter. Encode starts Message, which
 * walks the schema's fields and looks each up in the table, so keys the schema doesn't know are
 * ignored. Message hands values to Repeated, Map, SubMessage or Scalar as absolute stack indices,
 * and submessages come back to Message one level deeper. Submessages, map entries and packed lists
 * are wrapped in BeginLength and EndLength, which must be paired innermost first. Reads are raw,
 * so metamethods play no part, and a value of the wrong type throws with the field's path.
 */
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarry.Framework;

/// <summary>The encoding half: Lua tables to message bytes.</summary>
internal sealed partial class PbCodec
{
    public byte[] Encode(PbMessage message, int table)
    {
        var writer = new PbWriter();
        Message(message, lua.AbsIndex(table), writer, 0);
        return writer.ToArray();
    }

    private void Message(PbMessage message, int table, PbWriter w, int depth)
    {
        if (depth > MaxDepth)
            throw new NativeModuleException("pb.encode: message nesting too deep");
        LuaArgs.CheckStack(lua, 6);
        // Null means that the message has no oneofs, which saves building a set for it.
        var written = message.Oneofs.Count == 0 ? null : OneofChoices(message, table);
        foreach (var field in message.Fields)
        {
            if (field.Oneof != null && written != null && !written.Contains(field))
                continue;
            lua.PushBuffer(field.NameBytes);
            if (lua.RawGet(table) == LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }
            // The absolute index stays right while the helpers push above it. They must pop what
            // they push, because the Pop at the end of the loop removes just this value.
            var value = lua.GetTop();
            if (field.Repeated)
            {
                if (lua.Type(value) != LuaType.Table)
                    throw Expected(field, "table", value);
                if (field.Type == FieldType.Message && schema.MessageOf(field).IsMapEntry)
                    Map(field, value, w, depth);
                else
                    Repeated(field, value, w, depth);
            }
            else if (field.Type == FieldType.Message)
                SubMessage(field, value, w, depth);
            else if (field.HasPresence || !IsDefault(field, value))
            {
                // A field with presence is written even when it holds 0 or false, since being set
                // carries meaning. Without presence such a value never gets here.
                w.Tag(field.Number, WireType(field.Type));
                Scalar(field, value, w);
            }
            lua.Pop(1);
        }
    }

    // A table holding several members of one oneof gives only one of them: the one with the highest field
    // number, which is also the one a decoder would have kept had they all been written in field order.
    private HashSet<PbField> OneofChoices(PbMessage message, int table)
    {
        var chosen = new HashSet<PbField>();
        foreach (var members in message.Oneofs)
        {
            // Going from the last member down, the first one that isn't nil ends the search: with
            // members 3 and 5 both set, 5 is kept. A false value counts as set.
            for (var i = members.Length - 1; i >= 0; i--)
            {
                lua.PushBuffer(members[i].NameBytes);
                var present = lua.RawGet(table) != LuaType.Nil;
                lua.Pop(1);
                if (present)
                {
                    chosen.Add(members[i]);
                    break;
                }
            }
        }
        return chosen;
    }

    private void SubMessage(PbField field, int value, PbWriter w, int depth)
    {
        if (lua.Type(value) != LuaType.Table)
            throw Expected(field, "table", value);
        w.Tag(field.Number, 2);
        // The length precedes the content but is known only afterwards, so the place is marked
        // here and EndLength completes it.
        var start = w.BeginLength();
        Message(schema.MessageOf(field), value, w, depth + 1);
        w.EndLength(start);
    }

    private void Repeated(PbField field, int list, PbWriter w, int depth)
    {
        // An empty list writes nothing at all, not even an empty packed block.
        var n = (long)lua.RawLen(list);
        if (n == 0)
            return;
        var start = 0;
        // A packed list has one tag and one length for the whole run; otherwise each element below
        // gets its own tag.
        if (field.Packed)
        {
            w.Tag(field.Number, 2);
            start = w.BeginLength();
        }
        for (long i = 1; i <= n; i++)
        {
            // Elements are written even when they hold the default, since leaving one out would
            // shift the rest. A nil inside the list fails the type check and throws.
            lua.RawGetInteger(list, i);
            var item = lua.GetTop();
            if (field.Type == FieldType.Message)
                SubMessage(field, item, w, depth);
            else
            {
                if (!field.Packed)
                    w.Tag(field.Number, WireType(field.Type));
                Scalar(field, item, w);
            }
            lua.Pop(1);
        }
        if (field.Packed)
            w.EndLength(start);
    }

    /// <summary>
    /// Lua gives table keys in no fixed order, so the keys are gathered and sorted first and the
    /// values looked up afterwards.
    /// </summary>
    private void Map(PbField field, int map, PbWriter w, int depth)
    {
        var entry = schema.MessageOf(field);
        var keyField = entry.ByNumber.GetValueOrDefault(1);
        var valueField = entry.ByNumber.GetValueOrDefault(2);
        if (keyField is null || valueField is null)
            throw new NativeModuleException($"pb.encode: map entry of field '{field.Path}' lacks its key or value");
        // Order puts numbers and booleans (0) before strings (1), so keys of different kinds can
        // still be compared.
        var keys = new List<(int Order, long Number, byte[]? Text)>();
        lua.PushNil();
        while (lua.Next(map))
        {
            // The value is dropped and the key left on top, because Next needs that same key to go
            // on. ToBuffer is used just for real strings: on a number it would change the key in
            // place and upset the traversal.
            lua.Pop(1);
            switch (lua.Type(-1))
            {
                case LuaType.Number:
                    keys.Add((0, lua.ToIntegerX(-1) ?? throw Expected(field, "integer key", lua.GetTop()), null));
                    break;
                case LuaType.String:
                    keys.Add((1, 0, lua.ToBuffer(-1, false)));
                    break;
                case LuaType.Boolean:
                    keys.Add((0, lua.ToBoolean(-1) ? 1 : 0, null));
                    break;
                default:
                    throw Expected(field, "number or string key", lua.GetTop());
            }
        }
        // Keys of equal Order either both have Text or both lack it. Numbers sort by value and
        // strings byte by byte, so 10, "a", 9 comes out as 9, 10, "a".
        keys.Sort((a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order)
            : a.Text is null ? a.Number.CompareTo(b.Number) : a.Text.AsSpan().SequenceCompareTo(b.Text));
        foreach (var key in keys)
        {
            if (key.Text is not null)
                lua.PushBuffer(key.Text);
            else if (keyField.Type == FieldType.Bool)
                lua.PushBoolean(key.Number != 0);
            else
                lua.PushInteger(key.Number);
            var k = lua.GetTop();
            // RawGet replaces the key it is given, so it gets a copy, and k remains for writing.
            lua.PushCopy(k);
            lua.RawGet(map);
            var v = lua.GetTop();
            w.Tag(field.Number, 2);
            var start = w.BeginLength();
            // A default key or value is left out, and decoding restores it. An entry of 0 = 0
            // between integers is thus just a tag and a length of 0.
            if (!IsDefault(keyField, k))
            {
                w.Tag(1, WireType(keyField.Type));
                Scalar(keyField, k, w);
            }
            // The entry counts as a nesting level of its own, hence depth + 1 here and one more in
            // SubMessage. The decoder counts the same way, so both reach the limit at the same
            // nesting.
            if (valueField.Type == FieldType.Message)
                SubMessage(valueField, v, w, depth + 1);
            else if (!IsDefault(valueField, v))
            {
                w.Tag(2, WireType(valueField.Type));
                Scalar(valueField, v, w);
            }
            w.EndLength(start);
            lua.Pop(2);
        }
    }

    /// <summary>
    /// Both halves use this mapping: the encoder for the tags it writes, the decoder to judge the
    /// tags it reads. Types not listed are varints.
    /// </summary>
    private static int WireType(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => 1,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => 5,
        FieldType.String or FieldType.Bytes or FieldType.Message => 2,
        _ => 0,
    };

    /// <summary>
    /// A value of the wrong type is not a default, so it goes on to Scalar and is reported there
    /// instead of silently dropped; enums throw from EnumNumber. Negative zero is kept, because
    /// leaving it out would lose the sign.
    /// </summary>
    private bool IsDefault(PbField field, int value) => field.Type switch
    {
        FieldType.Bool => lua.Type(value) == LuaType.Boolean && !lua.ToBoolean(value),
        FieldType.String or FieldType.Bytes => lua.Type(value) == LuaType.String && lua.RawLen(value) == 0,
        FieldType.Double or FieldType.Float => lua.Type(value) == LuaType.Number && lua.ToNumber(value) == 0 && !double.IsNegative(lua.ToNumber(value)),
        FieldType.Enum => EnumNumber(field, value) == 0,
        _ => lua.Type(value) == LuaType.Number && lua.ToIntegerX(value) == 0,
    };

    /// <summary>
    /// Writes the value alone. The caller writes the tag first, or one tag for a whole packed run.
    /// </summary>
    private void Scalar(PbField field, int value, PbWriter w)
    {
        switch (field.Type)
        {
            case FieldType.Double:
                w.Fixed64((ulong)BitConverter.DoubleToInt64Bits(Number(field, value)));
                break;
            case FieldType.Float:
                w.Fixed32((uint)BitConverter.SingleToInt32Bits((float)Number(field, value)));
                break;
            case FieldType.Int64 or FieldType.Uint64:
                w.Varint((ulong)Integer(field, value));
                break;
            case FieldType.Int32:
                // The value is cut to 32 bits and then sign-extended to 64, so -1 takes ten bytes,
                // the form the decoder's cast expects.
                w.Varint((ulong)(long)(int)Integer(field, value));
                break;
            case FieldType.Uint32:
                w.Varint((uint)Integer(field, value));
                break;
            case FieldType.Sint32:
            {
                var v = (int)Integer(field, value);
                // Zigzag keeps small negative numbers short: for -2, (-2 << 1) is -4 and -4 ^ -1
                // gives 3. The arithmetic shift yields -1 for negatives and 0 otherwise.
                w.Varint((uint)((v << 1) ^ (v >> 31)));
                break;
            }
            case FieldType.Sint64:
            {
                var v = Integer(field, value);
                w.Varint((ulong)((v << 1) ^ (v >> 63)));
                break;
            }
            case FieldType.Fixed32 or FieldType.Sfixed32:
                w.Fixed32((uint)Integer(field, value));
                break;
            case FieldType.Fixed64 or FieldType.Sfixed64:
                w.Fixed64((ulong)Integer(field, value));
                break;
            case FieldType.Bool:
                // Lua truthiness isn't applied: 1 or "true" is an error for a bool field.
                if (lua.Type(value) != LuaType.Boolean)
                    throw Expected(field, "boolean", value);
                w.Varint(lua.ToBoolean(value) ? 1u : 0u);
                break;
            case FieldType.String or FieldType.Bytes:
                // Numbers are accepted and written as their Lua text, so 12 becomes "12". The
                // conversion changes the stack slot, not the table being encoded.
                if (lua.Type(value) is not (LuaType.String or LuaType.Number))
                    throw Expected(field, "string", value);
                w.Bytes(lua.ToBuffer(value, false));
                break;
            case FieldType.Enum:
                w.Varint((ulong)(long)EnumNumber(field, value));
                break;
            default:
                throw new NativeModuleException($"pb.encode: field '{field.Path}' has an unsupported type");
        }
    }

    private double Number(PbField field, int value) =>
        lua.ToNumberX(value) ?? throw Expected(field, "number", value);

    private long Integer(PbField field, int value)
    {
        // Whole floats pass here too: 3.0 gives 3, while 3.5 falls through to the error. In the
        // float range below, 2^64 is too large for a ulong, so it is mapped to -1, whose 64 set
        // bits read as 2^64 - 1.
        if (lua.ToIntegerX(value) is { } i)
            return i;
        // Floats from 2^63 to 2^64 are the unsigned values the decoder gives past the integers (2^64 itself is
        // the nearest double to the largest of them).
        if (lua.Type(value) == LuaType.Number && lua.ToNumber(value) is var d && d >= 9.2233720368547758e18 && d <= 1.8446744073709552e19)
            return d == 1.8446744073709552e19 ? -1 : (long)(ulong)d;
        throw Expected(field, "integer", value);
    }

    private int EnumNumber(PbField field, int value)
    {
        // Strings are tested first and are names only, so "1" is looked up as a name and not
        // converted to a number.
        if (lua.Type(value) == LuaType.String)
        {
            var name = LuaArgs.String(lua, value, "encode");
            if (schema.EnumOf(field).Values.TryGetValue(name, out var number))
                return number;
            throw new NativeModuleException($"pb.encode: field '{field.Path}': '{name}' is not a value of enum {field.TypeName.TrimStart('.')}");
        }
        if (lua.ToIntegerX(value) is { } i)
            return (int)i;
        throw Expected(field, "enum name or number", value);
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so that callers can use it in throw
    /// expressions.
    /// </summary>
    private NativeModuleException Expected(PbField field, string what, int value) =>
        new($"pb.encode: field '{field.Path}': {what} expected, got {LuaArgs.TypeName(lua, value)}");
}
