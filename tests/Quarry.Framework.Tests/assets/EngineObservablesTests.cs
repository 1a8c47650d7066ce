/*
 * Tests SendAsObservable, which turns a WebRequest into an observable: nothing is sent before
 * Subscribe, and the outcome is the request itself or an exception. Run subscribes, steps the host
 * until the sequence ends and checks that the callbacks came on the main thread. Tests that need
 * the sequence unfinished, or that expect an answer at once, subscribe for themselves. The
 * loopback server supplies the statuses, delays and stalls.
 */
using System.Reactive.Linq;
using Quarry.Engine;
using Quarry.Engine.Testing;
using Quarry.Engine.Web;
using Quarry.Tests.Shared;

using Quarry.Framework.Tests.net;

namespace Quarry.Framework.Tests.assets;

[Collection(LoopbackCollection.Name)]
public sealed class EngineObservablesTests(LoopbackHttpServer server) : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class Outcome
    {
        public List<WebRequest> Results { get; } = [];
        public Exception? Error { get; set; }
        public bool Completed { get; set; }
        public bool OffMain { get; set; }
        /// <summary>
        /// Either ending counts, so a failed request stops the wait in Run as well as a completed
        /// one.
        /// </summary>
        public bool Ended => Completed || Error != null;
    }

    private Outcome Run(IObservable<WebRequest> source)
    {
        var outcome = new Outcome();
        // OffMain is gathered with |=, so one callback off the main thread is enough to fail the
        // check, whatever thread the later ones come on.
        source.Subscribe(
            r => { outcome.OffMain |= !MainThread.IsMainThread; outcome.Results.Add(r); },
            e => { outcome.OffMain |= !MainThread.IsMainThread; outcome.Error = e; },
            () => { outcome.OffMain |= !MainThread.IsMainThread; outcome.Completed = true; });
        host.StepUntil(() => outcome.Ended, 15, "the request's outcome");
        Assert.False(outcome.OffMain);
        return outcome;
    }

    [Fact]
    public void Nothing_is_sent_until_subscribed_and_a_success_yields_the_request_once()
    {
        // The counter is shared, but xunit runs the tests of one collection one after another, so
        // no other test there adds to it meanwhile.
        var before = server.RequestCount;
        var request = WebRequest.Get(server.Url("/bytes/2500"));
        var observable = request.SendAsObservable(autoDispose: false);
        // The steps and the sleep give a request sent too early time to reach the server and show
        // in the count.
        host.Step(5);
        Thread.Sleep(50);
        Assert.Equal(before, server.RequestCount);

        var outcome = Run(observable);
        Assert.True(outcome.Completed);
        Assert.Same(request, Assert.Single(outcome.Results));
        // Not disposed: the caller still reads the body after completion.
        Assert.Equal(2500, request.Bytes!.Length);
        Assert.Equal(2500, request.GetContentLengthNum());
    }

    [Theory]
    [InlineData("/status/404", "GET", "HTTP404 [GET] ")]
    [InlineData("/status/500", "POST", "HTTP500 [POST] ")]
    public void An_error_status_fails_with_the_http_message(string path, string method, string prefix)
    {
        var url = server.Url(path);
        var outcome = Run(new WebRequest(url, method).SendAsObservable());
        var error = Assert.IsType<HttpException>(outcome.Error);
        // The message is the status, the method in brackets and the URL, and the request is not
        // delivered as a result beside the error.
        Assert.Equal(prefix + url, error.Message);
        Assert.Empty(outcome.Results);
        Assert.False(outcome.Completed);
    }

    [Fact]
    public void Not_modified_is_success_and_the_conditional_headers_are_sent()
    {
        // A 304 is the expected answer to a conditional request, so it must arrive as a result and
        // not as an HttpException.
        var outcome = Run(WebRequest.Get(server.Url("/status/304")).SendAsObservable(eTag: "\"v1\""));
        Assert.True(outcome.Completed);
        Assert.Equal(304, Assert.Single(outcome.Results).ResponseCode);

        var echo = WebRequest.Get(server.Url("/echo"));
        // Kept undisposed because the headers and the echoed body are read afterwards.
        var sent = Run(echo.SendAsObservable(eTag: "\"abc\"", lastModified: "Wed, 21 Oct 2026 07:28:00 GMT", autoDispose: false));
        Assert.True(sent.Completed);
        Assert.Equal("\"abc\"", echo.GetIfNoneMatch());
        Assert.Contains("\"if-none-match\":\"\\u0022abc\\u0022\"", echo.Text);
        Assert.Contains("if-modified-since", echo.Text);
    }

    [Fact]
    public void No_response_fails_with_a_network_error_unless_told_not_to()
    {
        var url = "http://no-such-host.invalid/x";
        // The .invalid domain is reserved and does not resolve, so there is no HTTP status to
        // report.
        var failed = Run(new WebRequest(url) { Timeout = 2000 }.SendAsObservable());
        var error = Assert.IsType<NetworkException>(failed.Error);
        Assert.EndsWith(" [GET] " + url, error.Message);
        Assert.False(string.IsNullOrEmpty(error.Error));

        var missing = Path.Combine(host.DataDirectory, "absent.bin");
        // With the error switched off, the failed request is delivered as a result and the
        // sequence completes, leaving the caller to inspect it.
        var quiet = Run(WebRequest.Get("file://" + missing).SendAsObservable(throwNetworkError: false));
        Assert.True(quiet.Completed);
        Assert.Single(quiet.Results);

        // HTTP statuses have a switch of their own, separate from the one for network errors.
        var httpQuiet = Run(WebRequest.Get(server.Url("/status/403")).SendAsObservable(throwHttpError: false));
        Assert.True(httpQuiet.Completed);
    }

    [Fact]
    public void A_missing_request_is_an_argument_error()
    {
        WebRequest? none = null;
        Exception? error = null;
        // SendAsObservable is an extension method, so calling it on null still enters it. The
        // error comes through OnError and not as an exception from the call.
        none!.SendAsObservable().Subscribe(_ => { }, e => error = e);
        Assert.Equal("request", Assert.IsType<ArgumentNullException>(error).ParamName);
    }

    private sealed class Recorder : IProgress<float>
    {
        public List<float> Values { get; } = [];

        public void Report(float value) => Values.Add(value);
    }

    [Fact]
    public void Progress_is_reported_while_running_and_once_more_at_the_end()
    {
        var progress = new Recorder();
        // The slow response keeps the request running across several frames, so there are reports
        // before the final 1.
        var outcome = Run(WebRequest.Get(server.Url("/slow?ms=300")).SendAsObservable(progress));
        Assert.True(outcome.Completed);
        Assert.True(progress.Values.Count >= 2, "one report per frame while running, then the final one");
        Assert.Equal(1f, progress.Values[^1]);
        Assert.All(progress.Values, v => Assert.InRange(v, 0f, 1f));
    }

    [Fact]
    public void Cancelling_disposes_the_request_and_delivers_nothing()
    {
        var request = WebRequest.Get(server.Url("/stall"));
        var delivered = 0;
        // One counter serves value, error and completion, so 0 at the end rules out all three.
        var subscription = request.SendAsObservable().Subscribe(_ => delivered++, _ => delivered++, () => delivered++);
        host.Step(3);
        subscription.Dispose();
        // The cancelled subscriber hears nothing, so the request itself is watched for its end.
        // The further steps leave room for a late callback to show up.
        host.StepUntil(() => request.IsDone, 15, "the aborted request to end");
        host.Step(3);
        Assert.Equal(0, delivered);
        // An aborted request ends as a connection error, though no subscriber is told.
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
    }
}
