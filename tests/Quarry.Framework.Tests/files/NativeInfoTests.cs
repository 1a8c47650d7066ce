/*
 * Checks the device facts NativeInfo reports on the desktop: the JSON detail text, the API level,
 * the device ids, and the clipboard and vibration calls. Expected values are mostly read from
 * SystemInfo or Application, so the tests hold on different machines. Each test that needs an
 * engine makes its own TestHost, because platform and data directory are chosen when the host is
 * built.
 */
using System.Text.Json;
using Quarry.Engine;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.files;

public sealed class NativeInfoTests
{
    /// <summary>
    /// Compared as a sequence, so a member that is added, dropped or moved in the JSON fails the
    /// test until this list follows.
    /// </summary>
    private static readonly string[] DetailMembers =
    [
        "operatingSystem", "processorType", "processorCount", "systemMemorySize", "deviceUniqueIdentifier", "deviceName",
        "deviceModel", "graphicsMemorySize", "graphicsDeviceName", "graphicsDeviceType", "graphicsDeviceVersion",
    ];

    [Fact]
    public void Device_detail_parses_as_json_with_its_members_in_order_every_value_a_string()
    {
        using var host = new TestHost();
        var text = NativeInfo.GetDeviceDetail();
        using var doc = JsonDocument.Parse(text);
        var members = doc.RootElement.EnumerateObject().ToList();
        Assert.Equal(DetailMembers, members.Select(m => m.Name));
        // Numbers are strings too: a processor count of 8 must appear as "8", in quotes.
        Assert.All(members, m => Assert.Equal(JsonValueKind.String, m.Value.ValueKind));
        var values = members.ToDictionary(m => m.Name, m => m.Value.GetString());
        // The default host behaves like the Android one here, whose emulated API level is 30.
        Assert.Equal("30", values["operatingSystem"]);
        Assert.Equal(SystemInfo.ProcessorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), values["processorCount"]);
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, values["deviceUniqueIdentifier"]);
        Assert.Equal(SystemInfo.DeviceModel, values["deviceModel"]);
        // The headless host's null graphics device.
        Assert.Equal(("0", "Headless", "Null", "Null"), (values["graphicsMemorySize"], values["graphicsDeviceName"], values["graphicsDeviceType"], values["graphicsDeviceVersion"]));
    }

    /// <summary>
    /// The names hold characters that JSON must escape, plus non-ASCII text and markup. The test
    /// parses the output and compares the value, so it does not care which escape form the writer
    /// picks.
    /// </summary>
    [Theory]
    [InlineData("Bob's \"phone\"")]
    [InlineData("back\\slash")]
    [InlineData("line\nbreak\tand\u0001control")]
    [InlineData("小米 </script>")]
    public void A_value_with_quotes_or_control_characters_stays_valid_json(string name)
    {
        var text = NativeInfo.WriteJsonObject([("deviceName", name), ("deviceModel", "m")]);
        using var doc = JsonDocument.Parse(text);
        Assert.Equal(name, doc.RootElement.GetProperty("deviceName").GetString());
        Assert.Equal(["deviceName", "deviceModel"], doc.RootElement.EnumerateObject().Select(m => m.Name));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "30")]
    [InlineData(RuntimePlatform.IPhonePlayer, "0")]
    [InlineData(RuntimePlatform.WindowsPlayer, "0")]
    [InlineData(RuntimePlatform.LinuxPlayer, "0")]
    public void The_operating_system_version_is_the_emulated_api_level_or_zero(RuntimePlatform platform, string expected)
    {
        using var host = new TestHost(platform: platform);
        Assert.Equal(expected, NativeInfo.GetOperateSystemVer());
    }

    /// <summary>
    /// The digits after "API-" are read up to the first other character, so "API-34 (UP1A)" gives
    /// 34. No digits gives 0, and so does a letter directly before the marker, as in "RAPI-30".
    /// 99999999999 does not fit an int and also gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Android OS 11 / API-30", 30)]
    [InlineData("Android OS 14 / API-34 (UP1A)", 34)]
    [InlineData("iOS 14.0", 0)]
    [InlineData("Linux 6.8.0 #1 SMP", 0)]
    [InlineData("API-", 0)]
    [InlineData("RAPI-30", 0)]
    [InlineData("API-99999999999", 0)]
    public void The_api_level_is_read_from_the_system_description(string description, int level) =>
        Assert.Equal(level, DesktopNativeInfoPlugin.ApiLevelOf(description));

    [Fact]
    public void The_new_device_id_hashes_the_fixed_desktop_id_with_the_engine_s_id_per_data_directory()
    {
        string first, again;
        // The random part keeps runs apart, so no engine id left by an earlier run can be picked
        // up.
        var dir = Path.Combine(Path.GetTempPath(), "quarry-devid-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new TestHost(dataDirectory: dir))
            {
                Assert.Equal(DesktopNativeInfoPlugin.DesktopUuid, NativeInfo.GetDeviceID());
                first = NativeInfo.GetNewDeviceID();
                // The fixed desktop id is the same everywhere; the engine's id after the bar is
                // what makes the hash differ between data directories.
                Assert.Equal(MD5Hash.Get(DesktopNativeInfoPlugin.DesktopUuid + "|" + SystemInfo.DeviceUniqueIdentifier), first);
                Assert.Matches("^[0-9a-f]{32}$", first);
            }

            using (new TestHost(dataDirectory: dir))
                again = NativeInfo.GetNewDeviceID();
            // The second host shares only the directory with the first, so an equal hash shows
            // that the engine's id was stored there.
            Assert.Equal(first, again);
        }
        finally
        {
            // Both hosts using this directory are disposed by now, as their using blocks end
            // inside the try.
            Directory.Delete(dir, true);
        }

        using (new TestHost())
            Assert.NotEqual(first, NativeInfo.GetNewDeviceID());
    }

    [Fact]
    public void The_clipboard_the_identifier_and_vibration_reach_their_desktop_stand_ins()
    {
        using var host = new TestHost();
        NativeInfo.SetClipText("邀请码 ABC123");
        Assert.Equal("邀请码 ABC123", Clipboard.Text);
        Assert.Equal(Application.Identifier, NativeInfo.GetBundleIdentifier());
        Assert.Equal(SystemInfo.DeviceModel, NativeInfo.GetDeviceModel());
        NativeInfo.Vibrate(300L, 128);
        // Vibration has no effect to observe on the desktop, so the log line is the evidence that
        // both arguments arrived.
        Assert.True(host.Logs.Contains("NativeInfo.Vibrate: the desktop does not vibrate (300 ms, amplitude 128)", LogLevel.Info));
    }
}
