/*
 * Checks what the sign-in code reports when no real identity service is involved. Each test drives
 * the static SignInManager through a SignInHarness: it sets an endpoint, a scripted transport or a
 * fake platform SDK, calls Init, then runs one operation and inspects the TaskResult, the recorded
 * requests and the host's log. Transport, callbacks and providers are static state, so they have
 * to be in place before the operation that uses them. The later tests skip the operations and
 * check the session store and the token parsing directly.
 */
using System.Text;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.accounts;

/// <summary>The sign-in manager without a service to talk to: the desktop's providers, the failures the client itself reports, the restart.</summary>
public sealed class SignInManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so each
    /// case starts with its own harness and Dispose ends it afterwards.
    /// </summary>
    private readonly SignInHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Without_an_endpoint_start_up_answers_once_with_code_1_and_leaves_sign_in_off()
    {
        // The endpoint is cleared before Init, because start-up decides from it whether sign-in is
        // available. Without one, auth stays null and no request goes out.
        EngineGlobal.identityEndpoint = null;
        var result = h.Init();
        Assert.Equal(1, result.Code);
        Assert.Equal("Failure", result.CodeString);
        Assert.Equal(DependencyStatus.UnavilableMissing, SignInManager.dependencyStatus);
        Assert.Null(SignInManager.auth);
        Assert.True(h.Host.Logs.Contains("Could not resolve all Firebase dependencies: UnavilableMissing", LogLevel.Error));
        Assert.Empty(h.Transport.Requests);
    }

    [Fact]
    public void A_fresh_install_answers_with_an_empty_result_and_a_second_Init_answers_at_once()
    {
        var first = h.Init();
        Assert.Equal((0, "None", null), (first.Code, first.CodeString, first.LoginData));
        var results = new List<SignInManager.TaskResult>();
        // No frame is stepped between this call and the assertion, so a repeated Init has to call
        // back before it returns, and exactly once.
        SignInManager.Init(results.Add);
        Assert.Single(results);
        Assert.Empty(h.Transport.Requests);
    }

    /// <summary>
    /// Columns are the provider, the expected code and the expected message. The last row is a
    /// label of its own: it reaches the Facebook sign-in through the default arm of the switch,
    /// with a fake SDK that cancels, and expects 58 where a missing provider gives 1.
    /// </summary>
    public static TheoryData<string, int, string> DesktopProviders => new()
    {
        { "Apple", 1, "" },
        { "Facebook", 1, "not available on this platform" },
        { "Google", 1, "not available on this platform" },
        { "Twitter", 1, "not available on this platform" },
        { "Facebook cancelled", 58, "" },
    };

    [Theory]
    [MemberData(nameof(DesktopProviders))]
    public void Providers_the_desktop_lacks_fail_with_no_request_and_the_UI_enabled_again(string provider, int code, string message)
    {
        h.Init();
        Action<SignInManager.TaskFinish> signIn = provider switch
        {
            "Apple" => SignInManager.SigninWithAppleAsync,
            "Facebook" => SignInManager.SigninWithFacebookAsync,
            "Google" => SignInManager.SigninWithGoogleAsync,
            "Twitter" => SignInManager.SigninWithTwitterAsync,
            _ => SignInManager.SigninWithFacebookAsync,
        };
        if (provider == "Facebook cancelled")
            AccountPlatforms.Facebook = new FakeFacebookSdk("fb-cancel") { Cancel = true };

        var result = h.Run(signIn, provider);
        Assert.Equal(code, result.Code);
        Assert.Equal(message, result.Message);
        Assert.Null(result.LoginData);
        Assert.Empty(h.Transport.Requests);
        // Each disabling of the UI must be matched by an enabling, whatever the number; an
        // unmatched one would leave the player with a locked screen after a failure.
        Assert.Equal(h.DisableCount, h.EnableCount);
        Assert.Null(SignInManager.LoginUser);
    }

    [Fact]
    public void Operations_that_need_a_user_fail_as_not_signed_in()
    {
        h.Init();
        var token = h.Run(SignInManager.GetUserToken, "token");
        Assert.Equal((24, "NoSignedInUser", "Not signed in, unable to get token."), (token.Code, token.CodeString, token.Message));
        Assert.Equal("Not signed in, unable to get token.", SignInManager.LastException?.Message);

        // The same rule is checked over verifying, reloading, linking, unlinking and
        // reauthenticating: each ends with code 24 through its callback instead of throwing, and
        // does so before anything is sent.
        foreach (var op in new Action<SignInManager.TaskFinish>[]
        {
            cb => SignInManager.VerifyEmailAsync(cb), SignInManager.ReloadUser, SignInManager.UnlinkGoogle, SignInManager.LinkWithGoogle,
            cb => SignInManager.LinkWithEmailAsync("a@example.com", SignInHarness.Password, cb), cb => SignInManager.ReauthGoogleAsync(cb),
        })
        {
            Assert.Equal(24, h.Run(op, "an operation without a user").Code);
        }

        Assert.Empty(h.Transport.Requests);
        Assert.Equal(h.DisableCount, h.EnableCount);
    }

    [Fact]
    public void A_request_running_at_the_restart_calls_nothing_of_the_old_scripts_and_the_callbacks_go_back_to_their_defaults()
    {
        // The answer is held back by hand, so the request is certain to be still open when the
        // restart happens.
        var answer = new TaskCompletionSource<IdentityResponse>();
        SignInManager.Transport = new ScriptedTransport((_, _) => answer.Task);
        h.Init();
        var called = 0;
        var enabled = 0;
        SignInManager.EnableUI = () => enabled++;
        SignInManager.LoginStateChanged = (_, _) => called++;
        SignInManager.DebugLog = _ => called++;
        SignInManager.SigninAnonymouslyAsync(_ => called++);
        // Starting the sign-in may already have written to DebugLog, which also raises the
        // counter. The count is therefore taken here, and only calls made after this point would
        // break the final comparison.
        var logged = called;

        ReStartGame.ForgetScriptStatics();
        Assert.Null(SignInManager.LoginStateChanged);
        Assert.Null(SignInManager._tempSignInAsyncCallback);
        Assert.Null(SignInManager._initCallback);
        // The old handler would have raised the counter; the default one writes to the host's log
        // at Info level, which the next line looks for.
        SignInManager.DebugLog("after the restart");
        Assert.True(h.Host.Logs.Contains("after the restart", LogLevel.Info));

        // Only now does the old request end, and with an error, the path that would normally log,
        // call back and enable the UI.
        answer.SetResult(new IdentityResponse(400, "{\"error\":{\"message\":\"OPERATION_NOT_ALLOWED\"}}"));
        h.Host.StepUntil(() => h.Host.Logs.Contains("a request begun before the restart has ended"), 10, "the dropped completion");
        // A few more frames give any callback queued by the late completion the chance to run
        // before the counters are compared.
        h.Host.Step(5);
        Assert.Equal(logged, called);
        Assert.Equal(0, enabled);
    }

    /// <summary>
    /// Columns are the service's message, the expected code and the expected text. The part before
    /// the colon selects the code, yet the text is passed on whole: "WEAK_PASSWORD : Password..."
    /// gives WeakPassword with the full sentence. The last row has no colon, so the entire message
    /// is what gets matched.
    /// </summary>
    public static TheoryData<string, AuthError, string> ServiceAnswers => new()
    {
        { "EMAIL_EXISTS", AuthError.EmailAlreadyInUse, "EMAIL_EXISTS" },
        { "WEAK_PASSWORD : Password should be at least 6 characters", AuthError.WeakPassword, "WEAK_PASSWORD : Password should be at least 6 characters" },
        { "SOMETHING_NEW : with detail", AuthError.Failure, "SOMETHING_NEW : with detail" },
        { "The request is missing a valid API key.", AuthError.InvalidApiKey, "The request is missing a valid API key." },
    };

    [Theory]
    [MemberData(nameof(ServiceAnswers))]
    public void The_message_before_the_colon_picks_the_code_and_an_unknown_one_gives_1_with_the_service_text(string message, AuthError code, string text)
    {
        SignInManager.Transport = ScriptedTransport.Error(400, message);
        h.Init();
        var result = h.Run(cb => SignInManager.CreateUserWithEmailAsync("x@example.com", SignInHarness.Password, cb), "sign-up");
        Assert.Equal(((int)code, code.ToString(), text), (result.Code, result.CodeString, result.Message));
        // For the unknown message this looks for "AuthError.1:Failure: SOMETHING_NEW : with
        // detail": number, name, then the service's own text.
        Assert.True(h.Host.Logs.Contains($"AuthError.{(int)code}:{code}: {text}"));
        Assert.True(h.Host.Logs.Contains("User Creation encounted an error."));
    }

    [Fact]
    public void No_answer_and_a_time_out_are_network_failures()
    {
        SignInManager.Transport = new ScriptedTransport((_, _) => Task.FromException<IdentityResponse>(new HttpRequestException("refused")));
        h.Init();
        var refused = h.Run(cb => SignInManager.SigninAnonymouslyAsync(cb), "refused");
        Assert.Equal((19, "NetworkRequestFailed"), (refused.Code, refused.CodeString));

        // The time-out is static and shared with other tests, so the old value is kept and put
        // back in the finally block even when an assertion fails.
        var timeout = IdentityService.Timeout;
        try
        {
            IdentityService.Timeout = TimeSpan.FromMilliseconds(50);
            h.NewProcess();
            // This task never completes, so only the 50 ms time-out can end the sign-in. It must
            // give the same code, 19, as the refused connection above.
            SignInManager.Transport = new ScriptedTransport((_, _) => new TaskCompletionSource<IdentityResponse>().Task);
            h.Init();
            Assert.Equal(19, h.Run(cb => SignInManager.SigninAnonymouslyAsync(cb), "time-out").Code);
        }
        finally
        {
            IdentityService.Timeout = timeout;
        }
    }

    [Fact]
    public void A_credential_the_service_echoes_back_stays_out_of_the_message_and_the_log()
    {
        const string claims = "{\"sub\":\"google-echo\",\"email\":\"echo@example.com\"}";
        AccountPlatforms.Federated[SignInManager.GoogleProviderId] = new FakeFederatedProvider(SignInManager.GoogleProviderId, "google-echo", "echo@example.com");
        // The error repeats the claims twice, once percent-encoded inside a URL and once as raw
        // JSON. Serialize escapes the quotes so that the body stays valid JSON. Letters and
        // hyphens survive percent-encoding, so searching for "google-echo" finds a leak of either
        // form.
        SignInManager.Transport = new ScriptedTransport((_, body) => Task.FromResult(new IdentityResponse(400,
            "{\"error\":{\"message\":" + System.Text.Json.JsonSerializer.Serialize("INVALID_IDP_RESPONSE : Invalid IdP response/credential: http://localhost/?id_token=" + Uri.EscapeDataString(claims) + " " + claims) + "}}")));
        h.Init();
        var result = h.Run(SignInManager.SigninWithGoogleAsync, "Google sign-in");
        Assert.Equal((int)AuthError.InvalidCredential, result.Code);
        Assert.DoesNotContain("google-echo", result.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(h.Host.Logs.Texts(), t => t.Contains("google-echo", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows go from text that is no JSON, through JSON of the wrong shape, to objects whose
    /// fields have the wrong value or type. Each must count as no session, with code 0 and the file
    /// unchanged, rather than as a failed start.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("{\"version\":1,\"scope\":\"x\",\"userId\":\"u\",\"refreshToken\":\"AAAA\"}")]
    [InlineData("{\"version\":\"1\",\"userId\":{}}")]
    public void A_kept_session_that_cannot_be_used_signs_nobody_in_and_is_left_as_it_was(string content)
    {
        File.WriteAllText(h.SessionPath, content);
        var result = h.Init();
        Assert.Equal(0, result.Code);
        Assert.Null(result.LoginData);
        Assert.Equal(content, File.ReadAllText(h.SessionPath));
        Assert.Empty(h.Transport.Requests);
    }

    [Fact]
    public void A_session_kept_for_another_service_or_key_is_not_used()
    {
        var user = new IdentityUser("kept-user") { RefreshToken = "refresh-kept" };
        new SignInSessionStore(h.Host.DataDirectory, IdentityEmulator.Endpoint, "test-api-key").Save(user);
        // Loading with the same endpoint and key works, which shows that the nulls below come from
        // the changed scope and not from a failed save.
        Assert.Equal("kept-user", new SignInSessionStore(h.Host.DataDirectory, IdentityEmulator.Endpoint, "test-api-key").Load()?.UserId);
        Assert.Null(new SignInSessionStore(h.Host.DataDirectory, IdentityEmulator.Endpoint, "another-key").Load());
        Assert.Null(new SignInSessionStore(h.Host.DataDirectory, "https://", "test-api-key").Load());

        // The token is sealed under the scope too: moved into another scope's file it does not open.
        var text = File.ReadAllText(h.SessionPath);
        var other = new SignInSessionStore(h.Host.DataDirectory, "https://", "test-api-key");
        var otherScope = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        // The scope is the lowercase hex SHA-256 of endpoint, line feed and key. Writing the other
        // store's value here gets the file past the scope comparison, so the load reaches
        // decryption and fails there, as the logged exception name shows.
        otherScope["scope"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes("https://\ntest-api-key")));
        File.WriteAllText(h.SessionPath, otherScope.ToJsonString());
        Assert.Null(other.Load());
        Assert.True(h.Host.Logs.Contains("cannot be used (AuthenticationTagMismatchException)"));
    }

    [Theory]
    [InlineData("{\"firebase\":{\"sign_in_provider\":\"google.com\"},\"n\":\"~~~>\"}", "google.com")]
    [InlineData("{\"firebase\":{\"sign_in_provider\":\"phone\"},\"p\":\"??>>\"}", "phone")]
    [InlineData("{\"firebase\":{}}", "")]
    public void The_sign_in_provider_comes_from_the_token_payload_in_base64url_without_padding(string payload, string expected)
    {
        // Turns standard Base64 into the form tokens use: no padding, '-' for '+' and '_' for '/'.
        // The odd characters in the payloads are there to bring such symbols about.
        var segment = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        Assert.Equal(expected, SignInManager.LoginData.SignInProviderOf("e30." + segment + "."));
    }

    [Fact]
    public void A_segment_of_length_2_modulo_4_with_url_characters_still_decodes()
    {
        var payload = "{\"firebase\":{\"sign_in_provider\":\"anonymous\"},\"x\":\"??>\"}";
        var segment = Convert.ToBase64String(Encoding.UTF8.GetBytes(payload)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        // The payload is 55 bytes: 54 give 72 characters and the last one gives 2, so 74 in all
        // and 74 % 4 = 2. The decoder has to add two '=' back. This line guards the premise if the
        // payload is ever edited.
        Assert.Equal(2, segment.Length % 4);
        Assert.True(segment.Contains('-') || segment.Contains('_'), segment);
        Assert.Equal("anonymous", SignInManager.LoginData.SignInProviderOf("e30." + segment + "."));
    }

    /// <summary>
    /// A token without dots, one with characters outside the alphabet and one whose middle segment
    /// holds no usable payload all have to end in an empty provider id, without an exception from
    /// the LoginData constructor.
    /// </summary>
    [Theory]
    [InlineData("not-a-token")]
    [InlineData("a.%%%%.b")]
    [InlineData("a.bm90IGpzb24.b")]
    public void A_malformed_token_leaves_the_provider_id_empty(string token) =>
        Assert.Equal("", new SignInManager.LoginData(new IdentityUser("u1"), token).SignInProviderId);
}
