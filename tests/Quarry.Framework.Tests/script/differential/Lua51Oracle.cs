using System.Diagnostics;
using System.Text;

namespace Quarry.Framework.Tests.script.differential;

/// <summary>
/// Runs snippets under Debian's <c>lua5.1</c> with the C modules the game's scripts were written for
/// (lua-cjson, lua-bitop, lua-md5, lua-socket, lua-lpeg), and under our host, through the same driver: both print
/// through one <c>print</c> that shows values the same way in either runtime (see <see cref="Prelude"/>).
/// </summary>
public static class Lua51Oracle
{
    /// <summary>The chunk name snippets run under, so positions read "case:LINE:" in both runtimes.</summary>
    public const string ChunkName = "=case";

    /// <summary>
    /// The documented differences between the runtimes that the comparison sets aside, all in how values
    /// print: numbers through "%.14g" (5.4 writes a float with an integral value as "1.0", and integers past
    /// 2^53 exactly, where 5.1 has only doubles), NaN as "nan" (its sign is the platform's), tables,
    /// functions, threads and userdata by type (addresses differ), and bytes outside printable ASCII
    /// (and the backslash) as "\ddd".
    /// </summary>
    public const string Prelude = """
        local out = {}
        local format, type, tostring, concat, byte, char, select = string.format, type, tostring, table.concat, string.byte, string.char, select
        local function esc(s)
          local r = {}
          for i = 1, #s do
            local b = byte(s, i)
            r[i] = (b < 32 or b >= 127 or b == 92) and format("\\%d", b) or char(b)
          end
          return concat(r)
        end
        local function show(v)
          local t = type(v)
          if t == "number" then
            if v ~= v then return "nan" end
            return format("%.14g", v)
          elseif t == "string" then return esc(v)
          elseif t == "nil" or t == "boolean" then return tostring(v)
          end
          return t
        end
        _G.show = show
        function print(...)
          local parts = {}
          for i = 1, select("#", ...) do parts[i] = show((select(i, ...))) end
          out[#out + 1] = concat(parts, "\t")
        end
        -- Each value of a table, sorted by key, for printing tables whose order differs between runtimes.
        function dump(t)
          if type(t) ~= "table" then return show(t) end
          local keys = {}
          for k in pairs(t) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return show(a) < show(b) end)
          local parts = {}
          for i, k in ipairs(keys) do parts[i] = show(k) .. "=" .. dump(t[k]) end
          return "{" .. concat(parts, ",") .. "}"
        end
        """;

    private static bool? available;
    private static string? missing;

    /// <summary>The driver that runs <paramref name="code"/> and leaves its printed lines in the global RESULT.</summary>
    public static string Driver(string code)
    {
        var level = 0;
        while (code.Contains("]" + new string('=', level) + "]", StringComparison.Ordinal))
            level++;
        var eq = new string('=', level);
        return Prelude + "\nlocal code = [" + eq + "[\n" + code + "]" + eq + "]\n" + $$"""
            local chunk, err = loadstring(code, "{{ChunkName}}")
            if not chunk then print("syntax: " .. show(err)) else
              local ok, e = pcall(chunk)
              if not ok then print("error: " .. show(e)) end
            end
            RESULT = concat(out, "\n")
            """;
    }

    /// <summary>The lines <paramref name="code"/> prints under lua5.1.</summary>
    public static string[] Run51(string code)
    {
        RequireOracle();
        var file = Path.Combine(Path.GetTempPath(), "quarry-lua51-" + Guid.NewGuid().ToString("N") + ".lua");
        File.WriteAllText(file, Driver(code) + "\nio.write(RESULT)\n");
        try
        {
            var (exit, stdout, stderr) = Execute("lua5.1", file);
            if (exit != 0)
                throw new InvalidOperationException("lua5.1 failed (" + exit + "): " + stderr);
            return Lines(stdout);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>The lines <paramref name="code"/> prints under our host, with the native modules open.</summary>
    public static string[] RunOurs(string code)
    {
        using var lua = new LuaHost();
        var go = new Quarry.Engine.SceneObject("driver");
        lua.Mgr.LaterStart(go);
        lua.State.DoString(Driver(code), "=driver");
        return Lines((string)lua.State.DoString("return RESULT", "=driver")[0]!);
    }

    private static string[] Lines(string text) => text.Length == 0 ? [] : text.Split('\n');

    private static void RequireOracle()
    {
        if (available == null)
        {
            try
            {
                var (exit, _, stderr) = Execute("lua5.1", "-e", "require 'cjson'; require 'bit'; require 'md5'; require 'socket'; require 'mime'; require 'lpeg'; require 're'");
                available = exit == 0;
                missing = stderr;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                available = false;
                missing = e.Message;
            }
        }
        if (available != true)
            Assert.Fail("The Lua 5.1 oracle is missing (lua5.1 with lua-cjson, lua-bitop, lua-md5, lua-socket and lua-lpeg; "
                + "scripts/test.sh installs them): " + missing);
    }

    internal static (int Exit, string Stdout, string Stderr) Execute(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.Latin1,
            UseShellExecute = false,
        };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(true);
            throw new TimeoutException(program + " did not finish within 30 s");
        }
        return (p.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
