namespace Quarry.Framework;

/// <summary>What the client needs of a video-advert SDK.</summary>
public interface IVideoAdSdk
{
    void Initialize(string gameId, bool testMode, bool enablePerPlacementLoad, IVideoAdListener listener);

    void Load(string placementId, IVideoAdListener listener);

    void Show(string placementId, IVideoAdListener listener);
}
