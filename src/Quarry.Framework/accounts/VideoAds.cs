/*
 * Passes load and show requests for one placement to the advert SDK and turns the SDK's answers
 * into entries queued on the KAdManager. Script callbacks are not run here: each entry carries its
 * callback along, so running it is left to whoever takes the entry from the queue. A load is
 * answered by the loaded or failed handler, a show by the start handler and then failure or
 * completion. The callback fields link a request to its later answers, and they outlive a single
 * answer except for the initialisation one.
 */
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>The adapter between <see cref="KAdManager"/> and the video-advert SDK: it always uses the placement "rewardedVideo".</summary>
[LuaExport]
public sealed class VideoAds : IVideoAdListener
{
    public const string RewardedPlacement = "rewardedVideo";

    public Action<int>? adLoadCallback;
    public Action<int>? adShowCallback;
    public Action<bool>? initCallback;
    public bool cached;
    public KAdManager adManager;
    public string _adUnitId = RewardedPlacement;

    public VideoAds(KAdManager manager)
    {
        adManager = manager;
    }

    private static IVideoAdSdk Sdk => AccountPlatforms.VideoAds;

    internal void Initialize(string gameId) => Sdk.Initialize(gameId, testMode: false, enablePerPlacementLoad: true, this);

    /// <summary>
    /// A null callback keeps the earlier one, which also hears about the reloads that the show
    /// handlers start on their own.
    /// </summary>
    public void LoadRewardAd(Action<int>? callback)
    {
        _adUnitId = RewardedPlacement;
        if (callback is not null)
            adLoadCallback = callback;
        Sdk.Load(_adUnitId, this);
    }

    /// <summary>
    /// Unlike loading, null replaces the stored callback, so that show reports nothing. One
    /// callback can receive several states of one show, such as Opening and then EarnedReward.
    /// </summary>
    public void ShowRewardAd(Action<int>? callback)
    {
        adShowCallback = callback;
        Sdk.Show(_adUnitId, this);
    }

    /// <summary>The manager is gone (a restart): its callbacks belong to scripts that are gone too.</summary>
    internal void Forget()
    {
        // Answers that arrive after this find no callback and queue nothing.
        adLoadCallback = adShowCallback = null;
        initCallback = null;
    }

    public void OnInitializationComplete() => Inited(true, "Adverts: initialisation complete");

    public void OnInitializationFailed(string error, string message) => Inited(false, $"Adverts: initialisation failed: {error} - {message}");

    private void Inited(bool ok, string text)
    {
        // The entry holds its own reference to the callback, so clearing the field below makes it
        // one-shot without losing this call.
        if (initCallback is { } cb)
            adManager.Enqueue(new KAdManager.AdInfo { State = KAdManager.AdState.Inited, InitCallback = cb, InitSucceeded = ok });
        initCallback = null;
        if (ok)
            Log.Info(text);
        else
            Log.Warning(text);
    }

    public void OnAdLoaded(string placementId)
    {
        Log.Info("Ad Loaded: " + placementId);
        if (placementId == _adUnitId && adLoadCallback is { } cb)
            adManager.Enqueue(new KAdManager.AdInfo { State = KAdManager.AdState.Loaded, Callback = cb, AdUnitId = placementId });
        cached = true;
    }

    public void OnAdFailedToLoad(string placementId, string error, string message)
    {
        if (adLoadCallback is { } cb)
            adManager.Enqueue(new KAdManager.AdInfo { State = KAdManager.AdState.FailedToLoad, Callback = cb, AdUnitId = placementId });
        cached = false;
    }

    public void OnShowStart(string placementId)
    {
        // The loaded advert is being used up.
        cached = false;
        if (adShowCallback is { } cb)
            adManager.Enqueue(new KAdManager.AdInfo { State = KAdManager.AdState.Opening, Callback = cb, AdUnitId = placementId });
    }

    public void OnShowFailure(string placementId, string error, string message)
    {
        Log.Warning("Error loading Ad Unit " + placementId + ": " + error + " - " + message);
        if (adShowCallback is { } cb)
            adManager.Enqueue(new KAdManager.AdInfo { State = KAdManager.AdState.FailedToShow, Callback = cb, AdUnitId = placementId });
        Sdk.Load(_adUnitId, this);
    }

    public void OnShowComplete(string placementId, bool completed)
    {
        // Only a view of the own placement watched to the end counts; otherwise no reward is
        // queued and no reload starts.
        if (placementId != _adUnitId || !completed)
            return;
        Log.Info("Adverts: " + placementId + " watched to the end; reward earned");
        if (adShowCallback is { } cb)
            adManager.Enqueue(new KAdManager.AdInfo { State = KAdManager.AdState.EarnedReward, Callback = cb, AdUnitId = placementId });
        Sdk.Load(_adUnitId, this);
    }

    public void OnShowClick(string placementId)
    {
    }
}
