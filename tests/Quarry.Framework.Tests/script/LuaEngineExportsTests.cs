/*
 * Passes an engine label made in C# to a script, lets the script set its text and colour and start
 * a fade, then reads the same label back in C# after enough frames.
 */
using Quarry.Engine;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.script;

/// <summary>Scripts reach the engine's UI and tweening types through the generated binding.</summary>
public sealed class LuaEngineExportsTests
{
    [Fact]
    public void A_script_builds_a_label_sets_its_text_and_fades_it()
    {
        using var lua = new LuaHost();
        var obj = new SceneObject("label", typeof(RectTransform));
        var label = obj.AddComponent<Label>();
        lua.Run("function Take(l) label = l end");
        // A C# object has no name in Lua, so this small function takes it as an argument and keeps
        // it in a global for the next chunk.
        lua.Mgr.CallFunction("Take", label);
        lua.Run("""
            label.Text = "你好 hello"
            label.Color = Color.New(1, 1, 1, 1)
            tween = TweenShortcuts.TweenAlpha(label, 0, 0.5)
            """);
        Assert.Equal("你好 hello", label.Text);
        // Forty frames of 0.02 s make 0.8 s, well past the 0.5 s fade, so alpha must have reached
        // its end value.
        lua.Host.Step(40);
        Assert.Equal(0f, label.Color.A, 3);
    }
}
