/*
 * Runs the copy and the extraction from Lua and checks what reaches the script and the disk. The
 * Lua function Unpack chains the two steps through their end callbacks and leaves the outcome in
 * globals, while the C# helper of the same name steps the host until the result appears. The
 * window test calls the root directly, without a script.
 */
using Quarry.Engine;
using Quarry.Engine.UI;
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.update;

/// <summary>The script-facing copy and extraction, called from a script as the game's own would.</summary>
public sealed class DecompressRootTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the host exists before the root's scene
    /// object is created.
    /// </summary>
    private readonly LuaHost lua = new();
    private readonly DecompressRoot root = new SceneObject("DecompressRoot").AddComponent<DecompressRoot>();

    /// <summary>
    /// The globals are cleared first, so that a result cannot come from an earlier run. An end
    /// callback gets nil on success or an error text; extraction starts only after a successful
    /// copy, and the "copy: " prefix tells which step failed.
    /// </summary>
    public DecompressRootTests() =>
        lua.Run("""
            function Unpack(root, src, dir)
              copied, extracted, result = nil, nil, nil
              root:StartCopy(src, dir .. "/copy.7z", function(p) copied = p end, function(e)
                if e then result = "copy: " .. e return end
                root:StartDecompress(dir .. "/copy.7z", dir .. "/out", function(p) extracted = p end, function(e2) result = e2 or "done" end)
              end)
            end
            """);

    public void Dispose() => lua.Dispose();

    private string Dir => lua.Host.DataDirectory;

    private string Unpack(string pack)
    {
        lua.Mgr.CallFunction("Unpack", root, pack, Dir);
        // The work ends in a later callback, so frames must be stepped until the script has set
        // its result.
        lua.Host.StepUntil(() => lua.Eval("result") != null, 30, "the script's end callback");
        return (string)lua.Eval("result")!;
    }

    [Fact]
    public void A_script_copies_a_packaged_pack_and_extracts_it_with_progress_to_the_end()
    {
        SevenZipDecompressorTests.Pack(Path.Combine(Application.PackagedDataPath, "pack.7z"), ("a.lua", "return 1"u8.ToArray()), ("sub/b.pb", new byte[70_000]));

        Assert.Equal("done", Unpack("pack.7z"));

        // Each global keeps the last progress reported, so 1 means that the step reported its end.
        Assert.Equal(1.0, Convert.ToDouble(lua.Eval("copied")), 6);
        Assert.Equal(1.0, Convert.ToDouble(lua.Eval("extracted")), 6);
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(Dir, "out", "a.lua")));
        Assert.Equal(70_000, new FileInfo(Path.Combine(Dir, "out", "sub", "b.pb")).Length);
    }

    [Theory]
    [InlineData("missing.7z", "copy: " + KFileUtil.NOT_FOUND + "missing.7z")]
    [InlineData("escape.7z", "'../escape.txt'")]
    public void Failures_reach_the_script_as_text_and_write_nothing(string pack, string expected)
    {
        // The harmless entry comes first in the pack, so an extractor that wrote entries before
        // checking all the names would leave ok.lua behind.
        if (pack == "escape.7z")
            SevenZipDecompressorTests.Pack(Path.Combine(Application.PackagedDataPath, pack), ("ok.lua", "x"u8.ToArray()), ("../escape.txt", "x"u8.ToArray()));

        Assert.Contains(expected, Unpack(pack));

        // The output directory may exist, but it must be empty.
        Assert.False(Directory.Exists(Path.Combine(Dir, "out")) && Directory.EnumerateFileSystemEntries(Path.Combine(Dir, "out")).Any());
        // From "out", the entry's "../" leads to the data directory itself, so the file would
        // appear here.
        Assert.False(File.Exists(Path.Combine(Dir, "escape.txt")));
    }

    [Fact]
    public void The_window_is_taken_under_the_root_and_shows_title_and_progress()
    {
        var ui = new SceneObject("Wnd", typeof(RectTransform));
        var wnd = ui.AddComponent<DeCompressWnd>();
        // The label and slider are assigned to the window's fields directly and need not be its
        // children.
        wnd.title = new SceneObject("Title", typeof(RectTransform)).AddComponent<Label>();
        wnd.progress = new SceneObject("Bar", typeof(RectTransform)).AddComponent<Slider>();
        ui.Transform.Position = new System.Numerics.Vector3(300, 0, 0);
        // Kept world placement would make the window's local x 200.
        root.Transform.Position = new System.Numerics.Vector3(100, 0, 0);

        // Must come before the next two calls, as it gives the root the window whose title and bar
        // they change.
        root.InitUI(ui);
        root.SetTitle("解压...");
        root.SetProgress(0.25f);

        Assert.Same(root.Transform, ui.Transform.Parent);
        // The local position stays 300 under a parent at 100, so the window moves with its new
        // parent.
        Assert.Equal(new System.Numerics.Vector3(300, 0, 0), ui.Transform.LocalPosition);
        Assert.Same(wnd, root.wnd);
        Assert.Equal(("解压...", 0.25f), (wnd.title.Text, wnd.progress.Value));
    }
}
