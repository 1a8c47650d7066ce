/*
 * Reads protocol-buffers bytes into Lua tables and fills in default values. Decode starts Message,
 * which takes one tag at a time from a Reader and stores the value under the field's name; it
 * calls itself for submessages and, through MapEntry, for map entries, with a depth count that
 * stops runaway nesting. Values travel on the Lua stack: each push helper leaves one value on top,
 * and its caller stores or pops it. Defaults come last in each message, because SetDefaults fills
 * only what is still nil. A failure throws, leaving the fields read so far in the table.
 */
using System.Buffers.Binary;
using System.Globalization;
using KeraLua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Quarry.Framework;

/// <summary>The decoding half: message bytes to Lua tables, and defaults.</summary>
internal sealed partial class PbCodec
{
    /// <summary>Decodes <paramref name="data"/> into the table at <paramref name="table"/>.</summary>
    public void Decode(PbMessage message, ReadOnlySpan<byte> data, int table)
    {
        // The index is made absolute because a relative one such as -1 would point elsewhere after
        // the first push.
        Message(message, data, lua.AbsIndex(table), 0);
    }

    /// <summary>
    /// Each pass of the loop leaves the Lua stack as it found it, so table stays a valid index
    /// throughout.
    /// </summary>
    private void Message(PbMessage message, ReadOnlySpan<byte> data, int table, int depth)
    {
        if (depth > MaxDepth)
            throw new NativeModuleException("pb.decode: message nesting too deep");
        // An outer level keeps its slots while an inner one runs, so stack room is asked for at
        // each level.
        LuaArgs.CheckStack(lua, 8);
        var r = new Reader(data, message.FullName);
        while (!r.End)
        {
            // A tag holds the field number above three bits of wire type: 0x12 is 18, so number 2
            // (18 >> 3) and wire type 2 (18 & 7).
            var tag = r.Varint();
            var number = (int)(tag >> 3);
            var wire = (int)(tag & 7);
            // The cast to int drops high bits, so the full value is tested too: a number of 2^32 +
            // 1 would otherwise pass as field 1.
            if (number <= 0 || tag >> 3 > int.MaxValue)
                throw r.Invalid("invalid field number");
            // Fields the schema doesn't know are stepped over and leave no trace in the table.
            if (!message.ByNumber.TryGetValue(number, out var field))
            {
                r.Skip(wire, number);
                continue;
            }
            var expected = WireType(field.Type);
            // Packed data is accepted even if the schema doesn't mark the field as packed.
            // Elements with tags of their own take the repeated branch below, and both forms
            // append to the same list.
            if (field.Repeated && wire == 2 && field.Packable)
            {
                // This reader sees just the block, so byte positions in its errors count from the
                // block's start.
                var packed = new Reader(r.LengthDelimited(), message.FullName);
                PushField(field, table, LuaType.Table);
                var list = lua.GetTop();
                // Counting on from the present length joins several blocks of one field: after
                // three elements the next goes to index 4.
                var n = (long)lua.RawLen(list);
                while (!packed.End)
                {
                    PushScalar(field, ref packed);
                    lua.RawSetInteger(list, ++n);
                }
                lua.Pop(1);
                continue;
            }
            // A known field with an unexpected wire type is treated like an unknown one. It is
            // skipped by the wire type actually read, since that decides how many bytes it takes
            // up.
            if (wire != expected)
            {
                r.Skip(wire, number);
                continue;
            }
            // The last member of a oneof on the wire wins: the others read so far are dropped.
            if (field.Oneof is { } members)
                ClearOthers(members, field, table);
            if (field.Repeated && field.Type == FieldType.Message && schema.MessageOf(field).IsMapEntry)
            {
                PushField(field, table, LuaType.Table);
                MapEntry(schema.MessageOf(field), r.LengthDelimited(), lua.GetTop(), depth);
                lua.Pop(1);
            }
            else if (field.Repeated)
            {
                PushField(field, table, LuaType.Table);
                var list = lua.GetTop();
                if (field.Type == FieldType.Message)
                {
                    // The new table stays on top while it is filled, so both branches end with one
                    // value on the stack for the append below.
                    lua.NewTable();
                    Message(schema.MessageOf(field), r.LengthDelimited(), lua.GetTop(), depth + 1);
                }
                else
                    PushScalar(field, ref r);
                lua.RawSetInteger(list, (long)lua.RawLen(list) + 1);
                lua.Pop(1);
            }
            else if (field.Type == FieldType.Message)
            {
                // A repeated occurrence of a message field merges into the first, as protocol buffers do.
                PushField(field, table, LuaType.Table);
                // Decoding straight into the table found there gives the merge: fields absent from
                // the later bytes keep their earlier values.
                Message(schema.MessageOf(field), r.LengthDelimited(), lua.GetTop(), depth + 1);
                lua.Pop(1);
            }
            else
            {
                // The name goes below the value, as RawSet expects. A second occurrence overwrites
                // the first, so the last scalar wins.
                lua.PushBuffer(field.NameBytes);
                PushScalar(field, ref r);
                lua.RawSet(table);
            }
        }
        // With DefaultValues null the message's syntax decides: proto3 is filled, others are not.
        // True or false overrides that for both.
        if (schema.DefaultValues ?? message.Proto3)
            SetDefaults(message, table, false);
    }

