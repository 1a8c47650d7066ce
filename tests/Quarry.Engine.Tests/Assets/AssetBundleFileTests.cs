/*
 * Checks the bundle file format without an engine host: a file written with ToBytes must parse
 * back equal, and damaged bytes must be refused with a message that names their location. The
 * hashes are tested here as well, for their text form and for how they follow content.
 */
namespace Quarry.Engine.Tests.Assets;

public sealed class AssetBundleFileTests
{
    [Fact]
    public void A_file_reads_back_as_written()
    {
        var original = BundleFixtures.Login();
        var parsed = AssetBundleFile.Parse(original.ToBytes(), "mem");
        Assert.Equal(original.Name, parsed.Name);
        Assert.Equal(original.Dependencies, parsed.Dependencies);
        // Hex text compares the payloads by content; memory values are equal only when they refer
        // to the same memory.
        Assert.Equal(original.Records.Select(r => (r.Name, r.Type, r.Parent, Convert.ToHexString(r.Data.Span))),
            parsed.Records.Select(r => (r.Name, r.Type, r.Parent, Convert.ToHexString(r.Data.Span))));
        Assert.Equal(original.ToBytes(), parsed.ToBytes());
    }

    /// <summary>
    /// Each entry spoils a freshly written file, so a function may change the array in place.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "truncated by one byte", b => b[..^1] },
        { "truncated to the header", b => b[..12] },
        { "one byte more", b => [.. b, 0] },
        { "flipped payload byte", b => { b[20] ^= 1; return b; } },
        { "flipped checksum byte", b => { b[^1] ^= 0x80; return b; } },
        { "wrong magic", b => { b[0] = (byte)'X'; return b; } },
        { "other format version", b => { b[4] = 9; return b; } },
        { "huge length", b => { b[11] = 0x7f; return b; } },
        { "plain text", _ => "{\"not\": \"a bundle\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_refused_with_its_location(string what, Func<byte[], byte[]> damage)
    {
        var bytes = damage(BundleFixtures.Login().ToBytes());
        var e = Assert.Throws<InvalidAssetBundleException>(() => AssetBundleFile.Parse(bytes, "file:///d/ui/login"));
        // Every kind of damage gives this same message; what was wrong goes into Reason.
        Assert.Equal("Invalid AssetBundle. file:///d/ui/login", e.Message);
        Assert.False(string.IsNullOrEmpty(e.Reason), what);
    }

    [Fact]
    public void A_sub_asset_must_follow_its_main_asset()
    {
        // Parent is an index into the record list, with -1 for a main asset. The only record has
        // index 0 and names itself as parent, so no main asset comes before it. The constructor
        // accepts this; writing refuses it.
        var bad = new AssetBundleFile("x", [], [new BundleRecord("a", "TestSubImage", 0, Array.Empty<byte>())]);
        Assert.Throws<ArgumentException>(() => bad.ToBytes());
    }

    /// <summary>
    /// Each of the four numbers fills eight hex digits, the first number leftmost: 0x10 becomes
    /// 00000010. Parsing also accepts upper case.
    /// </summary>
    [Theory]
    [InlineData(0u, 0u, 0u, 1u, "00000000000000000000000000000001")]
    [InlineData(0xdeadbeefu, 1u, 0x10u, 0xffffffffu, "deadbeef0000000100000010ffffffff")]
    public void Hash_text_form_round_trips(uint a, uint b, uint c, uint d, string text)
    {
        var hash = new Hash128(a, b, c, d);
        Assert.Equal(text, hash.ToString());
        Assert.Equal(hash, Hash128.Parse(text));
        Assert.Equal(hash, Hash128.Parse(text.ToUpperInvariant()));
    }

    /// <summary>
    /// Parse does not throw on bad text, null included, but returns a hash that is not valid.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0000000000000000000000000000000g")]
    [InlineData("000000000000000000000000000000001")]
    [InlineData("00000000000000000000000000000000")]
    public void Bad_or_zero_hash_text_is_invalid(string? text) => Assert.False(Hash128.Parse(text).IsValid);

    [Fact]
    public void Content_hashes_differ_with_content()
    {
        Assert.Equal(Hash128.Compute([1, 2]), Hash128.Compute([1, 2]));
        Assert.NotEqual(Hash128.Compute([1, 2]), Hash128.Compute([1, 3]));
        // Even empty content must give a valid hash, so it can't be confused with the result of a
        // failed parse.
        Assert.True(Hash128.Compute([]).IsValid);
    }
}
