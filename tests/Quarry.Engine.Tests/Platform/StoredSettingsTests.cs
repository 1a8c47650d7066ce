using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Engine.Tests.Platform;

public sealed class StoredSettingsTests
{
    [Fact]
    public void Values_survive_a_restart_of_the_host()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarry-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new TestHost(dataDirectory: dir))
            {
                StoredSettings.SetInt("__ResCode__", 1002003);
                StoredSettings.SetString("name", "玩家 one");
                StoredSettings.SetFloat("volume", 0.25f);
                StoredSettings.Save();
            }

            using (new TestHost(dataDirectory: dir))
            {
                Assert.Equal(1002003, StoredSettings.GetInt("__ResCode__"));
                Assert.Equal("玩家 one", StoredSettings.GetString("name"));
                Assert.Equal(0.25f, StoredSettings.GetFloat("volume"));
                Assert.Equal(7, StoredSettings.GetInt("missing", 7));
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_torn_settings_file_leaves_the_last_good_state_readable_and_names_the_file()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarry-settings-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new TestHost(dataDirectory: dir))
            {
                StoredSettings.SetInt("a", 1);
                StoredSettings.Save();
                StoredSettings.SetInt("a", 2);
                StoredSettings.Save();
            }

            // What a crash half-way through writing leaves: a cut-off file in place of the main one.
            var path = Path.Combine(dir, StoredSettings.FileName);
            var text = File.ReadAllText(path);
            File.WriteAllText(path, text[..(text.Length / 2)]);
            File.WriteAllText(path + ".tmp", "{\"a\": 3");

            using var host = new TestHost(dataDirectory: dir);
            Assert.Equal(1, StoredSettings.GetInt("a"));
            Assert.True(host.Logs.Contains($"Stored settings file '{path}' does not parse", LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
