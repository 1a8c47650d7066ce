/*
 * Checks that StoredSettings keeps values across host restarts and recovers from damaged files.
 * StoredSettings is static and works on the data directory of the running TestHost, so a restart
 * is played by disposing one host and starting another on the same directory. Save moves a good
 * main file to ".bak" before the new one takes its place, and loading falls back to that backup
 * when the main file does not parse. The tests damage files only while no host is running.
 */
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
                // A key that was never stored yields the caller's default.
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
                // Two saves are needed to get a backup: the first writes a = 1, and the second
                // moves that file to the backup and writes a = 2.
                StoredSettings.SetInt("a", 1);
                StoredSettings.Save();
                StoredSettings.SetInt("a", 2);
                StoredSettings.Save();
            }

            // What a crash half-way through writing leaves: a cut-off file in place of the main one.
            var path = Path.Combine(dir, StoredSettings.FileName);
            var text = File.ReadAllText(path);
            // Half of the JSON text has no closing brace, so it cannot parse. The ".tmp" file with
            // a = 3 must be ignored as well.
            File.WriteAllText(path, text[..(text.Length / 2)]);
            File.WriteAllText(path + ".tmp", "{\"a\": 3");

            // This host belongs to the try block, so it is disposed before the finally block
            // deletes its directory.
            using var host = new TestHost(dataDirectory: dir);
            // The value tells which file was read: 1 is the backup, 2 would be the main file and 3
            // the temporary one.
            Assert.Equal(1, StoredSettings.GetInt("a"));
            Assert.True(host.Logs.Contains($"Stored settings file '{path}' does not parse", LogLevel.Error));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_save_after_reading_the_backup_keeps_the_backup_and_a_second_damage_loses_nothing()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarry-settings-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, StoredSettings.FileName);
        try
        {
            using (new TestHost(dataDirectory: dir))
            {
                StoredSettings.SetInt("a", 1);
                StoredSettings.Save();
                StoredSettings.SetInt("a", 2);
                StoredSettings.Save();
            }

            // The main file is damaged: the backup (a = 1) is read back, and the next save must not put the
            // damaged file in the backup's place.
            File.WriteAllText(path, "{\"a\": 2, \"b\"");
            using (new TestHost(dataDirectory: dir))
            {
                // The backup's a = 1 is now the state in memory, and b is added to it before the
                // save.
                Assert.Equal(1, StoredSettings.GetInt("a"));
                StoredSettings.SetInt("b", 5);
                StoredSettings.Save();
            }

            Assert.Equal(1, ReadBack(path + ".bak", "a"));
            Assert.Equal(5, ReadBack(path, "b"));

            // The new main file is damaged too: the backup still holds the last good state before it.
            File.WriteAllText(path, "");
            // An empty file is not valid JSON, so this 1 can only come from the backup.
            using (new TestHost(dataDirectory: dir))
                Assert.Equal(1, StoredSettings.GetInt("a"));

            // A good main file is rotated into the backup as before.
            File.Delete(path);
            // With no main file, the first save has nothing to move to the backup. The second
            // moves a = 7 there and leaves a = 8 in the main file.
            using (new TestHost(dataDirectory: dir))
            {
                StoredSettings.SetInt("a", 7);
                StoredSettings.Save();
                StoredSettings.SetInt("a", 8);
                StoredSettings.Save();
            }

            Assert.Equal(7, ReadBack(path + ".bak", "a"));
            Assert.Equal(8, ReadBack(path, "a"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Parses the file directly, past StoredSettings and its fallback, so that main file and backup
    /// can be told apart. A missing key or a value that is not an integer throws and fails the
    /// test.
    /// </summary>
    private static int ReadBack(string file, string key) =>
        System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))![key]!.GetValue<int>();
}
