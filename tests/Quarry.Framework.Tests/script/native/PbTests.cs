/*
 * Compares the script-side pb module with Google.Protobuf on the same schema, in both directions
 * and on malformed input. The constructor loads the compiled descriptor into a new Lua state, and
 * xUnit builds the class again for each test case, so types cleared by one case are present in the
 * next. Wire bytes travel to Lua through the global WIRE, which has to be set before the chunk
 * that decodes it. Results come back as raw bytes or as converted values, and Google's parser or
 * writer supplies the expected side in many of the tests.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Quarry.Framework.Tests.script.native.Proto;

namespace Quarry.Framework.Tests.script.native;

/// <summary>The script-side "pb" module against the bytes Google.Protobuf writes for the same message.</summary>
public sealed class PbTests : IDisposable
{
    private readonly LuaFixture fx = new();

    public PbTests()
    {
        // The generated code exposes a single file descriptor, whereas pb.load takes a descriptor
        // set, so the file is wrapped in a set of one.
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(PbtestReflection.Descriptor.SerializedData) } };
        fx.SetBytes("DESC", set.ToByteArray());
        // The parentheses around pb.load keep only its first result, the success flag. Without
        // this check a failed load would show up later as a missing type.
        Assert.Equal(true, fx.Run("local pb = require 'pb'; return (pb.load(DESC))")[0]);
    }

    public void Dispose() => fx.Dispose();

    // Every case keeps maps to one entry: Lua tables have no order, Google.Protobuf keeps insertion order.
    public static TheoryData<string, string, Func<Sample>> Messages => new()
    {
        { "empty", "{}", () => new Sample() },
        { "proto3 defaults are left out", "{ id = 0, name = '', alive = false, ratio = 0.0, scores = {}, color = 'COLOR_NONE' }", () => new Sample() },
        { "scalars", "{ id = 150, name = 'h\\195\\169llo', alive = true, ratio = 0.5, weight = 1.25, big = 4294967295, f32 = 7, s64 = -3 }",
            () => new Sample { Id = 150, Name = "héllo", Alive = true, Ratio = 0.5, Weight = 1.25f, Big = uint.MaxValue, F32 = 7, S64 = -3 } },
        { "negative int32 takes ten bytes", "{ id = -1 }", () => new Sample { Id = -1 } },
        { "uint64 keeps the bit pattern of a Lua integer", "{ huge = -1 }", () => new Sample { Huge = ulong.MaxValue } },
        { "packed and unpacked repeated", "{ scores = { 1, 300, -2 }, loose = { 1, 2 }, colors = { 1, 'COLOR_BLUE' } }",
            () => new Sample { Scores = { 1, 300, -2 }, Loose = { 1, 2 }, Colors = { Color.Red, Color.Blue } } },
        { "nested messages", "{ origin = { x = -5, y = 1099511627776 }, path = { { x = 1 }, { x = 2, y = 3 }, {} } }",
            () => new Sample { Origin = new Point { X = -5, Y = 1L << 40 }, Path = { new Point { X = 1 }, new Point { X = 2, Y = 3 }, new Point() } } },
        { "empty nested message is still written", "{ origin = {} }", () => new Sample { Origin = new Point() } },
        { "maps", "{ counts = { a = 1 }, places = { [7] = { x = 1 } } }",
            () => new Sample { Counts = { ["a"] = 1 }, Places = { [7] = new Point { X = 1 } } } },
        { "map entry with default key and value", "{ counts = { [''] = 0 } }", () => new Sample { Counts = { [""] = 0 } } },
        { "strings and bytes", "{ tags = { 'a', '' }, blob = '\\0\\1\\255' }",
            () => new Sample { Tags = { "a", "" }, Blob = ByteString.CopyFrom(0, 1, 255) } },
        { "enum by name or number", "{ color = 'COLOR_BLUE' }", () => new Sample { Color = Color.Blue } },
        { "explicit optional zero is written", "{ maybe = 0 }", () => new Sample { Maybe = 0 } },
        { "oneof member at its default is written", "{ number = 0 }", () => new Sample { Number = 0 } },
        { "oneof text", "{ text = 'x' }", () => new Sample { Text = "x" } },
        { "two-byte tag", "{ after = 5, id = 1 }", () => new Sample { After = 5, Id = 1 } },
    };

    /// <summary>
    /// Encoding from a Lua table must agree with Google's writer in field order, packing and the
    /// omission of defaults, because the bytes are compared and not the parsed messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void EncodeMatchesGoogleProtobufByteForByte(string what, string table, Func<Sample> message)
    {
        var expected = message().ToByteArray();
        var actual = fx.Bytes($"return require('pb').encode('quarry.test.Sample', {table})");
        // The hex dumps go into the message because a failed SequenceEqual alone would not show
        // where the two encodings part.
        Assert.True(expected.AsSpan().SequenceEqual(actual),
            $"{what}: expected {Convert.ToHexString(expected)}, got {Convert.ToHexString(actual)}");
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void DecodeOfGoogleBytesEncodesBackToTheSameBytes(string what, string table, Func<Sample> message)
    {
        // The shared case data carries the Lua table for the encode test; here the input comes
        // from the message alone.
        _ = table;
        var bytes = message().ToByteArray();
        fx.SetBytes("WIRE", bytes);
        // Decoding fills in defaults for absent fields, so an equal result also shows that
        // encoding drops those filled-in values again, while fields with explicit presence survive
        // when they were on the wire.
        var again = fx.Bytes("local pb = require 'pb'; return pb.encode('quarry.test.Sample', pb.decode('quarry.test.Sample', WIRE))");
        Assert.True(bytes.AsSpan().SequenceEqual(again), $"{what}: {Convert.ToHexString(bytes)} came back as {Convert.ToHexString(again)}");
    }

    [Fact]
    public void DecodedFieldsReadAsScriptsExpect()
    {
        var sample = new Sample
        {
            Id = -7, Name = "名前", Scores = { 3, 4 }, Color = Color.Red, Origin = new Point { X = -2 },
            Counts = { ["k"] = 9 }, Places = { [-1] = new Point { Y = 8 } }, Alive = true, Weight = 0.5f,
            Blob = ByteString.CopyFrom(0, 200), Huge = ulong.MaxValue, Text = "t",
        };
        fx.SetBytes("WIRE", sample.ToByteArray());
        // The list mixes set and unset fields. The unset origin.y, ratio and big read as zero, but
        // number reads as nil because text is the oneof member that was set. Map keys keep their
        // type, so places is indexed with the integer -1.
        var r = fx.Run("""
            local t = require('pb').decode('quarry.test.Sample', WIRE)
            return t.id, t.name, #t.scores, t.scores[2], t.color, t.origin.x, t.origin.y, t.counts.k,
                   t.places[-1].y, t.alive, t.weight, #t.blob, t.blob:byte(2), t.huge, t.text, t.number, t.ratio, t.big
            """);
        // A uint64 past the integers reads as the nearest float (2^64), positive.
        object?[] expected = [-7L, "名前", 2L, 4L, "COLOR_RED", -2L, 0L, 9L, 8L, true, 0.5, 2L, 200L, 18446744073709551616.0, "t", null, 0.0, 0L];
        // Types count as well as values: 64-bit integers arrive as long and Lua floats as double,
        // so 0L for big and 0.0 for ratio are not interchangeable here.
        Assert.Equal(expected, r);
    }

    [Fact]
    public void MapsWithManyEntriesParseBackEqual()
    {
        var actual = fx.Bytes("""
            local counts, places = {}, {}
            for i = 1, 20 do counts['k' .. i] = i; places[i] = { x = -i } end
            return require('pb').encode('quarry.test.Sample', { counts = counts, places = places })
            """);
        // The order in which Lua walks the maps is unspecified, so with twenty entries the bytes
        // cannot be compared. Google's parser reads them back and the entries are checked by key.
        var parsed = Sample.Parser.ParseFrom(actual);
        Assert.Equal(20, parsed.Counts.Count);
        Assert.Equal(20, parsed.Places.Count);
        for (var i = 1; i <= 20; i++)
        {
            Assert.Equal(i, parsed.Counts["k" + i]);
            Assert.Equal(-i, parsed.Places[i].X);
        }
    }

    [Fact]
    public void UnknownFieldsAreSkippedAndDefaultsFilled()
    {
        // Field 99 (varint) and field 98 (length-delimited) are unknown to the schema.
        byte[] wire = [0x98, 0x06, 0x05, 0x92, 0x06, 0x02, 0xAA, 0xBB, 0x08, 0x03];
        // A tag is the field number times 8 plus the wire type, in base-128 with the low group
        // first. 0x98 0x06 is 24 + 6 * 128 = 792 = 99 * 8 + 0, and 0x92 0x06 is 786 = 98 * 8 + 2,
        // followed by length 2 and two bytes. The closing 0x08 0x03 sets id, which is reached only
        // if both skips consume the right length.
        fx.SetBytes("WIRE", wire);
        var r = fx.Run("local t = require('pb').decode('quarry.test.Sample', WIRE); return t.id, t.name, t.alive, t.color, t.maybe");
        // The explicit optional field maybe stays nil when absent, unlike the plain fields, which
        // get their defaults.
        Assert.Equal([3L, "", false, "COLOR_NONE", null], r);
    }

    [Fact]
    public void DefaultsAndEnumsAndTypes()
    {
        // pb.enum maps both ways, from name to number and from number to name, and gives nil for
        // the undefined number 9. pb.type accepts the name with a leading dot and returns the full
        // name, short name and kind, or a single nil for an unknown type.
        var r = fx.Run("""
            local pb = require 'pb'
            local d = pb.defaults('quarry.test.Sample')
            local full, short, kind = pb.type('.quarry.test.Point')
            return d.id, d.name, d.color, pb.enum('quarry.test.Color', 'COLOR_BLUE'), pb.enum('quarry.test.Color', 1),
                   pb.enum('quarry.test.Color', 9), full, short, kind, pb.type('quarry.test.Nope')
            """);
        Assert.Equal([0L, "", "COLOR_NONE", 2L, "COLOR_RED", null, ".quarry.test.Point", "Point", "message", null], r);
    }

    [Fact]
    public void EnumAsValueOptionDecodesNumbers()
    {
        fx.SetBytes("WIRE", new Sample { Color = Color.Blue }.ToByteArray());
        // Eval puts "return " before its text, so the statements that set the option are wrapped
        // in a function that is called at once.
        Assert.Equal(2L, fx.Eval("(function() local pb = require 'pb'; pb.option('enum_as_value'); return pb.decode('quarry.test.Sample', WIRE).color end)()"));
    }

    [Fact]
    public void UnknownGroupsAreSkippedAsGoogleProtobufSkipsThem()
    {
        // Field 50 is an unknown group holding a varint and a nested group; id = 3 follows it.
        byte[] wire = [0x93, 0x03, 0x08, 0x05, 0x13, 0x08, 0x01, 0x14, 0x94, 0x03, 0x08, 0x03];
        // Group 50 opens with 0x93 0x03 (403 = 50 * 8 + 3) and closes with 0x94 0x03 (404 = 50 * 8
        // + 4). Between them 0x13 and 0x14 open and close group 2, so a skipper has to track
        // nesting and not stop at the first end tag.
        Assert.Equal(3, Sample.Parser.ParseFrom(wire).Id);
        fx.SetBytes("WIRE", wire);
        Assert.Equal(3L, fx.Eval("require('pb').decode('quarry.test.Sample', WIRE).id"));
    }

    /// <summary>
    /// The second case closes with 0x9C 0x03, which is 412 = 51 * 8 + 4: an end tag for field 51
    /// while group 50 is open.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenGroups => new()
    {
        { "without its end", [0x93, 0x03, 0x08, 0x05] },
        { "ended as another group", [0x93, 0x03, 0x08, 0x05, 0x9C, 0x03] },
        { "end without its start", [0x94, 0x03, 0x08, 0x03] },
    };

    [Theory]
    [MemberData(nameof(BrokenGroups))]
    public void BrokenGroupsAreRefusedAsGoogleProtobufRefusesThem(string what, byte[] wire)
    {
        Assert.Throws<InvalidProtocolBufferException>(() => Sample.Parser.ParseFrom(wire));
        fx.SetBytes("WIRE", wire);
        // The case name is appended to the error text so that a failed assertion shows which input
        // was being decoded.
        Assert.Contains("pb.decode: invalid data", fx.Error("require('pb').decode('quarry.test.Sample', WIRE)") + " (" + what + ")");
    }

    /// <summary>
    /// 0xAA 0x01 is 170 = 21 * 8 + 2, the text field, here with length 1 and the byte for 'x'. 0xB0
    /// 0x01 is 176 = 22 * 8 + 0, the number field, here 5.
    /// </summary>
    [Theory]
    [InlineData("text then number", new byte[] { 0xAA, 0x01, 0x01, 0x78, 0xB0, 0x01, 0x05 }, null, 5L)]
    [InlineData("number then text", new byte[] { 0xB0, 0x01, 0x05, 0xAA, 0x01, 0x01, 0x78 }, "x", null)]
    public void TheLastMemberOfAOneofOnTheWireWins(string what, byte[] wire, string? text, long? number)
    {
        var parsed = Sample.Parser.ParseFrom(wire);
        // Google's properties give an empty string or 0 for the member that lost, where the Lua
        // table gives nil, so the expected nulls are translated before this comparison.
        Assert.Equal(text ?? "", parsed.Text);
        Assert.Equal(number ?? 0, parsed.Number);
        fx.SetBytes("WIRE", wire);
        var r = fx.Run("local t = require('pb').decode('quarry.test.Sample', WIRE); return t.text, t.number");
        Assert.True(new object?[] { text, number }.SequenceEqual(r), what);
    }

    [Fact]
    public void ATableWithTwoMembersOfAOneofEncodesOneOfThem()
    {
        // Both members in one table would put two members of the same oneof on the wire. The test
        // pins number as the one written, after id, with no trace of text.
        var actual = fx.Bytes("return require('pb').encode('quarry.test.Sample', { text = 'x', number = 5, id = 1 })");
        var expected = new Sample { Id = 1, Number = 5 }.ToByteArray();
        Assert.True(expected.AsSpan().SequenceEqual(actual), Convert.ToHexString(actual));
        Assert.Equal(Sample.ChoiceOneofCase.Number, Sample.Parser.ParseFrom(actual).ChoiceCase);
    }

    // Unsigned 64-bit values past the integers decode as the nearest float, positive; those floats encode back.
    [Theory]
    [InlineData(9223372036854775807UL, 9223372036854775807L, true)]
    [InlineData(9223372036854775808UL, 9223372036854775808.0, true)]
    [InlineData(9223372036854777856UL, 9223372036854777856.0, true)]
    [InlineData(18446744073709551615UL, 18446744073709551616.0, true)]
    [InlineData(9223372036854775809UL, 9223372036854775808.0, false)]
    public void UnsignedValuesPastTheIntegersAreFloats(ulong value, object expected, bool exact)
    {
        // The same values go through two unsigned 64-bit fields. The values are all non-zero, so a
        // non-zero Huge tells which field the message carries.
        foreach (var message in new[] { new Sample { Huge = value }, new Sample { F64 = value } })
        {
            var field = message.Huge != 0 ? "huge" : "f64";
            var bytes = message.ToByteArray();
            fx.SetBytes("WIRE", bytes);
            Assert.Equal(expected, fx.Eval($"require('pb').decode('quarry.test.Sample', WIRE).{field}"));
            var again = Sample.Parser.ParseFrom(fx.Bytes("local pb = require 'pb'; return pb.encode('quarry.test.Sample', pb.decode('quarry.test.Sample', WIRE))"));
            // Floats from 2^63 up to 2^64 are 2048 apart. 2^63 + 2048 therefore returns exactly,
            // while 2^63 + 1 decodes as 2^63 and comes back one lower. The largest uint64 decodes
            // as 2^64, which does not fit, yet must encode back to the largest value.
            Assert.Equal(exact, (field == "huge" ? again.Huge : again.F64) == value);
        }
    }

    /// <summary>
    /// The Lua escapes are decimal. Byte 8 is a varint tag for field 1 with nothing after it; byte
    /// 42 is 5 * 8 + 2, a length-delimited field that announces 5 bytes but has only "ab"; byte 0
    /// gives field number 0. In the last case Sample stays loaded while the type of its origin
    /// field is gone, so the error appears on encoding.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        { "return require('pb').encode('quarry.test.Nope', {})", "type 'quarry.test.Nope' does not exist" },
        { "return require('pb').encode('quarry.test.Sample', { color = 'PURPLE' })", "'PURPLE' is not a value of enum quarry.test.Color" },
        { "return require('pb').encode('quarry.test.Sample', { id = 'seven' })", "quarry.test.Sample.id" },
        { "return require('pb').decode('quarry.test.Sample', '\\8')", "truncated varint" },
        { "return require('pb').decode('quarry.test.Sample', '\\42\\5ab')", "truncated length-delimited field" },
        { "return require('pb').decode('quarry.test.Sample', '\\0')", "invalid field number" },
        { "local pb = require 'pb'; pb.clear('quarry.test.Point'); return pb.encode('quarry.test.Sample', { origin = {} })",
            "type 'quarry.test.Point' of field 'quarry.test.Sample.origin' is not loaded" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void BadInputRaisesAClearError(string code, string fragment)
    {
        Assert.Contains(fragment, fx.Error(code));
    }

    [Fact]
    public void LoadOfGarbageReportsFalseAndKeepsTheTypes()
    {
        // pb.load reports bad data through its results and does not raise, so the chunk can go on
        // to ask whether the types loaded by the constructor are still there.
        var r = fx.Run("local pb = require 'pb'; local ok, err = pb.load('\\255\\255\\255'); return ok, err, pb.type('quarry.test.Sample') ~= nil");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("pb.load: not a compiled descriptor set", (string)r[1]!);
        Assert.Equal(true, r[2]);
    }
}
