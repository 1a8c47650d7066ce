using System.Collections;
using System.Net;
using System.Net.NetworkInformation;
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

public partial class UpdateGame
{
    private const int PingPolls = 22;
    private const float PingPollSeconds = 0.1f;

    /// <summary>
    /// The hosts the network check probes: a development client's storage server (its host, not the port),
    /// else the build configuration's "pingHosts", else the phone's own.
    /// </summary>
    internal static string[] PingHosts()
    {
        if (!string.IsNullOrEmpty(EngineGlobal.devResHost))
            return [HostOf(EngineGlobal.devResHost)];
        var configured = EngineGlobal.pingHosts?.Where(h => !string.IsNullOrWhiteSpace(h)).ToArray();
        return configured is { Length: > 0 } ? configured : PhonePingAddress;
    }

    // "127.0.0.1:17301" → "127.0.0.1"; "[::1]:80" → "::1".
    private static string HostOf(string hostPort) =>
        Uri.TryCreate("http://" + hostPort, UriKind.Absolute, out var uri) ? uri.DnsSafeHost : hostPort;

    private void ReadyStart()
    {
        StopDownloads();
        CopyIndex = CopyFailedCount = pingIndex = getCfgIndex = getVersionIndex = 0;
        fileListIndex = fileListFailedCount = fileDownIndex = fileDownFailedCount = 0;
        DownedSize = totalDownSize = 0;
        currStep = Step.CheckInternetConnect;
    }

    private void CheckInternetConnect()
    {
        currStep = Step.None;
        if (Application.InternetReachability == NetworkReachability.NotReachable || pingIndex / MaxPingTryCount >= pingAddress.Length)
        {
            currStep = Step.InternetConnectError;
            return;
        }

        var host = pingAddress[pingIndex / MaxPingTryCount];
        Log.Info("Start Ping " + host);
        ShowState(UIDownload.WndType.CheckInternetConnect);
        StartCoroutine(CheckNetStatus(host, reachable => Guard(Step.CheckInternetConnect, () =>
        {
            if (reachable)
            {
                currStep = Step.GetCfg;
                Log.Info("Ping " + host + " Success");
            }
            else
            {
                pingIndex++;
                currStep = Step.CheckInternetConnect;
                Log.Info("Ping " + host + " Failed");
            }
        })));
    }

    /// <summary>
    /// The network probe: only a name that does not resolve fails it. The ping that follows just gives the
    /// network up to 2.2 s to answer; no answer, or a ping that cannot be sent at all, still counts as reachable.
    /// </summary>
    private static IEnumerator CheckNetStatus(string host, Action<bool> report)
    {
        // Off the main thread: a resolver that takes its time must not stop the frames.
        var resolve = Task.Run(() => Dns.GetHostAddresses(host));
        while (!resolve.IsCompleted)
            yield return null;
        var address = resolve.IsCompletedSuccessfully ? BlockingWait.Result(resolve, TimeSpan.Zero, "the name resolution of " + host).FirstOrDefault(a => a.ToString().Contains('.')) : null;
        if (address == null)
        {
            report(false);
            yield break;
        }

        using var pinger = new Ping();
        Task<PingReply>? ping;
        try
        {
            ping = pinger.SendPingAsync(address, pingTimeOut * 1000);
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            ping = null;
        }

        for (var polls = 0; ping != null && !ping.IsCompleted && polls < PingPolls; polls++)
            yield return new WaitForSeconds(PingPollSeconds);
        // Observed, so a failed ping is not reported as an unobserved task fault.
        _ = ping?.Exception;
        report(true);
    }
}
