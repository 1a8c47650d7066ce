using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Quarry.DevServer.Storage;

/// <summary>
/// The object-storage server on loopback: GET and HEAD with length, MD5 entity tag and conditional requests,
/// PUT stored once the whole body has arrived, every request's signature checked against one key id and key,
/// a request log and injectable faults; beside the objects it takes the hot update's log-file post
/// (<see cref="LogUploadRoute"/>).
/// </summary>
public sealed partial class StorageServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();
    private readonly StorageRequestLog requestLog;
    private readonly StorageCredentials credentials;
    private readonly StorageRoute[] routes;
    private int stopped;

    private StorageServer(StorageServerOptions options, StorageCredentials credentials, ILogger logger)
    {
        Logger = logger;
        this.credentials = credentials;
        // The log-file post is always taken; a route of the caller's for the same path comes first.
        routes = [.. options.Routes, LogUploadRoute.Route];
        Store = new ObjectStore(options.Root);
        Faults = new StorageFaults(options.Faults);
        requestLog = new StorageRequestLog(options.RequestLog);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(5));
        builder.Services.AddSingleton<IHostLifetime, PassiveHostLifetime>();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.Listen(IPAddress.Loopback, options.Port);
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = null;
        });
        app = builder.Build();
        app.Run(HandleAsync);
    }

    /// <summary>The objects.</summary>
    public ObjectStore Store { get; }

    /// <summary>The faults in force; tests change them while the server runs.</summary>
    public StorageFaults Faults { get; }

    /// <summary>The root directory, as a full path.</summary>
    public string Root => Store.Root;

    public int Port { get; private set; }

    /// <summary>"127.0.0.1:port", the host requests are signed for.</summary>
    public string Host => "127.0.0.1:" + Port;

    /// <summary>"http://127.0.0.1:port".</summary>
    public string BaseUrl => "http://" + Host;

    /// <summary>The key id requests must name.</summary>
    public string KeyId => credentials.KeyId;

    internal ILogger Logger { get; }

    /// <summary>Starts listening on loopback; the key id and key default to the build configuration's.</summary>
    /// <exception cref="IOException">The port is taken.</exception>
    public static StorageServer Start(StorageServerOptions options, ILogger? logger = null) => ServerWaits.Bounded(StartAsync(options, logger));

    /// <inheritdoc cref="Start"/>
    public static async Task<StorageServer> StartAsync(StorageServerOptions options, ILogger? logger = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var credentials = StorageCredentials.Resolve(options.KeyId, options.SecretKey);
        var server = new StorageServer(options, credentials, logger ?? NullLogger.Instance);
        try
        {
            await server.app.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            await server.DisposeResourcesAsync().ConfigureAwait(false);
            if (e is AddressInUseException or IOException)
                throw new IOException($"Storage server: cannot listen on 127.0.0.1:{options.Port}: {e.Message}", e);
            throw;
        }

        var address = server.app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Port = new Uri(address).Port;
        LogListening(server.Logger, server.Port, server.Root);
        return server;
    }

    /// <summary>Stops listening; requests left hanging by a stall fault end at once.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
            return;
        await stopping.CancelAsync().ConfigureAwait(false);
        await app.StopAsync().ConfigureAwait(false);
        await DisposeResourcesAsync().ConfigureAwait(false);
        LogStopped(Logger);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    public void Dispose() => ServerWaits.Bounded(StopAsync());

    private async Task DisposeResourcesAsync()
    {
        await app.DisposeAsync().ConfigureAwait(false);
        requestLog.Dispose();
        stopping.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Storage server: listening on http://127.0.0.1:{Port}, root {Root}")]
    private static partial void LogListening(ILogger logger, int port, string root);

    [LoggerMessage(Level = LogLevel.Information, Message = "Storage server: stopped")]
    private static partial void LogStopped(ILogger logger);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Storage server: refused {Method} {Path}: {Reason}")]
    private static partial void LogRefused(ILogger logger, string method, string path, string reason);

    [LoggerMessage(Level = LogLevel.Debug, Message = "Storage server: {Line}")]
    private static partial void LogRequest(ILogger logger, string line);
}
