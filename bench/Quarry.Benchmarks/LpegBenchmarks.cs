/*
 * Times JSON matching in an in-process Lua state against a separate lua5.1 process. Setup writes a
 * generated document and the script to a temporary directory, opens the state and runs both modes
 * on both sides, throwing unless their totals agree. The benchmarks then pick a side and a mode:
 * RunOurs compiles and calls Script in the shared state, while RunLua51 starts a process on the
 * written copy and reads its output. Process start therefore counts in the lua5.1 figure, but
 * opening our state is not timed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using KeraLua;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// A JSON grammar matched over a 1 MB document by our lpeg against Debian's lua5.1 with lua-lpeg running
/// the same script (started as a process, as the download benchmark starts curl). "validate" matches the
/// grammar without captures; "decode" builds the document's Lua tables with table, group and fold captures.
/// Each invocation reads the document, builds the grammar and matches it <see cref="Rounds"/> times.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 12)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LpegBenchmarks
{
    /// <summary>
    /// The file is read and the grammar built once per invocation, so raising this shrinks their
    /// share of the figures, and that of process start.
    /// </summary>
    private const int Rounds = 20;

    /// <summary>
    /// A validate match yields the position after the last byte, so a 2-byte [] adds 3 a round, 60
    /// in all. A decode match yields a table, so the root needs an items array, whose length is
    /// added. Setup replaces the text "return total" for the process, so it must stay as written.
    /// </summary>
    private const string Script = """
        local path, rounds, mode = ...
        rounds = tonumber(rounds)
        local lpeg = require "lpeg"
        local P, S, R, V, C, Cc, Cf, Cg, Ct = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Ct
        local f = assert(io.open(path, "rb"))
        local doc = f:read("*a")
        f:close()
        local space = S" \t\r\n"^0
        local number = P"-"^-1 * (P"0" + R"19" * R"09"^0) * (P"." * R"09"^1)^-1 * (S"eE" * S"+-"^-1 * R"09"^1)^-1
        local chars = (P"\\" * (S'"\\/bfnrt' + P"u" * R("09", "af", "AF")^4) + (1 - S'"\\'))^0
        local grammar
        if mode == "validate" then
          grammar = P{ "doc",
            doc = V"value" * -1,
            value = space * (V"object" + V"array" + V"string" + number + P"true" + P"false" + P"null") * space,
            object = "{" * space * (V"string" * space * ":" * V"value" * ("," * space * V"string" * space * ":" * V"value")^0)^-1 * "}",
            array = "[" * space * (V"value" * ("," * V"value")^0)^-1 * "]",
            string = '"' * chars * '"',
          }
        else
          local function set(t, k, v) t[k] = v return t end
          grammar = P{ "doc",
            doc = V"value" * -1,
            value = space * (V"object" + V"array" + V"string" + C(number) / tonumber
              + P"true" * Cc(true) + P"false" * Cc(false) + P"null" * Cc(nil)) * space,
            member = Cg(V"string" * space * ":" * V"value"),
            object = "{" * space * Cf(Ct"" * (V"member" * ("," * space * V"member")^0)^-1, set) * "}",
            array = Ct("[" * space * (V"value" * ("," * V"value")^0)^-1 * "]"),
            string = '"' * C(chars) * '"',
          }
        end
        local total = 0
        for _ = 1, rounds do
          local r = lpeg.match(grammar, doc)
          if r == nil then error("the document does not match") end
          total = total + (type(r) == "number" and r or #r.items)
        end
        return total
        """;

    private string scriptPath = "";
    private string documentPath = "";
    private Lua lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarry-lpeg-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        documentPath = Path.Combine(dir, "doc.json");
        // 1 << 20 is 1,048,576 characters, and as many bytes, since Document writes only ASCII.
        // WriteAllText adds no byte order mark, which the grammar would reject.
        File.WriteAllText(documentPath, Document(1 << 20));
        scriptPath = Path.Combine(dir, "json.lua");
        // The process prints what our run returns.
        File.WriteAllText(scriptPath, Script.Replace("return total", "print(string.format('%d', total))", StringComparison.Ordinal));
        lua = new Lua();
        lua.OpenLibs();
        NativeModules.Open(lua);
        // Both runtimes must agree, or the figures compare different work.
        foreach (var mode in new[] { "validate", "decode" })
        {
            var ours = RunOurs(mode);
            var theirs = RunLua51(mode);
            if (ours != theirs)
                throw new InvalidOperationException($"{mode}: ours gives {ours}, lua5.1 gives {theirs}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        lua.Dispose();
        Directory.Delete(Path.GetDirectoryName(documentPath)!, true);
    }

    [Benchmark(Baseline = true, Description = "lua5.1 + lua-lpeg")]
    [BenchmarkCategory("validate")]
    public string Lua51Validate() => RunLua51("validate");

    [Benchmark(Description = "lpeg (ours)")]
    [BenchmarkCategory("validate")]
    public string OursValidate() => RunOurs("validate");

    [Benchmark(Baseline = true, Description = "lua5.1 + lua-lpeg")]
    [BenchmarkCategory("decode")]
    public string Lua51Decode() => RunLua51("decode");

    [Benchmark(Description = "lpeg (ours)")]
    [BenchmarkCategory("decode")]
    public string OursDecode() => RunOurs("decode");

    private string RunOurs(string mode)
    {
        if (lua.LoadString(Script, "=json") != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1, false));
        // The order matches the script's first line. Rounds goes as text because a command line
        // can pass nothing else, and the script converts it on both sides.
        lua.PushString(documentPath);
        lua.PushString(Rounds.ToString(CultureInfo.InvariantCulture));
        lua.PushString(mode);
        // PCall removes the function and its three arguments and leaves one value, the total or
        // the error message, which each branch pops.
        if (lua.PCall(3, 1, 0) != LuaStatus.OK)
        {
            var message = lua.ToString(-1, false);
            lua.Pop(1);
            throw new InvalidOperationException(message);
        }
        // The cast to long drops any float form, so 60.0 becomes "60", just as '%d' prints it in
        // the process.
        var total = ((long)lua.ToNumber(-1)).ToString(CultureInfo.InvariantCulture);
        lua.Pop(1);
        return total;
    }

    private string RunLua51(string mode)
    {
        var info = new ProcessStartInfo("lua5.1", [scriptPath, documentPath, Rounds.ToString(CultureInfo.InvariantCulture), mode])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(info)!;
        // Reading to the end comes before WaitForExit, as a child blocked on a full pipe would
        // never exit. Trim drops print's newline, which would fail the comparison in Setup.
        var output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("lua5.1 exited with " + process.ExitCode);
        return output;
    }

    // A seeded document of about the given size: an object whose "items" is an array of small records.
    private static string Document(int size)
    {
        // The fixed seed gives both sides and repeated runs the same document; adding or
        // reordering calls on random changes its content.
        var random = new Random(20261225);
        var text = new StringBuilder("{\"name\": \"bench\", \"items\": [\n");
        var first = true;
        // The length is checked before each record, so the text ends a little above size.
        while (text.Length < size)
        {
            if (!first)
                text.Append(",\n");
            first = false;
            var id = random.Next(1_000_000);
            text.Append(CultureInfo.InvariantCulture, $"  {{\"id\": {id}, \"score\": {random.NextDouble() * 1000:F3}, \"name\": \"player\\u00e9 {id}\", ");
            text.Append(CultureInfo.InvariantCulture, $"\"tags\": [\"a\", \"b\\n\", \"{random.Next(100)}\"], \"active\": {(random.Next(2) == 0 ? "true" : "false")}, \"extra\": null, ");
            // A y such as -37.5e1 takes the sign, fraction and exponent branches of the number
            // rule.
            text.Append(CultureInfo.InvariantCulture, $"\"pos\": {{\"x\": {random.Next(-500, 500)}, \"y\": -{random.Next(500)}.5e1}}}}");
        }
        // The value rule skips trailing space, so this last newline does not stop the grammar from
        // reaching the end it demands.
        text.Append("\n]}\n");
        return text.ToString();
    }
}
