/*
 * Tests LuaMono, the component that ties a scene object to an instance of a Lua class and forwards
 * engine events to it. Script classes made with define write what happens to them into a log, and
 * the tests compare that log as one comma-joined string, so both the events and their order are
 * checked. Host prepares the classes, Log reads the text and Clear empties it between phases. The
 * tests cover the ways a component comes to be, loading and its failures, which event functions
 * are called, the order of updates, and reload and restart.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;

namespace Quarry.Framework.Tests.script.components;

public sealed class LuaMonoTests
{
    /// <summary>
    /// The helper script has to run first, since it supplies define. ShopView is defined here for
    /// the tests, and one that needs other behaviour defines it again before a component loads it.
    /// </summary>
    private static LuaHost Host()
    {
        var lua = new LuaHost();
        lua.Run(ScriptClasses.Define + "\ndefine('ShopView')");
        return lua;
    }

    private static string Log(LuaHost lua) => (string)lua.Eval("logged()")!;

    /// <summary>
    /// Puts a new table in place of the log, so that the next Log shows just what happened since.
    /// </summary>
    private static void Clear(LuaHost lua) => lua.Run("log = {}");

    /// <summary>
    /// A number after new and InitGenerate is the count of construction arguments: 0 for a
    /// component that loads by itself, 2 for one added with 7 and x. body appears when the module
    /// is loaded for the first time, which is why the copy lacks it.
    /// </summary>
    [Theory]
    // A component saved with its script: the creation event loads it with no arguments, then the engine drives it.
    [InlineData("preset", "body ShopView,new shop 0,Awake,InitGenerate 0,OnEnable", "Start,Update,LateUpdate")]
    // The same from a prefab document, whose fields are set before its objects wake.
    [InlineData("prefab", "body ShopView,new shop 0,Awake,InitGenerate 0,OnEnable", "Start,Update,LateUpdate")]
    // A copy of a live, initialised object loads an instance of its own.
    [InlineData("copy", "new shop 0,Awake,InitGenerate 0,OnEnable", "Start,Update,LateUpdate")]
    // Added from a script on an active object: the engine's enable event came while the script was not loaded yet.
    [InlineData("added", "body ShopView,new shop 2,Awake,InitGenerate 2", "Start,Update,LateUpdate")]
    // Added to an inactive object: the script loads at once, the engine events wait for the activation.
    [InlineData("added inactive", "body ShopView,new shop 2,Awake,InitGenerate 2", "OnEnable,Start,Update,LateUpdate")]
    public void The_script_sees_require_new_Awake_InitGenerate_then_the_engine_events(string how, string atCreation, string firstFrame)
    {
        using var lua = Host();
        var go = new SceneObject("shop");
        switch (how)
        {
            case "preset":
                // Inactive while LuaScript is set, so that the creation event finds the path
                // already there.
                go.SetActive(false);
                go.AddComponent<LuaMono>().LuaScript = "ui/panel/ShopView.lua";
                go.SetActive(true);
                break;
            case "prefab":
                // The prefab brings its own shop object, so the one made above is removed first.
                EngineObject.DestroyImmediate(go);
                var prefab = PrefabAsset.FromJson("shop", """
                    { "root": { "name": "shop", "components": [ { "type": "LuaMono", "fields": { "LuaScript": "ui/panel/ShopView.lua" } } ] } }
                    """, "test");
                go = (SceneObject)EngineObject.Instantiate<EngineObject>(prefab);
                break;
            case "copy":
                EngineObject.DestroyImmediate(go);
                var original = new SceneObject("shop");
                original.AddComponentLua("ui/panel/ShopView.lua", null);
                // Deactivated before copying, so that the copy starts inactive too. Its creation
                // events then fall after Clear, and the original adds nothing to the log.
                original.SetActive(false);
                go = EngineObject.Instantiate(original);
                Clear(lua);
                go.SetActive(true);
                break;
            case "added":
                lua.Run("shop = SceneObject.Find('shop'); ins = shop:AddComponentLua('ui/panel/ShopView.lua', { 7, 'x' })");
                break;
            case "added inactive":
                go.SetActive(false);
                Assert.NotNull(go.AddComponentLua("ui/panel/ShopView.lua", [7L, "x"]));
                break;
        }
        Assert.Equal(atCreation, Log(lua));
        Clear(lua);
        // In the other cases the object is already active; here the pending OnEnable has to arrive
        // before the first frame's Start.
        if (how == "added inactive")
            go.SetActive(true);
        lua.Host.Step();
        Assert.Equal(firstFrame, Log(lua));
        Clear(lua);
        lua.Host.Step();
        // Start belongs to the first frame alone, so a second frame shows just the two updates.
        Assert.Equal("Update,LateUpdate", Log(lua));
        Clear(lua);
        // Switching off first makes OnDisable come from this line and OnDestroy from the next.
        // OnDisable is expected even for the added case, whose script saw no OnEnable.
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        Assert.Equal("OnDisable,OnDestroy", Log(lua));
    }

    [Fact]
    public void The_module_body_runs_once_and_each_component_gets_its_own_instance_with_its_arguments()
    {
        using var lua = Host();
        lua.Run("""
            a = SceneObject.New('a'):AddComponentLua('ShopView.lua', { 'first' })
            b = SceneObject.New('b'):AddComponentLua('other/ShopView.lua')
            """);
        // Both paths end in ShopView and so name the same module. Its body is logged once, while
        // new runs for a and again for b, which got no arguments and logs 0.
        Assert.Equal("body ShopView,new a 1,Awake,InitGenerate 1,new b 0,Awake,InitGenerate 0", Log(lua));
        Assert.Equal(true, lua.Eval("a ~= b and a.go.Name == 'a' and a.args[0] == 'first' and getmetatable(a) == a.cls"));
    }

    [Fact]
    public void Scripts_fill_and_read_the_named_holders_and_a_copy_starts_without_the_table()
    {
        using var lua = Host();
        // T takes the type out of a class's metatable, because AddComponent and GetComponent are
        // given a type here and not the class table.
        lua.Run("""
            go = SceneObject.New('view')
            ins = go:AddComponentLua('ShopView.lua')
            local T = function(cls) return getmetatable(cls).__type end
            view = go:AddComponent(T(LuaViewBaseComponent))
            view.RefTable = { answer = 42 }
            view.LuaMono = go:GetComponent(T(LuaMono))
            marker = go:AddComponent(T(UILuaScript))
            marker.luaName = 'ShopView'
            """);
        Assert.Equal(true, lua.Eval("view.RefTable.answer == 42 and view.LuaMono.LuaScriptIns == ins and marker.luaName == 'ShopView'"));
        var copy = EngineObject.Instantiate(SceneObject.Find("view")!);
        var copied = copy.GetComponent<LuaViewBaseComponent>()!;
        // The Lua table is not carried over to the copy. The LuaMono reference is, but it points
        // to the copy's own component, and the plain string stays as it was.
        Assert.Null(copied.RefTable);
        Assert.Same(copy.GetComponent<LuaMono>(), copied.LuaMono);
        Assert.Equal("ShopView", copy.GetComponent<UILuaScript>()!.luaName);
    }

    /// <summary>
    /// The folder is dropped and so is .lua, even when repeated or in the middle:
    /// ui/Shop.lua.View.lua gives Shop.View.
    /// </summary>
    [Theory]
    [InlineData("ui/panel/ShopView.lua", "ShopView")]
    [InlineData("ShopView.lua", "ShopView")]
    [InlineData("ui/ShopView", "ShopView")]
    [InlineData("ui/ShopView.lua.lua", "ShopView")]
    [InlineData("ui/Shop.lua.View.lua", "Shop.View")]
    public void The_class_is_the_file_name_without_lua_and_is_the_module_required(string script, string luaClass)
    {
        using var lua = Host();
        // Registers the expected class under its own name, so that the require succeeds just when
        // the derived name matches.
        lua.State.GetFunction("define")!.Call(luaClass);
        Clear(lua);
        var go = new SceneObject("shop");
        var ins = go.AddComponentLua(script, null);
        Assert.NotNull(ins);
        Assert.Equal(luaClass, go.GetComponent<LuaMono>()!.LuaClass);
        Assert.StartsWith("body " + luaClass + ",", Log(lua), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks one stage of loading: the new function raises, is absent or returns nothing,
    /// Awake or InitGenerate raises, the module is missing, or the module gives a number instead of
    /// a table. A false override takes the function away from the class.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "define('ShopView', { new = function() error('shop is closed') end })", "shop is closed" },
        { "define('ShopView', { new = false })", "module 'ShopView' has no function 'new'" },
        { "define('ShopView', { new = function() return nil end })", "ShopView.new gave no instance table" },
        { "define('ShopView', { Awake = function() error('awake failed') end })", "awake failed" },
        { "define('ShopView', { InitGenerate = function() error('generate failed') end })", "generate failed" },
        { "package.preload.ShopView = nil", "module 'ShopView' not found" },
        { "package.preload.ShopView = function() return 42 end", "module 'ShopView' gives no class table (got number)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_AddComponentLua_logs_the_error_gives_nothing_and_leaves_no_component_at_once(string setup, string message)
    {
        using var lua = Host();
        // Runs before the component is added, so that the broken definition is the one that gets
        // loaded.
        lua.Run(setup);
        lua.Run("go = SceneObject.New('shop'); ins = go:AddComponentLua('ui/ShopView.lua', {})");
        Assert.Equal(true, lua.Eval("ins == nil"));
        var go = SceneObject.Find("shop")!;
        // Checked without stepping a frame, so the component must be gone by the time the call
        // returns. The object itself stays alive.
        Assert.Null(go.GetComponent<LuaMono>());
        Assert.Contains(lua.Host.Logs.Texts(LogLevel.Error), t => t.StartsWith("AddComponentLua 'ui/ShopView.lua' on 'shop' failed: ", StringComparison.Ordinal) && t.Contains(message, StringComparison.Ordinal));
        Assert.True(go.IsAlive);
    }

    [Fact]
    public void AddComponentLua_without_a_script_state_logs_the_error_and_leaves_no_component()
    {
        using var lua = Host();
        lua.Mgr.Close();
        var go = new SceneObject("shop");
        Assert.Null(go.AddComponentLua("ShopView.lua", null));
        Assert.Null(go.GetComponent<LuaMono>());
        Assert.Contains(lua.Host.Logs.Texts(LogLevel.Error), t => t.StartsWith("AddComponentLua 'ShopView.lua' on 'shop' failed: ", StringComparison.Ordinal) && t.Contains("no Lua state", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike AddComponentLua, a component that loads through its creation event is kept after a
    /// failure, and the failure is logged at the Exception level.
    /// </summary>
    [Fact]
    public void A_preset_component_whose_script_fails_is_reported_and_stays_uninitialised()
    {
        using var lua = Host();
        lua.Run("define('ShopView', { new = function() error('shop is closed') end })");
        var go = new SceneObject("shop");
        go.SetActive(false);
        var mono = go.AddComponent<LuaMono>();
        mono.LuaScript = "ShopView.lua";
        go.SetActive(true);
        Assert.Contains(lua.Host.Logs.Messages, m => m.Level == LogLevel.Exception && m.Text.Contains("shop is closed", StringComparison.Ordinal));
        Assert.False(mono.inited);
        Assert.True(mono.IsAlive);
        Assert.Null(mono.LuaScriptIns);
        // A frame with no instance behind the component must pass without throwing.
        lua.Host.Step();
    }

    [Fact]
    public void A_second_Init_does_nothing_and_an_empty_script_loads_nothing()
    {
        using var lua = Host();
        var go = new SceneObject("shop");
        var ins = go.AddComponentLua("ShopView.lua", null);
        var mono = go.GetComponent<LuaMono>()!;
        Clear(lua);
        // The new argument is ignored: the log stays empty and the instance is the same one.
        mono.Init(["again"]);
        Assert.Equal("", Log(lua));
        Assert.Same(ins, mono.LuaScriptIns);

        var empty = new SceneObject("empty").AddComponent<LuaMono>();
        // LuaScript was not set, so there is nothing to load, and inited stays false even after an
        // explicit Init.
        empty.Init([]);
        Assert.False(empty.inited);
        Assert.Equal("", Log(lua));
    }

    [Fact]
    public void A_script_path_is_a_module_name_only_and_never_runs_as_code()
    {
        using var lua = Host();
        var go = new SceneObject("shop");
        // Pasted into Lua source, the quotes would close the string and the function would run,
        // setting INJECTED. As a module name the text is merely not found, and it appears in the
        // message with the final .lua removed.
        Assert.Null(go.AddComponentLua("x' .. (function() INJECTED = true end)() .. '.lua", null));
        Assert.Equal(true, lua.Eval("INJECTED == nil"));
        Assert.Contains(lua.Host.Logs.Texts(LogLevel.Error), t => t.Contains("module 'x' .. (function() INJECTED = true end)() .. '' not found", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("OnDestroy")]
    [InlineData("OnDisable,OnDestroy")]
    [InlineData("Awake,InitGenerate,OnEnable,Start,Update,LateUpdate,OnDisable,OnDestroy")]
    public void A_class_without_some_event_functions_runs_the_ones_it_has(string missing)
    {
        using var lua = Host();
        // Turns the comma-separated names into overrides set to false, which define takes as
        // functions the class does not have.
        lua.Run("local o = {}; for name in ('" + missing + "'):gmatch('[^,]+') do o[name] = false end; define('ShopView', o)");
        var go = new SceneObject("shop");
        Assert.NotNull(go.AddComponentLua("ShopView.lua", null));
        lua.Host.Step();
        EngineObject.DestroyImmediate(go);
        // OnEnable is not in this list, because a component added to an active object gets its
        // enable event before the script is loaded.
        var all = new[] { "Awake", "InitGenerate 0", "Start", "Update", "LateUpdate", "OnDisable", "OnDestroy" };
        // Cutting at the space lets InitGenerate 0 match the plain name InitGenerate. In the last
        // case nothing is left, and the log holds just the body and new entries.
        var expected = all.Where(e => !missing.Split(',').Contains(e.Split(' ')[0]));
        Assert.Equal(string.Join(",", ["body ShopView", "new shop 0", .. expected]), Log(lua));
    }

    [Fact]
    public void Event_functions_are_read_once_per_instance_and_again_when_the_instance_is_set()
    {
        using var lua = Host();
        // Start and LateUpdate are switched off so that a frame logs nothing unless the late-added
        // Update is called.
        lua.Run("define('ShopView', { Update = false, LateUpdate = false, Start = false })");
        lua.Run("go = SceneObject.New('shop'); ins = go:AddComponentLua('ShopView.lua', {})");
        // Added after the component has read its event functions, so the next frame must not call
        // it.
        lua.Run("function ins:Update() note('late-added Update') end");
        Clear(lua);
        lua.Host.Step();
        Assert.Equal("", Log(lua));
        // Setting the same instance again makes the component call Awake and look the functions up
        // anew, after which the late-added Update runs.
        lua.Run("mono = go:GetComponent(getmetatable(LuaMono).__type); mono.LuaScriptIns = ins");
        Assert.Equal("Awake", Log(lua));
        Clear(lua);
        lua.Host.Step();
        Assert.Equal("late-added Update", Log(lua));
    }

    [Fact]
    public void Errors_in_forwarded_events_are_logged_and_the_event_is_forwarded_again()
    {
        using var lua = Host();
        // count rises before the error is raised, so it shows calls and not successes. Three
        // frames must give three calls and three logged exceptions.
        lua.Run("count = 0; define('ShopView', { Update = function() count = count + 1; error('update failed') end })");
        new SceneObject("shop").AddComponentLua("ShopView.lua", null);
        lua.Host.Step(3);
        Assert.Equal(3L, lua.Eval("count"));
        Assert.Equal(3, lua.Host.Logs.Messages.Count(m => m.Level == LogLevel.Exception && m.Text.Contains("update failed", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A class that logs a letter and its object's name for events: S start, E enable, D disable, U
    /// update, L late update. Its Awake logs nothing and stores the object in objects, so that
    /// scripts can reach it by name. A test can set switch, which runs once inside b's Update, or
    /// fail, which names the object whose Update raises an error after logging.
    /// </summary>
    private const string Named = """
        objects = {}
        define('Step', {
          Awake = function(self) objects[self.go.Name] = self.go end,
          Start = function(self) note('S ' .. self.go.Name) end,
          OnEnable = function(self) note('E ' .. self.go.Name) end,
          OnDisable = function(self) note('D ' .. self.go.Name) end,
          Update = function(self)
            note('U ' .. self.go.Name)
            if self.go.Name == 'b' and switch then switch(); switch = nil end
            if fail == self.go.Name then error('update of ' .. fail .. ' failed') end
          end,
          LateUpdate = function(self) note('L ' .. self.go.Name) end,
        })
        """;

    /// <summary>
    /// Makes the objects in the given order, which the update order is checked against. A dash at
    /// the end of a name makes the object inactive and is cut off, so e- gives e.
    /// </summary>
    private static LuaHost StepObjects(params string[] names)
    {
        var lua = Host();
        lua.Run(Named);
        foreach (var name in names)
        {
            var go = new SceneObject(name.TrimEnd('-'));
            if (name.EndsWith('-'))
                go.SetActive(false);
            // For an inactive object the script still loads at once, so Awake has put it into
            // objects before a test switches it on.
            Assert.NotNull(go.AddComponentLua("Step.lua", null));
        }
        // Gets Start out of the way for the active objects, so that the tests begin with an empty
        // log.
        lua.Host.Step();
        Clear(lua);
        return lua;
    }

    [Fact]
    public void Components_update_in_the_engine_order_and_one_switched_during_the_pass_follows_the_engine()
    {
        // 'e' starts inactive; during the second frame b switches c off and e on.
        using var lua = StepObjects("a", "b", "c", "d", "e-");
        lua.Host.Step();
        Assert.Equal("U a,U b,U c,U d,L a,L b,L c,L d", Log(lua));
        Clear(lua);
        // c comes after b in the pass, so it is switched off before its turn and logs D c without
        // U c. e is switched on during the pass and starts too late for this frame's Update.
        lua.Run("switch = function() objects.c:SetActive(false); objects.e:SetActive(true) end");
        lua.Host.Step();
        // e joins the frame's late pass after its Start, c gets neither event once it is off.
        Assert.Equal("U a,U b,D c,E e,U d,S e,L a,L b,L d,L e", Log(lua));
        Clear(lua);
        lua.Host.Step();
        Assert.Equal("U a,U b,U d,U e,L a,L b,L d,L e", Log(lua));
        Clear(lua);
        // Switched on again, c has started already and comes last, as the engine orders it.
        lua.Run("objects.c:SetActive(true)");
        // E c comes from the activation just above, before this frame begins.
        lua.Host.Step();
        Assert.Equal("E c,U a,U b,U d,U e,U c,L a,L b,L d,L e,L c", Log(lua));
    }

    [Fact]
    public void A_failing_Update_is_logged_with_its_object_and_the_other_components_still_update_every_frame()
    {
        using var lua = StepObjects("a", "b", "c");
        lua.Run("fail = 'b'");
        lua.Host.Step(2);
        // U b is logged before the error is raised. The failure costs neither c its Update nor b
        // its LateUpdate, and the second frame repeats the first.
        Assert.Equal("U a,U b,U c,L a,L b,L c,U a,U b,U c,L a,L b,L c", Log(lua));
        var failures = lua.Host.Logs.Messages.Where(m => m.Level == LogLevel.Exception && m.Text.Contains("update of b failed", StringComparison.Ordinal)).ToList();
        // Two frames give two log entries, so a repeated failure is not suppressed.
        Assert.Equal(2, failures.Count);
        Assert.All(failures, m => Assert.Equal("b", m.Context));
        Assert.Contains("stack traceback:", failures[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Reload_rebuilds_the_instance_and_SpineEvent_calls_a_named_function_without_arguments()
    {
        using var lua = Host();
        // Hit logs how many arguments it was given; 0 shows that not even the instance is passed.
        lua.Run("""
            define('ShopView', { Hit = function(...) note('Hit ' .. select('#', ...)) end })
            go = SceneObject.New('shop'); first = go:AddComponentLua('ShopView.lua', {})
            mono = go:GetComponent(getmetatable(LuaMono).__type)
            """);
        Clear(lua);
        // Missing has no entry and go holds the object rather than a function, so both calls are
        // expected to do nothing.
        lua.Run("mono:SpineEvent('Hit'); mono:SpineEvent('Missing'); mono:SpineEvent('go')");
        Assert.Equal("Hit 0", Log(lua));
        Clear(lua);
        // Reload creates a new instance from the module already loaded, so new, Awake and
        // InitGenerate appear in the log but body does not.
        lua.Run("mono:Reload(); second = go:GetComponentLua('ShopView')");
        // Outside Init there are no construction arguments.
        Assert.Equal("new shop nil,Awake,InitGenerate nil", Log(lua));
        Assert.Equal(true, lua.Eval("first ~= second"));
    }

    [Fact]
    public void After_a_restart_the_old_instance_is_neither_found_nor_called()
    {
        using var lua = Host();
        var go = new SceneObject("shop");
        go.AddComponentLua("ShopView.lua", null);
        lua.Host.Step();
        lua.Mgr.Restart();
        // The component outlives the restart while its instance belongs to the old state. Its
        // frame events must be dropped with a warning instead of raising an error.
        lua.Host.Step(2);
        // An empty name would match the first script component, so null shows that the old
        // instance no longer counts for the lookup.
        Assert.Null(go.GetComponentLua(""));
        Assert.Null(lua.Mgr.GetComponentLua("ShopView"));
        Assert.Contains(lua.Host.Logs.Texts(LogLevel.Warning), t => t.Contains("dropped a call of a script function", StringComparison.Ordinal));
        Assert.DoesNotContain(lua.Host.Logs.Messages, m => m.Level is LogLevel.Error or LogLevel.Exception);
    }
}
