using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>The progress window of first-run unpacking and of the hot update: a state line, a bar and a counter.</summary>
[LuaExport]
public partial class UIDownload : Behaviour
{
    /// <summary>The window's template in the resource store.</summary>
    public const string PrefabPath = "Origin/DownLoad.prefab";

    /// <summary>The stations the window reports.</summary>
    [LuaExport]
    public enum WndType
    {
        Initialize = 0,
        Download = 1,
        CheckList = 2,
        StartCopy = 3,
        StartDecompress = 4,
        Finish = 5,
        CheckInternetConnect = 6,
        GetCfg = 7,
        GetVersion = 8,
        StartDown = 9,
        Copy = 10,
        RenewalFinish = 11,
        UploadingWait = 12,
        DownNewPackage = 13,
    }

    /// <summary>The progress bar (0 to 1).</summary>
    public Slider? sliderImage;

    /// <summary>The state line.</summary>
    public Label? updateState;

    /// <summary>The counter "n/m".</summary>
    public Label? updatePercentText;

    /// <summary>The state line of each station.</summary>
    public Dictionary<WndType, string> txt = new()
    {
        [WndType.Initialize] = "初始化...",
        [WndType.Download] = "下载...",
        [WndType.CheckList] = "检测...",
        [WndType.StartCopy] = "拷贝...",
        [WndType.StartDecompress] = "解压...",
        [WndType.Finish] = "完成...",
        [WndType.CheckInternetConnect] = "检测网络...",
        [WndType.GetCfg] = "检测版本配置...",
        [WndType.GetVersion] = "检测版本...",
        [WndType.StartDown] = "下载...",
        [WndType.Copy] = "拷贝...",
        [WndType.RenewalFinish] = "完成...",
        [WndType.UploadingWait] = "完成...",
        [WndType.DownNewPackage] = "下载程序...",
    };

    /// <summary>Shows the station's state line; a station without one leaves the line as it is.</summary>
    public void SetWndType(WndType type)
    {
        if (updateState is not null && txt.TryGetValue(type, out var text))
            updateState.Text = text;
    }

    /// <summary>Sets the bar, when there is one.</summary>
    public void SetSliderValue(float value)
    {
        if (sliderImage is not null)
            sliderImage.Value = value;
    }

    /// <summary>Shows "num/max" on the counter, when there is one.</summary>
    public void SetSliderText(int num, int max)
    {
        if (updatePercentText is not null)
            updatePercentText.Text = num.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + max.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Shows or hides the counter, when there is one.</summary>
    public void SetSliderTextActivie(bool active) => updatePercentText?.SceneObject.SetActive(active);

    /// <summary>A hook for windows that show more per station; this one has nothing more to show.</summary>
    public void UpdateWnd(WndType type, params object[] args)
    {
    }
}
