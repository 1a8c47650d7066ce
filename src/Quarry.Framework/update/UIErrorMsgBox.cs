using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework;

/// <summary>
/// The message box of the start-up stations: a prompt and one or two buttons. It never closes itself:
/// its callers quit or destroy it from a button's callback.
/// </summary>
[LuaExport]
public class UIErrorMsgBox : Behaviour
{
    /// <summary>The box's template in the resource store.</summary>
    public const string PrefabPath = "Origin/ErrorMsgBox.prefab";

    /// <summary>The messages and button labels the box knows.</summary>
    [LuaExport]
    public enum MsgEnum
    {
        Error = 0,
        InternetConnectError = 1,
        DownNewResources = 2,
        DownNewPackage = 3,
        OtherMistateError = 4,
        Yes = 5,
        No = 6,
        Down = 7,
        Browser = 8,
    }

    /// <summary>The message (child "PromptTxt").</summary>
    public Label? prompTxt;

    /// <summary>The confirm button (child "OkButton").</summary>
    public KClick? buttonOk;

    /// <summary>The cancel button (child "CancleButton").</summary>
    public KClick? buttonCancel;

    public RectTransform? btnOkRect;

    public RectTransform? btnCencelRect;

    /// <summary>The confirm label (child "Ok" of "OkButton").</summary>
    public Label? btnYesName;

    /// <summary>The cancel label (child "Cancle" of "CancleButton").</summary>
    public Label? btnNoName;

    /// <summary>The placeholder in the message texts.</summary>
    public string replaceText = "%%s";

    /// <summary>The text of each kind.</summary>
    public Dictionary<MsgEnum, string> txt = [];

    public Dictionary<MsgEnum, string> ChineseTraditionalTextTable = [];

    public Dictionary<MsgEnum, string> ChineseTextTable = [];

    public Dictionary<MsgEnum, string> EnglishTextTable = [];

    /// <summary>The general form: buttons for the callbacks given, the prompt with the placeholder filled by <paramref name="getTextFunc"/>.</summary>
    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack, Action<Vector2>? cancelCallBack, Func<string>? getTextFunc)
    {
        if (buttonOk is null)
        {
            // Called straight after the copy was made, before the box set itself up.
            FillTexts();
            FindParts();
        }

        SetCallBack(okCallBack, cancelCallBack);
        var text = getTextFunc is null ? "" : getTextFunc() ?? "";
        if (prompTxt is not null)
            prompTxt.Text = GetShowText(msgEnum, text);
    }

    /// <summary>One confirm button.</summary>
    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack) => SetMessageEnum(msgEnum, okCallBack, null, null);

    /// <summary>One confirm button and the placeholder's text.</summary>
    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack, Func<string>? getTextFunc) => SetMessageEnum(msgEnum, okCallBack, null, getTextFunc);

    /// <summary>Confirm and cancel buttons.</summary>
    public void SetMessageEnum(MsgEnum msgEnum, Action<Vector2>? okCallBack, Action<Vector2>? cancelCallBack) => SetMessageEnum(msgEnum, okCallBack, cancelCallBack, null);

    /// <summary>
    /// Labels both buttons, then shows the buttons whose callbacks are given: two side by side, one alone
    /// centred. With neither nothing else changes. A callback stays until it is replaced.
    /// </summary>
    public void SetCallBack(Action<Vector2>? okCallBack, Action<Vector2>? cancelCallBack)
    {
        SetYesButtonName(MsgEnum.Yes);
        SetNoButtonName(MsgEnum.No);
        var y = btnCencelRect?.AnchoredPosition.Y ?? 0;
        if (okCallBack is not null && cancelCallBack is not null)
        {
            ShowButton(buttonOk, okCallBack, btnOkRect, new Vector2(100, y));
            ShowButton(buttonCancel, cancelCallBack, btnCencelRect, new Vector2(-100, y));
        }
        else if (okCallBack is not null)
        {
            buttonCancel?.SceneObject.SetActive(false);
            ShowButton(buttonOk, okCallBack, btnOkRect, new Vector2(0, y));
        }
        else if (cancelCallBack is not null)
        {
            buttonOk?.SceneObject.SetActive(false);
            ShowButton(buttonCancel, cancelCallBack, btnCencelRect, new Vector2(0, y));
        }
    }

    /// <summary>Labels the confirm button with the text of a kind.</summary>
    public void SetYesButtonName(MsgEnum kind)
    {
        if (btnYesName is not null)
            btnYesName.Text = GetString(kind);
    }

    /// <summary>Labels the cancel button with the text of a kind.</summary>
    public void SetNoButtonName(MsgEnum kind)
    {
        if (btnNoName is not null)
            btnNoName.Text = GetString(kind);
    }

    /// <summary>The text of a kind, or empty text.</summary>
    public string GetString(MsgEnum kind) => txt.TryGetValue(kind, out var text) ? text : "";

    /// <summary>The text of a kind with every placeholder replaced by <paramref name="setText"/>.</summary>
    public string GetShowText(MsgEnum kind, string setText) => GetString(kind).Replace(replaceText, setText ?? "", StringComparison.Ordinal);

    protected override void Awake()
    {
        FillTexts();
        FindParts();
    }

    protected override void OnDestroy()
    {
        ChineseTraditionalTextTable.Clear();
        ChineseTextTable.Clear();
        EnglishTextTable.Clear();
    }

    private static void ShowButton(KClick? button, Action<Vector2> callBack, RectTransform? rect, Vector2 position)
    {
        if (button is null)
            return;
        button.SceneObject.SetActive(true);
        button.onClick = callBack;
        if (rect is not null)
            rect.AnchoredPosition = position;
    }

    private void FillTexts()
    {
        txt[MsgEnum.Error] = "发生错误！\n(错误码 :  %%s)";
        txt[MsgEnum.InternetConnectError] = "网络连接错误！\n(请检查网络状态...";
        txt[MsgEnum.DownNewResources] = "本次更新需要<color=#3FC35BFF>%%s</color>的流量，是否要在流量模式下更新？";
        txt[MsgEnum.DownNewPackage] = "检测到新版本，需要重新下载安装包";
        txt[MsgEnum.OtherMistateError] = "当前发生未知错误，请重新启动";
        txt[MsgEnum.Yes] = "确定";
        txt[MsgEnum.No] = "取消";
        txt[MsgEnum.Down] = "本地下载";
        txt[MsgEnum.Browser] = "浏览器下载";
    }

    private void FindParts()
    {
        var t = Transform;
        prompTxt = t.Find("PromptTxt")?.SceneObject.GetComponent<Label>();
        var ok = t.Find("OkButton");
        buttonOk = ok?.SceneObject.GetComponent<KClick>();
        btnOkRect = ok as RectTransform;
        btnYesName = ok?.Find("Ok")?.SceneObject.GetComponent<Label>();
        var cancel = t.Find("CancleButton");
        buttonCancel = cancel?.SceneObject.GetComponent<KClick>();
        btnCencelRect = cancel as RectTransform;
        btnNoName = cancel?.Find("Cancle")?.SceneObject.GetComponent<Label>();
    }
}
