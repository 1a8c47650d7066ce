/*
 * Pins the static clocks, platform name and configuration values of EngineGlobal, together with
 * the rounding helpers in GameMain. Since that state is static, it is reset before and after each
 * test, and a TestHost supplies the clock and the frames for tests that need a running component.
 * Tests of pure calculations set the static fields directly and call one method. The configuration
 * tests parse or build a GameMain.Config and pass it to ApplyConfig, with any client-side host set
 * beforehand.
 */
using Quarry.Engine;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.startup;

public sealed class EngineGlobalTests : IDisposable
{
    private readonly TestHost host = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the reset takes place with a host
    /// already present.
    /// </summary>
    public EngineGlobalTests() => EngineGlobal.ResetStatics();

    public void Dispose()
    {
        EngineGlobal.ResetStatics();
        host.Dispose();
    }

    [Theory]
    [InlineData(8.03, 8030)]
    [InlineData(0.02, 20)]
    [InlineData(0.0166, 20)]
    [InlineData(9.98, 9980)]
    [InlineData(0.005, 0)]
    [InlineData(0.125, 120)]
    public void Millisecond_clocks_round_to_hundredths_and_are_even(double seconds, int expected)
    {
        // Seconds become whole hundredths first and milliseconds second, so the result is a
        // multiple of 10: 0.0166 becomes 0.02 and then 20. The two halfway inputs land on the
        // lower, even hundredth: 0.125 gives 120 and 0.005 gives 0.
        var rounded = GameMain.RoundToHundredths(seconds);
        Assert.Equal(expected, GameMain.EvenMilliseconds(rounded));
    }

    [Fact]
    public void Fixed_time_of_8_03_seconds_is_8030_through_single_precision()
    {
        float f = GameMain.RoundToHundredths(8.03);
        // The nearest float to 8.03 lies just below it, so cutting off the exact product with 1000
        // would give 8029; the conversion has to arrive at 8030.
        Assert.Equal(8.0299997f, f);
        Assert.Equal(8030, GameMain.EvenMilliseconds(f));
    }

    [Theory]
    [InlineData(10.000f, 9.98f, 0.02f, 9980, 20, 10020)]
    [InlineData(9.99f, 9.98f, 0.02f, 9980, 20, 10000)]
    [InlineData(9.97f, 9.98f, 0.02f, 9980, 20, 9980)]
    [InlineData(100f, 0f, 0.02f, 0, 20, 100020)]
    // Steps far shorter than the gap, and times no step lies after, are answered without stepping through them.
    [InlineData(10.000f, 9.98f, 1e-10f, 9980, 0, 9980)]
    [InlineData(1000f, 0f, 1e-10f, 0, 0, 0)]
    [InlineData(float.NaN, 0f, 0.02f, 40, 20, 40)]
    [InlineData(float.PositiveInfinity, 0f, 0.02f, 40, 20, 40)]
    public void Fixed_clock_is_carried_to_the_first_step_after_the_frame_time(float time, float fixedTime, float step, int fixedInt, int stepInt, int expected)
    {
        EngineGlobal.Time = time;
        EngineGlobal.FixedTime = fixedTime;
        EngineGlobal.FixedDeltaTime = step;
        EngineGlobal.FixedTimeInt = fixedInt;
        EngineGlobal.FixedDeltaTimeInt = stepInt;
        // The result is the integer clock plus whole integer steps until the float clock is
        // strictly past the frame time. From 9.98 with step 0.02, a frame time of 9.99 needs one
        // step (10000), 10.000 needs two because landing on it is not enough (10020), and 9.97
        // needs none (9980). With an integer step of 0, or a time that is NaN or infinite, the
        // integer clock comes back unchanged.
        Assert.Equal(expected, EngineGlobal.GetCurrentFixedTimeInt());
    }

    [Fact]
    public void A_zero_fixed_step_gives_the_fixed_clock_instead_of_searching_for_ever()
    {
        EngineGlobal.Time = 5f;
        EngineGlobal.FixedTimeInt = 1234;
        EngineGlobal.FixedDeltaTime = 0f;
        // A step of zero can never carry the clock from its reset value past 5 seconds, so the
        // integer clock is returned as it stands.
        Assert.Equal(1234, EngineGlobal.GetCurrentFixedTimeInt());
    }

    [Theory]
    [InlineData(11, "Android")]
    [InlineData(2, "Windows")]
    [InlineData(8, "iOS")]
    [InlineData(3, "unkown")]
    public void Platform_name_comes_from_the_platform_field(int code, string name)
    {
        EngineGlobal.platform = code;
        Assert.Equal(name, EngineGlobal.GetPlatformName());
    }

    [Fact]
    public void Platform_name_defaults_to_Android_even_on_the_desktop()
    {
        // The name depends on EngineGlobal.platform, not on Application.Platform. BundleMode and
        // luaMode do follow Application.Platform, and they change with it without another reset.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Assert.Equal("Android", EngineGlobal.GetPlatformName());
        Assert.False(EngineGlobal.BundleMode);
        Assert.Equal(EngineGlobal.LuaMode.ContentMode, EngineGlobal.luaMode);
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Assert.True(EngineGlobal.BundleMode);
        Assert.Equal(EngineGlobal.LuaMode.PackMode, EngineGlobal.luaMode);
    }

