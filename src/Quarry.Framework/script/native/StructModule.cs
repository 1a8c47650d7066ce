/*
 * Converts between Lua values and packed binary strings as directed by a format string. Pack,
 * Unpack and Size each create a Format and call Next in a loop; it consumes options such as byte
 * order itself and hands back one item at a time with its size. Before each item they ask Padding
 * how many bytes alignment needs at the current offset, so the three agree on the layout.
 * WriteInteger and ReadInteger carry the integers and also the bit patterns of floats and doubles.
 */
using System.Buffers.Binary;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "struct" module: <c>pack(fmt, ...)</c>, <c>unpack(fmt, s [, i])</c> (values, then the next position)
/// and <c>size(fmt)</c>. Format letters: &lt; little and &gt; big endian, = native (little), ![n] alignment,
/// x a zero byte, b/B 8-bit, h/H 16-bit, l/L and T 64-bit, i/I[n] n-byte integers (default 4), f float,
/// d double, c[n] n characters (n = 0: the whole string when packing, the previous number's length when
/// unpacking), s and z zero-terminated strings; spaces are ignored. Upper case is unsigned.
/// </summary>
internal static class StructModule
{
    private const int MaxAlign = 8;

    private static readonly LuaFunction pack = LuaSafe.Wrap(Pack);
    private static readonly LuaFunction unpack = LuaSafe.Wrap(Unpack);
    private static readonly LuaFunction size = LuaSafe.Wrap(Size);

    /// <summary>Pushes the module table.</summary>
    public static void Open(Lua lua) => ModuleChunk.PushFunctions(lua, ("pack", pack), ("unpack", unpack), ("size", size));

    /// <summary>
    /// A mutable struct: Next advances Pos and changes Little and Align, which then hold for the
    /// items that follow. Keep it in a plain local, since calls on a copy would not move the
    /// original.
    /// </summary>
    private struct Format(string text)
    {
        public readonly string Text = text;
        public int Pos;
        public bool Little = true;
        /// <summary>
        /// With 1, no item is padded until the format has a "!" option.
        /// </summary>
        public int Align = 1;

        /// <summary>The next item's letter and size, after applying endianness and alignment options.</summary>
        public bool Next(out char option, out int size)
        {
            while (Pos < Text.Length)
            {
                option = Text[Pos++];
                switch (option)
                {
                    case ' ':
                        continue;
                    case '<':
                        Little = true;
                        continue;
                    case '>':
                        Little = false;
                        continue;
                    case '=':
                        Little = BitConverter.IsLittleEndian;
                        continue;
                    case '!':
                        Align = Count(MaxAlign);
                        continue;
                    case 'x' or 'b' or 'B':
                        size = 1;
                        return true;
                    case 'h' or 'H':
                        size = 2;
                        return true;
                    case 'l' or 'L' or 'T':
                        size = 8;
                        return true;
                    case 'i' or 'I':
                        // Without digits the size is 4. The limit of 8 follows from the long that
                        // carries the value and the eight-byte buffer in Pack; "i0" is refused as
                        // well.
                        size = Count(4);
                        if (size is < 1 or > 8)
                            throw new NativeModuleException($"integral size {size} is larger than limit of 8 bytes");
                        return true;
                    case 'f':
                        size = 4;
                        return true;
                    case 'd':
                        size = 8;
                        return true;
                    case 'c':
                        size = Count(1);
                        return true;
                    case 's' or 'z':
                        // The length depends on the data, so 0 is only a placeholder, and each
                        // caller treats these letters separately.
                        size = 0;
                        return true;
                    default:
                        throw new NativeModuleException($"invalid format option '{option}'");
                }
            }
            option = '\0';
            size = 0;
            return false;
        }

        /// <summary>
        /// Reads the decimal digits at Pos, or returns the fallback and consumes nothing if there
        /// are none.
        /// </summary>
        private int Count(int fallback)
        {
            if (Pos >= Text.Length || !char.IsAsciiDigit(Text[Pos]))
                return fallback;
            var n = 0;
            while (Pos < Text.Length && char.IsAsciiDigit(Text[Pos]))
            {
                n = checked(n * 10 + (Text[Pos++] - '0'));
                // Tested after every digit, so n is at most 16777216 when it is next multiplied by
                // ten, and the product still fits an int.
                if (n > 1 << 24)
                    throw new NativeModuleException("struct: count too large");
            }
            return n;
        }

