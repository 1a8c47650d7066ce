/*
 * Builds the widgets in C#, then lets Lua functions drive them and reads the results back. Run
 * only defines Join and Drive; CallFunction runs them with scene objects as arguments, and they
 * leave their findings in Lua globals that Eval fetches. Join's line animation needs many frames
 * between the call and the checks, while Drive's results are ready as soon as it returns. The
 * toggle list and the connection sorting order are static, so the test restores them whatever
 * happens.
 */
using System.Numerics;
using Quarry.Engine;
using Quarry.Engine.Rendering;
using Quarry.Engine.UI;
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.ui;

/// <summary>Scripts reach the tabs, the cycling toggle, the editor box, the scroll text and the connection lines through the generated binding.</summary>
public sealed class WidgetScriptTests
{
    private static RectTransform Rect(string name, Transform parent, Vector2 centre)
    {
        var rt = (RectTransform)new SceneObject(name, typeof(RectTransform)).Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = new Vector2(60, 60);
        rt.AnchoredPosition = centre;
        return rt;
    }

    [Fact]
    public void A_script_joins_two_nodes_animates_the_line_and_drives_tabs_toggles_and_the_editor_box()
    {
        // The list is shared by the whole process, so toggles left by another test could otherwise
        // be found here.
        TabToggle.AllToggles.Clear();
        using var lua = new LuaHost();
        try
        {
            var canvas = new SceneObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            // The names run against the argument order on purpose of the check below: joining
            // (b-node, a-node) must still give "a-node <> b-node", and a search with the ends
            // swapped must find the same connection.
            var a = Rect("b-node", canvas.Transform, new Vector2(-200, 0));
            var b = Rect("a-node", canvas.Transform, new Vector2(200, 0));
            var template = new SceneObject("template");
            template.AddComponent<LineRenderer>();
            var connection = template.AddComponent<Connection>();
            template.AddComponent<LineRendererAnimation>().delayTime = 1000;
            new SceneObject("Lines").AddComponent<ConnectionManager>().connectionTemplate = connection;

            var group = new SceneObject("Tabs").AddComponent<TabToggleGroup>();
            foreach (var name in new[] { "Bag", "Map" })
            {
                var obj = new SceneObject(name, typeof(RectTransform));
                // Kept inactive while it is put together, so that TabToggle has its group and page
                // before it wakes.
                obj.SetActive(false);
                var tab = obj.AddComponent<TabToggle>();
                tab.Group = group;
                tab.RelativeNode = new SceneObject(name + "Page");
                obj.SetActive(true);
            }
            var cycle = new SceneObject("Speed", typeof(RectTransform)).AddComponent<MultiObjectToggle>();
            cycle.Selectables = [new SceneObject("x1"), new SceneObject("x2")];
            var input = new SceneObject("Input", typeof(RectTransform));
            input.AddComponent<InputField>();
            var editor = input.AddComponent<RichEditorBox>();
            lua.Host.Step();

            // The globals are set without "local" so that Eval can see them. GetComponent needs
            // the .NET type, which the script takes from the __type entry of the class's
            // metatable.
            lua.Run("""
                function Join(a, b)
                  ConnectionManager.SortingOrder = 5
                  local c = ConnectionManager.CreateConnection(a, b)
                  c.resolution = 1000
                  c:OnValidate()
                  ConnectionManager.AddConnection(c)
                  name = c.SceneObject.Name
                  count = c.line.PositionCount
                  order = c.line.SortingOrder
                  found = ConnectionManager.FindConnection(b, a) == c
                  anim = c.SceneObject:GetComponent(getmetatable(LineRendererAnimation).__type)
                  anim.duration = 1
                  anim.callBack = function() grown = anim.lineRenderer.PositionCount end
                  anim:StartAnimation()
                end
                function Drive(group, cycle, editor)
                  group:ActiveToggle("Map")
                  tab = group:GetCurrToggleName()
                  cycle.OnSelected = function(i) picked = i end
                  cycle:Select(1)
                  editor:AddLinkItem("[Sword]", 7, "item:7", Color(1, 0, 0, 1))
                  markup = editor:GetText()
                  plain = editor:GetContent()
                end
                """);
            // The line has 200 points, so 220 steps leave 20 frames to spare for the callback that
            // sets grown.
            lua.Mgr.CallFunction("Join", a, b);
            // One point a frame at most: a wait resumes in a later frame however short it is.
            lua.Host.Step(220);
            Assert.Equal("a-node <> b-node", lua.Eval("name"));
            // Lua integers arrive as boxed long values, and a boxed int of the same value would
            // not be equal, hence the L suffixes.
            Assert.Equal(200L, lua.Eval("count"));
            Assert.Equal(5L, lua.Eval("order"));
            Assert.Equal(true, lua.Eval("found"));
            Assert.Equal(200L, lua.Eval("grown"));

            lua.Mgr.CallFunction("Drive", group, cycle, editor);
            Assert.Equal("Map", lua.Eval("tab"));
            Assert.Equal(1L, lua.Eval("picked"));
            // GetContent gives the text as read, whereas GetText keeps the link markup.
            Assert.Equal("[Sword]", lua.Eval("plain"));
            Assert.Contains("linkId=\"7\"", (string)lua.Eval("markup")!, StringComparison.Ordinal);
            Assert.Equal(true, lua.Eval("MyRichText.RichScrollText ~= nil and ScreenLogger.LogType.Warning == 2"));
        }
        finally
        {
            TabToggle.AllToggles.Clear();
            // The script set this static to 5; left so, it would carry over into later tests.
            ConnectionManager.SortingOrder = 0;
        }
    }
}
