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
    private enum Kind { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    private static readonly string[] kindNames =
        ["T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END"];

    private int pos;
    private int depth;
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
        LuaArgs.CheckStack(lua, 4);
        var token = Next();
        Value(ref token);
        token = Next();
        if (token.Kind != Kind.End)
            throw Expected("the end", token);
    }

    private NativeModuleException Expected(string what, Token found) =>
        new($"Expected {what} but found {(found.Kind == Kind.Error ? found.Error : kindNames[(int)found.Kind])} at character {found.Index + 1}");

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
                lua.PushLightUserData(IntPtr.Zero);
                break;
            case Kind.ObjBegin:
                Object(token.Index);
                break;
            case Kind.ArrBegin:
                Array(token.Index);
                break;
            default:
                throw Expected("value", token);
        }
    }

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

    private Token Next()
    {
        while (pos < json.Length && json[pos] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            pos++;
        var token = new Token { Index = pos };
        if (pos >= json.Length)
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
            return NumberToken(token);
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
        if (config.DecodeInvalidNumbers != 0 && (c is (byte)'i' or (byte)'I' or (byte)'n' or (byte)'N'))
            return NumberToken(token);
        return Error(token, "invalid token");
    }

    private static Token Error(Token token, string message)
    {
        token.Kind = Kind.Error;
        token.Error = message;
        return token;
    }

    private bool Word(string word)
    {
        if (pos + word.Length > json.Length)
            return false;
        for (var i = 0; i < word.Length; i++)
            if (json[pos + i] != word[i])
                return false;
        pos += word.Length;
        return true;
    }

    private Token NumberToken(Token token)
    {
        var start = pos;
        if (config.DecodeInvalidNumbers != 0 && SpecialNumber(ref token))
            return token;
        if (json[pos] == '-')
            pos++;
        var digits = pos;
        while (pos < json.Length && json[pos] >= '0' && json[pos] <= '9')
            pos++;
        var integer = pos > digits;
        if (pos < json.Length && json[pos] == '.')
        {
            integer = false;
            pos++;
            var fraction = pos;
            while (pos < json.Length && json[pos] >= '0' && json[pos] <= '9')
                pos++;
            if (pos == fraction && fraction - 1 == digits)
                return Error(token, "invalid number");
        }
        else if (pos == digits)
            return Error(token, "invalid number");
        if (pos < json.Length && json[pos] is (byte)'e' or (byte)'E')
        {
            integer = false;
            pos++;
            if (pos < json.Length && json[pos] is (byte)'+' or (byte)'-')
                pos++;
            var exponent = pos;
            while (pos < json.Length && json[pos] >= '0' && json[pos] <= '9')
                pos++;
            if (pos == exponent)
                return Error(token, "invalid number");
        }
        var span = json.AsSpan(start, pos - start);
        token.Kind = Kind.Number;
        if (integer && Utf8Parser.TryParse(span, out long l, out var used) && used == span.Length)
        {
            token.IsInteger = true;
            token.Integer = l;
            return token;
        }
        token.Number = double.Parse(System.Text.Encoding.ASCII.GetString(span), NumberStyles.Float, CultureInfo.InvariantCulture);
        return token;
    }

    private bool SpecialNumber(ref Token token)
    {
        var save = pos;
        var negative = json[pos] == '-';
        if (negative)
            pos++;
        foreach (var (word, value) in new[] { ("infinity", double.PositiveInfinity), ("inf", double.PositiveInfinity), ("nan", double.NaN) })
        {
            if (pos + word.Length > json.Length)
                continue;
            var match = true;
            for (var i = 0; i < word.Length && match; i++)
                match = (json[pos + i] | 0x20) == word[i];
            if (!match)
                continue;
            pos += word.Length;
            token.Kind = Kind.Number;
            token.Number = negative ? -value : value;
            return true;
        }
        pos = save;
        return false;
    }

    private Token StringToken(Token token)
    {
        pos++;
        text.SetLength(0);
        while (true)
        {
            if (pos >= json.Length)
                return Error(token, "unexpected end of string");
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
            if (pos + 1 >= json.Length)
                return Error(token, "unexpected end of string");
            var escape = json[pos + 1];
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
                        token.Index = pos;
                        return Error(token, "invalid unicode escape code");
                    }
                    break;
                default:
                    token.Index = pos - 2;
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
            if (pos + 1 >= json.Length || json[pos] != '\\' || json[pos + 1] != 'u')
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

    private bool Hex4(out int value)
    {
        value = 0;
        if (pos + 4 > json.Length)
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
