/*
 * Turns one Lua value into JSON bytes. Value picks the form by Lua type and hands tables to Table,
 * which asks ArrayLength whether the keys make an array and then calls Value for each member.
 * Everything is appended to one shared stream that is never cleared, so an instance serves a
 * single Encode call; on an exception the partial output is not returned. The methods leave the
 * Lua stack as they found it unless they throw, and pass each other absolute indexes so that
 * pushes do not shift them.
 */
using System.Globalization;
using System.Text;
using KeraLua;

namespace Quarry.Framework;

/// <summary>Writes one Lua value as JSON, the way lua-cjson does (arrays detected from the keys, "/" escaped).</summary>
internal sealed class CJsonEncoder(Lua lua, CJsonConfig config)
{
    private readonly MemoryStream output = new();
    private readonly StringBuilder scratch = new();

    public byte[] Encode(int index)
    {
        Value(lua.AbsIndex(index), 0);
        return output.ToArray();
    }

    private void Value(int index, int depth)
    {
        switch (lua.Type(index))
        {
            case LuaType.String:
                String(lua.ToBuffer(index, false) ?? []);
                break;
            case LuaType.Number:
                Number(index);
                break;
            case LuaType.Boolean:
                Ascii(lua.ToBoolean(index) ? "true" : "false");
                break;
            case LuaType.Nil:
                Ascii("null");
                break;
            // The null pointer is what the decoder pushes for JSON null, so nulls survive a round
            // trip.
            case LuaType.LightUserData when lua.ToUserData(index) == IntPtr.Zero:
                Ascii("null");
                break;
            case LuaType.LightUserData when lua.ToUserData(index) == CJsonModule.EmptyArray:
                Ascii("[]");
                break;
            case LuaType.Table:
                Table(index, depth + 1);
                break;
            default:
                throw Unsupported(index, "type not supported");
        }
    }

    private NativeModuleException Unsupported(int index, string reason) =>
        new($"Cannot serialise {LuaArgs.TypeName(lua, index)}: {reason}");

