namespace Quarry.Framework;

public partial class KAdManager
{
    /// <summary>One state waiting for delivery, with the callback it goes to.</summary>
    [LuaExport]
    public sealed class AdInfo
    {
        public int Id;
        public object? RewardAd;
        public string AdUnitId = "";
        public AdState State;
        public Action<int>? Callback;
        public Action<bool>? InitCallback;

        /// <summary>For <see cref="AdState.Inited"/>: whether initialisation succeeded.</summary>
        public bool InitSucceeded;
    }
}
