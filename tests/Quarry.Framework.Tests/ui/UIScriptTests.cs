/*
 * Runs one scenario from Lua to UI and back. The test builds the managers by hand, lets a script
 * set hooks and load a window, then injects mouse input and reads the script's globals with Eval
 * to see which callbacks ran. The frames must run before "box" is used, since the load callback
 * sets it. UIManager, LoadManager and KClick keep static state, which is reset in the finally
 * block so that a failed assertion can't affect later tests.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.ui;

/// <summary>Scripts drive the UI manager, the click component and the event listener through the generated binding.</summary>
public sealed class UIScriptTests
{
    [Fact]
    public void A_script_loads_a_window_wires_a_click_and_blocks_input()
    {
        UIManager.ResetStatics();
        using var lua = new LuaHost();
        try
        {
            var main = new SceneObject("GameMain");
            var manager = main.AddComponent<UIManager>();
            main.AddComponent<LoadManager>();
            LoadManager.UseResourceOnly = true;
            UiHost.AddTemplate("Origin/Box", """
                { "root": { "name": "Box", "transformType": "RectTransform", "transform": { "SizeDelta": [200, 100] },
                  "components": [ { "type": "Image" }, { "type": "KClick" } ] } }
                """);
            // Wire is only defined here. It is called from C# once the window exists, so that a
            // live component is passed into the script.
            lua.Run("""
                ui = UIManager.Instance
                ui.DesignWidth = 1280
                ui.DesignHeight = 720
                ui.startLoaderFunc = function(file, value) started = file .. " " .. value return 42 end
                ui.endLoaderFunc = function(file, id) ended = id end
                ui:LoadUI("Origin/Box.prefab", function(go)
                  box = go
                  local listener = EventTriggerListener.Get(go)
                  listener.onDown = function(obj, e) downOn = obj.Name end
                end, false, false)
                function Wire(click)
                  click.onClick = function(pos) clicks = (clicks or 0) + 1 where = pos.X end
                  click.threshold = 30
                end
                """);
            lua.Host.Step(3);
            lua.Mgr.CallFunction("Wire", ((SceneObject)lua.Eval("box")!).GetComponent<KClick>());
            // The text "1.0" shows that the value arrives in Lua as a float, since an integer
            // would be joined as "1". Script integers and enum members come back as long, hence
            // the L suffixes.
            Assert.Equal("Origin/Box.prefab 1.0", lua.Eval("started"));
            Assert.Equal(42L, lua.Eval("ended"));
            var box = Assert.IsType<SceneObject>(lua.Eval("box"));
            Assert.Same(UIManager.GetUIRoot(), box.Transform.Parent);
            Assert.Equal(30, box.GetComponent<KClick>()!.threshold);
            Assert.Equal(2L, lua.Eval("KClick.Gesture.RightUp"));
            Assert.Equal(2L, lua.Eval("UIErrorMsgBox.MsgEnum.DownNewResources"));
            Assert.Equal(12L, lua.Eval("UIDownload.WndType.UploadingWait"));

            var centre = new Vector2(640, 360);
            // Press and release need a frame each so that both are seen. The pointer doesn't move
            // in between, and it rests on the centred 200×100 box.
            lua.Host.Input.MoveMouse(centre);
            lua.Host.Input.PressMouse();
            lua.Host.Step();
            lua.Host.Input.ReleaseMouse();
            lua.Host.Step();
            KClick.ClickUpdate();
            Assert.Equal(1L, lua.Eval("clicks"));
            Assert.Equal(640.0, Convert.ToDouble(lua.Eval("where")), 1);
            Assert.Equal(box.Name, lua.Eval("downOn"));

            lua.Run("UIManager.EnableInput(false)");
            Assert.Equal(1L, lua.Eval("UIManager.touchIndex"));
            lua.Run("UIManager.ResetInput()");
            Assert.Equal(0L, lua.Eval("UIManager.touchIndex"));
            // Comparing with false inside Lua rules out a missing result, because nil == false is
            // itself false there.
            Assert.Equal(true, lua.Eval("UIManager.CheckDeviceNeedSetPadding() == false"));
        }
        finally
        {
            UIManager.ResetStatics();
            LoadManager.UseResourceOnly = false;
            KClick.clicked = 0;
            KClick.multiTouch = 0;
        }
    }
}
