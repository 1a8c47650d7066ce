/*
 * Calls device, clipboard, interface and general helpers from a script, and compares the answers
 * with the same C# calls or with values known for a headless host. One test runs them in turn in
 * one state, so the UI root has to be set before a path is created under it.
 */
using Quarry.Engine;

namespace Quarry.Framework.Tests.script;

/// <summary>Scripts reach the device helpers and the general helpers through the generated binding.</summary>
public sealed class LuaDeviceExportsTests
{
    [Fact]
    public void A_script_reads_device_facts_and_uses_the_general_helpers()
    {
        using var lua = new LuaHost();
        Assert.Equal(NativeInfo.GetNewDeviceID(), lua.Eval("NativeInfo.GetNewDeviceID()"));
        Assert.Equal(NativeInfo.GetDeviceDetail(), lua.Eval("NativeInfo.GetDeviceDetail()"));
        Assert.Equal("0", lua.Eval("NativeInfo.GetOperateSystemVer()"));
        lua.Run("NativeInfo.SetClipText('from a script')");
        Assert.Equal("from a script", Clipboard.Text);
        Assert.Equal("Null", lua.Eval("SystemInfo.GraphicsDeviceVersion"));
        Assert.Equal(false, lua.Eval("KUtil.IsEnglish('中文')"));
        // Turning from the Y axis to the X axis is a clockwise quarter turn seen from +Z, hence
        // the minus sign. The result is compared to three decimals because it is computed in
        // floating point.
        Assert.Equal(-90.0, Convert.ToDouble(lua.Eval("KUtil.AngleSigned(Vector3.New(0, 1, 0), Vector3.New(1, 0, 0))")), 3);

        // uiRoot is static, so it is cleared before use and again after the path is made.
        UIManager.ResetStatics();
        lua.Run("UIManager.uiRoot = SceneObject.New('UICanvas')");
        Assert.Equal("C", lua.Eval("KUtil.createObjectPath('A/B/C', false).Name"));
        UIManager.ResetStatics();
        Assert.Equal("B", lua.Eval("KUtil.GetSceneObjectWithName('B').Name"));
        lua.Run("""
            shots = 0
            KUtil.TakeScreenshot(function(t) shots = shots + 1; got = t end)
            """);
        // The callback runs within one frame. The shots count proves that it ran, so the nil in
        // got means it was handed no picture, not that it was never called.
        lua.Host.Step();
        Assert.Equal(1L, Convert.ToInt64(lua.Eval("shots")));
        Assert.Null(lua.Eval("got"));
    }
}
