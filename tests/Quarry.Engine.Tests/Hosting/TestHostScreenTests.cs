/*
 * Checks that a TestHost sets the screen size at its start, that canvases take on a new size when
 * it changes, and that nothing of it passes to the next host.
 */
using System.Numerics;
using Quarry.Engine.Testing;
using Quarry.Engine.UI;

namespace Quarry.Engine.Tests.Hosting;

public sealed class TestHostScreenTests
{
    [Fact]
    public void The_screen_is_sized_at_start_and_resized_and_canvases_follow()
    {
        using var host = new TestHost(screenWidth: 2400, screenHeight: 1080);
        Assert.Equal((2400, 1080), (Screen.Width, Screen.Height));
        var canvas = new SceneObject("canvas", typeof(RectTransform)).AddComponent<Canvas>();
        Assert.Equal(new Vector2(2400, 1080), canvas.RectTransform.Rect.Size);

        host.SetScreenSize(800, 600);
        // The canvas is measured after a frame has run with the new size.
        host.Step();
        Assert.Equal(new Vector2(800, 600), canvas.RectTransform.Rect.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.SetScreenSize(-1, 600));
    }

    [Fact]
    public void A_new_host_starts_at_the_default_size_again()
    {
        // This host ends at 100 by 100, so neither its start size nor its last size may show up
        // below.
        using (var wide = new TestHost(screenWidth: 2400, screenHeight: 1080))
            wide.SetScreenSize(100, 100);
        using var host = new TestHost();
        Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
    }
}
