using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.accounts;

/// <summary>
/// A headless host with the sign-in manager pointed at the emulator (or at nothing), a recording transport,
/// a key folder of its own, and counts of the UI callbacks. On dispose it checks that no token, password or
/// code it saw went into the log.
/// </summary>
public sealed class SignInHarness : IDisposable
{
    /// <summary>The password the tests use; it must never reach the log.</summary>
    public const string Password = "Secret-pass-4711";

    private readonly string keys = Path.Combine(Path.GetTempPath(), "quarry-keys-" + Guid.NewGuid().ToString("N"));
    private readonly string previousKeys = SignInSessionStore.KeyDirectory;

    public SignInHarness(bool endpoint = true)
    {
        Reset();
        Host = new TestHost(delta: 0.05);
        SignInSessionStore.KeyDirectory = keys;
        if (endpoint)
        {
            EngineGlobal.identityEndpoint = IdentityEmulator.Endpoint;
            EngineGlobal.identityApiKey = "test-api-key";
        }

        NewProcess();
    }

    public TestHost Host { get; }

    public RecordingTransport Transport { get; private set; } = new();

    public int DisableCount { get; private set; }

    public int EnableCount { get; private set; }

    public string SessionPath => Path.Combine(Host.DataDirectory, SignInSessionStore.FileName);

    /// <summary>What a new start of the client on the same data directory sees: nothing kept in memory.</summary>
    public void NewProcess()
    {
        var secrets = Transport.Secrets;
        SignInManager.ResetForTests();
        Transport = new RecordingTransport();
        foreach (var s in secrets)
            Transport.Keep(s);
        Transport.Keep(Password);
        SignInManager.Transport = Transport;
        SignInManager.DisableUI = () => DisableCount++;
        SignInManager.EnableUI = () => EnableCount++;
    }

    private static void Reset()
    {
        EngineGlobal.ResetStatics();
        SignInManager.ResetForTests();
        AccountPlatforms.ResetForTests();
        IdentityAuth.OfflineRetrySeconds = 60;
    }

    /// <summary>Runs an operation and steps until its callback came; checks that it comes once only.</summary>
    public SignInManager.TaskResult Run(Action<SignInManager.TaskFinish> operation, string what)
    {
        var results = new List<SignInManager.TaskResult>();
        operation(r => results.Add(r));
        Host.StepUntil(() => results.Count > 0, 30, what);
        // A second answer would come in the next frames.
        Host.Step(5);
        Assert.True(results.Count == 1, $"{what}: {results.Count} callbacks");
        return results[0];
    }

    public SignInManager.TaskResult Init() => Run(SignInManager.Init, "Init");

    /// <summary>Runs an operation that must succeed and gives its user record.</summary>
    public SignInManager.LoginData Succeed(Action<SignInManager.TaskFinish> operation, string what)
    {
        var result = Run(operation, what);
        Assert.True(result.Code == 0, $"{what}: {result.CodeString} {result.Message}");
        Assert.NotNull(result.LoginData);
        return result.LoginData;
    }

    public void Dispose()
    {
        try
        {
            var texts = Host.Logs.Texts().ToList();
            foreach (var secret in Transport.Secrets.Distinct())
                Assert.DoesNotContain(texts, t => t.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(texts, t => t.Contains("refreshToken", StringComparison.Ordinal) || t.Contains("\"password\"", StringComparison.Ordinal));
        }
        finally
        {
            Reset();
            SignInSessionStore.KeyDirectory = previousKeys;
            Host.Dispose();
            if (Directory.Exists(keys))
                Directory.Delete(keys, recursive: true);
        }
    }

    public bool LogContains(string text) => Host.Logs.Contains(text, LogLevel.Info) || Host.Logs.Contains(text);
}
