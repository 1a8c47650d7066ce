/*
 * Decodes one JSON text into one Lua value left on top of the stack. Decode pulls tokens from Next
 * and hands them to Value, which pushes scalars itself and calls Object or Array for containers;
 * these call Value again for their members, so the nesting of the text becomes recursion. Next,
 * the string and number readers and the escape helpers share the read position and move it past
 * what they consume. Bad input comes back from Next as an error token, which Expected turns into
 * an exception that says what was wanted. The position is never reset, so an instance serves one
 * text.
 */
using System.Buffers.Text;
using System.Globalization;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// Reads JSON text straight onto the Lua stack, with lua-cjson's error texts
/// ("Expected value but found T_END at character 1").
/// </summary>
internal sealed class CJsonDecoder(Lua lua, byte[] json, CJsonConfig config)
{
    /// <summary>
    /// Expected uses these values as indexes into kindNames, so both must keep the same order.
    /// Error stays last and has no name there, because an error token brings its own message.
    /// </summary>
    private enum Kind { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    private static readonly string[] kindNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END"];

    private int pos;
    /// <summary>
    /// Number of objects and arrays open at the moment, raised in Nest and lowered when the closing
    /// bracket is met.
    /// </summary>
    private int depth;
    // The input ends at its first zero byte, as a C string does.
    private readonly int length = System.Array.IndexOf(json, (byte)0) is var nul and >= 0 ? nul : json.Length;
    /// <summary>
    /// Collects the bytes of the string being read. It is emptied for each string and copied out at
    /// the end, so tokens do not share its contents.
    /// </summary>
    private readonly MemoryStream text = new();

    private struct Token
    {
        public Kind Kind;
        public int Index;
        public string? Error;
        public bool Boolean;
        public bool IsInteger;
        public long Integer;
        public double Number;
        public byte[]? String;
    }

    /// <summary>Pushes the decoded value.</summary>
    public void Decode()
    {
        // ASCII text in UTF-16 or UTF-32 has a zero among its first two bytes, as in 7B 00 for an
        // opening brace. The whole array is examined, since the cut at the first zero byte would
        // otherwise turn such input into a misleading syntax error.
        if (json.Length >= 2 && (json[0] == 0 || json[1] == 0))
            throw new NativeModuleException("JSON parser does not support UTF-16 or UTF-32");
        LuaArgs.CheckStack(lua, 4);
        var token = Next();
        Value(ref token);
        token = Next();
        if (token.Kind != Kind.End)
            throw Expected("the end", token);
    }

    /// <summary>
    /// Builds the message from what the parser wanted and what Next returned. The position counts
    /// bytes, not characters, so an error after a multi-byte character is reported further along
    /// than an editor shows.
    /// </summary>
    private NativeModuleException Expected(string what, Token found) =>
        new($"Expected {what} but found {(found.Kind == Kind.Error ? found.Error : kindNames[(int)found.Kind])} at character {found.Index + 1}");

    /// <summary>
    /// Pushes exactly one Lua value for the token, reading more tokens only for objects and arrays.
    /// Object and Array depend on that count when they store the value.
    /// </summary>
    private void Value(ref Token token)
    {
        switch (token.Kind)
        {
            case Kind.String:
                lua.PushBuffer(token.String!);
                break;
            case Kind.Number:
                if (token.IsInteger)
                    lua.PushInteger(token.Integer);
                else
                    lua.PushNumber(token.Number);
                break;
            case Kind.Boolean:
                lua.PushBoolean(token.Boolean);
                break;
            case Kind.Null:
                // A null pointer stands for JSON null, the same value scripts get as cjson.null. A
                // Lua nil would make the member vanish from its table.
                lua.PushLightUserData(IntPtr.Zero);
                break;
            case Kind.ObjBegin:
                Object(token.Index);
                break;
            case Kind.ArrBegin:
                Array(token.Index);
                break;
            default:
                // Closing brackets, commas, the end of input and error tokens all land here, so
                // "[1,]" reports T_ARR_END at character 4.
                throw Expected("value", token);
        }
    }

    /// <summary>
    /// Enters one container level. The limit bounds the recursion as well as the nesting, and the
    /// stack check is repeated at each level because outer tables and pending keys stay on the Lua
    /// stack while inner ones are built.
    /// </summary>
    private void Nest(int index)
    {
        depth++;
        if (depth > config.DecodeMaxDepth)
            throw new NativeModuleException($"Found too many nested data structures ({depth}) at character {index + 1}");
        LuaArgs.CheckStack(lua, 4);
    }