    /// <summary>
    /// The field itself is left alone, so that a message member met twice can still merge. Setting
    /// an absent name to nil does nothing.
    /// </summary>
    private void ClearOthers(PbField[] members, PbField field, int table)
    {
        foreach (var other in members)
        {
            if (other == field)
                continue;
            lua.PushBuffer(other.NameBytes);
            lua.PushNil();
            lua.RawSet(table);
        }
    }

    /// <summary>Pushes table[field.Name], creating a table there first when it is not one.</summary>
    private void PushField(PbField field, int table, LuaType type)
    {
        // Leaves one value on the stack for the caller to pop. A table the caller of Decode had
        // already put there is reused, while a value of another type is replaced.
        lua.PushBuffer(field.NameBytes);
        if (lua.RawGet(table) == type)
            return;
        lua.Pop(1);
        lua.NewTable();
        lua.PushBuffer(field.NameBytes);
        // RawSet consumes the name and this copy, so the first reference to the new table remains
        // on top.
        lua.PushCopy(-2);
        lua.RawSet(table);
    }

    /// <summary>
    /// Reads one key and value pair into the map. A key that comes twice has its value replaced,
    /// not merged.
    /// </summary>
    private void MapEntry(PbMessage entry, ReadOnlySpan<byte> data, int map, int depth)
    {
        // Decoded into a scratch table first: a missing key or value takes its default.
        lua.NewTable();
        var scratch = lua.GetTop();
        Message(entry, data, scratch, depth + 1);
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        lua.PushBuffer(keyField.NameBytes);
        // The scratch table can lack the key when default filling is off. The key then stays on
        // the stack beneath the value, ready for the RawSet into the map.
        if (lua.RawGet(scratch) == LuaType.Nil)
        {
            lua.Pop(1);
            PushDefault(keyField);
        }
        lua.PushBuffer(valueField.NameBytes);
        // A message value is missing here even with defaults on, since SetDefaults passes over
        // message fields. It becomes an empty table with no defaults inside.
        if (lua.RawGet(scratch) == LuaType.Nil)
        {
            lua.Pop(1);
            if (valueField.Type == FieldType.Message)
                lua.NewTable();
            else
                PushDefault(valueField);
        }
        lua.RawSet(map);
        lua.Pop(1);
    }

