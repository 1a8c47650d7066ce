/*
 * Tests the rewarded-advert manager, first with no advert SDK and then with a fake whose events
 * the test raises by hand. FakeAds only remembers the listener and the loads asked for, so nothing
 * loads or shows until a test calls the listener. The manager holds its answers until a frame
 * runs, which is why assertions stand on both sides of host.Step. AccountPlatforms is static, so
 * it is reset before and after each test.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.accounts;

public sealed class KAdManagerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly FakeAds sdk = new();

    public KAdManagerTests() => AccountPlatforms.ResetForTests();

    public void Dispose()
    {
        AccountPlatforms.ResetForTests();
        host.Dispose();
    }

    [Fact]
    public void On_the_desktop_initialisation_reports_false_a_frame_later_and_no_advert_ever_loads()
    {
        var manager = KAdManager.Instance;
        var inits = new List<bool>();
        var states = new List<int>();
        manager.Init(inits.Add);
        // Empty straight after Init: the answer must wait for a frame and not come from inside the
        // call.
        Assert.Empty(inits);
        host.Step();
        Assert.Equal([false], inits);

        manager.LoadRewardAd("any", states.Add);
        manager.ShowAnyRewardAd(states.Add);
        host.Step();
        Assert.False(manager.IsAnyRewardAdLoaded());
        Assert.DoesNotContain((int)KAdManager.AdState.EarnedReward, states);
        Assert.Contains((int)KAdManager.AdState.FailedToShow, states);
    }

    [Fact]
    public void Any_placement_loads_rewardedVideo_and_the_load_reaches_the_callback_the_frame_after()
    {
        AccountPlatforms.VideoAds = sdk;
        var manager = KAdManager.Instance;
        bool? init = null;
        manager.Init(ok => init = ok);
        // FakeAds sets Listener in Initialize, so manager.Init has to run before this line.
        sdk.Listener!.OnInitializationComplete();
        var states = new List<int>();
        Assert.Equal(0, manager.LoadRewardAd("banner-7", states.Add));
        // The caller's "banner-7" is not passed on; the SDK is asked for rewardedVideo.
        Assert.Equal(["rewardedVideo"], sdk.Loads);
        sdk.Listener.OnAdLoaded("rewardedVideo");
        // The manager already counts the advert as loaded here, while the callback still waits for
        // the next frame.
        Assert.Empty(states);
        Assert.True(manager.IsAnyRewardAdLoaded());
        host.Step();
        Assert.Equal([1], states);
        Assert.True(init);
    }

    /// <summary>
    /// An advert that is not watched to its end reports only 3 and leaves the one load made by the
    /// test. A watched one reports 3, then 5, and the manager asks for a second load itself.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 3 }, 1)]
    [InlineData(true, new[] { 3, 5 }, 2)]
    public void A_show_opens_and_only_a_watched_advert_earns_the_reward_and_loads_again(bool watched, int[] expected, int loads)
    {
        AccountPlatforms.VideoAds = sdk;
        var manager = KAdManager.Instance;
        manager.Init(null);
        manager.LoadRewardAd("x", null);
        sdk.Listener!.OnAdLoaded("rewardedVideo");
        var states = new List<int>();
        manager.ShowAnyRewardAd(states.Add);
        sdk.Listener.OnShowStart("rewardedVideo");
        // The start of the show uses the advert up, before it is known whether it will be watched.
        Assert.False(manager.IsAnyRewardAdLoaded());
        sdk.Listener.OnShowComplete("rewardedVideo", watched);
        host.Step();
        Assert.Equal(expected, states);
        Assert.Equal(loads, sdk.Loads.Count);
    }

    [Fact]
    public void A_destroyed_manager_calls_nothing_that_it_held()
    {
        AccountPlatforms.VideoAds = sdk;
        var manager = KAdManager.Instance;
        var calls = 0;
        manager.Init(_ => calls++);
        manager.LoadRewardAd("x", _ => calls++);
        sdk.Listener!.OnAdLoaded("rewardedVideo");
        // The load answer is still held at this point, as no frame has run. Destruction must drop
        // it and also silence the SDK events raised afterwards, so calls stays at 0.
        EngineObject.DestroyImmediate(manager.SceneObject);
        sdk.Listener.OnInitializationComplete();
        sdk.Listener.OnAdFailedToLoad("rewardedVideo", "E", "m");
        host.Step(2);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void The_ids_of_the_second_advert_sdk_do_nothing() =>
        Assert.False(KAdManager.Instance.IsRewardAdLoaded(3));

    private sealed class FakeAds : IVideoAdSdk
    {
        public IVideoAdListener? Listener;
        public List<string> Loads = [];

        public void Initialize(string gameId, bool testMode, bool enablePerPlacementLoad, IVideoAdListener listener) => Listener = listener;

        /// <summary>
        /// Records the request only; a test raises OnAdLoaded itself when it wants the load to
        /// succeed.
        /// </summary>
        public void Load(string placementId, IVideoAdListener listener) => Loads.Add(placementId);

        public void Show(string placementId, IVideoAdListener listener)
        {
        }
    }
}
