/*
 * Lets a test decide each answer of the identity service through a function of URL and body,
 * without a network.
 */
namespace Quarry.Framework.Tests.accounts;

/// <summary>Answers every request with what a test says, or never; counts what came.</summary>
public sealed class ScriptedTransport(Func<string, string, Task<IdentityResponse>> answer) : IIdentityTransport
{
    public int Requests { get; private set; }

    public List<string> Bodies { get; } = [];

    public Task<IdentityResponse> PostAsync(string url, string contentType, string body, CancellationToken cancel)
    {
        Requests++;
        Bodies.Add(body);
        // WaitAsync ends the wait on cancellation even if the test's task never completes.
        return answer(url, body).WaitAsync(cancel);
    }

    /// <summary>
    /// The message is serialised as JSON, so quotes in it cannot break the error body.
    /// </summary>
    public static ScriptedTransport Error(int status, string message) => new((_, _) => Task.FromResult(new IdentityResponse(status,
        "{\"error\":{\"code\":" + status + ",\"message\":" + System.Text.Json.JsonSerializer.Serialize(message) + "}}")));
}
