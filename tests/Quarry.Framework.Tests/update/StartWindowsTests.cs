/*
 * Tests the error box and the download window as built from the sample's real prefabs, so texts,
 * buttons and positions come from the templates as well as from the code. Each test gets its own
 * UiHost, loads a window through the UI manager, calls its setters and reads the parts back. The
 * recurring rule for the error box is that the callbacks passed in decide which buttons show and
 * where they stand.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Text;
using Quarry.Engine.UI;
using Quarry.Framework.Tests.Client;
using Quarry.Framework.Tests.ui;

namespace Quarry.Framework.Tests.update;

/// <summary>The update and error windows from the sample's own templates in the resource store.</summary>
public sealed class StartWindowsTests : IDisposable
{
    private const string ErrorText = "发生错误！\n(错误码 :  2005)";
    private const string DataText = "本次更新需要<color=#3FC35BFF>1.5MB</color>的流量，是否要在流量模式下更新？";
    private static readonly string Game = Path.Combine(ClientProcess.RepoRoot, "game");
    /// <summary>
    /// Created anew for each test, since xUnit makes one instance per test case, and released in
    /// Dispose.
    /// </summary>
    private readonly UiHost ui = new(packagedDataDirectory: Game);

    public void Dispose() => ui.Dispose();

    private UIErrorMsgBox LoadBox() => ui.Manager.LoadUISync(UIErrorMsgBox.PrefabPath, true, false)!.GetComponent<UIErrorMsgBox>()!;

    /// <summary>
    /// Does nothing; as a named method it yields delegates that compare equal, which lets a test
    /// check that onClick holds this very callback.
    /// </summary>
    private static void Ok(Vector2 p)
    {
    }

    private static void Cancel(Vector2 p)
    {
    }

    [Fact]
    public void The_error_box_for_2005_shows_the_code_and_one_centred_button()
    {
        var box = LoadBox();
        // The null in third place is the cancel callback; without one that button is hidden and
        // the confirm button moves to the middle.
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.Error, Ok, null, () => "2005");
        Assert.Equal(ErrorText, box.prompTxt!.Text);
        Assert.True(box.buttonOk!.SceneObject.ActiveSelf);
        Assert.False(box.buttonCancel!.SceneObject.ActiveSelf);
        // Only x becomes 0; the height is taken from the cancel button, so both share one line.
        Assert.Equal(new Vector2(0, box.btnCencelRect!.AnchoredPosition.Y), box.btnOkRect!.AnchoredPosition);
        Assert.Equal(("确定", "取消"), (box.btnYesName!.Text, box.btnNoName!.Text));
        Assert.Equal((Action<Vector2>)Ok, box.buttonOk.onClick);
    }

    [Fact]
    public void The_mobile_data_question_shows_both_buttons_and_the_size_in_green()
    {
        var box = LoadBox();
        // Taken before the call, because SetMessageEnum repositions the buttons.
        var y = box.btnCencelRect!.AnchoredPosition.Y;
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.DownNewResources, Ok, Cancel, () => "1.5MB");
        Assert.Equal(DataText, box.prompTxt!.Text);
        Assert.Equal(new Vector2(-100, y), box.btnCencelRect.AnchoredPosition);
        Assert.Equal(new Vector2(100, y), box.btnOkRect!.AnchoredPosition);
        Assert.True(box.buttonCancel!.SceneObject.ActiveSelf && box.buttonOk!.SceneObject.ActiveSelf);

        // Laid out, the five characters of the size are the only green ones.
        box.prompTxt.Font = FontLibrary.LoadFile(Path.Combine(Game, "Fonts", "DejaVuSans.ttf"));
        // Counting laid-out glyphs shows that the colour tag was interpreted: "1.5MB" is five
        // characters, and the tag itself must not appear as text.
        var green = box.prompTxt.Layout.Glyphs.Where(g => g.Color == Color.Parse("#3FC35BFF")).ToList();
        Assert.Equal(5, green.Count);
        // Guards against the whole text, or nothing else, being drawn.
        Assert.True(box.prompTxt.Layout.Glyphs.Count(g => g.Color == box.prompTxt.Color) > 5);

        // The button captions can be changed on their own, after the message has been set.
        box.SetYesButtonName(UIErrorMsgBox.MsgEnum.Down);
        box.SetNoButtonName(UIErrorMsgBox.MsgEnum.Browser);
        Assert.Equal(("本地下载", "浏览器下载"), (box.btnYesName!.Text, box.btnNoName!.Text));
    }

    [Fact]
    public void One_cancel_button_is_centred_at_its_own_height_and_no_callback_changes_no_button()
    {
        var box = LoadBox();
        // A height of -90 chosen here, so the check below shows that centring changes x from -100
        // to 0 and leaves y alone.
        box.btnCencelRect!.AnchoredPosition = new Vector2(-100, -90);
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.InternetConnectError, null, Cancel);
        Assert.Equal("网络连接错误！\n(请检查网络状态...", box.prompTxt!.Text);
        Assert.False(box.buttonOk!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(0, -90), box.btnCencelRect.AnchoredPosition);

        // With no callback at all only the text changes. The buttons keep the state of the
        // previous call, including its cancel handler, so the box can still be answered.
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.OtherMistateError, null, null, null);
        Assert.Equal("当前发生未知错误，请重新启动", box.prompTxt.Text);
        Assert.False(box.buttonOk.SceneObject.ActiveSelf);
        Assert.True(box.buttonCancel!.SceneObject.ActiveSelf);
        Assert.Equal((Action<Vector2>)Cancel, box.buttonCancel.onClick);
    }

    [Fact]
    public void Texts_keep_their_placeholder_and_an_unknown_kind_is_empty()
    {
        var box = LoadBox();
        Assert.Equal("%%s", box.replaceText);
        // GetString returns the raw text with its placeholder, while GetShowText fills it in.
        Assert.Equal("本次更新需要<color=#3FC35BFF>%%s</color>的流量，是否要在流量模式下更新？", box.GetString(UIErrorMsgBox.MsgEnum.DownNewResources));
        // This text has no placeholder, so the value "x" is simply not used.
        Assert.Equal("检测到新版本，需要重新下载安装包", box.GetShowText(UIErrorMsgBox.MsgEnum.DownNewPackage, "x"));
        // 99 is not a defined kind; the lookup gives an empty string instead of throwing.
        Assert.Equal("", box.GetString((UIErrorMsgBox.MsgEnum)99));
        // A single percent sign is not the placeholder.
        box.txt[UIErrorMsgBox.MsgEnum.Error] = "%s %%s %%s";
        // Both "%%s" are replaced, not just the first, and the lone "%s" stays.
        Assert.Equal("%s 7 7", box.GetShowText(UIErrorMsgBox.MsgEnum.Error, "7"));
    }

    [Fact]
    public void A_box_set_up_before_it_woke_finds_its_parts_first()
    {
        var template = Resources.Load<PrefabAsset>("Origin/ErrorMsgBox")!;
        var holder = new SceneObject("holder", typeof(RectTransform));
        // The parent is inactive before the copy is made beneath it, so the copy does not wake and
        // its parts are still unset, as the null check shows.
        holder.SetActive(false);
        var copy = (SceneObject)EngineObject.Instantiate((EngineObject)template, holder.Transform);
        var box = copy.GetComponent<UIErrorMsgBox>()!;
        Assert.Null(box.buttonOk);
        // SetMessageEnum must look up the parts itself here, since waking has not done so. This is
        // the form without a cancel callback, taking the value's source as third argument.
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.Error, Ok, () => "7");
        Assert.Equal("发生错误！\n(错误码 :  7)", box.prompTxt!.Text);
        Assert.NotNull(box.buttonOk);
    }

    [Fact]
    public void The_confirm_button_calls_back_when_clicked()
    {
        var box = ui.Manager.LoadUISync(UIErrorMsgBox.PrefabPath, false, false)!.GetComponent<UIErrorMsgBox>()!;
        var clicked = new List<Vector2>();
        // The list's Add serves as the callback, so the number of entries is the number of clicks
        // delivered.
        box.SetMessageEnum(UIErrorMsgBox.MsgEnum.Error, clicked.Add, () => "2005");
        ui.Host.Step();
        // The click takes screen coordinates, so the button's world position goes through the UI
        // camera, after one host step.
        var centre = UIManager.uiCamera!.WorldToScreenPoint(box.btnOkRect!.Position);
        ui.Click(new Vector2(centre.X, centre.Y));
        Assert.Single(clicked);
        // The cancel button is hidden: clicking where it was does nothing.
        ui.Click(new Vector2(centre.X - 100, centre.Y));
        Assert.Single(clicked);
    }

    [Fact]
    public void The_download_window_shows_its_station_bar_and_counter()
    {
        var window = ui.Manager.LoadUISync(UIDownload.PrefabPath, false, false)!.GetComponent<UIDownload>()!;
        window.SetWndType(UIDownload.WndType.UploadingWait);
        Assert.Equal("完成...", window.updateState!.Text);
        // An undefined type leaves the earlier text standing, unlike the error box, whose unknown
        // kind gives an empty one.
        window.SetWndType((UIDownload.WndType)99);
        Assert.Equal("完成...", window.updateState.Text);
        window.SetWndType(UIDownload.WndType.GetCfg);
        Assert.Equal("检测版本配置...", window.updateState.Text);
        // Counter and bar are set separately: this changes only the text, and the bar needs
        // SetSliderValue with a fraction.
        window.SetSliderText(3, 6);
        Assert.Equal("3/6", window.updatePercentText!.Text);
        window.SetSliderValue(0.5f);
        Assert.Equal(0.5f, window.sliderImage!.Value);
        // Hides the counter's object.
        window.SetSliderTextActivie(false);
        Assert.False(window.updatePercentText.SceneObject.ActiveSelf);
        window.UpdateWnd(UIDownload.WndType.Finish, 1, "x");
        // Ties the number of station texts to 14, so adding or removing one means changing this
        // check too.
        Assert.Equal(14, window.txt.Count);
    }
}
