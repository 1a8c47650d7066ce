/*
 * Tests that SDK notices raised on any thread are queued and handed to the script callbacks one
 * per frame. Each test raises notices on the component and then steps the host, since a frame is
 * what takes the next one off CBList.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.accounts;

public sealed class SDKManagerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly SDKManager sdk;

    public SDKManagerTests() => sdk = new SceneObject("sdk").AddComponent<SDKManager>();

    public void Dispose() => host.Dispose();

    [Fact]
    public void Notices_from_another_thread_reach_the_scripts_one_a_frame_in_order()
    {
        var seen = new List<string>();
        sdk.loginSuccess = t => seen.Add("login " + t);
        sdk.quickRegisterSuccess = t => seen.Add("quick " + t);
        sdk.swtichAccount = () => seen.Add("switch");
        var native = new Thread(() =>
        {
            sdk.LoginSuccess("a");
            sdk.QuickRegisterSuccess("b");
            sdk.SwitchUserAccount("c");
        });
        native.Start();
        // With the thread finished, all three notices are queued before the first frame, so the
        // order seen below does not depend on timing.
        native.Join();
        // Queueing alone changes nothing a script can read: these values are still empty and are
        // filled only once frames have run.
        Assert.Equal("", sdk.getChannelLoginName());
        Assert.Equal("", sdk.getHardwareSystemInfo());

        host.Step();
        Assert.Equal(["login a"], seen);
        host.Step();
        Assert.Equal(["login a", "quick b"], seen);
        host.Step();
        Assert.Equal(["login a", "quick b", "switch"], seen);
        Assert.Equal("vx_sdk_lan", sdk.getChannelLoginName());
        Assert.Equal("3", sdk.getHardwareSystemInfo());
        Assert.Equal("1", sdk.getChannelLoginNumber());
        Assert.Equal("", sdk.getAppid());
    }

    [Fact]
    public void A_callback_that_throws_leaves_the_queue_all_the_same_and_destruction_forgets_every_callback()
    {
        var calls = 0;
        sdk.registerSuccess = _ =>
        {
            calls++;
            throw new InvalidOperationException("script error");
        };
        sdk.RegisterSuccess("t");
        host.Step();
        // A notice left in the queue by the exception would run again in this second frame and
        // make calls 2.
        host.Step();
        Assert.Equal(1, calls);
        Assert.Empty(sdk.CBList);

        sdk.quickRegisterSuccess = _ => calls++;
        sdk.QuickRegisterSuccess("late");
        // Destroyed with "late" still queued: the notice must be dropped, and the callbacks
        // cleared so that they are not kept alive.
        EngineObject.DestroyImmediate(sdk.SceneObject);
        host.Step();
        Assert.Null(sdk.quickRegisterSuccess);
        Assert.Null(sdk.registerSuccess);
        Assert.Empty(sdk.CBList);
        Assert.Equal(1, calls);
    }
}
