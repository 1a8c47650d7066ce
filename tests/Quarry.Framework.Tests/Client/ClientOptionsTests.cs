/*
 * Checks how the client's option values are parsed and validated: window size, restart settings
 * and host:port addresses. Nearly all tests call ClientOptions directly and look at the value or
 * at the ArgumentException's message. The last one starts the real client process, to show that
 * such a refusal reaches the user as output and an exit code.
 */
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

    /// <summary>
    /// Signs, inner spaces, a zero side, a third part and a side of 20000 are refused, so a size
    /// needs two plain numbers within bounds.
    /// </summary>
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

    /// <summary>
    /// The third row has a valid count of 3 but no frame number to restart after, so the count is
    /// refused when it was given explicitly.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, true, "--restart-after: -1 is not a number of frames")]
    [InlineData(120, -2, true, "--restarts: -2 is not a number of restarts")]
    [InlineData(null, 3, true, "--restarts needs --restart-after")]
    public void Restart_options_that_mean_nothing_are_refused(int? after, int restarts, bool restartsGiven, string message)
    {
        var options = new ClientOptions { RestartAfter = after, Restarts = restarts };
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => options.CheckRestarts(restartsGiven)).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void One_restart_is_the_default_and_none_happens_without_restart_after()
    {
        var options = new ClientOptions();
        // The default count of 1 passes without RestartAfter because restartsGiven is false.
        options.CheckRestarts(restartsGiven: false);
        Assert.Equal((null, 1), (options.RestartAfter, options.Restarts));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData(":9099")]
    [InlineData("127.0.0.1:0")]
    [InlineData("127.0.0.1:70000")]
    [InlineData("127.0.0.1:port")]
    public void An_identity_server_that_is_not_host_and_port_is_refused_by_name(string text)
    {
        // A valid address is parsed first, so the refusal below cannot come from a parser that
        // refuses everything.
        Assert.Equal("127.0.0.1:9099", ClientOptions.ParseHostPort("127.0.0.1:9099", "Identity server"));
        Assert.Equal($"Identity server '{text}' is not host:port.", Assert.Throws<ArgumentException>(() => ClientOptions.ParseHostPort(text, "Identity server")).Message);
    }

    [Fact]
    public void The_client_refuses_a_malformed_identity_server_before_it_starts()
    {
        var (code, output) = ClientProcess.Run(["--headless", "--frames", "1", "--identity-server", "no-port"]);
        // Code 2 together with the message tells this refusal from some other failure of the
        // process.
        Assert.Equal(2, code);
        Assert.Contains("Identity server 'no-port' is not host:port.", output, StringComparison.Ordinal);
    }
}
