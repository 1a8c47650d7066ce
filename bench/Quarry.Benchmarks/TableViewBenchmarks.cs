using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;
using Quarry.Framework;

namespace Quarry.Benchmarks;

/// <summary>
/// A scroll frame of a table view of 10,000 cells of variable size with C# callbacks that do not allocate:
/// the content moves one and a half lines (so cells are released and refilled) and the view is kept filled;
/// against the same call with the content standing still.
/// </summary>
[MemoryDiagnoser]
public class TableViewBenchmarks
{
    private TestHost host = null!;
    private UTableView table = null!;
    private RectTransform content = null!;
    private bool flip;

    [Params(10_000)]
    public int Cells;

    [GlobalSetup]
    public void Setup()
    {
        host = new TestHost(delta: 1.0 / 60.0);
        var canvas = new SceneObject("canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var scrollObj = new SceneObject("scroll", typeof(RectTransform));
        var srt = (RectTransform)scrollObj.Transform;
        srt.SetParent(canvas.Transform, false);
        srt.SizeDelta = new Vector2(400, 600);
        var scroll = scrollObj.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var contentObj = new SceneObject("content", typeof(RectTransform));
        content = (RectTransform)contentObj.Transform;
        content.SetParent(srt, false);
        scroll.Content = content;
        table = contentObj.AddComponent<UTableView>();
        table.ConstantCellSize = false;
        table.ConstraintCount = 4;
        table.getNumberOfCells = () => Cells;
        table.getCellSize = static i => new Vector2(100, 60 + i % 5 * 10);
        table.onUpdateItem = static (item, index, size) => item ?? new SceneObject("cell", typeof(RectTransform));
        host.Step();
        table.ReloadData(-1);
        content.AnchoredPosition = new Vector2(0, 40_000);
        table.WrapContent();
    }

    [Benchmark(Baseline = true)]
    public void StandingStill() => table.WrapContent();

    [Benchmark]
    public void ScrollFrame()
    {
        flip = !flip;
        content.AnchoredPosition = new Vector2(0, flip ? 40_120 : 40_000);
        table.WrapContent();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
