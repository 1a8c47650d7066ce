namespace Quarry.DevServer;

/// <summary>The servers' synchronous start and stop: Kestrel's own operations, each bounded in time.</summary>
internal static class ServerWaits
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

#pragma warning disable RS0030 // WaitAsync bounds the wait; a server that cannot start or stop in time throws TimeoutException
    public static T Bounded<T>(Task<T> task) => task.WaitAsync(Limit).GetAwaiter().GetResult();

    public static void Bounded(Task task) => task.WaitAsync(Limit).GetAwaiter().GetResult();
#pragma warning restore RS0030
}
