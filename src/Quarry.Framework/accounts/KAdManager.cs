using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework;

/// <summary>Rewarded video adverts for the scripts: SDK events become one state per callback, delivered the next frame.</summary>
[LuaExport]
public partial class KAdManager : MonoNewSingleton<KAdManager>
{
    /// <summary>The advert SDK's game id on Android; a deployment value.</summary>
    public static string AndroidGameId = "";

    /// <summary>The advert SDK's game id on every other platform; a deployment value.</summary>
    public static string OtherGameId = "";

    public Dictionary<int, AdInfo> loadingRewardDic = [];
    public Queue<AdInfo> toCallbackQueue = new();
    public int s_adId;
    public bool CacheRewardAd = true;
    private VideoAds? _videoAds;

    public void Init(Action<bool>? callback)
    {
        _videoAds = new VideoAds(this) { initCallback = callback };
        _videoAds.Initialize(Application.Platform == RuntimePlatform.Android ? AndroidGameId : OtherGameId);
    }

    /// <summary>Loads a rewarded advert (always the placement "rewardedVideo"); returns 0.</summary>
    public int LoadRewardAd(string? adUnitId, Action<int>? callback)
    {
        Adapter().LoadRewardAd(callback);
        return 0;
    }

    public bool IsAnyRewardAdLoaded() => _videoAds?.cached ?? false;

    public void ShowAnyRewardAd(Action<int>? callback) => Adapter().ShowRewardAd(callback);

    public void MoPubInit(string? adUnitId)
    {
    }

    public void RemoveAd(int adId)
    {
    }

    public bool IsRewardAdLoaded(int adId) => false;

    public void ShowRewardAd(int adId)
    {
    }

    private VideoAds Adapter() => _videoAds ??= new VideoAds(this);

    internal void Enqueue(AdInfo info) => toCallbackQueue.Enqueue(info);

    protected override void Update()
    {
        while (toCallbackQueue.TryDequeue(out var info))
        {
            Log.Info("adInfo " + info.State + " " + (int)info.State);
            try
            {
                if (info.State == AdState.Inited)
                    info.InitCallback?.Invoke(info.InitSucceeded);
                else
                    info.Callback?.Invoke((int)info.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    protected override void OnDestroy()
    {
        toCallbackQueue.Clear();
        _videoAds?.Forget();
    }
}
