/*
 * Checks that the game server comes up from its own command line and as part of the client's
 * start. Both tests recognise it by the line it logs once listening: the first takes the port from
 * that line and exchanges an echo over it, the second only asks whether the client's output
 * contains it.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Quarry.Framework.Tests.Client;
using SProtoSpace;

namespace Quarry.Framework.Tests.net;

/// <summary>The game server started the two other ways: on its own from the command line, and inside the client.</summary>
public sealed partial class GameServerStartTests
{
    /// <summary>
    /// Group 1 is the port, which is known only from this line because the server is started with
    /// port 0 and the system picks a free one.
    /// </summary>
    [GeneratedRegex(@"Game server: listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [Fact]
    public async Task The_command_line_server_serves_a_client()
    {
        // Takes the server built in the same configuration as the tests, so a base directory
        // containing /Release/ selects bin/Release.
        var config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var dll = Path.Combine(ClientProcess.RepoRoot, "src", "Quarry.DevServer", "bin", config, "net10.0", "Quarry.DevServer.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "game", "--port", "0" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        try
        {
            // ReadLine blocks, so it runs on a worker and the wait can be bounded to 30 s. If the
            // output ends without the line, the result is 0 and the next assertion fails.
            var read = Task.Run(() =>
            {
                string? line;
                while ((line = process.StandardOutput.ReadLine()) is not null)
                {
                    if (Listening().Match(line) is { Success: true } m)
                        return int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
                }

                return 0;
            });
            int port = await read.WaitAsync(TimeSpan.FromSeconds(30));
            Assert.NotEqual(0, port);

            using var probe = new NetProbe();
            probe.Connect(port);
            probe.PumpUntil(() => probe.ConnectResults.Count == 1, "the connect result");
            Assert.Equal([true], probe.ConnectResults);
            // The session returned by the send picks out its own answer.
            uint session = probe.Handler.QueueSend((uint)MsgId.Echo, [7]);
            probe.PumpUntil(() => probe.Protos.Any(c => c.Session == session), "the echo");
            Assert.Equal([7], probe.Protos.Single().Payload);
        }
        finally
        {
            // The server does not end by itself, so it is killed even after a failed assertion.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_client_starts_the_game_server_unless_told_not_to(bool noDevServers)
    {
        using var data = new TempDir();
        var args = new List<string> { "--headless", "--platform", "desktop", "--frames", "3", "--data-dir", data.Path };
        if (noDevServers)
            args.Add("--no-dev-servers");
        var (code, output) = ClientProcess.Run(args);
        Assert.Equal(0, code);
        Assert.Equal(!noDevServers, Listening().IsMatch(output));
    }

    /// <summary>
    /// Gives each client run an empty data directory and removes it afterwards.
    /// </summary>
    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("quarry-net-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
