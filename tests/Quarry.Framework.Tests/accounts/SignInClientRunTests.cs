/*
 * Runs the real client as a separate process and judges it by its exit code, output and log file.
 * Run does one signed-in start and returns the user id found in the log, so a test can compare
 * several starts. Each test has its own temporary directory, and the emulator's accounts are
 * cleared first, so no earlier user can be picked up.
 */
using System.Text.RegularExpressions;
using Quarry.Framework.Tests.Client;

namespace Quarry.Framework.Tests.accounts;

/// <summary>The sample signing in from the client process against the identity emulator.</summary>
[Collection(IdentityEmulatorCollection.Name)]
public sealed partial class SignInClientRunTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "quarry-signin-run-" + Guid.NewGuid().ToString("N"));

    public SignInClientRunTests(IdentityEmulator emulator)
    {
        emulator.ClearAccounts();
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Multiline makes ^ and $ match at line ends, so the whole log line must have this form; group
    /// 1 is the user id.
    /// </summary>
    [GeneratedRegex("^INFO LuaStarter: signed in as (\\S+)$", RegexOptions.Multiline)]
    private static partial Regex SignedIn();

    private string Run(string data, string log)
    {
        var (code, output) = ClientProcess.Run(["--headless", "--platform", "desktop", "--frames", "240", "--data-dir", data, "--log-file", log, "--identity-server", "127.0.0.1:9099"]);
        Assert.True(code == 0, output);
        var text = File.ReadAllText(log);
        // Checked on each run, as a leaked session could show in the log file or in the console
        // output.
        Assert.DoesNotContain("refreshToken", text, StringComparison.Ordinal);
        Assert.DoesNotContain("refreshToken", output, StringComparison.Ordinal);
        // Every ID token starts with the header {"alg":"none",... in Base64url.
        Assert.DoesNotContain("eyJhbGci", text, StringComparison.Ordinal);
        var match = SignedIn().Match(text);
        Assert.True(match.Success, text);
        return match.Groups[1].Value;
    }

    [Fact]
    public void Two_runs_on_one_data_directory_are_signed_in_as_the_same_user_kept_in_an_owner_only_file()
    {
        var data = Path.Combine(dir, "data");
        var first = Run(data, Path.Combine(dir, "L1.txt"));
        var session = Path.Combine(data, SignInSessionStore.FileName);
        // Unix file modes cannot be read on Windows, so the owner-only check is skipped there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(session));

        var second = Run(data, Path.Combine(dir, "L2.txt"));
        Assert.Equal(first, second);
        // The same id alone would not show how it was reached; the missing message shows that the
        // second run did not start an anonymous sign-in.
        Assert.DoesNotContain("Attempting to sign anonymously", File.ReadAllText(Path.Combine(dir, "L2.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_an_identity_service_the_sample_says_it_does_not_sign_in()
    {
        var log = Path.Combine(dir, "L.txt");
        // No --identity-server is given here; the client must still exit with 0 and log why it
        // does not sign in.
        var (code, output) = ClientProcess.Run(["--headless", "--platform", "desktop", "--frames", "240", "--data-dir", Path.Combine(dir, "data"), "--log-file", log]);
        Assert.True(code == 0, output);
        Assert.Contains("INFO LuaStarter: no identity service configured; no sign-in", File.ReadAllLines(log));
    }
}
