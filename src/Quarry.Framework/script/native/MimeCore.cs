using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// "mime.core": LuaSocket's low-level MIME filters, each a step a filter repeats over the chunks of a
/// stream. b64/unb64 (Base64), qp/unqp (quoted-printable), wrp/qpwrp (line wrapping), dot (SMTP
/// dot-stuffing) and eol (line-end normalisation). A step given (C, D) works on C..D and gives its output
/// and what it keeps for the next step; with D nil it finishes the stream.
/// </summary>
internal static class MimeCore
{
    private const string CrLf = "\r\n";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    private static readonly LuaFunction b64 = LuaSafe.Wrap(B64);
    private static readonly LuaFunction unb64 = LuaSafe.Wrap(UnB64);
    private static readonly LuaFunction qp = LuaSafe.Wrap(Qp);
    private static readonly LuaFunction unqp = LuaSafe.Wrap(UnQp);
    private static readonly LuaFunction wrp = LuaSafe.Wrap(s => Wrap(s, "wrp", quoted: false));
    private static readonly LuaFunction qpwrp = LuaSafe.Wrap(s => Wrap(s, "qpwrp", quoted: true));
    private static readonly LuaFunction dot = LuaSafe.Wrap(Dot);
    private static readonly LuaFunction eol = LuaSafe.Wrap(Eol);

    // 255: not in the alphabet (skipped); '=' decodes as 0.
    private static readonly byte[] unbase = BuildUnbase();

    /// <summary>Open function of "mime.core" (a package.preload loader).</summary>
    public static readonly LuaFunction Open = LuaSafe.Wrap(state =>
    {
        var lua = Lua.FromIntPtr(state);
        ModuleChunk.PushFunctions(lua, ("b64", b64), ("unb64", unb64), ("qp", qp), ("unqp", unqp), ("wrp", wrp),
            ("qpwrp", qpwrp), ("dot", dot), ("eol", eol));
        lua.PushString("MIME 1.0.3");
        lua.SetField(-2, "_VERSION");
        return 1;
    });

    private static byte[] BuildUnbase()
    {
        var t = new byte[256];
        Array.Fill(t, (byte)255);
        for (var i = 0; i < Alphabet.Length; i++)
            t[Alphabet[i]] = (byte)i;
        t['='] = 0;
        return t;
    }

    /// <summary>An optional string argument as bytes (numbers are converted); null when nil or absent.</summary>
    private static byte[]? Optional(Lua lua, int arg, string name) => lua.IsNoneOrNil(arg) ? null : LuaArgs.Bytes(lua, arg, name);

    // C's (int) of a number argument.
    private static int Int(Lua lua, int arg, string name) => unchecked((int)LuaArgs.TruncateNumber(LuaArgs.Number(lua, arg, name)));

    private static int OptInt(Lua lua, int arg, string name, int fallback) => lua.IsNoneOrNil(arg) ? fallback : Int(lua, arg, name);

    /// <summary>Pushes the output (nil when the stream ended with nothing written) and what is kept.</summary>
    private static int Result(Lua lua, List<byte> output, List<byte>? kept)
    {
        if (kept == null && output.Count == 0)
            lua.PushNil();
        else
            lua.PushBuffer([.. output]);
        if (kept == null)
            lua.PushNil();
        else
            lua.PushBuffer([.. kept]);
        return 2;
    }

    private static int Step(IntPtr state, string name, Action<byte, List<byte>, List<byte>> step, Action<List<byte>, List<byte>>? finish)
    {
        var lua = Lua.FromIntPtr(state);
        var first = Optional(lua, 1, name);
        if (first == null)
        {
            lua.PushNil();
            lua.PushNil();
            return 2;
        }
        var atom = new List<byte>(4);
        var output = new List<byte>(first.Length * 2);
        foreach (var c in first)
            step(c, atom, output);
        var second = Optional(lua, 2, name);
        if (second == null)
        {
            finish?.Invoke(atom, output);
            return Result(lua, output, null);
        }
        foreach (var c in second)
            step(c, atom, output);
        return Result(lua, output, atom);
    }