    private void Object(int index)
    {
        Nest(index);
        lua.NewTable();
        var table = lua.GetTop();
        var token = Next();
        if (token.Kind == Kind.ObjEnd)
        {
            depth--;
            return;
        }
        while (true)
        {
            if (token.Kind != Kind.String)
                throw Expected("object key string", token);
            lua.PushBuffer(token.String!);
            token = Next();
            if (token.Kind != Kind.Colon)
                throw Expected("colon", token);
            token = Next();
            Value(ref token);
            // Pops the key and the value and leaves the table on top. A repeated key overwrites
            // the earlier value, so the last one wins.
            lua.RawSet(table);
            token = Next();
            if (token.Kind == Kind.ObjEnd)
                break;
            if (token.Kind != Kind.Comma)
                throw Expected("comma or object end", token);
            token = Next();
        }
        depth--;
    }

    private void Array(int index)
    {
        Nest(index);
        lua.NewTable();
        var table = lua.GetTop();
        var token = Next();
        if (token.Kind == Kind.ArrEnd)
        {
            depth--;
            return;
        }
        for (long i = 1; ; i++)
        {
            Value(ref token);
            lua.RawSetInteger(table, i);
            token = Next();
            if (token.Kind == Kind.ArrEnd)
                break;
            if (token.Kind != Kind.Comma)
                throw Expected("comma or array end", token);
            token = Next();
        }
        depth--;
    }

