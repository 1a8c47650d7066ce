using Microsoft.Extensions.Hosting;

namespace Quarry.DevServer.Storage;

/// <summary>
/// A host lifetime that leaves the process's signals alone: the server runs inside a command or a client that
/// decides itself when to stop it, and the default lifetime would swallow Ctrl+C and SIGTERM.
/// </summary>
internal sealed class PassiveHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
