using System.Text;
using KeraLua;

namespace Quarry.Framework;

/// <summary>
/// The "utf8" module: Lua 5.4's utf8 library (char, charpattern, codepoint, codes, len, offset) plus what
/// the common 5.1 utf8 module adds that game scripts use: sub(s, i [, j]) and byte(s [, i [, j]]) with
/// character positions (negative counts from the end), reverse(s), upper(s), lower(s), width(s) (East Asian
/// wide characters count 2) and isvalid(s). Invalid bytes count as one character each.
/// </summary>
internal static class Utf8Module
{
    private static readonly LuaFunction sub = LuaSafe.Wrap(Sub);
    private static readonly LuaFunction @byte = LuaSafe.Wrap(Byte);
    private static readonly LuaFunction reverse = LuaSafe.Wrap(Reverse);
    private static readonly LuaFunction upper = LuaSafe.Wrap(s => Map(s, "upper", t => t.ToUpperInvariant()));
    private static readonly LuaFunction lower = LuaSafe.Wrap(s => Map(s, "lower", t => t.ToLowerInvariant()));
    private static readonly LuaFunction width = LuaSafe.Wrap(Width);
    private static readonly LuaFunction isvalid = LuaSafe.Wrap(IsValid);

    // Adds the extra functions to the 5.4 library table without replacing any of its own.
    private const string Merge = """
        local extra, loaded = ...
        local u = loaded.utf8 or {}
        for k, v in pairs(extra) do
          if u[k] == nil then u[k] = v end
        end
        return u
        """;

    /// <summary>Pushes the (extended) utf8 library table.</summary>
    public static void Open(Lua lua)
    {
        ModuleChunk.PushFunctions(lua, ("sub", sub), ("byte", @byte), ("reverse", reverse), ("upper", upper),
            ("lower", lower), ("width", width), ("isvalid", isvalid));
        lua.GetField(LuaRegistry.Index, "_LOADED");
        ModuleChunk.Run(lua, Merge, "utf8", 2, 1);
    }

    /// <summary>Start offsets of the characters of <paramref name="s"/>, with s.Length as a final entry.</summary>
    private static List<int> Starts(byte[] s)
    {
        var starts = new List<int>(s.Length + 1);
        var i = 0;
        while (i < s.Length)
        {
            starts.Add(i);
            i += Rune.DecodeFromUtf8(s.AsSpan(i), out _, out var used) == System.Buffers.OperationStatus.Done ? used : 1;
        }
        starts.Add(s.Length);
        return starts;
    }

    private static long Position(long i, int count) => i >= 0 ? i : Math.Max(count + i + 1, 0);

    private static int Sub(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var s = LuaArgs.Bytes(lua, 1, "sub");
        var starts = Starts(s);
        var count = starts.Count - 1;
        var i = Math.Max(Position(LuaArgs.OptInteger(lua, 2, "sub", 1), count), 1);
        var j = Math.Min(Position(LuaArgs.OptInteger(lua, 3, "sub", -1), count), count);
        if (i > j)
            lua.PushString("");
        else
            lua.PushBuffer(s.AsSpan(starts[(int)i - 1], starts[(int)j] - starts[(int)i - 1]).ToArray());
        return 1;
    }

    private static int Byte(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var s = LuaArgs.Bytes(lua, 1, "byte");
        var starts = Starts(s);
        var count = starts.Count - 1;
        var i = Math.Max(Position(LuaArgs.OptInteger(lua, 2, "byte", 1), count), 1);
        var j = Math.Min(Position(LuaArgs.OptInteger(lua, 3, "byte", i), count), count);
        var n = 0;
        for (var k = i; k <= j; k++, n++)
        {
            LuaArgs.CheckStack(lua, 1);
            var at = starts[(int)k - 1];
            lua.PushInteger(Rune.DecodeFromUtf8(s.AsSpan(at), out var rune, out _) == System.Buffers.OperationStatus.Done ? rune.Value : s[at]);
        }
        return n;
    }

    private static int Reverse(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var s = LuaArgs.Bytes(lua, 1, "reverse");
        var starts = Starts(s);
        var output = new byte[s.Length];
        var o = 0;
        for (var k = starts.Count - 2; k >= 0; k--)
        {
            var length = starts[k + 1] - starts[k];
            s.AsSpan(starts[k], length).CopyTo(output.AsSpan(o));
            o += length;
        }
        lua.PushBuffer(output);
        return 1;
    }

    private static int Map(IntPtr state, string name, Func<string, string> op)
    {
        var lua = Lua.FromIntPtr(state);
        var s = LuaArgs.Bytes(lua, 1, name);
        if (!System.Text.Unicode.Utf8.IsValid(s))
            throw LuaArgs.Bad(1, name, "invalid UTF-8 code");
        lua.PushBuffer(Encoding.UTF8.GetBytes(op(Encoding.UTF8.GetString(s))));
        return 1;
    }

    private static int Width(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var s = LuaArgs.Bytes(lua, 1, "width");
        long total = 0;
        var i = 0;
        while (i < s.Length)
        {
            var ok = Rune.DecodeFromUtf8(s.AsSpan(i), out var rune, out var used) == System.Buffers.OperationStatus.Done;
            total += ok ? RuneWidth(rune.Value) : 1;
            i += ok ? used : 1;
        }
        lua.PushInteger(total);
        return 1;
    }

    // Wide (2-column) ranges of East Asian text: Hangul Jamo, CJK, Hangul, compatibility and full-width forms.
    private static int RuneWidth(int c) => c switch
    {
        >= 0x1100 and <= 0x115F => 2,
        >= 0x2E80 and <= 0xA4CF when c != 0x303F => 2,
        >= 0xAC00 and <= 0xD7A3 => 2,
        >= 0xF900 and <= 0xFAFF => 2,
        >= 0xFE30 and <= 0xFE4F => 2,
        >= 0xFF00 and <= 0xFF60 => 2,
        >= 0xFFE0 and <= 0xFFE6 => 2,
        >= 0x1F300 and <= 0x1FAFF => 2,
        >= 0x20000 and <= 0x3FFFD => 2,
        _ => 1,
    };

    private static int IsValid(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        lua.PushBoolean(System.Text.Unicode.Utf8.IsValid(LuaArgs.Bytes(lua, 1, "isvalid")));
        return 1;
    }
}
