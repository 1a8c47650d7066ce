using Quarry.Client;

namespace Quarry.Framework.Tests.Client;

public sealed class ClientOptionsTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("1280x576", 1280, 576)]
    [InlineData("800X600", 800, 600)]
    public void A_window_size_is_width_x_height(string text, int width, int height) =>
        Assert.Equal((width, height), ClientOptions.ParseWindowSize(text));

    [Theory]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("1280x720x1")]
    [InlineData("0x720")]
    [InlineData("+1280x720")]
    [InlineData("20000x720")]
    [InlineData("1 280x720")]
    public void Anything_else_is_refused(string text) =>
        Assert.Contains("is not WxH", Assert.Throws<ArgumentException>(() => ClientOptions.ParseWindowSize(text)).Message);

    [Fact]
    public void The_default_is_1280_by_720() => Assert.Equal((1280, 720), (new ClientOptions().WindowWidth, new ClientOptions().WindowHeight));
}
