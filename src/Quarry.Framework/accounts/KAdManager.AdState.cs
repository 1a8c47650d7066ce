/*
 * Numbers the advert states that KAdManager's Update passes to callbacks as int, except Inited,
 * which reaches the init callback as a bool.
 */
namespace Quarry.Framework;

public partial class KAdManager
{
    /// <summary>The advert states the callbacks receive.</summary>
    [LuaExport]
    public enum AdState
    {
        Loading = 0,
        Loaded = 1,
        FailedToLoad = 2,
        Opening = 3,
        FailedToShow = 4,
        EarnedReward = 5,
        Closed = 6,
        Canceled = 7,
        Inited = 20,
    }
}