    private static int B64(IntPtr state) => Step(state, "b64", (c, atom, output) =>
    {
        atom.Add(c);
        if (atom.Count < 3)
            return;
        EncodeAtom(atom, output);
        atom.Clear();
    }, (atom, output) =>
    {
        if (atom.Count > 0)
            EncodeAtom(atom, output);
        atom.Clear();
    });

    private static void EncodeAtom(List<byte> atom, List<byte> output)
    {
        var value = atom[0] << 16 | (atom.Count > 1 ? atom[1] << 8 : 0) | (atom.Count > 2 ? atom[2] : 0);
        output.Add((byte)Alphabet[value >> 18 & 63]);
        output.Add((byte)Alphabet[value >> 12 & 63]);
        output.Add(atom.Count > 1 ? (byte)Alphabet[value >> 6 & 63] : (byte)'=');
        output.Add(atom.Count > 2 ? (byte)Alphabet[value & 63] : (byte)'=');
    }

    // Characters outside the alphabet are skipped; a group of four with '=' third gives one byte, with '='
    // fourth two. An unfinished group at the end of the stream is dropped.
    private static int UnB64(IntPtr state) => Step(state, "unb64", (c, atom, output) =>
    {
        if (unbase[c] == 255)
            return;
        atom.Add(c);
        if (atom.Count < 4)
            return;
        var value = unbase[atom[0]] << 18 | unbase[atom[1]] << 12 | unbase[atom[2]] << 6 | unbase[atom[3]];
        var valid = atom[2] == '=' ? 1 : atom[3] == '=' ? 2 : 3;
        output.Add((byte)(value >> 16));
        if (valid > 1)
            output.Add((byte)(value >> 8));
        if (valid > 2)
            output.Add((byte)value);
        atom.Clear();
    }, null);

    private enum QpClass { Quoted, Plain, IfLast, Cr }

    private static QpClass Class(byte c) => c switch
    {
        (byte)'\r' => QpClass.Cr,
        (byte)'\t' or (byte)' ' => QpClass.IfLast,
        >= 33 and <= 60 or >= 62 and <= 126 => QpClass.Plain,
        _ => QpClass.Quoted,
    };

    private static void Quote(byte c, List<byte> output)
    {
        const string hex = "0123456789ABCDEF";
        output.Add((byte)'=');
        output.Add((byte)hex[c >> 4]);
        output.Add((byte)hex[c & 15]);
    }

    private static void Add(List<byte> output, string text)
    {
        foreach (var ch in text)
            output.Add((byte)ch);
    }

    // A CR waits for its LF (the pair becomes the marker); a space or tab waits to see whether a line end
    // follows it (then it must be quoted).
    private static int Qp(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var marker = lua.IsNoneOrNil(3) ? [(byte)'\r', (byte)'\n'] : LuaArgs.Bytes(lua, 3, "qp");
        return Step(state, "qp", (c, atom, output) =>
        {
            atom.Add(c);
            while (atom.Count > 0)
            {
                switch (Class(atom[0]))
                {
                    case QpClass.Cr:
                        if (atom.Count < 2)
                            return;
                        if (atom[1] == '\n')
                        {
                            output.AddRange(marker);
                            atom.Clear();
                            return;
                        }
                        Quote(atom[0], output);
                        break;
                    case QpClass.IfLast:
                        if (atom.Count < 3)
                            return;
                        if (atom[1] == '\r' && atom[2] == '\n')
                        {
                            Quote(atom[0], output);
                            output.AddRange(marker);
                            atom.Clear();
                            return;
                        }
                        output.Add(atom[0]);
                        break;
                    case QpClass.Quoted:
                        Quote(atom[0], output);
                        break;
                    default:
                        output.Add(atom[0]);
                        break;
                }
                atom.RemoveAt(0);
            }
        }, (atom, output) =>
        {
            foreach (var c in atom)
            {
                if (Class(c) == QpClass.Plain)
                    output.Add(c);
                else
                    Quote(c, output);
            }
            if (atom.Count > 0)
                Add(output, "=" + CrLf);
            atom.Clear();
        });
    }