    [Fact]
    public void Server_clock_moves_with_real_time_once_set_and_not_with_paused_game_time()
    {
        var global = new SceneObject("g").AddComponent<EngineGlobal>();
        host.Step(3);
        // Until a server time has been set, stepping frames leaves the clock at 0.
        Assert.Equal(0, EngineGlobal.ServerTime);

        host.Clock.Now = 2.0;
        EngineGlobal.SetServerTime(1_000_000);
        Assert.Equal(2000, EngineGlobal.tmpRealtimeSinceStartup);
        Time.TimeScale = 0f;
        // Step advances the clock by one Delta, so starting one Delta short makes the frame land
        // on 2.5 seconds. That is 500 ms after the time was set at 2.0, even with the time scale
        // at zero.
        host.Clock.Now = 2.5 - host.Delta;
        host.Step();
        Assert.Equal(1_000_500, EngineGlobal.ServerTime);
        Assert.True(global.LoadConfig());
    }

    [Fact]
    public void Server_clock_set_before_the_first_millisecond_does_not_move()
    {
        new SceneObject("g").AddComponent<EngineGlobal>();
        // 0.0004 seconds is 0 in whole milliseconds, and a start stamp of 0 counts as no stamp, so
        // later frames leave the server time alone.
        host.Clock.Now = 0.0004;
        EngineGlobal.SetServerTime(500);
        host.Step(5);
        Assert.Equal(500, EngineGlobal.ServerTime);
    }

    [Fact]
    public void Configuration_fills_codes_hosts_urls_and_credentials()
    {
        var config = GameMain.Config.Parse("""
            { "channel": 9, "version1": 1, "version2": 2, "version3": 3, "version4": 4, "resVer2": 6,
              "resHost": "127.0.0.1:9000", "resUrl": "/res/{0}/{1}/version.json", "cfgUrl": "/cfg/static.json",
              "loginUrl": "http://login", "secretId": "id", "secretKey": "key", "gameHost": "127.0.0.1:17300" }
            """);
        // The second argument supplies PublishCode5 and the {0} in resUrl, so the result has 1 and
        // not the channel 9 from the JSON. The {1} is filled with the platform name, which is
        // Android after a reset.
        EngineGlobal.ApplyConfig(config, "1");
        Assert.Equal((1, 2, 3, 4, 1, 6), (EngineGlobal.PublishCode1, EngineGlobal.PublishCode2, EngineGlobal.PublishCode3, EngineGlobal.PublishCode4, EngineGlobal.PublishCode5, EngineGlobal.PublishCode6));
        Assert.Equal("127.0.0.1:9000", EngineGlobal.origin_resHost);
        Assert.Equal("127.0.0.1:9000", EngineGlobal.resHost);
        Assert.Equal("/res/1/Android/version.json", EngineGlobal.resUrl);
        Assert.Equal("/cfg/static.json", EngineGlobal.cfgUrl);
        Assert.Equal("http://login", EngineGlobal.loginUrl);
        Assert.Equal(("id", "id", "key", "key"), (EngineGlobal.origin_secretId, EngineGlobal.secretId, EngineGlobal.origin_secretKey, EngineGlobal.secretKey));
        Assert.Equal("127.0.0.1:17300", EngineGlobal.gameHost);
    }

    [Fact]
    public void Absent_members_keep_defaults_and_an_unparsable_channel_is_zero()
    {
        // With resUrl absent there is no template to fill in, and the value must stay null without
        // raising an error.
        EngineGlobal.ApplyConfig(GameMain.Config.Parse("{ \"version1\": 7 }"), "not-a-number");
        Assert.Equal(7, EngineGlobal.PublishCode1);
        Assert.Equal(0, EngineGlobal.PublishCode5);
        Assert.Null(EngineGlobal.resUrl);
        Assert.Null(EngineGlobal.cfgUrl);
        Assert.Null(EngineGlobal.resHost);
        Assert.Null(EngineGlobal.gameHost);
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("127.0.0.1:17300", null, "127.0.0.1:17300")]
    // A client whose embedded server had to take another port points the scripts at it.
    [InlineData("127.0.0.1:17300", "127.0.0.1:40001", "127.0.0.1:40001")]
    [InlineData(null, "127.0.0.1:40001", "127.0.0.1:40001")]
    public void The_game_host_is_the_clients_own_server_else_the_configurations(string? configured, string? dev, string? expected)
    {
        // The client's own address has to be in place before ApplyConfig, which chooses between
        // the two while it runs.
        EngineGlobal.devGameHost = dev;
        EngineGlobal.ApplyConfig(new GameMain.Config { gameHost = configured }, "1");
        Assert.Equal(expected, EngineGlobal.gameHost);
    }

    [Theory]
    [InlineData("127.0.0.1:17301", null, "127.0.0.1:17301")]
    [InlineData("127.0.0.1:17301", "127.0.0.1:40002", "127.0.0.1:40002")]
    [InlineData(null, "127.0.0.1:40002", "127.0.0.1:40002")]
    public void The_storage_host_is_the_clients_own_server_else_the_configurations(string? configured, string? dev, string expected)
    {
        EngineGlobal.devResHost = dev;
        EngineGlobal.ApplyConfig(new GameMain.Config { resHost = configured }, "1");
        // The override replaces both the origin_ value and the working one, so neither keeps the
        // configured address.
        Assert.Equal((expected, expected), (EngineGlobal.origin_resHost, EngineGlobal.resHost));
        // The reset also clears the override; otherwise it would carry over into the next
        // ApplyConfig in the same process.
        EngineGlobal.ResetStatics();
        Assert.Null(EngineGlobal.devResHost);
    }
}
