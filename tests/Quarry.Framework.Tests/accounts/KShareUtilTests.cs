/*
 * Tests how share outcomes from Facebook and from native services are turned into the single
 * number a script receives: 0 for success, 1 for cancelled, 2 for failure and 3 for native error
 * 100. No host steps frames here, so each callback must have run by the time the share call
 * returns. The platform services are static and are reset around each test.
 */
namespace Quarry.Framework.Tests.accounts;

public sealed class KShareUtilTests : IDisposable
{
    public KShareUtilTests() => AccountPlatforms.ResetForTests();

    public void Dispose() => AccountPlatforms.ResetForTests();

    [Fact]
    public void On_the_desktop_Facebook_does_not_initialise_so_a_link_share_gives_2_without_a_request()
    {
        var codes = new List<int>();
        KShareUtil.FacebookShareLink("https://example.com/", "t", "d", "https://example.com/p.png", codes.Add);
        KShareUtil.FacebookFeedShare("https://example.com/", "t", "c", "d", null, codes.Add);
        // Starts as null, so the False assertion also proves that the callback ran.
        bool? initialised = null;
        KShareUtil.FacebookInit(ok => initialised = ok);
        Assert.Equal([2, 2], codes);
        Assert.False(initialised);
    }

    /// <summary>
    /// An error gives 2 even with a raw result beside it, and a cancellation gives 1 with no raw
    /// result at all. An empty raw result is a failure; only a filled one without error or
    /// cancellation gives 0.
    /// </summary>
    public static TheoryData<FacebookLoginResult?, int> FacebookResults => new()
    {
        { null, 2 },
        { new FacebookLoginResult { Error = "boom", RawResult = "{}" }, 2 },
        { new FacebookLoginResult { Cancelled = true }, 1 },
        { new FacebookLoginResult { RawResult = "" }, 2 },
        { new FacebookLoginResult { RawResult = "{\"postId\":\"1\"}" }, 0 },
    };

    [Theory]
    [MemberData(nameof(FacebookResults))]
    public void A_Facebook_outcome_becomes_one_code(FacebookLoginResult? result, int code)
    {
        int? got = null;
        KShareUtil.HandleFBResult(result, c => got = c);
        Assert.Equal(code, got);
        // A missing callback must be tolerated; an exception here would fail the test.
        KShareUtil.HandleFBResult(result, null);
    }

    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 100, 3)]
    [InlineData(false, 7, 2)]
    public void A_native_outcome_becomes_one_code(bool success, int error, int code)
    {
        int? got = null;
        KShareUtil.DealSharingResult(new NativeShareResult(success, error), c => got = c);
        Assert.Equal(code, got);
    }

    [Fact]
    public void Native_shares_fail_on_the_desktop_and_go_through_a_platform_service_with_the_image()
    {
        var codes = new List<int>();
        KShareUtil.TwitterShare("hello", codes.Add);
        KShareUtil.FacebookShare("hello", codes.Add);
        Assert.Equal([2, 2], codes);

        var service = new RecordingShare();
        AccountPlatforms.NativeShare = service;
        KShareUtil.TwitterShare("with image", null, codes.Add);
        // Service and Request stay null until Share is called, so this shows that the call reached
        // the platform service with its message.
        Assert.Equal(("twitter", "with image"), (service.Service, service.Request?.Message));
        // RecordingShare answers with error 100, which becomes 3, added after the two desktop
        // failures.
        Assert.Equal(3, codes[^1]);
    }

    private sealed class RecordingShare : INativeShare
    {
        public string? Service;
        public KShareUtil.SharingRequest? Request;

        public void Share(string service, KShareUtil.SharingRequest request, Action<NativeShareResult> done)
        {
            Service = service;
            Request = request;
            done(new NativeShareResult(false, 100));
        }
    }
}
