/*
 * Checks KcmDLL's file cipher: round trips, repeatable output, refusal of damaged input, use from
 * many threads and key parsing. The enciphered form is Overhead bytes followed by as many cipher
 * bytes as there were plain ones. Several tests index into that layout directly, so a change to it
 * must be carried over to their offsets.
 */
using System.Text;

namespace Quarry.Framework.Tests.files;

public class KcmDLLTests
{
    /// <summary>
    /// 15 and 16 lie on either side of a 16-byte boundary, and 4097 is one past 4096. Seeding
    /// Random with the length makes a failure repeatable.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(4097)]
    public void RoundTripGivesBackTheBytes(int length)
    {
        var plain = new byte[length];
        new Random(length).NextBytes(plain);
        var enciphered = KcmDLL.encryptFile(plain);
        Assert.Equal(length + KcmDLL.Overhead, enciphered.Length);
        Assert.NotEqual(plain, enciphered.AsSpan(KcmDLL.Overhead).ToArray());
        Assert.Equal(plain, KcmDLL.decryptFile(enciphered));
    }

    [Fact]
    public void EmptyInputIsReturnedAsItIs()
    {
        var empty = Array.Empty<byte>();
        // Empty input gets no header: the very same array comes back, so an empty file stays at
        // zero bytes instead of growing by Overhead.
        Assert.Same(empty, KcmDLL.encryptFile(empty));
        var other = new byte[0];
        Assert.Same(other, KcmDLL.decryptFile(other));
    }

    [Fact]
    public void SameFileEnciphersToSameBytesAndDifferentFilesDiffer()
    {
        var a = Encoding.UTF8.GetBytes("print('hello')");
        var b = Encoding.UTF8.GetBytes("print('hellp')");
        // The copy shows that the output depends on the content and not on the array instance.
        Assert.Equal(KcmDLL.encryptFile(a), KcmDLL.encryptFile(a.ToArray()));
        // Different content must not share a nonce: the nonce bytes (after the 4-byte header) differ.
        Assert.NotEqual(KcmDLL.encryptFile(a).AsSpan(4, 12).ToArray(), KcmDLL.encryptFile(b).AsSpan(4, 12).ToArray());
    }

    /// <summary>
    /// Index 5 falls in the nonce at 4 to 15, and index 20 in the tag behind it. The delegates may
    /// write into their argument because the test enciphers anew for each case.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "flipped cipher byte", e => { e[^1] ^= 1; return e; } },
        { "flipped tag byte", e => { e[20] ^= 0x80; return e; } },
        { "flipped nonce byte", e => { e[5] ^= 0x01; return e; } },
        { "truncated by one", e => e[..^1] },
        { "truncated below the header", e => e[..10] },
        { "extended", e => [.. e, 0] },
        { "plain text", _ => Encoding.UTF8.GetBytes("return 1 -- not enciphered at all, plain text") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedInputFailsClearly(string what, Func<byte[], byte[]> damage)
    {
        var enciphered = KcmDLL.encryptFile(Encoding.UTF8.GetBytes("local x = 1\nreturn x + 41\n"));
        var e = Assert.Throws<InvalidDataException>(() => KcmDLL.decryptFile(damage(enciphered)));
        Assert.StartsWith("deciphering failed: ", e.Message);
        // The case name is passed as the failure message, so a failing row can be told from the
        // others.
        Assert.True(e.Message.Contains("tampered", StringComparison.Ordinal), what);
    }

    [Fact]
    public void ManyThreadsAtOnceAgree()
    {
        // Input i is i * 37 bytes long, from 37 to 2368. The expected results are made on one
        // thread first, then 4000 rounds reuse each input about 62 times across up to eight
        // threads.
        var inputs = Enumerable.Range(1, 64).Select(i => Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), i * 37))).ToArray();
        var expected = inputs.Select(KcmDLL.encryptFile).ToArray();
        var failures = 0;
        Parallel.For(0, 4000, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var k = i % inputs.Length;
            var enciphered = KcmDLL.encryptFile(inputs[k]);
            if (!enciphered.AsSpan().SequenceEqual(expected[k]) || !KcmDLL.decryptFile(enciphered).AsSpan().SequenceEqual(inputs[k]))
                Interlocked.Increment(ref failures);
        });
        Assert.Equal(0, failures);
    }

    [Fact]
    public void KeyComesFromTheBuildSettingAndParsesStrictly()
    {
        Assert.Equal(KcmDLL.KeyLength, KcmDLL.key.Length);
        Assert.Equal("kcm", KcmDLL.DLL);
        // A key is 73 bytes written as two characters each, hence 146. "abcd" fails on length; the
        // run of z has the right length but fails on its characters.
        var bad = Assert.Throws<InvalidOperationException>(() => KcmDLL.ParseKey("abcd", "test key"));
        Assert.Contains("73", bad.Message);
        Assert.Throws<InvalidOperationException>(() => KcmDLL.ParseKey(new string('z', 146), "test key"));
        Assert.Equal(73, KcmDLL.ParseKey(new string('0', 146), "test key").Length);
    }
}