    /// <summary>
    /// Pushes exactly one value. The reader is passed by reference because it is a struct: a copy
    /// would advance its own position and leave the caller's behind.
    /// </summary>
    private void PushScalar(PbField field, ref Reader r)
    {
        switch (field.Type)
        {
            case FieldType.Int32:
                // Negative values arrive sign-extended to 64 bits, and the cast keeps the low 32:
                // 0xFFFFFFFFFFFFFFFE becomes -2.
                lua.PushInteger((int)r.Varint());
                break;
            case FieldType.Int64:
                lua.PushInteger((long)r.Varint());
                break;
            case FieldType.Uint64:
                PushUnsigned(r.Varint());
                break;
            case FieldType.Uint32:
                lua.PushInteger((uint)r.Varint());
                break;
            case FieldType.Sint32:
            {
                var v = (uint)r.Varint();
                // Zigzag decoding: the lowest bit carries the sign. For 3, 3 >> 1 is 1 and 1 ^ -1
                // gives -2; for 4, 2 ^ 0 gives 2.
                lua.PushInteger((int)(v >> 1) ^ -(int)(v & 1));
                break;
            }
            case FieldType.Sint64:
            {
                var v = r.Varint();
                lua.PushInteger((long)(v >> 1) ^ -(long)(v & 1));
                break;
            }
            case FieldType.Bool:
                lua.PushBoolean(r.Varint() != 0);
                break;
            case FieldType.Enum:
                PushEnum(field, (int)r.Varint());
                break;
            case FieldType.Fixed32:
                lua.PushInteger(r.Fixed32());
                break;
            case FieldType.Sfixed32:
                lua.PushInteger((int)r.Fixed32());
                break;
            case FieldType.Float:
                // The four bytes are reinterpreted as a float and then widened, so 0.1 reaches Lua
                // as about 0.10000000149.
                lua.PushNumber(BitConverter.Int32BitsToSingle((int)r.Fixed32()));
                break;
            case FieldType.Fixed64:
                PushUnsigned(r.Fixed64());
                break;
            case FieldType.Sfixed64:
                lua.PushInteger((long)r.Fixed64());
                break;
            case FieldType.Double:
                lua.PushNumber(BitConverter.Int64BitsToDouble((long)r.Fixed64()));
                break;
            case FieldType.String or FieldType.Bytes:
                // Strings and bytes are treated alike: the raw bytes go to Lua with no check that
                // they are valid UTF-8.
                lua.PushBuffer(r.LengthDelimited().ToArray());
                break;
            default:
                throw new NativeModuleException($"pb.decode: field '{field.Path}' has an unsupported type");
        }
    }

    // An unsigned 64-bit value past the integers (2^63 or more) is the nearest float, positive as it was in
    // 5.1, rather than a negative integer of the same bits; the encoder takes such floats back.
    private void PushUnsigned(ulong value)
    {
        // 2^63 - 1 is still an integer. 2^63 + 1 becomes the float 2^63, so low digits can be lost
        // above the limit.
        if (value <= long.MaxValue)
            lua.PushInteger((long)value);
        else
            lua.PushNumber(value);
    }

    private void PushEnum(PbField field, int number)
    {
        // A number without a name in the enum is given as a number even when names are asked for,
        // so unknown values survive decoding.
        if (schema.EnumAsName && schema.EnumOf(field).Names.TryGetValue(number, out var name))
            lua.PushString(name);
        else
            lua.PushInteger(number);
    }

    /// <summary>Sets every absent scalar field of the table to its default (all of them when <paramref name="all"/>).</summary>
    public void SetDefaults(PbMessage message, int table, bool all)
    {
        table = lua.AbsIndex(table);
        foreach (var field in message.Fields)
        {
            // Lists, maps and submessages never get a default. Unless all is set, a field with
            // presence and no declared default stays nil, so a script can tell that it was absent.
            if (field.Repeated || field.Type == FieldType.Message || (!all && field.HasPresence && field.DefaultText is null))
                continue;
            lua.PushBuffer(field.NameBytes);
            // The test is for nil and not for truth, so a stored false is kept.
            if (lua.RawGet(table) != LuaType.Nil)
            {
                lua.Pop(1);
                continue;
            }
            lua.Pop(1);
            // The name is pushed again because RawGet replaced the first one with the value it
            // looked up.
            lua.PushBuffer(field.NameBytes);
            PushDefault(field);
            lua.RawSet(table);
        }
    }

