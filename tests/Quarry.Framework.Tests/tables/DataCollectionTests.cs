/*
 * Drives table text through DataCollection: a row of column names, a row of types, then a record
 * per line whose cells are converted into the fields and properties of ItemRow. Load turns text
 * into UTF-8 bytes and returns a filled collection, while tests of failures and raw bytes call the
 * collection themselves. LogCapture holds the messages that the tests compare, one capture per
 * test. TableText, which splits lines and cells, and TableEnumTypes, which resolves enum columns,
 * are also tested on their own.
 */
using System.Text;
using Quarry.Engine.Logging;
using Quarry.Engine.Testing;

namespace Quarry.Framework.Tests.tables;

public sealed class DataCollectionTests : IDisposable
{
    private readonly LogCapture log = new();

    /// <summary>
    /// Enum columns resolve through a static register, so the kind column would be an unknown type
    /// without this.
    /// </summary>
    public DataCollectionTests() => TableEnumTypes.Register(typeof(ItemKind));

    public void Dispose() => log.Dispose();

    private static DataCollection<int, ItemRow> Load(string text)
    {
        var c = new DataCollection<int, ItemRow>();
        c.Load(Encoding.UTF8.GetBytes(text));
        return c;
    }

    [Fact]
    public void Every_column_type_converts_into_fields_and_properties()
    {
        // The headings are padded with spaces to show that they are trimmed. The verbatim string
        // keeps \n as a backslash and a letter, so it is the loader that turns it into a line
        // break. The second record leaves all its cells empty but id and stackable.
        var c = Load(
            " id , name ,weight,serial,stackable,prices,rates,tags,serials,texts,kind,Level,Note\n"
            + " int ,string,float,ulong,bool,int[],float[],string[],ulong[],LocalStrEnum[],ItemKind,int,string\n"
            + @"7,Line1\nLine2,1.5e1,18446744073709551615,TRUE,1|2|3,0.5|-2,a|b|,1|2,Chapter1|LocalStrEnumCount,Potion,4,x\ny" + "\n"
            + "8,,,,yes,,,,,,,,\n");
        var a = c[0];
        Assert.Equal((7, "Line1\nLine2", 15f, ulong.MaxValue, true), (a.id, a.name, a.weight, a.serial, a.stackable));
        Assert.Equal([1, 2, 3], a.prices!);
        Assert.Equal([0.5f, -2f], a.rates!);
        // "a|b|" gives three elements: a separator at the end still opens a last, empty one.
        Assert.Equal(["a", "b", ""], a.tags!);
        Assert.Equal([1UL, 2UL], a.serials!);
        Assert.Equal([LocalStrEnum.Chapter1, LocalStrEnum.LocalStrEnumCount], a.texts!);
        Assert.Equal((ItemKind.Potion, 4, "x\ny"), (a.kind, a.Level, a.Note));

        var b = c[1];
        // "yes" does not read as true and gives false without an error, while "TRUE" above was
        // accepted in capitals. Empty cells leave null.
        Assert.False(b.stackable);
        Assert.Null(b.prices);
        Assert.Null(b.name);
        Assert.Same(b, c.GetByKey(8));
        Assert.Empty(log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Each row gives a text and its cells line by line. A blank line has no cells at all, whereas
    /// a quoted empty cell is one empty string, and a line break at the end of the text adds no
    /// further line.
    /// </summary>
    public static TheoryData<string, string[][]> SharedWithRfc4180 => new()
    {
        { "a,b\r\nc,d\r\n", [["a", "b"], ["c", "d"]] },
        { "\"x,y\",z", [["x,y", "z"]] },
        { "\"say \"\"hi\"\"\",2", [["say \"hi\"", "2"]] },
        { "a,,c", [["a", "", "c"]] },
        { "a,b,", [["a", "b", ""]] },
        { ",", [["", ""]] },
        { "\"\"", [[""]] },
        { "a\n\nb\n", [["a"], [], ["b"]] },
    };

    [Theory]
    [MemberData(nameof(SharedWithRfc4180))]
    public void The_cases_the_format_shares_with_rfc_4180_read_right(string text, string[][] expected)
    {
        var lines = TableText.Lines(text);
        Assert.Equal(expected, lines.Select(l => TableText.Cells(l).ToArray()).ToArray());
    }

    [Fact]
    public void A_quoted_cell_keeps_commas_and_ends_at_its_line()
    {
        // The quote opened in the second record never closes, so its cell runs to the end of the
        // line and keeps the comma.
        var c = Load("id,name,Note\nint,string,string\n1,\"a,b\",\"he said \"\"no\"\"\"\n2,\"open,x\n");
        Assert.Equal(("a,b", "he said \"no\""), (c[0].name, c[0].Note));
        Assert.Equal("open,x", c[1].name);
        Assert.Equal(2, c.Count);
    }

    [Fact]
    public void A_short_types_row_logs_its_count_and_the_untyped_column_once()
    {
        // Three names but two types: the logged count is that of the types. Level has no type, so
        // it stays 0 in both records, and the complaint comes once, not once per record.
        var c = Load("id,name,Level\nint,string\n1,a,5\n2,b,6\n");
        Assert.Contains("error type column num : 2", log.Texts(LogLevel.Error));
        Assert.Single(log.Texts(LogLevel.Error), t => t == "unknown field type : ");
        Assert.Equal([("a", 0), ("b", 0)], c.elements.Select(r => (r.name, r.Level)));
    }

    [Fact]
    public void Field_only_types_are_unknown_on_properties_and_unknown_types_leave_the_column()
    {
        // Big is a property and serial a field; ulong is read on the field in the first test but
        // refused here. Both columns keep their defaults and the record still loads.
        var c = Load("id,Big,weight\nint,ulong,Vector3\n1,5,2\n");
        Assert.Equal(0UL, c[0].Big);
        Assert.Equal(0f, c[0].weight);
        Assert.Contains("unknown field type : ulong", log.Texts(LogLevel.Error));
        Assert.Contains("unknown field type : Vector3", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void An_unknown_column_warns_once_per_record_and_is_ignored()
    {
        var c = Load("id,colour\nint,string\n1,red\n2,blue\n3,\n");
        // Three records but two warnings: the third one's colour cell is empty, and an empty cell
        // does not warn.
        Assert.Equal(2, log.Texts(LogLevel.Warning).Count(t => t == "unknown field name : colour of ItemRow"));
        Assert.Equal(3, c.Count);
    }

    [Fact]
    public void Repeated_keys_keep_the_first_record_and_both_stay_listed()
    {
        var c = Load("id,name\nint,string\n1,first\n1,second\n\n2,third");
        // The records are keyed 1, 1, 0 and 2. The second "1" is logged as a conflict and cannot
        // be looked up by key, yet it keeps its place in the list.
        Assert.Equal(["first", "second", null, "third"], c.elements.Select(r => r.name));
        Assert.Equal("first", c.GetByKey(1)!.name);
        Assert.Contains("Key conflict : 1", log.Texts(LogLevel.Error));
        // The blank line is a record of defaults, keyed 0.
        Assert.Same(c[2], c.GetByKey(0));
        Assert.Null(c.GetByKey(42));
        Assert.Contains("Quarry.Framework.Tests.tables.ItemRow item not find, id:42", log.Texts(LogLevel.Warning));
    }

    public static TheoryData<string, string, string> Failing => new()
    {
        { "id,name\nint,string\n1,a\nx1,b\n", "set property failed, TypeName: ItemRow  FieldName : id  Value : x1", "line 4, column 1" },
        { "id,Level\nint,int\n1,1\n2,9999999999\n", "set property failed, TypeName: ItemRow  PropName: Level  value : 9999999999", "line 4, column 2" },
        { "id,Level\nint,int\n-2147483648,2147483647\n2,-2147483649\n", "set property failed, TypeName: ItemRow  PropName: Level  value : -2147483649", "line 4, column 2" },
        { "id,kind\nint,ItemKind\n1,3\n", "set property failed, TypeName: ItemRow  FieldName : kind  Value : 3", "line 3, column 2" },
        { "id,name\nint,int\n1,2\n", "set property failed, TypeName: ItemRow  FieldName : name  Value : 2", "line 3, column 2" },
        { "id,name\nint,string\n1,a,extra\n", "", "line 3, column 3" },
        { "id\nint,string\n1\n", "error type column num : 2", "line 2" },
    };

    [Theory]
    [MemberData(nameof(Failing))]
    public void A_bad_cell_or_an_overlong_line_fails_the_load_naming_the_place_and_adds_nothing(string text, string logged, string place)
    {
        var c = new DataCollection<int, ItemRow>();
        // A record is present beforehand, so the last check shows both that it survives and that
        // good rows read before the bad one are not added: in the first text, record 1 is read
        // before x1 fails, yet the list is still just 99.
        c.Add(new ItemRow { id = 99 });
        var e = Assert.Throws<InvalidDataException>(() => c.Load(Encoding.UTF8.GetBytes(text)));
        Assert.Contains(place, e.Message, StringComparison.Ordinal);
        if (logged.Length > 0)
            Assert.Contains(logged, log.Texts(LogLevel.Error));
        Assert.Equal([99], c.elements.Select(r => r.id));
    }

    [Fact]
    public void A_byte_order_mark_is_dropped_and_invalid_utf8_is_refused()
    {
        var bom = new DataCollection<int, ItemRow>();
        // If the three mark bytes stayed in the text, they would become part of the first column
        // name, and id would not be matched.
        bom.Load([0xEF, 0xBB, 0xBF, .. "id,name\nint,string\n3,c"u8]);
        Assert.Equal(3, bom[0].id);

        var bad = new DataCollection<int, ItemRow>();
        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte, so strict decoding has
        // to fail.
        Assert.Throws<InvalidDataException>(() => bad.Load([.. "id,name\nint,string\n3,"u8, 0xC3, 0x28]));
        Assert.Empty(bad.elements);
    }

    [Fact]
    public void Records_written_by_a_writer_read_back_equal()
    {
        // The fixed seed yields the same rows on each run of the same runtime, so a failure can be
        // repeated.
        var rnd = new Random(21);
        // The values aim at the quoting rules: every third name holds a comma, quotes and a line
        // break, and Note opens with a quote that never closes. Arrays are null on every fourth or
        // fifth row. The fields rates, serials and texts are neither written nor compared.
        var rows = Enumerable.Range(0, 50).Select(i => new ItemRow
        {
            id = i,
            name = i % 3 == 0 ? "a,\"b\"\nc" : "n" + rnd.Next(),
            weight = (float)rnd.NextDouble() * 1000,
            serial = (ulong)rnd.NextInt64(),
            stackable = i % 2 == 0,
            prices = i % 4 == 0 ? null : [rnd.Next(), -rnd.Next()],
            tags = i % 5 == 0 ? null : ["\"q\"", "x,y"],
            kind = (ItemKind)(i % 3),
            Level = rnd.Next(),
            Note = "\"starts quoted",
        }).ToList();
        var c = new DataCollection<int, ItemRow>();
        c.Load(TestTableWriter.Write(rows));
        Assert.Equal(rows.Count, c.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            var (w, r) = (rows[i], c[i]);
            // Floats are compared exactly, which holds because the writer uses the round-trip
            // format.
            Assert.Equal((w.id, w.name, w.weight, w.serial, w.stackable, w.kind, w.Level, w.Note), (r.id, r.name, r.weight, r.serial, r.stackable, r.kind, r.Level, r.Note));
            Assert.Equal(w.prices, r.prices);
            Assert.Equal(w.tags, r.tags);
        }
    }

    [Fact]
    public void Enum_columns_resolve_only_registered_types_by_name_or_framework_name()
    {
        Assert.Equal(typeof(LocalStrEnum), TableEnumTypes.Find("LocalStrEnum"));
        Assert.Equal(typeof(ItemKind), TableEnumTypes.Find("ItemKind"));
        // DayOfWeek is a real enum of the runtime, yet neither of its names is found, so a table
        // cannot reach arbitrary types by naming them.
        Assert.Null(TableEnumTypes.Find("System.DayOfWeek"));
        Assert.Null(TableEnumTypes.Find("DayOfWeek"));
    }
}
