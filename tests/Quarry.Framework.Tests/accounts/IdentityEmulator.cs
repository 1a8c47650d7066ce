/*
 * Gives tests a running identity emulator and the administrator's calls they need on it. The
 * constructor probes the status page and runs the start script only if nothing usable answers;
 * Dispose stops only what was started here. The account calls all go through Send, which blocks
 * until the answer is read and throws on a failure status. Accounts live in the emulator and
 * outlast a single test, so a test that needs a clean slate calls ClearAccounts first.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Quarry.Engine;
using Quarry.Framework.Tests.Client;

namespace Quarry.Framework.Tests.accounts;

/// <summary>
/// The identity service's emulator on 127.0.0.1:9099: taken as it is when it answers there, else started
/// through scripts/firebase-emulator.sh and stopped again at the end (only then).
/// </summary>
public sealed class IdentityEmulator : IDisposable
{
    public const string Endpoint = "http://127.0.0.1:9099/";
    public const string Project = "demo-quarry";

    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Stays false when an emulator already answered, so Dispose leaves that one running for
    /// whoever started it.
    /// </summary>
    private readonly bool startedHere;

    public IdentityEmulator()
    {
        if (IsReady())
            return;
        Script("start");
        startedHere = true;
        // A zero exit code from the script is not enough; the status page must answer too before
        // any test runs.
        if (!IsReady())
            throw new InvalidOperationException("the identity emulator does not answer on " + Endpoint + " after start");
    }

    public void Dispose()
    {
        if (startedHere)
            Script("stop");
        http.Dispose();
    }

    /// <summary>
    /// Ready means a JSON answer whose authEmulator.ready is true. A missing key gives null, which
    /// compares as false, so another service that returns JSON objects on that port is not mistaken
    /// for the emulator.
    /// </summary>
    private bool IsReady()
    {
        try
        {
            var text = BlockingWait.Result(http.GetStringAsync(Endpoint), TimeSpan.FromSeconds(10), "the emulator's status");
            return JsonNode.Parse(text)?["authEmulator"]?["ready"]?.GetValue<bool>() == true;
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutException or System.Text.Json.JsonException or TaskCanceledException)
        {
            // A refused connection, a timeout and an answer that is not JSON all count as "not
            // ready"; other exceptions go on to the caller.
            return false;
        }
    }

    private static void Script(string command)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(ClientProcess.RepoRoot, "scripts", "firebase-emulator.sh"));
        info.ArgumentList.Add(command);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("bash could not be started");
        // Both pipes are drained while the script runs. If they were read only after the exit, a
        // full pipe could block the script until the three minutes are up.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The whole tree is killed because bash may have started children that would outlive
            // it.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/firebase-emulator.sh " + command + " did not finish");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"scripts/firebase-emulator.sh {command} failed ({process.ExitCode}): "
                + BlockingWait.Result(output, TimeSpan.FromSeconds(5), "output") + BlockingWait.Result(error, TimeSpan.FromSeconds(5), "errors"));
        }
    }

    /// <summary>Removes every account.</summary>
    public void ClearAccounts() =>
        Send(new HttpRequestMessage(HttpMethod.Delete, Endpoint + "emulator/v1/projects/" + Project + "/accounts"));

    /// <summary>The text-message code the emulator holds for a verification id.</summary>
    public string VerificationCode(string sessionInfo)
    {
        var doc = JsonNode.Parse(Send(new HttpRequestMessage(HttpMethod.Get, Endpoint + "emulator/v1/projects/" + Project + "/verificationCodes")))!;
        foreach (var entry in doc["verificationCodes"]!.AsArray())
        {
            // Codes for several verifications can be held at once, so the session id picks the
            // right one.
            if (entry!["sessionInfo"]!.GetValue<string>() == sessionInfo)
                return entry["code"]!.GetValue<string>();
        }

        throw new InvalidOperationException("the emulator holds no code for that verification");
    }

    /// <summary>Deletes a user on the service's side, as an administrator would.</summary>
    public void DeleteUser(string localId) => Admin("accounts:delete", new JsonObject { ["localId"] = localId });

    private void Admin(string method, JsonObject body)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Endpoint + "identitytoolkit.googleapis.com/v1/projects/" + Project + "/" + method)
        {
            Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"),
        };
        // The emulator accepts the bearer token "owner" as an administrator, so no ID token of the
        // user is needed.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "owner");
        Send(request);
    }

    private string Send(HttpRequestMessage request)
    {
        // Send disposes the request, so each call must hand over a new message.
        using (request)
        {
            using var response = BlockingWait.Result(http.SendAsync(request), TimeSpan.FromSeconds(10), "the emulator");
            var text = BlockingWait.Result(response.Content.ReadAsStringAsync(), TimeSpan.FromSeconds(10), "the emulator's answer");
            // The body goes into the exception because the emulator explains a refusal there, not
            // in the status alone.
            if (!response.IsSuccessStatusCode)
                throw new InvalidOperationException($"the emulator answered {(int)response.StatusCode}: {text}");
            return text;
        }
    }
}
