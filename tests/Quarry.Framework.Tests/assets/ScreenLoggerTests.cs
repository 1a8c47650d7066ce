/*
 * Tests the on-screen log: how its lines are numbered, capped, expired and drawn, and how engine
 * log messages reach it from other threads. The constructor fixes the fonts and adds a
 * ScreenLogger to a running host. The tests feed it through HandleLog or the engine log, then read
 * back Lines, VisibleLines or the vertices built for a frame. Tests that need an empty log call
 * Clear first.
 */
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.Testing;
using Quarry.Engine.Text;
using Quarry.Framework.Tests.ui.richtext;
using EngineLog = Quarry.Engine.Logging.Log;
using LogType = Quarry.Framework.ScreenLogger.LogType;

namespace Quarry.Framework.Tests.assets;

public sealed class ScreenLoggerTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.1);
    private readonly ScreenLogger logger;

    public ScreenLoggerTests()
    {
        // These settings are static, so they are put in place before the logger exists. Glyphs
        // then come from the shipped fonts and not from whatever the machine has installed.
        FontLibrary.ResetCache();
        FontLibrary.UseSystemFonts = false;
        FontLibrary.UseShippedFonts(RichTextFixture.FontsDirectory(), "DejaVu Sans", "DejaVuSans", "DroidSansFallbackFull");
        logger = new SceneObject("ScreenLogger").AddComponent<ScreenLogger>();
    }

    public void Dispose()
    {
        // The test of a destroyed logger has already done this once, so the call has to bear being
        // repeated.
        EngineObject.DestroyImmediate(logger.SceneObject);
        host.Dispose();
    }

    [Fact]
    public void The_201st_line_pushes_out_the_first_and_ids_count_on()
    {
        for (var i = 1; i <= 201; i++)
            logger.HandleLog("line " + i, i == 5 ? "  \n " : i == 6 ? "at Somewhere()" : "", LogType.Log);
        var lines = logger.Lines;
        Assert.Equal(200, lines.Length);
        Assert.Equal(2, lines[0].Id);
        Assert.Equal(201, lines[^1].Id);
        Assert.Null(logger.GetLog(1));
        Assert.Equal("<7> line 7", logger.GetLog(7)!.Message);
        Assert.Null(logger.GetLog(5)!.StackTrace);
        Assert.Equal("at Somewhere()", logger.GetLog(6)!.StackTrace);

        // A capacity lowered meanwhile is kept to at the next line, not one line at a time.
        logger.LogCapacity = 3;
        logger.HandleLog("after", null, LogType.Warning);
        Assert.Equal([200, 201, 202], logger.Lines.Select(l => l.Id));
        logger.Clear();
        Assert.Empty(logger.Lines);
    }

    [Fact]
    public void A_line_is_drawn_until_it_expires_and_later_lines_go_on_being_drawn()
    {
        // The clock is set by hand so that expiry can be worked out: a line written at 3 lasts
        // until 13, one written at 8 until 18. So 12.9 shows both, 13.1 the second alone and 18.5
        // none.
        host.Clock.Now = 3;
        logger.Clear();
        logger.HandleLog("early", null, LogType.Log);
        host.Clock.Now = 8;
        logger.HandleLog("late", null, LogType.Log);
        Assert.Equal(13, logger.Lines[0].Expire!.Value, 3);
        Assert.Equal(["<1> early", "<2> late"], logger.VisibleLines(12.9f).Select(l => l.Message));
        Assert.Equal(["<2> late"], logger.VisibleLines(13.1f).Select(l => l.Message));
        Assert.Empty(logger.VisibleLines(18.5f));

        // A lifetime of 0 means no expiry for lines written from now on; the two earlier lines
        // keep the expiry they were given.
        logger.LogExpire = 0;
        logger.HandleLog("kept", null, LogType.Log);
        Assert.Null(logger.Lines[^1].Expire);
        Assert.Equal(["<3> kept"], logger.VisibleLines(1e6f).Select(l => l.Message));
    }

    [Fact]
    public void Engine_log_lines_arrive_from_any_thread_and_the_capacity_holds()
    {
        logger.LogCapacity = 50;
        EngineLog.Warning("a warning for the screen");
        // Compared by its end, because the stored message has a prefix such as the id in front.
        Assert.Contains(logger.Lines, l => l.Message.EndsWith("a warning for the screen", StringComparison.Ordinal) && l.Type == LogType.Warning);

        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 400; i++)
                EngineLog.Info("worker " + t + " line " + i);
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        // The main thread keeps drawing while the workers log.
        while (threads.Any(t => t.IsAlive))
            Assert.True(logger.VisibleLines(0).Count <= 50);
        foreach (var t in threads)
            t.Join();
        var lines = logger.Lines;
        Assert.Equal(50, lines.Length);
        // Rising ids without repeats show that concurrent writers neither share a number nor store
        // their lines out of order.
        Assert.Equal(lines.Select(l => l.Id).Order(), lines.Select(l => l.Id));
        Assert.Equal(lines.Length, lines.Select(l => l.Id).Distinct().Count());
        // Four workers with 400 lines each, plus the warning, make 1601; other engine messages can
        // only raise the last id.
        Assert.True(lines[^1].Id >= 1601);
    }

    [Theory]
    [InlineData(LogType.Log, 1f, 1f, 1f)]
    [InlineData(LogType.Warning, 1f, 0.92f, 0.016f)]
    [InlineData(LogType.Error, 1f, 0f, 0f)]
    [InlineData(LogType.Exception, 1f, 0f, 0f)]
    [InlineData(LogType.Assert, 1f, 0f, 0f)]
    public void Lines_are_drawn_as_written_in_their_severitys_colour(LogType type, float r, float g, float b)
    {
        logger.Clear();
        logger.HandleLog("<color=red>alert</color>", null, type);
        var vertices = FrameRenderer.Build(1280, 720)[^1].DrawList.Vertices;
        // The backing box first, then one quad per character: the tags are characters, not markup.
        var glyphs = vertices.Skip(4).ToArray();
        // 27 characters, the id prefix included, make 108 vertices; a tag read as markup would
        // lower the count.
        Assert.Equal("<1><color=red>alert</color>".Length * 4, glyphs.Length);
        Assert.All(glyphs, v => Assert.Equal(new Color(r, g, b, 1), v.Color));
        // 1280×720 scales by 1280/1920 + 720/1080.
        Assert.True(glyphs.Max(v => v.Position.Y) > 690, "the line is drawn at the top of the screen");
    }

    /// <summary>
    /// The longer side is measured against 1920 and the shorter against 1080, so portrait 1080×1920
    /// also gives 1 + 1. For 1920×540 it is 1 + 0.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 2f)]
    [InlineData(1080, 1920, 2f)]
    [InlineData(1280, 720, 4f / 3)]
    [InlineData(1920, 540, 1.5f)]
    public void The_gui_scale_is_the_sum_of_both_sides_shares(int width, int height, float scale) =>
        Assert.Equal(scale, ScreenLogger.GuiScale(width, height), 5);

    [Fact]
    public void Without_lines_nothing_is_drawn_and_a_destroyed_logger_stops_listening()
    {
        logger.Clear();
        Assert.Empty(FrameRenderer.Build(1280, 720)[^1].DrawList.Vertices);
        EngineObject.DestroyImmediate(logger.SceneObject);
        EngineLog.Info("after the logger went");
        // Lines can still be read after the logger is destroyed, which is how the missing message
        // is checked.
        Assert.DoesNotContain(logger.Lines, l => l.Message.Contains("after the logger went", StringComparison.Ordinal));
    }
}
