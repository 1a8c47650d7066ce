/*
 * Runs Lua snippets in a LuaHost and checks their global variables from C#, to show that the bound
 * classes work from a script. KFileLogger is a singleton, so it is reset before and after a test.
 */
using Quarry.Engine;
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.files;

/// <summary>The file log and the compression class as the scripts reach them through the generated binding.</summary>
public sealed class KFileLoggerScriptTests : IDisposable
{
    private readonly LuaHost lua = new();

    public KFileLoggerScriptTests() => KFileLogger.Instance.ResetForTests();

    public void Dispose()
    {
        KFileLogger.Instance.ResetForTests();
        lua.Dispose();
    }

    [Fact]
    public void Scripts_write_to_the_log_and_read_its_path_length_and_setting()
    {
        var path = Application.PersistentDataPath + KFileLogger.LogFileName;
        lua.Run($$"""
            local log = KFileLogger.Instance
            ok = log:Init('{{path}}')
            log:Open()
            log:Write('a')
            log:WriteLine('b')
            log:WriteLineWithTime('c')
            got_path = log:GetLogFilePath()
            got_length = log:GetLogFileLength()
            log:SetEnabled(false)
            enabled = log:IsEnabled()
            log:Close()
            """);
        Assert.Equal(true, lua.Eval("ok"));
        Assert.Equal(path, lua.Eval("got_path"));
        // The script took this length before Close, so it shows that the lines written up to then
        // were already counted and that closing added nothing.
        Assert.Equal(new FileInfo(path).Length, (long)lua.Eval("got_length")!);
        Assert.Equal(false, lua.Eval("enabled"));
        var lines = File.ReadAllText(path).Split('\n');
        // Write adds no line break, so a and b share the first line. The skipped lines[1] is the
        // time line that WriteLineWithTime puts before c.
        Assert.Equal("ab", lines[0]);
        Assert.Equal(["c", ""], lines[2..]);
    }

    [Fact]
    public void Scripts_compress_and_decompress_text_both_ways()
    {
        Assert.Equal("日志 gz", lua.Eval("KCompress.decompress_gz(KCompress.compress_gz('日志 gz'))"));
        Assert.Equal("日志 lzma", lua.Eval("KCompress.decompress_lzma(KCompress.compress_lzma('日志 lzma'))"));
    }
}