    private void Number(int index)
    {
        // Integers are written in full; NumberPrecision applies only to floats.
        if (lua.IsInteger(index))
        {
            Ascii(lua.ToInteger(index).ToString(CultureInfo.InvariantCulture));
            return;
        }
        var d = lua.ToNumber(index);
        if (double.IsNaN(d) || double.IsInfinity(d))
        {
            // 0 refuses the value and 2 writes null; any other setting writes bare nan, inf or
            // -inf, which strict JSON parsers reject.
            switch (config.EncodeInvalidNumbers)
            {
                case 0:
                    throw Unsupported(index, "must not be NaN or Inf");
                case 2:
                    Ascii("null");
                    return;
                default:
                    Ascii(double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf");
                    return;
            }
        }
        scratch.Clear();
        JsonNumberFormat.AppendG(scratch, d, config.NumberPrecision);
        Ascii(scratch.ToString());
    }

    private void Table(int index, int depth)
    {
        if (depth > config.EncodeMaxDepth)
            throw new NativeModuleException($"Cannot serialise, excessive nesting ({depth})");
        LuaArgs.CheckStack(lua, 4);
        var length = ArrayLength(index);
        // A length of 0 means an empty table, written as {} unless the setting or the shared
        // metatable asks for []. A length of -1 is an object.
        if (length > 0 || (length == 0 && (config.EmptyTableAsObject == 0 || HasEmptyArrayMetatable(index))))
        {
            output.WriteByte((byte)'[');
            for (long i = 1; i <= length; i++)
            {
                if (i > 1)
                    output.WriteByte((byte)',');
                // The length is the highest key, not the number of items, so a gap reads as nil
                // and is written as null: keys 1 and 3 give three elements.
                lua.RawGetInteger(index, i);
                Value(lua.GetTop(), depth);
                lua.Pop(1);
            }
            output.WriteByte((byte)']');
            return;
        }
        output.WriteByte((byte)'{');
        var first = true;
        lua.PushNil();
        while (lua.Next(index))
        {
            if (!first)
                output.WriteByte((byte)',');
            first = false;
            // Next has pushed the key and then the value, so the value sits at key + 1.
            var key = lua.GetTop() - 1;
            switch (lua.Type(key))
            {
                case LuaType.String:
                    String(lua.ToBuffer(key, false) ?? []);
                    break;
                case LuaType.Number:
                    // Written from a copy: converting the key in place would break the traversal.
                    output.WriteByte((byte)'"');
                    Number(key);
                    output.WriteByte((byte)'"');
                    break;
                default:
                    throw Unsupported(key, "table key must be a number or string");
            }
            output.WriteByte((byte)':');
            Value(key + 1, depth);
            // Drops the value but keeps the key, which Next needs to find the following entry.
            lua.Pop(1);
        }
        output.WriteByte((byte)'}');
    }

    private bool HasEmptyArrayMetatable(int index)
    {
        if (!lua.GetMetaTable(index))
            return false;
        lua.GetField(LuaRegistry.Index, CJsonModule.EmptyArrayMetatableKey);
        var same = lua.RawEqual(-1, -2);
        lua.Pop(2);
        return same;
    }

    /// <summary>
    /// The array length when every key is a positive integer, -1 for an object, 0 for an empty table. A key
    /// beyond the 32-bit range (a player or item id) makes an object, whatever the sparse settings say.
    /// </summary>
    private long ArrayLength(int index)
    {
        long max = 0, items = 0;
        var objectKey = false;
        lua.PushNil();
        while (lua.Next(index))
        {
            // Only the key matters here. It must stay on the stack for Next, and each early return
            // pops it to leave the stack balanced.
            lua.Pop(1);
            if (lua.Type(-1) != LuaType.Number)
            {
                lua.Pop(1);
                return -1;
            }
            long k;
            if (lua.IsInteger(-1))
                k = lua.ToInteger(-1);
            else
            {
                var d = lua.ToNumber(-1);
                if (Math.Floor(d) != d || d < 1 || d > long.MaxValue)
                {
                    lua.Pop(1);
                    return -1;
                }
                k = (long)d;
            }
            if (k < 1)
            {
                lua.Pop(1);
                return -1;
            }
            if (k > int.MaxValue)
                objectKey = true;
            max = Math.Max(max, k);
            items++;
        }
        // Decided before the sparse check, so a table with a huge key never raises the sparse
        // error.
        if (objectKey)
            return -1;
        // With a ratio of 2 and a safe limit of 10, keys 1 and 100 give max 100 against 2 * 2 = 4,
        // so the table is too sparse. A ratio of 0 turns the check off.
        if (config.SparseRatio > 0 && max > items * config.SparseRatio && max > config.SparseSafe)
        {
            if (config.SparseConvert == 0)
                throw new NativeModuleException("Cannot serialise table: excessively sparse array");
            return -1;
        }
        return max;
    }

    /// <summary>
    /// Keeps only the low byte of each char, so it suits ASCII text alone; Lua strings go through
    /// String.
    /// </summary>
    private void Ascii(string s)
    {
        foreach (var c in s)
            output.WriteByte((byte)c);
    }

    private void String(byte[] s)
    {
        output.WriteByte((byte)'"');
        foreach (var b in s)
        {
            switch (b)
            {
                case (byte)'"': Ascii("\\\""); break;
                case (byte)'\\': Ascii("\\\\"); break;
                case (byte)'/': Ascii("\\/"); break;
                case (byte)'\b': Ascii("\\b"); break;
                case (byte)'\f': Ascii("\\f"); break;
                case (byte)'\n': Ascii("\\n"); break;
                case (byte)'\r': Ascii("\\r"); break;
                case (byte)'\t': Ascii("\\t"); break;
                case < 0x20 or 0x7f:
                    Ascii("\\u00");
                    Ascii(b.ToString("x2", CultureInfo.InvariantCulture));
                    break;
                default:
                    output.WriteByte(b);
                    break;
            }
        }
        output.WriteByte((byte)'"');
    }
}
