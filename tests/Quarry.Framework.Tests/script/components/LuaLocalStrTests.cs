/*
 * Tests LuaLocalStr, which replaces a label's text with the entry of the Lua table LocalStrEnum
 * named by EnumStr, and then removes itself. Labelled builds the object inactive and activates it,
 * which triggers the lookup, so the text can be checked at once. The removal is checked after one
 * stepped frame. Whatever prevents a lookup, the label must keep its text and the component must
 * still go.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.script.components;

public sealed class LuaLocalStrTests
{
    [Theory]
    [InlineData("LocalStrEnum = { Greeting = 'Hello' }", "Greeting", "Hello")]
    [InlineData("LocalStrEnum = { Greeting = 'Hello' }", "Farewell", "unchanged")]      // not defined by the scripts
    [InlineData("LocalStrEnum = { Count = 3 }", "Count", "unchanged")]                  // not a string
    [InlineData("", "Greeting", "unchanged")]                                           // no LocalStrEnum at all
    [InlineData("LocalStrEnum = 'oops'", "Greeting", "unchanged")]
    [InlineData("LocalStrEnum = setmetatable({}, { __index = function() error('no entries') end })", "Greeting", "unchanged")]
    [InlineData("LocalStrEnum = { Greeting = 'Hello' }", "", "unchanged")]
    // A name is only ever a key.
    [InlineData("LocalStrEnum = { Greeting = 'Hello' }", "Greeting; INJECTED = true", "unchanged")]
    [InlineData("LocalStrEnum = { Greeting = 'Hello' }", "Greeting or (function() INJECTED = true end)()", "unchanged")]
    public void The_label_gets_the_entry_when_it_is_a_string_and_the_component_always_removes_itself(string scripts, string enumStr, string expected)
    {
        using var lua = new LuaHost();
        lua.Run(scripts);
        var go = Labelled(enumStr, out var label);
        Assert.Equal(expected, label.Text);
        // The text is final before this frame; the step gives the component's removal time to
        // happen.
        lua.Host.Step();
        Assert.Null(go.GetComponent<LuaLocalStr>());
        Assert.True(go.IsAlive && label.IsAlive);
        // Two of the names hold Lua code that would set INJECTED if the name were run as source
        // instead of used as a key.
        Assert.Equal(true, lua.Eval("INJECTED == nil"));
        Assert.DoesNotContain(lua.Host.Logs.Messages, m => m.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void Without_a_script_state_or_a_label_it_still_removes_itself()
    {
        using var lua = new LuaHost();
        lua.Run("LocalStrEnum = { Greeting = 'Hello' }");
        var bare = new SceneObject("bare");
        bare.SetActive(false);
        bare.AddComponent<LuaLocalStr>().EnumStr = "Greeting";
        // Activated while the state is still open, so that what this object lacks is the label;
        // the object made after Close has a label but no state.
        bare.SetActive(true);
        lua.Mgr.Close();
        var go = Labelled("Greeting", out var label);
        Assert.Equal("unchanged", label.Text);
        lua.Host.Step();
        Assert.Null(go.GetComponent<LuaLocalStr>());
        Assert.Null(bare.GetComponent<LuaLocalStr>());
    }

    // As a saved object has it: the field is set before the creation event.
    private static SceneObject Labelled(string enumStr, out Label label)
    {
        var go = new SceneObject("title", typeof(RectTransform));
        // Held inactive while the fields are set, because activation is what fires the creation
        // event. The text unchanged lets a test tell a label left alone from one that was written.
        go.SetActive(false);
        label = go.AddComponent<Label>();
        label.Text = "unchanged";
        go.AddComponent<LuaLocalStr>().EnumStr = enumStr;
        go.SetActive(true);
        return go;
    }
}