    /// <summary>
    /// Skips blanks and reads one token. A mistake is returned as an error token rather than
    /// thrown, so that the caller can add what it expected at that point. At the end of input it
    /// returns End however often it is called.
    /// </summary>
    private Token Next()
    {
        while (pos < length && json[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            pos++;
        var token = new Token { Index = pos };
        if (pos >= length)
        {
            token.Kind = Kind.End;
            return token;
        }
        var c = json[pos];
        switch (c)
        {
            case (byte)'{': pos++; token.Kind = Kind.ObjBegin; return token;
            case (byte)'}': pos++; token.Kind = Kind.ObjEnd; return token;
            case (byte)'[': pos++; token.Kind = Kind.ArrBegin; return token;
            case (byte)']': pos++; token.Kind = Kind.ArrEnd; return token;
            case (byte)':': pos++; token.Kind = Kind.Colon; return token;
            case (byte)',': pos++; token.Kind = Kind.Comma; return token;
            case (byte)'"': return StringToken(token);
        }
        if (c == '-' || (c >= '0' && c <= '9'))
        {
            // With invalid numbers refused, forms such as "012", "0x1F" and "-inf" are turned away
            // before NumberToken, which would accept them.
            if (config.DecodeInvalidNumbers == 0 && IsNonStandardNumber())
                return Error(token, "invalid number");
            return NumberToken(token);
        }
        if (Word("true"))
        {
            token.Kind = Kind.Boolean;
            token.Boolean = true;
            return token;
        }
        if (Word("false"))
        {
            token.Kind = Kind.Boolean;
            return token;
        }
        if (Word("null"))
        {
            token.Kind = Kind.Null;
            return token;
        }
        // With invalid numbers allowed, only what is surely meant as a number ("+1", "inf", "nan") is read
        // as one, so that other bad input still reports an invalid token.
        if (config.DecodeInvalidNumbers != 0 && IsNonStandardNumber())
            return NumberToken(token);
        return Error(token, "invalid token");
    }

    /// <summary>
    /// Lets callers look ahead without their own bounds check. Zero is a usable end mark because
    /// the input stops at its first zero byte, so no byte before the end equals it.
    /// </summary>
    private byte At(int i) => i < length ? json[i] : (byte)0;

    /// <summary>
    /// Whether the number starting here is one JSON forbids but C's strtod reads: a leading "+", a
    /// hexadecimal number, a leading zero, an infinity or a NaN.
    /// </summary>
    private bool IsNonStandardNumber()
    {
        var p = pos;
        if (At(p) == '+')
            return true;
        if (At(p) == '-')
            p++;
        var c = At(p);
        if (c == '0')
        {
            var next = At(p + 1);
            return (next | 0x20) == 'x' || (next >= '0' && next <= '9');
        }
        // Covers the digits 1 to 9, but also the end of input and punctuation such as a point;
        // NumberToken then decides whether a number is really there.
        if (c <= '9')
            return false;
        return WordAt(p, "inf") || WordAt(p, "nan");
    }

    private static Token Error(Token token, string message)
    {
        token.Kind = Kind.Error;
        token.Error = message;
        return token;
    }

    /// <summary>
    /// Consumes the word only on a full, case-sensitive match. What follows is not checked: "trueX"
    /// gives a boolean, and the X fails as the next token.
    /// </summary>
    private bool Word(string word)
    {
        if (pos + word.Length > length)
            return false;
        for (var i = 0; i < word.Length; i++)
            if (json[pos + i] != word[i])
                return false;
        pos += word.Length;
        return true;
    }

    /// <summary>Whether <paramref name="word"/> (lower case) is at <paramref name="p"/>, in any case.</summary>
    private bool WordAt(int p, string word)
    {
        if (p + word.Length > length)
            return false;
        for (var i = 0; i < word.Length; i++)
            if ((json[p + i] | 0x20) != word[i])
                return false;
        return true;
    }

    // Reads the longest number C's strtod reads here: a sign, then a decimal number with an optional
    // exponent, a hexadecimal number with an optional binary exponent, "inf", "infinity" or "nan" with an
    // optional "(chars)". A number written as a plain integer that fits 64 bits stays an integer.
    private Token NumberToken(Token token)
    {
        var p = pos;
        var negative = false;
        if (At(p) is (byte)'+' or (byte)'-')
        {
            negative = At(p) == '-';
            p++;
        }
        var signEnd = p;
        if (WordAt(p, "inf"))
        {
            // The longer word has to be tested too, or "infinity" would leave "inity" behind as a
            // bad token.
            p += WordAt(p, "infinity") ? 8 : 3;
            return Number(token, p, negative ? double.NegativeInfinity : double.PositiveInfinity);
        }
        if (WordAt(p, "nan"))
        {
            p += 3;
            if (At(p) == '(')
            {
                var q = p + 1;
                while (char.IsAsciiLetterOrDigit((char)At(q)) || At(q) == '_')
                    q++;
                if (At(q) == ')')
                    p = q + 1;
            }
            return Number(token, p, double.NaN);
        }
        // At least one hexadecimal digit must follow the prefix, possibly after a point. Otherwise
        // only the "0" is read and the "x" is left for the next token.
        if (At(p) == '0' && (At(p + 1) | 0x20) == 'x' && (IsHex(At(p + 2)) || (At(p + 2) == '.' && IsHex(At(p + 3)))))
            return HexNumber(token, p + 2, negative);

        var digits = p;
        while (At(p) >= '0' && At(p) <= '9')
            p++;
        var integerDigits = p - digits;
        var integer = true;
        if (At(p) == '.')
        {
            var fraction = p + 1;
            var q = fraction;
            while (At(q) >= '0' && At(q) <= '9')
                q++;
            // A point needs a digit on at least one side, so "5." and "-.5" are taken whole while
            // "-." ends up with no digits and fails below.
            if (integerDigits > 0 || q > fraction)
            {
                integer = false;
                p = q;
            }
        }
        if (p == digits)
            return Error(token, "invalid number");
        if ((At(p) | 0x20) == 'e')
        {
            var q = p + 1;
            if (At(q) is (byte)'+' or (byte)'-')
                q++;
            var exponent = q;
            while (At(q) >= '0' && At(q) <= '9')
                q++;
            // An exponent counts only with digits: in "1e+" the number is the integer 1 and
            // reading goes on at the "e".
            if (q > exponent)
            {
                integer = false;
                p = q;
            }
        }
        var text = json.AsSpan(pos, p - pos);
        // Utf8Parser reports failure when the magnitude exceeds long.MaxValue, and the number is
        // then read as a double: 9223372036854775807 stays an integer, 9223372036854775808 does
        // not.
        if (integer && Utf8Parser.TryParse(json.AsSpan(signEnd, p - signEnd), out long magnitude, out var used) && used == p - signEnd)
        {
            // "-0" keeps its sign, so it is the float -0.0.
            if (negative && magnitude == 0)
                return Number(token, p, -0.0);
            pos = p;
            token.Kind = Kind.Number;
            token.IsInteger = true;
            token.Integer = negative ? -magnitude : magnitude;
            return token;
        }
        var value = double.Parse(System.Text.Encoding.ASCII.GetString(text), NumberStyles.Float, CultureInfo.InvariantCulture);
        return Number(token, p, value);
    }

    private static bool IsHex(byte c) => c is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'f' or >= (byte)'A' and <= (byte)'F';

    private static int HexValue(byte c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    private Token Number(Token token, int end, double value)
    {
        pos = end;
        token.Kind = Kind.Number;
        token.Number = value;
        return token;
    }

    // A hexadecimal number from its first digit at p: an integer when it has no point or exponent and fits.
    private Token HexNumber(Token token, int p, bool negative)
    {
        // BigInteger holds any number of digits, so nothing overflows before the final choice
        // between integer and double.
        var mantissa = System.Numerics.BigInteger.Zero;
        var scale = 0;
        var plain = true;
        while (IsHex(At(p)))
            mantissa = mantissa * 16 + HexValue(json[p++]);
        if (At(p) == '.')
        {
            plain = false;
            p++;
            while (IsHex(At(p)))
            {
                mantissa = mantissa * 16 + HexValue(json[p++]);
                // Each digit after the point is worth four bits, taken back through the binary
                // scale. For "0x1.8p3" the mantissa is 24 and the scale is -4 + 3 = -1, giving 12.
                scale -= 4;
            }
        }
        if ((At(p) | 0x20) == 'p')
        {
            var q = p + 1;
            var exponentNegative = false;
            if (At(q) is (byte)'+' or (byte)'-')
                exponentNegative = At(q++) == '-';
            var start = q;
            var exponent = 0;
            // Capping at 100000 keeps a long run of digits from overflowing the int.
            while (At(q) >= '0' && At(q) <= '9')
                exponent = Math.Min(exponent * 10 + (json[q++] - '0'), 100000);
            if (q > start)
            {
                plain = false;
                p = q;
                scale += exponentNegative ? -exponent : exponent;
            }
        }
        // Negative zero is sent on to the double, since an integer cannot carry its sign.
        if (plain && mantissa <= long.MaxValue && !(negative && mantissa.IsZero))
        {
            pos = p;
            token.Kind = Kind.Number;
            token.IsInteger = true;
            token.Integer = negative ? -(long)mantissa : (long)mantissa;
            return token;
        }
        var value = Math.ScaleB((double)mantissa, scale);
        return Number(token, p, negative ? -value : value);
    }

    // A string error is reported where it happened: the end of the input, or the backslash of a bad escape.
    private Token StringToken(Token token)
    {
        pos++;
        text.SetLength(0);
        while (true)
        {
            if (pos >= length)
            {
                token.Index = pos;
                return Error(token, "unexpected end of string");
            }
            var c = json[pos];
            if (c == '"')
            {
                pos++;
                break;
            }
            if (c != '\\')
            {
                text.WriteByte(c);
                pos++;
                continue;
            }
            var escapeAt = pos;
            // A backslash at the very end yields zero here and is reported as an invalid escape
            // code, not as an unexpected end.
            var escape = At(pos + 1);
            pos += 2;
            switch (escape)
            {
                case (byte)'"': text.WriteByte((byte)'"'); break;
                case (byte)'\\': text.WriteByte((byte)'\\'); break;
                case (byte)'/': text.WriteByte((byte)'/'); break;
                case (byte)'b': text.WriteByte((byte)'\b'); break;
                case (byte)'f': text.WriteByte((byte)'\f'); break;
                case (byte)'n': text.WriteByte((byte)'\n'); break;
                case (byte)'r': text.WriteByte((byte)'\r'); break;
                case (byte)'t': text.WriteByte((byte)'\t'); break;
                case (byte)'u':
                    if (!UnicodeEscape())
                    {
                        token.Index = escapeAt;
                        return Error(token, "invalid unicode escape code");
                    }
                    break;
                default:
                    token.Index = escapeAt;
                    return Error(token, "invalid escape code");
            }
        }
        token.Kind = Kind.String;
        token.String = text.ToArray();
        return token;
    }

    private bool UnicodeEscape()
    {
        if (!Hex4(out var code))
            return false;
        if (code is >= 0xD800 and <= 0xDBFF)
        {
            if (pos + 1 >= length || json[pos] != '\\' || json[pos + 1] != 'u')
                return false;
            pos += 2;
            if (!Hex4(out var low) || low is < 0xDC00 or > 0xDFFF)
                return false;
            code = 0x10000 + ((code - 0xD800) << 10) + (low - 0xDC00);
        }
        else if (code is >= 0xDC00 and <= 0xDFFF)
            return false;
        Span<byte> utf8 = stackalloc byte[4];
        var n = new System.Text.Rune(code).EncodeToUtf8(utf8);
        text.Write(utf8[..n]);
        return true;
    }

    /// <summary>
    /// Moves the position only when all four digits are valid, and rejects input that ends before
    /// them.
    /// </summary>
    private bool Hex4(out int value)
    {
        value = 0;
        if (pos + 4 > length)
            return false;
        for (var i = 0; i < 4; i++)
        {
            var h = json[pos + i];
            var digit = h switch
            {
                >= (byte)'0' and <= (byte)'9' => h - '0',
                >= (byte)'a' and <= (byte)'f' => h - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => h - 'A' + 10,
                _ => -1,
            };
            if (digit < 0)
                return false;
            value = value * 16 + digit;
        }
        pos += 4;
        return true;
    }
}
