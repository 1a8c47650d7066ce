/*
 * Checks how ObjectSaver writes objects to JSON files and reads them back, including the failures:
 * a missing directory, an object that cannot be written, and a missing or unreadable file. All
 * files go below the host's data directory. Saving and plain loading pass their exceptions on,
 * while TryLoadFromJsonFile turns them into false and null.
 */
using System.Runtime.Serialization;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.files;

public sealed class ObjectSaverTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Nothing creates this directory up front, so a test has to create it or save with
    /// ensureDirectory set to true.
    /// </summary>
    private string Dir => Path.Combine(host.DataDirectory, "saves");

    /// <summary>
    /// With DataContract, only members marked DataMember are written, under the names given there;
    /// NotSaved is public but unmarked and so stays out of the file.
    /// </summary>
    [DataContract]
    public sealed class Progress
    {
        [DataMember(Name = "level")]
        public int Level;

        [DataMember(Name = "name")]
        public string Name = "";

        public string NotSaved = "default";
    }

    /// <summary>
    /// Has no contract attributes, which covers the serializer's default of taking public
    /// read-write members.
    /// </summary>
    public sealed class Plain
    {
        public int Count { get; set; }

        public List<string> Tags { get; set; } = [];
    }

    /// <summary>
    /// Its only member throws when read and has no setter, so a save of this type has to fail.
    /// </summary>
    [DataContract]
    public sealed class Exploding
    {
        [DataMember]
        public int Value => throw new InvalidOperationException("cannot be written");
    }

    [Fact]
    public void Objects_round_trip_by_their_data_contract()
    {
        var path = Path.Combine(Dir, "p.json");
        ObjectSaver<Progress>.SaveToJsonFile(new Progress { Level = 7, Name = "玩家 \"one\"", NotSaved = "x" }, path, true);
        var text = File.ReadAllText(path);
        Assert.Contains("\"level\":7", text, StringComparison.Ordinal);
        Assert.DoesNotContain("NotSaved", text, StringComparison.Ordinal);
        var back = ObjectSaver<Progress>.LoadFromJsonFile(path);
        Assert.Equal((7, "玩家 \"one\""), (back.Level, back.Name));

        var plain = Path.Combine(Dir, "plain.json");
        ObjectSaver<Plain>.SaveToJsonFile(new Plain { Count = 3, Tags = ["a", "b"] }, plain, false);
        Assert.True(ObjectSaver<Plain>.TryLoadFromJsonFile(plain, out var loaded));
        Assert.Equal(3, loaded!.Count);
        Assert.Equal(["a", "b"], loaded.Tags);
    }

    [Fact]
    public void Without_ensureDirectory_a_missing_directory_reaches_the_caller()
    {
        var path = Path.Combine(Dir, "none", "p.json");
        Assert.Throws<DirectoryNotFoundException>(() => ObjectSaver<Progress>.SaveToJsonFile(new Progress(), path, false));
        // The same path now works: both missing levels, "saves" and "none", are created.
        ObjectSaver<Progress>.SaveToJsonFile(new Progress(), path, true);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_whole_and_no_temporary_behind()
    {
        var path = Path.Combine(Dir, "e.json");
        Directory.CreateDirectory(Dir);
        File.WriteAllText(path, "{\"Value\":1}");
        // Accepts any exception type, since what matters is the state of the disk afterwards.
        Assert.ThrowsAny<Exception>(() => ObjectSaver<Exploding>.SaveToJsonFile(new Exploding(), path, true));
        Assert.Equal("{\"Value\":1}", File.ReadAllText(path));
        // Listing the whole directory catches a leftover temporary file whatever its name.
        Assert.Equal(["e.json"], Directory.GetFiles(Dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Null stands for no file at all. The others are an empty file, JSON cut off in the middle,
    /// text that is not JSON, and valid JSON whose level is not a number.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"level\":")]
    [InlineData("not json")]
    [InlineData("{\"level\":\"seven\"}")]
    public void TryLoad_of_a_missing_or_bad_file_gives_false_and_none(string? content)
    {
        var path = Path.Combine(Dir, "bad.json");
        if (content is not null)
        {
            Directory.CreateDirectory(Dir);
            File.WriteAllText(path, content);
        }

        Assert.False(ObjectSaver<Progress>.TryLoadFromJsonFile(path, out var obj));
        Assert.Null(obj);
        // Without content the directory was not created either, so the plain load reports the
        // missing directory and not a missing file.
        if (content is null)
            Assert.Throws<DirectoryNotFoundException>(() => ObjectSaver<Progress>.LoadFromJsonFile(path));
    }
}