    // "=XY" decodes (either case of hex digit), "=" before a line end is a soft break and vanishes, an
    // invalid escape is kept as it is; CRLF is kept, other control characters are dropped.
    private static int UnQp(IntPtr state) => Step(state, "unqp", (c, atom, output) =>
    {
        atom.Add(c);
        switch (atom[0])
        {
            case (byte)'=':
                if (atom.Count < 3)
                    return;
                if (atom[1] == '\r' && atom[2] == '\n')
                {
                    atom.Clear();
                    return;
                }
                var hi = HexDigit(atom[1]);
                var lo = HexDigit(atom[2]);
                if (hi < 0 || lo < 0)
                    output.AddRange(atom);
                else
                    output.Add((byte)(hi << 4 | lo));
                break;
            case (byte)'\r':
                if (atom.Count < 2)
                    return;
                if (atom[1] == '\n')
                    output.AddRange(atom);
                break;
            default:
                if (atom[0] == '\t' || atom[0] is >= (byte)' ' and <= (byte)'~')
                    output.Add(atom[0]);
                break;
        }
        atom.Clear();
    }, null);

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        _ => -1,
    };

    // wrp(left, C [, length]) and qpwrp: break lines before they pass length characters; the result is the
    // text and the room left on the last line. With C nil, an unfinished line gets its line end.
    private static int Wrap(IntPtr state, string name, bool quoted)
    {
        var lua = Lua.FromIntPtr(state);
        var left = Int(lua, 1, name);
        var input = Optional(lua, 2, name);
        var length = OptInt(lua, 3, name, 76);
        if (input == null)
        {
            if (left < length)
                lua.PushString(quoted ? "=" + CrLf : CrLf);
            else
                lua.PushNil();
            lua.PushInteger(length);
            return 2;
        }
        var output = new List<byte>(input.Length + input.Length / 32 + 4);
        var soft = quoted ? "=" + CrLf : CrLf;
        foreach (var c in input)
        {
            switch (c)
            {
                case (byte)'\r':
                    break;
                case (byte)'\n':
                    Add(output, CrLf);
                    left = length;
                    break;
                default:
                    // An escape ("=XY") must not be cut: it needs three places on the line.
                    if (left <= (quoted ? c == '=' ? 3 : 1 : 0))
                    {
                        Add(output, soft);
                        left = length;
                    }
                    output.Add(c);
                    left--;
                    break;
            }
        }
        lua.PushBuffer([.. output]);
        lua.PushInteger(left);
        return 2;
    }

    // dot(state, B): a "." that starts a line is doubled; state counts the CRLF seen so far (2: a line start).
    private static int Dot(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var at = Int(lua, 1, "dot");
        var input = Optional(lua, 2, "dot");
        if (input == null)
        {
            lua.PushNil();
            lua.PushInteger(2);
            return 2;
        }
        var output = new List<byte>(input.Length + 8);
        foreach (var c in input)
        {
            output.Add(c);
            switch (c)
            {
                case (byte)'\r':
                    at = 1;
                    break;
                case (byte)'\n':
                    at = at == 1 ? 2 : 0;
                    break;
                case (byte)'.':
                    if (at == 2)
                        output.Add((byte)'.');
                    at = 0;
                    break;
                default:
                    at = 0;
                    break;
            }
        }
        lua.PushBuffer([.. output]);
        lua.PushInteger(at);
        return 2;
    }

    // eol(C, D [, marker]): every CR, LF, CRLF or LFCR becomes the marker; C is the line-end character
    // still waiting for its partner (0: none).
    private static int Eol(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var last = Int(lua, 1, "eol");
        var input = Optional(lua, 2, "eol");
        var marker = lua.IsNoneOrNil(3) ? [(byte)'\r', (byte)'\n'] : LuaArgs.Bytes(lua, 3, "eol");
        if (input == null)
        {
            lua.PushNil();
            lua.PushInteger(0);
            return 2;
        }
        var output = new List<byte>(input.Length + 8);
        foreach (var c in input)
        {
            if (c is (byte)'\r' or (byte)'\n')
            {
                if (last is '\r' or '\n')
                {
                    if (c == last)
                        output.AddRange(marker);
                    last = 0;
                }
                else
                {
                    output.AddRange(marker);
                    last = c;
                }
            }
            else
            {
                output.Add(c);
                last = 0;
            }
        }
        lua.PushBuffer([.. output]);
        lua.PushInteger(last);
        return 2;
    }
}