        public readonly int Padding(char option, int size, long offset)
        {
            if (option is 'c' or 's' or 'z' or 'x')
                return 0;
            // An item aligns to its own size, but to no more than the "!" option allows: with
            // "!4", a double aligns to 4.
            var align = Math.Min(size, Align);
            // The masks below work only for powers of two. An "i3" therefore fails under "!4", but
            // passes under the default alignment of 1.
            if ((align & (align - 1)) != 0)
                throw new NativeModuleException("alignment must be power of 2");
            // Distance to the next multiple of align, 0 if already there. For "!4bi" the integer
            // comes at offset 1: (4 - 1) & 3 = 3 bytes of padding.
            return (int)((align - (offset & (align - 1))) & (align - 1));
        }
    }

    private static int Pack(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var format = new Format(LuaArgs.String(lua, 1, "pack"));
        var output = new MemoryStream();
        var arg = 2;
        Span<byte> buffer = stackalloc byte[8];
        while (format.Next(out var option, out var size))
        {
            // Offsets count from the start of the output, so the result is aligned relative to its
            // own first byte.
            for (var p = format.Padding(option, size, output.Length); p > 0; p--)
                output.WriteByte(0);
            switch (option)
            {
                case 'x':
                    output.WriteByte(0);
                    break;
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    WriteInteger(output, buffer, IntegerArg(lua, arg++), size, format.Little);
                    break;
                case 'f':
                {
                    // The bits are widened to a long with the sign repeated, but only the low four
                    // bytes are written.
                    var bits = BitConverter.SingleToInt32Bits((float)LuaArgs.Number(lua, arg++, "pack"));
                    WriteInteger(output, buffer, bits, 4, format.Little);
                    break;
                }
                case 'd':
                    WriteInteger(output, buffer, BitConverter.DoubleToInt64Bits(LuaArgs.Number(lua, arg++, "pack")), 8, format.Little);
                    break;
                case 'c':
                {
                    var s = LuaArgs.Bytes(lua, arg, "pack");
                    // A fixed count also cuts: "c2" writes "ab" from "abc". A shorter string is an
                    // error and is not filled up.
                    var n = size == 0 ? s.Length : size;
                    if (s.Length < n)
                        throw LuaArgs.Bad(arg, "pack", "string too short");
                    output.Write(s, 0, n);
                    arg++;
                    break;
                }
                case 's' or 'z':
                {
                    var s = LuaArgs.Bytes(lua, arg, "pack");
                    // Unpack ends the string at the first zero, so one inside the text would not
                    // survive the round trip.
                    if (Array.IndexOf(s, (byte)0) >= 0)
                        throw LuaArgs.Bad(arg, "pack", "string contains zeros");
                    output.Write(s);
                    output.WriteByte(0);
                    arg++;
                    break;
                }
            }
        }
        lua.PushBuffer(output.ToArray());
        return 1;
    }

    private static long IntegerArg(Lua lua, int arg)
    {
        // Integers are taken directly, because a double cannot hold each one above 2^53 exactly.
        if (lua.IsInteger(arg))
            return lua.ToInteger(arg);
        var d = LuaArgs.Number(lua, arg, "pack");
        // Fractions are cut towards zero. Values from 2^63 up to 2^64 go through ulong to keep
        // their unsigned bit pattern, which a direct cast to long could not represent.
        return double.IsNaN(d) ? 0 : d >= 9.2233720368547758e18 ? (long)(ulong)d : (long)d;
    }

    private static void WriteInteger(MemoryStream output, Span<byte> buffer, long value, int size, bool little)
    {
        if (little)
            BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
        else
            BinaryPrimitives.WriteInt64BigEndian(buffer, value);
        // The low bytes of the value come first in little-endian order and last in big-endian
        // order, hence the two slices. 258 as two bytes is 02 01 or 01 02; higher bytes are
        // dropped.
        output.Write(little ? buffer[..size] : buffer[(8 - size)..]);
    }

