/*
 * Starts GameMain on a test host without a configuration, runs ten frames and searches the
 * captured log for the device line. The constructor and Dispose reset the engine's static state
 * around the test, because it is shared by the whole process.
 */
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.startup;

public sealed class GameMainDeviceTests : IDisposable
{
    private readonly TestHost host = new(delta: 0.02);

    public GameMainDeviceTests() => EngineGlobal.ResetStatics();

    public void Dispose()
    {
        EngineGlobal.ResetStatics();
        host.Dispose();
    }

    [Fact]
    public void Start_up_logs_the_hashed_device_id_once_and_never_the_raw_one()
    {
        var obj = new SceneObject("GameMain");
        var main = obj.AddComponent<GameMain>();
        obj.AddComponent<AssetLoaderInstance>();
        obj.AddComponent<LoadManager>();
        main.ConfigReader = () => null;
        main.GameStart();
        host.Step(10);

        var lines = host.Logs.Texts().Where(t => t.StartsWith("NativeInfo: device ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(lines);
        Assert.Matches("^NativeInfo: device [0-9a-f]{32}$", line);
        Assert.Equal("NativeInfo: device " + NativeInfo.GetNewDeviceID(), line);
        Assert.True(host.Logs.Contains(line, LogLevel.Info));
        // This search covers every captured text and ignores case, so the raw identifier may not
        // appear in any other message either.
        Assert.DoesNotContain(host.Logs.Texts(), t => t.Contains(SystemInfo.DeviceUniqueIdentifier, StringComparison.OrdinalIgnoreCase));
    }
}
