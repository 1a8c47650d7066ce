namespace Quarry.Framework;

/// <summary>The events of a video-advert SDK, delivered on the main thread.</summary>
public interface IVideoAdListener
{
    void OnInitializationComplete();

    void OnInitializationFailed(string error, string message);

    void OnAdLoaded(string placementId);

    void OnAdFailedToLoad(string placementId, string error, string message);

    void OnShowStart(string placementId);

    void OnShowFailure(string placementId, string error, string message);

    /// <summary>The advert ended: <paramref name="completed"/> when it was watched to the end, false when skipped.</summary>
    void OnShowComplete(string placementId, bool completed);

    void OnShowClick(string placementId);
}
