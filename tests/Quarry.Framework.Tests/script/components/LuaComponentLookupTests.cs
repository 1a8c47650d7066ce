/*
 * Tests the ways to get from an object or a class name to its Lua side: GetComponentLua on an
 * object or transform, the scene-wide LuaMgr.GetComponentLua, and GetCSharpLuaFunction, which
 * finds a script method through the KLuaUtil helper. The component tests share the objects built
 * by Scene, whose Lua globals name the instances to expect. The two lookups differ on letter case:
 * the one on an object ignores it, the one in LuaMgr does not. The helper tests set up their own
 * globals and check that bad helpers or a closed state give null.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.UI;

namespace Quarry.Framework.Tests.script.components;

public sealed class LuaComponentLookupTests
{
    // Two objects: "panel" carries ShopView then BagView (and a transform child "child" with none),
    // "other" (inactive, made later) carries another ShopView.
    private static LuaHost Scene()
    {
        var lua = new LuaHost();
        // Both classes must be defined before the next script, which loads them as it adds the
        // components.
        lua.Run(ScriptClasses.Define + "\ndefine('ShopView'); define('BagView')");
        lua.Run("""
            panel = SceneObject.New('panel')
            shop = panel:AddComponentLua('ui/panel/ShopView.lua', {})
            bag = panel:AddComponentLua('ui/BagView.lua', {})
            child = SceneObject.New('child'); child.Transform:SetParent(panel.Transform)
            other = SceneObject.New('other')
            otherShop = other:AddComponentLua('ShopView.lua', {})
            other:SetActive(false)
            """);
        // A third ShopView, made last and on a RectTransform, for the case that looks it up
        // through a subclass of the transform.
        new SceneObject("ui", typeof(RectTransform)).AddComponentLua("ShopView.lua", null);
        return lua;
    }

    [Theory]
    [InlineData("panel:GetComponentLua('shopview') == shop", true)]
    [InlineData("panel:GetComponentLua('BAGVIEW') == bag", true)]
    [InlineData("panel:GetComponentLua('') == shop", true)]          // empty name: the first component
    [InlineData("panel:GetComponentLua(nil) == shop", true)]
    [InlineData("panel.Transform:GetComponentLua('bagview') == bag", true)]
    [InlineData("panel:GetComponentLua('Shop') == nil", true)]        // whole names only
    [InlineData("child:GetComponentLua('') == nil", true)]            // no script components
    [InlineData("child.Transform:GetComponentLua('ShopView') == nil", true)]
    [InlineData("LuaComponentExtensions.GetComponentLua(panel, 'bagview') == bag", true)]
    [InlineData("SceneObject.Find('ui').Transform:GetComponentLua('ShopView') ~= nil", true)]  // a subclass of the transform
    public void GetComponentLua_on_an_object_or_its_transform_matches_the_class_ignoring_case(string expression, bool expected)
    {
        using var lua = Scene();
        Assert.Equal(expected, lua.Eval(expression));
    }

    /// <summary>
    /// Three components have the class ShopView, and shop is expected because its object was made
    /// first. The case shopview finds nothing here, though the lookup on an object accepts it.
    /// </summary>
    [Theory]
    [InlineData("ShopView", "shop")]       // the first in the engine's order
    [InlineData("BagView", "bag")]
    [InlineData("shopview", null)]         // exact case
    [InlineData("Missing", null)]
    public void LuaMgr_GetComponentLua_searches_every_script_component_with_the_exact_class(string luaClass, string? global)
    {
        using var lua = Scene();
        var found = lua.Mgr.GetComponentLua(luaClass);
        if (global == null)
            Assert.Null(found);
        else
            Assert.Equal(true, lua.State.GetFunction("rawequal")!.Call(found, lua.Eval(global))[0]);
    }

    [Fact]
    public void LuaMgr_GetComponentLua_finds_components_of_inactive_objects_and_skips_destroyed_ones()
    {
        using var lua = Scene();
        // Takes shop and bag away and leaves two ShopViews, on the inactive other and on ui. The
        // result must be otherShop, which was made before the one on ui, while BagView has no
        // component left.
        EngineObject.DestroyImmediate(SceneObject.Find("panel"));
        Assert.Equal(true, lua.State.GetFunction("rawequal")!.Call(lua.Mgr.GetComponentLua("ShopView"), lua.Eval("otherShop"))[0]);
        Assert.Equal(true, lua.Eval("LuaMgr.Instance:GetComponentLua('BagView') == nil"));
    }

    /// <summary>
    /// Pairs a script that sets up KLuaUtil with the result expected for OnMessage. The first two
    /// rows use the two working forms of __index, a function and a table. The others break one link
    /// of the chain at a time: the helper table, its function, the metatable, __index or the value
    /// it gives, by absence, wrong type or a raised error.
    /// </summary>
    public static TheoryData<string, string?> MetatableHelpers => new()
    {
        // __index as a function asked with (obj, name), as the scripts' class extension has it.
        { "KLuaUtil = { GetMetatableLua = function(o) return { __index = function(obj, name) asked = tostring(obj == target) .. ' ' .. name; return methods[name] end } end }", "method" },
        { "KLuaUtil = { GetMetatableLua = function(o) return { __index = methods } end }", "method" },
        { "KLuaUtil = { GetMetatableLua = function(o) return { __index = function() return 'not a function' end } end }", null },
        { "KLuaUtil = nil", null },
        { "KLuaUtil = { GetMetatableLua = 5 }", null },
        { "KLuaUtil = { GetMetatableLua = function(o) return nil end }", null },
        { "KLuaUtil = { GetMetatableLua = function(o) return {} end }", null },
        { "KLuaUtil = { GetMetatableLua = function(o) return { __index = 3 } end }", null },
        { "KLuaUtil = { GetMetatableLua = function(o) error('helper failed') end }", null },
        { "KLuaUtil = { GetMetatableLua = function(o) return { __index = function() error('index failed') end } end }", null },
    };

    [Theory]
    [MemberData(nameof(MetatableHelpers))]
    public void GetCSharpLuaFunction_gives_the_script_method_or_nothing_when_the_helper_is_missing_or_malformed(string helper, string? expected)
    {
        using var lua = new LuaHost();
        var target = new SceneObject("handler");
        // Puts the managed object into the global table, so that the first helper can compare the
        // obj it is given with target.
        lua.State.GetFunction("rawset")!.Call(lua.Eval("_G"), "target", target);
        lua.Run("methods = { OnMessage = function() return 'method' end }");
        lua.Run(helper);
        var f = LuaComponentExtensions.GetCSharpLuaFunction(lua.State, target, "OnMessage");
        if (expected == null)
        {
            Assert.Null(f);
            return;
        }
        Assert.NotNull(f);
        Assert.Equal(expected, f.Call()[0]);
        // The function form of __index is the one that sets asked; for the table form it is nil
        // and the check is skipped. It has to be read before the Undefined lookup below, which
        // would overwrite it with that name.
        if (lua.Eval("asked") is string asked)
            Assert.Equal("true OnMessage", asked);
        Assert.Null(LuaComponentExtensions.GetCSharpLuaFunction(lua.State, target, "Undefined"));
    }

    [Fact]
    public void GetCSharpLuaFunction_without_a_state_or_with_a_closed_one_gives_nothing()
    {
        using var lua = new LuaHost();
        // Held in a local so that the same state can still be passed in after Close.
        var state = lua.State;
        lua.Run("methods = {}; KLuaUtil = { GetMetatableLua = function() return { __index = methods } end }");
        Assert.Null(LuaComponentExtensions.GetCSharpLuaFunction(null, new object(), "x"));
        lua.Mgr.Close();
        Assert.Null(LuaComponentExtensions.GetCSharpLuaFunction(state, new object(), "x"));
        // The lookup must give null quietly in both cases, without logging an error.
        Assert.DoesNotContain(lua.Host.Logs.Messages, m => m.Level is LogLevel.Error or LogLevel.Exception);
    }
}