    /// <summary>
    /// Pushes one value. Without a default text it is false, an empty string, 0 or the enum's
    /// First, according to the type.
    /// </summary>
    private void PushDefault(PbField field)
    {
        var text = field.DefaultText;
        switch (field.Type)
        {
            case FieldType.Bool:
                lua.PushBoolean(text == "true");
                break;
            case FieldType.String or FieldType.Bytes:
                LuaArgs.PushText(lua, text ?? "");
                break;
            case FieldType.Double or FieldType.Float:
                // The infinities are matched by hand because double.Parse doesn't know the
                // spelling "inf". The invariant culture keeps the point as decimal separator on
                // any machine.
                lua.PushNumber(text is null ? 0 : text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(text, CultureInfo.InvariantCulture),
                });
                break;
            case FieldType.Enum:
            {
                var e = schema.EnumOf(field);
                // A name that the enum lacks falls back to First, just as a missing text does.
                var number = text is not null && e.Values.TryGetValue(text, out var n) ? n : e.First;
                PushEnum(field, number);
                break;
            }
            default:
                // Signed parsing comes first. A text such as "18446744073709551615" doesn't fit a
                // long, so it is parsed as unsigned and pushed as a float.
                if (text is null)
                    lua.PushInteger(0);
                else if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l))
                    lua.PushInteger(l);
                else
                    PushUnsigned(ulong.Parse(text, CultureInfo.InvariantCulture));
                break;
        }
    }

    /// <summary>
    /// A forward cursor over a span. Its methods check the remaining length before they touch the
    /// data, so bad input ends in a NativeModuleException that names the type and position.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> data, string type)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int pos;

        public readonly bool End => pos >= data.Length;

        public readonly NativeModuleException Invalid(string what) =>
            new($"pb.decode: invalid data for type '{type.TrimStart('.')}': {what} at byte {pos + 1}");

        public ulong Varint()
        {
            ulong result = 0;
            // Seven bits come from each byte, lowest group first, until a byte below 0x80: 0xAC
            // 0x02 gives 44 + (2 << 7) = 300. Shifts run from 0 to 63, which is ten bytes; of the
            // tenth only the lowest bit fits.
            for (var shift = 0; shift < 70; shift += 7)
            {
                if (pos >= data.Length)
                    throw Invalid("truncated varint");
                var b = data[pos++];
                result |= (ulong)(b & 0x7f) << shift;
                if (b < 0x80)
                    return result;
            }
            throw Invalid("varint longer than 10 bytes");
        }

        public uint Fixed32()
        {
            if (pos + 4 > data.Length)
                throw Invalid("truncated 32-bit value");
            var v = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            pos += 4;
            return v;
        }

        public ulong Fixed64()
        {
            if (pos + 8 > data.Length)
                throw Invalid("truncated 64-bit value");
            var v = BinaryPrimitives.ReadUInt64LittleEndian(data[pos..]);
            pos += 8;
            return v;
        }

        public ReadOnlySpan<byte> LengthDelimited()
        {
            var length = Varint();
            // The length is compared as unsigned 64-bit before the cast, so a huge one can't turn
            // into a small or negative int.
            if (length > (ulong)(data.Length - pos))
                throw Invalid("truncated length-delimited field");
            // The slice shares memory with the message, so nested readers work without copying.
            var slice = data.Slice(pos, (int)length);
            pos += (int)length;
            return slice;
        }

        /// <summary>Skips one field of field number <paramref name="number"/>; a group up to its matching end.</summary>
        public void Skip(int wire, int number)
        {
            // Skipping runs the ordinary read methods and drops their results, so truncated
            // unknown fields are still reported. An end-group tag arriving here has no open group,
            // as SkipGroup consumes its own.
            switch (wire)
            {
                case 0:
                    Varint();
                    break;
                case 1:
                    Fixed64();
                    break;
                case 2:
                    LengthDelimited();
                    break;
                case 3:
                    SkipGroup(number, 0);
                    break;
                case 5:
                    Fixed32();
                    break;
                case 4:
                    throw Invalid($"end of group {number} without its start");
                default:
                    throw Invalid($"unsupported wire type {wire}");
            }
        }

        private void SkipGroup(int number, int depth)
        {
            if (depth > MaxDepth)
                throw Invalid("groups nested too deep");
            while (true)
            {
                if (End)
                    throw Invalid($"group {number} without its end");
                var tag = Varint();
                var inner = (int)(tag >> 3);
                var wire = (int)(tag & 7);
                if (inner <= 0 || tag >> 3 > int.MaxValue)
                    throw Invalid("invalid field number");
                if (wire == 4)
                {
                    if (inner != number)
                        throw Invalid($"group {number} ended as group {inner}");
                    return;
                }
                // Nested groups go straight to SkipGroup, because going through Skip would restart
                // the depth count at 0.
                if (wire == 3)
                    SkipGroup(inner, depth + 1);
                else
                    Skip(wire, inner);
            }
        }
    }
}