    private static int Unpack(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var format = new Format(LuaArgs.String(lua, 1, "unpack"));
        var data = LuaArgs.Bytes(lua, 2, "unpack");
        var start = LuaArgs.OptInteger(lua, 3, "unpack", 1);
        // Positions are 1-based as in Lua, and one past the end is accepted, which leaves no bytes
        // to read.
        if (start < 1 || start > data.Length + 1L)
            throw LuaArgs.Bad(3, "unpack", "offset out of string");
        var pos = (int)start - 1;
        var results = 0;
        // The last integer read, which gives "c0" its length; 0 until there is one.
        long previous = 0;
        while (format.Next(out var option, out var size))
        {
            // Alignment counts from the start of the data, not from the position where reading
            // began.
            pos += format.Padding(option, size, pos);
            // The sum is taken as a long so that it cannot overflow. "c0" passes with size 0 and
            // is checked again once its length is known.
            if (option is not ('s' or 'z') && (long)pos + size > data.Length)
                throw LuaArgs.Bad(2, "unpack", "data string too short");
            // Asks for two slots: this item's value and the position pushed after the loop.
            LuaArgs.CheckStack(lua, 2);
            switch (option)
            {
                case 'x':
                    pos++;
                    // Skips the code after the switch, as a padding byte gives no result and has
                    // already moved pos.
                    continue;
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    previous = ReadInteger(data.AsSpan(pos, size), format.Little, char.IsLower(option));
                    lua.PushInteger(previous);
                    break;
                case 'f':
                    lua.PushNumber(BitConverter.Int32BitsToSingle((int)ReadInteger(data.AsSpan(pos, 4), format.Little, true)));
                    break;
                case 'd':
                    lua.PushNumber(BitConverter.Int64BitsToDouble(ReadInteger(data.AsSpan(pos, 8), format.Little, true)));
                    break;
                case 'c':
                    if (size == 0)
                    {
                        if (previous < 0 || pos + previous > data.Length)
                            throw LuaArgs.Bad(2, "unpack", "data string too short");
                        // Sets size so that the common step below moves past the text. "bc0" on
                        // the bytes 03 61 62 63 returns 3, "abc" and the next position 5.
                        size = (int)previous;
                    }
                    lua.PushBuffer(data.AsSpan(pos, size).ToArray());
                    break;
                case 's' or 'z':
                {
                    var end = Array.IndexOf(data, (byte)0, pos);
                    if (end < 0)
                        throw LuaArgs.Bad(2, "unpack", "unfinished string in data");
                    lua.PushBuffer(data.AsSpan(pos, end - pos).ToArray());
                    // Includes the terminating zero, which is skipped but not returned.
                    size = end - pos + 1;
                    break;
                }
            }
            pos += size;
            results++;
        }
        lua.PushInteger(pos + 1);
        return results + 1;
    }

    private static long ReadInteger(ReadOnlySpan<byte> bytes, bool little, bool signed)
    {
        ulong value = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            // Takes the most significant byte first in either order, so the loop can shift each
            // one in from the right.
            var b = little ? bytes[bytes.Length - 1 - i] : bytes[i];
            value = (value << 8) | b;
        }
        if (signed && bytes.Length < 8)
        {
            // Moves the item's top bit to bit 63 and lets the signed shift back copy it down: the
            // byte FF gives shift 56 and -1, while unsigned it stays 255. Eight bytes fill the
            // long already, so their unsigned values from 2^63 come out negative.
            var shift = 64 - 8 * bytes.Length;
            return (long)(value << shift) >> shift;
        }
        return (long)value;
    }

    private static int Size(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var format = new Format(LuaArgs.String(lua, 1, "size"));
        long total = 0;
        while (format.Next(out var option, out var size))
        {
            if (option is 's' or 'z' || (option == 'c' && size == 0))
                throw LuaArgs.Bad(1, "size", "options 'c0', 's' and 'z' have no fixed size");
            // Padding depends on what came before: "!4bi" is 1, then 3 + 4, so 8 in total.
            total += format.Padding(option, size, total) + size;
        }
        lua.PushInteger(total);
        return 1;
    }
}
