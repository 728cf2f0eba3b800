using System.Globalization;
using CsvHelper;

namespace Twofold.Game.Tests.Data;

public class CsvTableTests
{
    private static string Rows(string csv) =>
        string.Join(" | ", new CSVMap(typeof(I18nGDS)).loadCsvFromString<I18nGDS>(csv)
            .Select(r => $"{r.KEY ?? "null"}={r.CONTENT ?? "null"}"));

    public static TheoryData<string, string> Tables => new()
    {
        // quotes keep commas; a doubled quote is one quote; a quoted value may span lines
        { "KEY,CONTENT\nk,\"a, b\"", "k=a, b" },
        { "KEY,CONTENT\nk,\"say \"\"hi\"\"\"", "k=say \"hi\"" },
        { "KEY,CONTENT\nk,\"one,\n\"\"two\"\"\"\nk2,v", "k=one,\n\"two\" | k2=v" },
        // comments (before the header too, and holding quotes) and empty lines are skipped
        { "# a \"note\", with commas\nKEY,CONTENT\n#k,skipped\n\n\r\nk,v\r\n\n", "k=v" },
        // unquoted values are trimmed, quoted ones are taken exactly
        { "KEY,CONTENT\n  k  ,  v  \nq,\"  v  \"", "k=v | q=  v  " },
        // an empty cell leaves its field absent, quoted or not
        { "KEY,CONTENT\nk,\nq,\"\"", "k=null | q=null" },
        // a header alone is an empty table
        { "KEY,CONTENT", "" },
        { "KEY,CONTENT\n\n", "" },
        { "", "" },
        // columns by name: in any order, others ignored, names matched exactly
        { "CONTENT,KEY\nv,k", "k=v" },
        { "KEY,NOTE,CONTENT\nk,ignored,v", "k=v" },
        { "key,content\nk,v", "null=null" },
        // a field named twice: the later non-empty cell wins
        { "KEY,CONTENT,CONTENT\nk,a,\nq,a,b", "k=a | q=b" },
        // a '#' that does not start the line is text
        { "KEY,CONTENT\nk,#1", "k=#1" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Reads_the_table_dialect(string csv, string expected) => Assert.Equal(expected, Rows(csv));

    [Theory]
    [InlineData("KEY,CONTENT\nk\n")]                   // a row short of the header
    [InlineData("KEY,CONTENT\nk,v,w\n")]               // a row longer than the header
    [InlineData("KEY,CONTENT\nk,v\nq,\"unterminated\n")]
    [InlineData("KEY,CONTENT\nk,\"closed\"then text\n")]
    [InlineData("KEY,CONTENT\nk,a \"stray\" quote\n")]
    public void A_malformed_table_fails_whole(string csv) =>
        Assert.Throws<CsvFormatException>(() => Rows(csv));

    // the start path reads tables itself and leaves anything unusual to the library: both must agree on
    // every table, rows or refusal alike (the message too)
    private static string Outcome(Func<List<I18nGDS>> read)
    {
        try { return string.Join(" | ", read().Select(r => $"{r.KEY ?? "null"}={r.CONTENT ?? "null"}")); }
        catch (CsvFormatException e) { return "refused: " + e.Message; }
    }

    private static void SameAsLibrary(string csv)
    {
        var map = new CSVMap(typeof(I18nGDS));
        Assert.Equal(Outcome(() => map.ReadWithLibrary<I18nGDS>(typeof(I18nGDS), csv)), Outcome(() => map.loadCsvFromString<I18nGDS>(csv)));
    }

    public static TheoryData<string> Unusual => new()
    {
        "KEY,CONTENT\nk\n", "KEY,CONTENT\nk,v,w\n", "KEY,CONTENT\nk,\"open\n", "KEY,CONTENT\nk,\"closed\"then\n",
        "KEY,CONTENT\nk,a \"stray\" quote\n", "KEY,CONTENT\nk,\tv\t\n", "KEY,CONTENT\nk,\u00a0v\u00a0\n", "KEY,CONTENT\nk,   \n",
        "KEY,CONTENT\n   \nk,v", "KEY,CONTENT\rk,v", "KEY,CONTENT\nk,v\r", "KEY,CONTENT\nk,\"a\r\nb\"\n", "KEY,CONTENT\nk,  \"v\"  \n",
        "KEY,CONTENT\nk,", "KEY,CONTENT\nk,\r\n", " KEY , CONTENT \nk,v", "\"KEY\",CONTENT\nk,v", ",CONTENT\nk,v", "  #k,v\nKEY,CONTENT",
        "KEY,CONTENT\n#c\r\nk,v\r\n", "\uFEFFKEY,CONTENT\nk,v",
    };

    [Theory]
    [MemberData(nameof(Unusual))]
    public void Unusual_tables_read_as_the_library_reads_them(string csv) => SameAsLibrary(csv);

    [Fact]
    public void Every_shipped_table_is_read_without_the_library_and_as_it_reads_it()
    {
        var tables = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "resources", "GDS"), "*.csv");
        Assert.NotEmpty(tables);
        foreach (var path in tables)
        {
            var csv = File.ReadAllText(path);
            Assert.True(PlainCsv.TryRead(csv, out _, out _), Path.GetFileName(path));
            SameAsLibrary(csv);
        }
        foreach (var (csv, _) in Tables.Select(t => ((string)t[0], (string)t[1]))) SameAsLibrary(csv);
    }

    public sealed class Cells
    {
        public int count;
        public long big;
        public float scale;
        public double ratio;
        public CardType kind = CardType.Normal;
        public bool flag;
        public const int Fixed = 1;
    }

    private static Cells Cell(string header, string value) =>
        new CSVMap(typeof(Cells)).loadCsvFromString<Cells>(header + "\n" + value).Single();

    [Fact]
    public void Numbers_read_in_plain_decimal_syntax_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            var c = Cell("count,big,scale,ratio,kind,flag", "-12,9000000000,7.5,-0.25,Wild,true");
            Assert.Equal((-12, 9_000_000_000L, 7.5f, -0.25, CardType.Wild, true), (c.count, c.big, c.scale, c.ratio, c.kind, c.flag));
            Assert.Equal(0.5f, Cell("scale", ".5").scale);
            // a German decimal comma is no number here: quoted, it reaches the parser whole
            Assert.Throws<CsvFormatException>(() => Cell("scale", "\"7,5\""));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Theory]
    [InlineData("count", "1.5")]
    [InlineData("count", "1e3")]
    [InlineData("count", "12abc")]
    [InlineData("count", "3000000000")]   // beyond a 32-bit integer
    [InlineData("count", "\" 5\"")]        // quoted spaces are kept, and are not a number
    [InlineData("scale", "1e3")]
    [InlineData("kind", "Joker")]
    [InlineData("flag", "maybe")]
    public void A_cell_that_is_not_its_fields_type_fails_the_table(string column, string value)
    {
        var e = Assert.Throws<CsvFormatException>(() => Cell(column, value));
        Assert.Contains(column, e.Message);
    }

    [Fact]
    public void A_constant_is_no_column_and_a_map_without_a_type_refuses_to_load()
    {
        // a constant cannot take a value, so its column is ignored like any unknown one
        Assert.Equal(3, Cell("Fixed,count", "2,3").count);
        Assert.Throws<InvalidOperationException>(() => new CSVMap().loadCsvFromString<I18nGDS>("KEY\nk"));
        Assert.Throws<InvalidOperationException>(() => new CSVMap(typeof(Cells)).loadCsvFromString<I18nGDS>("KEY\nk"));
    }
}
