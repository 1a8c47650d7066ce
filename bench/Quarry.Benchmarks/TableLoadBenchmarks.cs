/*
 * Setup writes a comma-separated table in memory: a line of column names, a line of column types,
 * then the rows, encoded once as UTF-8. Both benchmarks read those same bytes and change nothing
 * in them, so their figures cover the same input. BenchRow mirrors the columns by name and type,
 * so a change to the columns in Setup has to be made there too.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// Loading a table of 10,000 rows × 20 columns (ints, floats, strings and int arrays) into records, against
/// only decoding and splitting the same text into lines and cells.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmarks
{
    private byte[] bytes = [];

    [Params(10_000)]
    public int Rows;

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder();
        var names = Enumerable.Range(0, 20).Select(i => "c" + i).ToArray();
        names[0] = "id";
        sb.AppendJoin(',', names).Append('\n');
        sb.AppendJoin(',', Enumerable.Range(0, 20).Select(i => (i % 4) switch { 0 => "int", 1 => "float", 2 => "string", _ => "int[]" })).Append('\n');
        // A fixed seed gives the same cells on each run of a given runtime, so results stay
        // comparable.
        var rng = new Random(7);
        for (var r = 0; r < Rows; r++)
        {
            for (var c = 0; c < 20; c++)
            {
                if (c > 0)
                    sb.Append(',');
                // The id is the row number and so never repeats. Invariant formatting keeps a
                // decimal comma from splitting a float into two cells, and arrays use | for the
                // same reason.
                sb.Append((c % 4) switch
                {
                    0 => (c == 0 ? r : rng.Next()).ToString(CultureInfo.InvariantCulture),
                    1 => (rng.NextSingle() * 100).ToString(CultureInfo.InvariantCulture),
                    2 => "name" + rng.Next(1000),
                    _ => rng.Next(100) + "|" + rng.Next(100),
                });
            }
            sb.Append('\n');
        }
        bytes = Encoding.UTF8.GetBytes(sb.ToString());
    }

    [Benchmark(Baseline = true)]
    public int Split()
    {
        // The text ends in a newline, so the last piece is empty and still counts one: 10,002
        // lines × 20 cells + 1 = 200,041.
        var n = 0;
        foreach (var line in Encoding.UTF8.GetString(bytes).Split('\n'))
            n += line.Split(',').Length;
        return n;
    }

    [Benchmark]
    public int Load()
    {
        var c = new DataCollection<int, BenchRow>();
        c.Load(bytes);
        return c.Count;
    }
}

public sealed class BenchRow
{
    public int id;
    public float c1;
    public string? c2;
    public int[]? c3;
    public int c4;
    public float c5;
    public string? c6;
    public int[]? c7;
    public int c8;
    public float c9;
    public string? c10;
    public int[]? c11;
    public int c12;
    public float c13;
    public string? c14;
    public int[]? c15;
    public int c16;
    public float c17;
    public string? c18;
    public int[]? c19;
}
