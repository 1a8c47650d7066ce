/*
 * Runs a Lua script against the sign-in, sharing and advert classes to check that callbacks,
 * results and properties cross the binding. Those classes keep static state, so it is reset both
 * before and after the test.
 */
using Quarry.Framework.Tests.script;

namespace Quarry.Framework.Tests.accounts;

/// <summary>Scripts reach sign-in, sharing and adverts through the generated binding.</summary>
public sealed class AccountScriptTests : IDisposable
{
    public AccountScriptTests()
    {
        SignInManager.ResetForTests();
        AccountPlatforms.ResetForTests();
    }

    public void Dispose()
    {
        SignInManager.ResetForTests();
        AccountPlatforms.ResetForTests();
    }

    [Fact]
    public void A_script_sets_the_callbacks_reads_the_properties_and_gets_its_results()
    {
        using var lua = new LuaHost();
        // The callbacks store what they receive in Lua globals, which the checks below read back
        // with Eval.
        lua.Run("""
            disabled = 0
            SignInManager.DisableUI = function() disabled = disabled + 1 end
            SignInManager.LoginStateChanged = function(uid, signedIn) end
            SignInManager.GetUserToken(function(r) code = r.Code; name = r.CodeString; message = r.Message end)
            KShareUtil.TwitterShare("hello", function(c) shared = c end)
            KAdManager.Instance:Init(function(ok) inited = ok end)
            """);
        // Read before any host step, so the token callback must already have run. Convert evens
        // out whichever number type Lua returns.
        Assert.Equal(24L, Convert.ToInt64(lua.Eval("code")));
        Assert.Equal("NoSignedInUser", lua.Eval("name"));
        Assert.Equal("Not signed in, unable to get token.", lua.Eval("message"));
        Assert.Equal("Not signed in, unable to get token.", lua.Eval("SignInManager.LastException.Message"));
        Assert.Null(lua.Eval("SignInManager.LoginUser"));
        Assert.Null(lua.Eval("SignInManager.Token"));
        Assert.Equal("", lua.Eval("SignInManager.DisplayName"));
        Assert.Equal(false, lua.Eval("SignInManager.HasEndpoint"));
        Assert.Equal(2L, Convert.ToInt64(lua.Eval("shared")));
        // The advert result is read only after the host has advanced one step.
        lua.Host.Step();
        Assert.Equal(false, lua.Eval("inited"));

        // Drops the callbacks the script had set. DisableUI can still be called afterwards but no
        // longer reaches the Lua function, so the counter stays at 0, while LoginStateChanged
        // becomes null.
        ReStartGame.ForgetScriptStatics();
        SignInManager.DisableUI();
        Assert.Equal(0L, Convert.ToInt64(lua.Eval("disabled")));
        Assert.Null(SignInManager.LoginStateChanged);
    }
}
