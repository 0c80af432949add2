/*
 * Checks the path from an OpenDocument spreadsheet to the game's content file, from single cells
 * up to the import command. Converters turn cell text into fields of ConverterTarget; OdsExporter
 * combines reading, converting and validating to fill GoodsRow records from a sheet built in
 * memory. Loader and drive tests fetch bytes from a loopback server or a temporary folder. The
 * import tests write the shipped specializations to a sheet, run the command on it and compare the
 * result with what was shipped. Some tests change process-wide state, namely the current culture,
 * the drive client and the current runtime; the first two are put back in finally blocks.
 */
using System.IO.Compression;
using System.Reflection;
using Burgmark.Game.Tests.City;
using Burgmark.Game.Tools;
using Burgmark.Game.Tools.ExportLib;
using Burgmark.Game.Tools.ExportLib.ConversionHandlers;
using Burgmark.Game.Tools.ExportLib.Exporters;
using Burgmark.Game.Tools.ExportLib.Validators;
using Burgmark.Game.Tests.Services;

namespace Burgmark.Game.Tests.Tools.ExportLib;

/// <summary>The fields the converter table writes into.</summary>
public sealed class ConverterTarget
{
    public int I;
    public float F;
    public bool B;
    public Currency E;
    /// <summary>
    /// Starts non-empty so that the "[]" case proves the array is replaced and not left alone.
    /// </summary>
    public int[] A = [9];
    public Currency[] CA = [];
    public Dictionary<string, int> D = new();
    public Dictionary<Currency, float> DE = new();
    /// <summary>
    /// A starting text that no case expects, so a converter that wrote nothing would be noticed.
    /// </summary>
    public string S = "unset";
    /// <summary>
    /// Starts at 4 so that the null case shows a real write of null.
    /// </summary>
    public int? N = 4;

    [Range(0f, 10f)]
    public float Clamped;

    /// <summary>
    /// Carries the attribute on an int, which RangeIfNumeric refuses; only the float field above is
    /// clamped.
    /// </summary>
    [Range(0, 10)]
    public int ClampedInt;
}

/// <summary>
/// The exporter finds the page by this name, wherever it stands in the spreadsheet; a sheet without
/// it is refused.
/// </summary>
[SheetPageRef("Goods")]
public sealed class GoodsRow
{
    [SheetColumnName("Name")]
    public string Name = string.Empty;

    /// <summary>
    /// Either header text will do. The test sheets use "Currency", while error messages name the
    /// field, Kind.
    /// </summary>
    [SheetColumnName("Kind", "Currency")]
    public Currency Kind;

    /// <summary>
    /// An empty cell gives 25 rather than an error or 0.
    /// </summary>
    [SheetColumnName("Price")]
    [DefaultIfEmpty(25)]
    public int Price;

    /// <summary>
    /// A number outside the range is pulled to the nearest bound, so 7 in the sheet becomes 2.
    /// </summary>
    [SheetColumnName("Speed")]
    [Range(0.5f, 2f)]
    public float Speed = 1f;

    /// <summary>
    /// An empty cell must give an empty list, so code reading the record does not meet null.
    /// </summary>
    [SheetColumnName("Tags")]
    [NewIfEmpty]
    public List<string>? Tags;

    [SheetColumnName("Levels")]
    public int[] Levels = [];

    /// <summary>
    /// A row that ends before this column leaves it false, although BoolConverter by itself throws
    /// on null.
    /// </summary>
    [SheetColumnName("Enabled")]
    public bool Enabled;
}

/// <summary>Conversion handlers, validators, attributes, the ODS reader, loader, drive and the sheet import command.</summary>
public sealed class SheetToolsTests
{
    /// <summary>
    /// GetField returns null for a misspelled or non-public name, so a name in the tables below
    /// must match a public field exactly.
    /// </summary>
    private static FieldInfo Field(string name) => typeof(ConverterTarget).GetField(name)!;

    /// <summary>
    /// Array and dictionary converters are given the converters for their elements. The dictionary
    /// gets no EnumConverter, yet the DE cases expect Currency keys, so its keys do not depend on
    /// one being listed. "BoolOnly" is a composite with nothing to offer for a field that is not
    /// bool.
    /// </summary>
    private static IValueConverter Handler(string name) => name switch
    {
        "Bool" => new BoolConverter(),
        "Digits" => new DigitsConverter(),
        "Enum" => new EnumConverter(),
        "Default" => new DefaultTypeConverter(),
        "Array" => new ArrayConverter(new EnumConverter(), new DigitsConverter(), new DefaultTypeConverter()),
        "Dictionary" => new DictionaryConverter(new DigitsConverter(), new DefaultTypeConverter()),
        "BoolOnly" => new CompositeConverter(new BoolConverter()),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Writes a value as the tables spell it, calling itself for elements, keys and values: a
    /// dictionary of Wood to 1.5f and Stone to 2f becomes {Wood:1.5;Stone:2}. Numbers use the
    /// invariant culture, because the test runs under a German one that would print 1,5.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        Array a => "[" + string.Join(";", a.Cast<object>().Select(Show)) + "]",
        System.Collections.IDictionary d => "{" + string.Join(";", d.Keys.Cast<object>().Select(k => Show(k) + ":" + Show(d[k]))) + "}",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// Some results are easy to misread. A comma is a decimal point, so "1,000" is 1, while spaces
    /// are dropped, so "1 000" is 1000. Bool cells are read as numbers and only 1 is true, so "1.0"
    /// is True and "2" is False. Enum names are case-sensitive, and a number is refused even though
    /// Enum.Parse would take it. A bare "error: " asks for an exception with whatever message.
    /// </summary>
    public static TheoryData<string, string, string?, string> Conversions => new()
    {
        // handler, field, cell text, the field's value afterwards (or "error: message start").
        { "Bool", "B", "1", "True" },
        { "Bool", "B", "0", "False" },
        { "Bool", "B", "2", "False" },
        { "Bool", "B", "1.0", "True" },
        { "Bool", "B", null, "error: Bool type can't be null for field B" },
        { "Bool", "B", "yes", "error: " },
        { "Digits", "F", "1,5", "1.5" },
        { "Digits", "F", "1.5", "1.5" },
        { "Digits", "F", "1,000", "1" },
        { "Digits", "I", "1 000", "1000" },
        { "Digits", "I", "12", "12" },
        { "Digits", "I", "", "error: DigitsConverter: an empty number" },
        { "Digits", "I", "1.5", "error: " },
        { "Enum", "E", "Wood", "Wood" },
        { "Enum", "E", "wood", "error: 'wood' is not a member of Currency" },
        { "Enum", "E", "5", "error: '5' is not a member of Currency" },
        { "Default", "F", "-1.5", "-1.5" },
        { "Default", "I", "-3", "-3" },
        { "Default", "S", "plain", "plain" },
        { "Default", "N", null, "null" },
        { "Default", "I", "abc", "error: " },
        { "Array", "A", "[1;2;3]", "[1;2;3]" },
        { "Array", "A", "[]", "[]" },
        { "Array", "A", "[ 4]", "[4]" },
        { "Array", "A", "[4;x]", "error: " },
        { "Array", "CA", "[Wood;Stone]", "[Wood;Stone]" },
        { "Dictionary", "D", "{a:1; b : 2}", "{a:1;b:2}" },
        { "Dictionary", "D", "{}", "{}" },
        { "Dictionary", "D", "{a:1;a:2}", "error: already contains key:a" },
        { "Dictionary", "DE", "{Wood:1,5; Stone:2}", "{Wood:1.5;Stone:2}" },
        { "BoolOnly", "I", "7", "0" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Each_handler_turns_a_cell_into_its_field_value_in_any_culture(string handler, string field, string? cell, string expected)
    {
        // Kept so that the finally block can restore it; otherwise later tests on this thread
        // would run under German rules.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A German machine must read "1.5" as one and a half, never fifteen.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var target = new ConverterTarget();
            var converter = Handler(handler);
            if (!expected.StartsWith("error: ", StringComparison.Ordinal))
            {
                // BoolOnly is exempt because its composite has no converter for an int field;
                // Convert then leaves the field at 0, which is the expected value.
                Assert.True(handler == "BoolOnly" || converter.CanConvert(cell, Field(field)), $"{handler} refuses {cell}");
                converter.Convert(cell, Field(field), target);
                Assert.Equal(expected, Show(Field(field).GetValue(target)));
                return;
            }

            // CanConvert is not asked here: a converter must refuse bad text by itself, even when
            // called directly.
            var e = Assert.ThrowsAny<Exception>(() => converter.Convert(cell, Field(field), target));
            // Limits failures to these kinds, so a NullReferenceException or an index error in a
            // converter fails the test.
            Assert.True(e is FormatException or ArgumentException or InvalidCastException or OverflowException, e.GetType().Name);
            // The text after the prefix may stand anywhere in the message; when nothing follows
            // the prefix, the check passes for every message.
            Assert.Contains(expected["error: ".Length..], e.Message, StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// A claim is not a promise of success: Digits claims the empty cell and then throws on
    /// converting it. It does not claim "-5", so negative numbers are left to the default
    /// converter. Bool and Enum look at the field's type, whereas Array goes by the brackets and
    /// claims "[x]" even for a string field. Dictionary needs a dictionary field and, as "{a}"
    /// shows, a key with a value. Default declines a cell with a closing bracket.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Offers => new()
    {
        { "Bool", "I", "1", false },
        { "Digits", "I", "1 2,3.4", true },
        { "Digits", "I", "", true },
        { "Digits", "I", "-5", false },
        { "Digits", "I", null, false },
        { "Enum", "I", "Wood", false },
        { "Array", "A", "[1", false },
        { "Array", "S", "[x]", true },
        { "Default", "S", "a]", false },
        { "Dictionary", "D", "{a}", false },
        { "Dictionary", "S", "{a:1}", false },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Each_handler_takes_on_only_the_values_it_claims(string handler, string field, string? cell, bool expected) =>
        Assert.Equal(expected, Handler(handler).CanConvert(cell, Field(field)));

    /// <summary>
    /// The refused text holds U+00AA, the feminine ordinal indicator. Cyrillic letters, ß and the
    /// empty text pass, so the validator is not an ASCII filter.
    /// </summary>
    public static TheoryData<string, bool> LocalizationTexts => new()
    {
        { "Привет, Straße", true },
        { "1ª", false },
        { "", true },
    };

    [Theory]
    [MemberData(nameof(LocalizationTexts))]
    public void The_localization_validator_refuses_the_ordinal_indicator(string text, bool valid) =>
        Assert.Equal(valid, new LocalizationValidator().IsValid(text));

    [Fact]
    public void A_composite_validator_stops_at_the_first_refusal()
    {
        var asked = new List<string>();
        // Each validator notes its name when asked, so the list shows both who was asked and in
        // what order.
        IValidatior Recording(string name, bool answer) => new RecordingValidator(() => asked.Add(name), answer);
        // The "b" validator refuses, so "c" must not be asked.
        Assert.False(new CompositeValidator(Recording("a", true), Recording("b", false), Recording("c", true)).IsValid("x"));
        Assert.Equal(["a", "b"], asked);
        // With no validators there is nobody to refuse, so the value passes.
        Assert.True(new CompositeValidator().IsValid("x"));
    }

    /// <summary>
    /// Value, minimum, maximum, result. Both bounds belong to the range, so 0 and 10 stay as they
    /// are while -1 and 11 move to them.
    /// </summary>
    public static TheoryData<int, int, int, int> Clamps => new()
    {
        { -1, 0, 10, 0 }, { 0, 0, 10, 0 }, { 5, 0, 10, 5 }, { 10, 0, 10, 10 }, { 11, 0, 10, 10 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Clamp_keeps_a_value_within_its_bounds(int value, int min, int max, int expected) =>
        Assert.Equal(expected, AttributeExtensions.Clamp(value, min, max));

    [Fact]
    public void Range_clamps_floats_read_in_the_invariant_culture_and_refuses_other_types()
    {
        // Text and float values are both accepted: "12.5" is parsed and cut to 10, and 2.5f lies
        // inside the range and comes back unchanged.
        Assert.Equal(10f, AttributeExtensions.RangeIfNumeric("12.5", Field("Clamped")));
        Assert.Equal(0f, AttributeExtensions.RangeIfNumeric("-1", Field("Clamped")));
        Assert.Equal(2.5f, AttributeExtensions.RangeIfNumeric(2.5f, Field("Clamped")));
        Assert.True(Field("Clamped").CanRangeFieldByAttribute());
        Assert.False(Field("F").CanRangeFieldByAttribute());
        // The value 3 is within 0 to 10, so the exception comes from the field's type and not from
        // the number.
        var e = Assert.Throws<NotSupportedException>(() => AttributeExtensions.RangeIfNumeric("3", Field("ClampedInt")));
        Assert.Equal("Range attribute not implemented for this type code : Int32", e.Message);
        Assert.Equal("Goods", typeof(GoodsRow).GetAttributeValue<SheetPageRefAttribute, string>(a => a.name));
        // ConverterTarget has no page attribute; the lookup then gives null instead of throwing.
        Assert.Null(typeof(ConverterTarget).GetAttributeValue<SheetPageRefAttribute, string>(a => a.name));
    }

    [Fact]
    public void A_header_maps_each_text_to_its_first_column()
    {
        // "Name" stands in columns 0 and 2 and keeps 0. An unknown header gives -1, and the empty
        // header stays in the list as a text of its own.
        var mapping = new PropertyMapping(["Name", "Price", "Name", ""]);
        Assert.Equal(0, mapping.GetId("Name"));
        Assert.Equal(1, mapping.GetId("Price"));
        Assert.Equal(-1, mapping.GetId("Speed"));
        Assert.Equal(["Name", "Price", ""], mapping.Properties);
    }

    /// <summary>A spreadsheet as an office suite writes it: repeated cells and rows, stored numbers, a million empty rows.</summary>
    internal static byte[] GoodsSheet()
    {
        // The shown text differs from the stored value on purpose: 1500 appears as "1.500" and
        // 1.25 as "1,25", so a reader that took the shown text would get the price wrong. The
        // Notes page comes first, so the right page must be picked by name. The last row repeats
        // 1048570 times over 1024 empty cells and must not be expanded in memory. The closing
        // quotes set the indentation that is stripped, which puts the XML declaration at the very
        // start, where XML requires it.
        const string content = """
            <?xml version="1.0" encoding="UTF-8"?>
            <office:document-content xmlns:office="urn:oasis:names:tc:opendocument:xmlns:office:1.0" xmlns:table="urn:oasis:names:tc:opendocument:xmlns:table:1.0" xmlns:text="urn:oasis:names:tc:opendocument:xmlns:text:1.0">
             <office:body><office:spreadsheet>
              <table:table table:name="Notes"><table:table-row><table:table-cell office:value-type="string"><text:p>ignored</text:p></table:table-cell></table:table-row></table:table>
              <table:table table:name="Goods">
               <table:table-column table:number-columns-repeated="8"/>
               <table:table-header-rows>
                <table:table-row>
                 <table:table-cell office:value-type="string"><text:p>Name</text:p></table:table-cell>
                 <table:table-cell office:value-type="string"><text:p>Currency</text:p></table:table-cell>
                 <table:table-cell office:value-type="string"><text:p>Price</text:p></table:table-cell>
                 <table:table-cell office:value-type="string"><text:p>Speed</text:p></table:table-cell>
                 <table:table-cell office:value-type="string"><text:p>Tags</text:p></table:table-cell>
                 <table:table-cell office:value-type="string"><text:p>Levels</text:p></table:table-cell>
                 <table:table-cell office:value-type="string"><text:p>Enabled</text:p></table:table-cell>
                 <table:table-cell table:number-columns-repeated="1020"/>
                </table:table-row>
               </table:table-header-rows>
               <table:table-row>
                <table:table-cell office:value-type="string"><text:p>Oak<text:s text:c="2"/>log</text:p></table:table-cell>
                <table:table-cell office:value-type="string"><text:p>Wood</text:p></table:table-cell>
                <table:table-cell office:value-type="float" office:value="1500"><text:p>1.500</text:p></table:table-cell>
                <table:table-cell office:value-type="float" office:value="1.25"><text:p>1,25</text:p></table:table-cell>
                <table:table-cell/>
                <table:table-cell office:value-type="string"><text:p>[1;2;3]</text:p></table:table-cell>
                <table:table-cell office:value-type="boolean" office:boolean-value="true"><text:p>TRUE</text:p></table:table-cell>
               </table:table-row>
               <table:table-row table:number-rows-repeated="2">
                <table:table-cell table:number-columns-repeated="2" office:value-type="string"><text:p>Stone</text:p></table:table-cell>
                <table:table-cell/>
                <table:table-cell office:value-type="float" office:value="7"><text:p>7</text:p></table:table-cell>
               </table:table-row>
               <table:table-row table:number-rows-repeated="1048570"><table:table-cell table:number-columns-repeated="1024"/></table:table-row>
              </table:table>
             </office:spreadsheet></office:body>
            </office:document-content>
            """;
        using var buffer = new MemoryStream();
        // The archive writes its directory of entries when disposed, so this block must end before
        // the bytes are taken; leaveOpen keeps the buffer usable afterwards.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Closed before the next entry is opened, because an archive in Create mode allows
            // only one open entry at a time. The format wants this entry first and uncompressed.
            using (var w = new StreamWriter(zip.CreateEntry("mimetype", CompressionLevel.NoCompression).Open()))
            {
                w.Write(OdsWriter.MimeType);
            }

            using var c = new StreamWriter(zip.CreateEntry("content.xml").Open(), new UTF8Encoding(false));
            c.Write(content);
        }

        return buffer.ToArray();
    }

    [Fact]
    public void An_ods_built_here_parses_into_typed_records()
    {
        var exporter = new OdsExporter([typeof(GoodsRow)]);
        exporter.ParseOdsFile(GoodsSheet(), out var collections);

        // One row type gives one collection; the Notes page has no row type and adds none.
        var goods = Assert.Single(collections);
        Assert.Equal(nameof(GoodsRow), goods.TypeName);
        var rows = goods.Data.Cast<GoodsRow>().ToList();
        // One oak row and the stone row repeated twice; the million empty rows add no records.
        Assert.Equal(3, rows.Count);
        var oak = rows[0];
        // The space element with a count of 2 must become two spaces.
        Assert.Equal("Oak  log", oak.Name);
        Assert.Equal(Currency.Wood, oak.Kind);
        // Comes from the stored value; the shown "1.500" would be read as one and a half.
        Assert.Equal(1500, oak.Price);
        Assert.Equal(1.25f, oak.Speed);
        Assert.NotNull(oak.Tags);
        Assert.Empty(oak.Tags!);
        Assert.Equal([1, 2, 3], oak.Levels);
        Assert.True(oak.Enabled);

        // The repeated row twice: an empty price takes its default, a speed out of range is clamped.
        Assert.All(rows.Skip(1), r =>
        {
            // One cell repeated over two columns fills both Name and Currency with "Stone".
            Assert.Equal("Stone", r.Name);
            Assert.Equal(Currency.Stone, r.Kind);
            Assert.Equal(25, r.Price);
            Assert.Equal(2f, r.Speed);
            Assert.False(r.Enabled);
        });
    }

    /// <summary>
    /// Each change is "what=value", where what is a header text or the word "page". The header
    /// counts as row 1, so the single data row is reported as row 2. A message holds the column's
    /// letter and the field's name, as in B (Kind).
    /// </summary>
    public static TheoryData<string, string> BadSheets => new()
    {
        { "Currency=Gold", "page \"Goods\" row 2, column B (Kind): 'Gold' is not a member of Currency" },
        { "Price=a lot", "page \"Goods\" row 2, column C (Price)" },
        { "Name=1ª", "row 2, column A (Name): the text \"1ª\" has a character the game refuses" },
        { "page=Other", "the spreadsheet has no page \"Goods\"" },
    };

    [Theory]
    [MemberData(nameof(BadSheets))]
    public void A_cell_that_cannot_be_read_names_its_page_row_and_column(string change, string message)
    {
        var (what, value) = (change.Split('=')[0], change.Split('=')[1]);
        var header = new[] { "Name", "Currency", "Price" };
        var row = new[] { "Oak", "Wood", "10" };
        // For "page" IndexOf gives -1, so the row stays valid and only the page's name changes
        // below.
        if (Array.IndexOf(header, what) is var i and >= 0)
        {
            row[i] = value;
        }

        var page = new SheetPage(what == "page" ? value : "Goods", [header, row]);
        var e = Assert.Throws<InvalidDataException>(() => new OdsExporter([typeof(GoodsRow)]).ParseOdsFile(OdsWriter.Write([page]), out _));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last two kinds hold the same unclosed XML; only the entry's name differs, so one tests a
    /// missing content.xml and the other a malformed one.
    /// </summary>
    [Theory]
    [InlineData("not a zip at all")]
    [InlineData("zip without content")]
    [InlineData("broken xml")]
    public void A_file_that_is_no_spreadsheet_is_refused_clearly(string kind)
    {
        byte[] bytes;
        if (kind == "not a zip at all")
        {
            bytes = "hello"u8.ToArray();
        }
        else
        {
            using var buffer = new MemoryStream();
            using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
            {
                // Declared inside the zip's block, so the writer is flushed and closed before the
                // archive.
                using var w = new StreamWriter(zip.CreateEntry(kind == "broken xml" ? "content.xml" : "other.xml").Open());
                w.Write("<office:document-content><unclosed>");
            }

            bytes = buffer.ToArray();
        }

        // XmlException does not derive from InvalidDataException, so the reader has to translate
        // XML errors for the third kind to pass.
        Assert.ThrowsAny<InvalidDataException>(() => OdsReader.Read(bytes));
    }

    [Fact]
    public void The_loader_asks_for_a_fresh_copy_and_gives_the_bytes_to_memory_or_a_file()
    {
        var sheet = GoodsSheet();
        // The match is by prefix, so the loader may add a query to the address and still get the
        // sheet. Other paths get 404.
        using var server = new LoopbackServer(r => r.RawUrl.StartsWith("/sheet.ods", StringComparison.Ordinal) ? (200, sheet) : (404, "no"u8.ToArray()), maxRequests: 5);
        var loader = new SpreadsheetLoader(timeout: TimeSpan.FromSeconds(10));

        loader.Load(server.Address("sheet.ods"), out byte[] bytes);
        Assert.Equal(sheet, bytes);
        var headers = server.Requests[0].Headers;
        Assert.Contains("no-cache", headers["Cache-Control"], StringComparison.Ordinal);
        Assert.Contains("no-store", headers["Cache-Control"], StringComparison.Ordinal);
        Assert.Equal("no-cache", headers["Pragma"]);

        var file = Path.Combine(Path.GetTempPath(), "burgmark-sheet-" + Guid.NewGuid().ToString("N") + ".ods");
        try
        {
            loader.Load(server.Address("sheet.ods"), file);
            Assert.Equal(sheet, File.ReadAllBytes(file));
            // The same method also takes a file address, so a sheet on disk needs no server.
            loader.Load(new Uri(file).AbsoluteUri, out byte[] fromFile);
            Assert.Equal(sheet, fromFile);
        }
        finally
        {
            File.Delete(file);
        }

        // A 404 must surface as an exception and not hand its body over as a sheet.
        Assert.Throws<IOException>(() => loader.Load(server.Address("missing.ods"), out byte[] _));
        // Plain http is refused for a host other than this machine, and the next line shows that
        // ftp is refused even for the loopback address.
        Assert.Throws<ArgumentException>(() => loader.Load("http://sheets.example.com/a.ods", out byte[] _));
        Assert.Throws<ArgumentException>(() => loader.Load("ftp://127.0.0.1/a.ods", out byte[] _));
    }

    /// <summary>
    /// Separators, dots, spaces and the empty text are refused. Ids such as "Sheet_1-a" and "Id_9"
    /// in the tests below are accepted.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("a b")]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    public void A_drive_file_id_can_never_name_a_path(string id)
    {
        var drive = new LocalFolderDrive(Path.GetTempPath());
        // Both drives must refuse the id up front: the folder drive when the export starts, the
        // HTTP drive while building the address, before a request exists.
        Assert.Throws<ArgumentException>(() => drive.StartExport(id, DriveMimeTypes.Ods));
        Assert.Throws<ArgumentException>(() => new HttpDrive("https://drive.example.com/").ExportAddress(id, DriveMimeTypes.Ods));
    }

    [Fact]
    public void A_local_folder_drive_exports_a_file_to_the_callback_and_a_missing_one_as_an_error()
    {
        using var temp = new TempFolder();
        var folder = temp.Path;
        try
        {
            // The drive finds the file by id plus the extension for the type, so "Sheet_1-a" with
            // Ods means this file.
            File.WriteAllBytes(Path.Combine(folder, "Sheet_1-a.ods"), [1, 2, 3]);
            // Client is static and shared by the whole process, hence the reset in the finally
            // block.
            CloudDriveExporter.Client = new LocalFolderDrive(folder);
            byte[]? got = null;
            var request = CloudDriveExporter.Export("Sheet_1-a", DriveMimeTypes.Ods, b => got = b);
            // By the time Wait returns true the callback has run, so got can be read straight
            // away.
            Assert.True(request.Wait(TimeSpan.FromSeconds(5)));
            Assert.Equal([1, 2, 3], got);

            // The missing file is reported on the request itself and not thrown here. The callback
            // must stay silent even when handling is forced below, since it is only for content.
            var missing = CloudDriveExporter.ExportBathmode("Other", DriveMimeTypes.Ods, _ => Assert.Fail("no content for a failed export"));
            Assert.True(missing.IsRequestDone());
            missing.ForceHandleResponseData();
            Assert.NotNull(missing.Error);
            Assert.Null(missing.ExportedData);
        }
        finally
        {
            CloudDriveExporter.Client = null;
        }
    }

    [Fact]
    public void A_drive_behind_an_address_escapes_id_and_type_and_a_polling_caller_finishes_the_export()
    {
        using var server = new LoopbackServer(_ => (200, [7, 8]), maxRequests: 3);
        var drive = new HttpDrive($"http://127.0.0.1:{server.Port}/api/");
        var request = new ExportRequestBatchMode("Id_9", DriveMimeTypes.Ods);
        byte[]? got = null;
        // With handleWhenDone off, finishing the download does not run the callback; the caller
        // polls IsRequestDone and then calls ForceHandleResponseData.
        request.Send(drive, b => got = b, handleWhenDone: false);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The time limit keeps a hung export from blocking the test run; the assertion after the
        // loop then fails instead.
        while (!request.IsRequestDone() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(5);
        }

        Assert.True(request.IsRequestDone());
        // Done but not yet handled, so the callback must not have run.
        Assert.Null(got);
        request.ForceHandleResponseData();
        // Handling a second time must be harmless; the result stays the same and the server sees
        // only one request.
        request.ForceHandleResponseData();
        Assert.Equal([7, 8], got);
        // The slash in the MIME type must arrive as %2F.
        Assert.Equal("/api/files/Id_9/export?mimeType=application%2Fvnd.oasis.opendocument.spreadsheet", Assert.Single(server.Requests).RawUrl);
        // Plain http is accepted above only because the address is the local machine; a remote
        // drive needs https.
        Assert.Throws<ArgumentException>(() => new HttpDrive("http://drive.example.com/"));
    }

    /// <summary>
    /// Builds the page the import command reads, one row for each record. A change function
    /// replaces the whole row, so it must return ten cells in the header's order.
    /// </summary>
    private static SheetPage SpecializationsPage(IEnumerable<Specialization> records, Func<Specialization, string[]>? change = null)
    {
        string[] header = ["ItemName", "LocalizedName", "Currency", "Units", "Speed", "CurrencyDashBoardSprite", "Available", "BaseMarketPrice", "BaseSettingPrice", "BaseRevenue"];
        var rows = new List<IReadOnlyList<string>> { header };
        foreach (var s in records)
        {
            // Numbers are written in the invariant culture and "R" keeps floats exact, so the
            // round trip does not depend on the machine. Available is written as 1 or 0 because
            // the Bool converter reads numbers, not words.
            rows.Add(change?.Invoke(s) ??
            [
                s.ItemName, s.LocalizedName, s.Currency.ToString(), s.Units.ToString(CultureInfo.InvariantCulture),
                s.ProductionSpeedMultiplier.ToString("R", CultureInfo.InvariantCulture), s.CurrencyDashBoardSprite, s.Available ? "1" : "0",
                s.BaseMarketPrice.ToString(CultureInfo.InvariantCulture), s.BaseSettingPrice.ToString(CultureInfo.InvariantCulture), s.BaseRevenue.ToString(CultureInfo.InvariantCulture),
            ]);
        }

        return new SheetPage(SpecializationRow.PageName, rows);
    }

    [Fact]
    public void The_import_command_turns_a_sheet_into_a_content_file_the_content_lint_accepts()
    {
        using var host = new HeadlessHost();
        // Describe reaches the JSON service through the current runtime, so this host has to be
        // made current first.
        host.Runtime.MakeCurrent();
        var shipped = Specializations.LoadRecords(host.Runtime.Resources);
        using var temp = new TempFolder();
        var folder = temp.Path;
        var sheet = Path.Combine(folder, "specs.ods");
        // The extra page in front checks that the command finds its page by name and not by
        // position.
        File.WriteAllBytes(sheet, OdsWriter.Write([new SheetPage("Read me", [["notes"]]), SpecializationsPage(shipped)]));
        var target = Path.Combine(folder, "Specializations.json");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, ToolCommands.Run(["import-sheet", "--sheet", sheet, "--out", target], output, error));
        Assert.Equal(string.Empty, error.ToString());

        var json = File.ReadAllText(target);
        var imported = Specializations.Parse(json, out var problems);
        Assert.Empty(problems);
        var world = host.Runtime.Resources.LoadText(WorldContent.ResourcePath)!.Text;
        // Lints the imported JSON together with the shipped world, so records that parse but do
        // not fit the world would be caught too.
        Assert.Empty(WorldLint.Check(host.Runtime.Resources, world, json, Settings.Data));

        // The sheet named only one picture; the others take the currency's standard names, as shipped.
        Assert.Equal(shipped.Select(Describe), imported!.Select(Describe));
    }

    [Fact]
    public void The_import_command_writes_nothing_for_a_sheet_the_game_would_refuse()
    {
        using var host = new HeadlessHost();
        host.Runtime.MakeCurrent();
        var shipped = Specializations.LoadRecords(host.Runtime.Resources);
        using var temp = new TempFolder();
        var folder = temp.Path;
        var sheet = Path.Combine(folder, "specs.ods");
        var target = Path.Combine(folder, "Specializations.json");

        // Two rows for one currency, and a row of no units: both refused by the game's content check.
        var bad = shipped.Append(shipped[0]).ToList();
        // Each row is readable on its own; the copy of the first record is refused only because
        // its currency, Soft, appears twice. The check therefore has to look at the records
        // together.
        File.WriteAllBytes(sheet, OdsWriter.Write([SpecializationsPage(bad)]));
        var error = new StringWriter();
        Assert.Equal(1, ToolCommands.Run(["import-sheet", "--sheet", sheet, "--out", target], TextWriter.Null, error));
        Assert.Contains("a second record for Soft", error.ToString(), StringComparison.Ordinal);
        // The target must not exist at all, so the check has to come before writing.
        Assert.False(File.Exists(target));

        // A cell that cannot be read at all is named by page, row and column.
        File.WriteAllBytes(sheet, OdsWriter.Write([SpecializationsPage(shipped, s => [s.ItemName, s.LocalizedName, "Gold", "1", "1", "", "1", "1", "1", "1"])]));
        // A new writer, so the message of the first failure cannot satisfy the check for the
        // second.
        error = new StringWriter();
        Assert.Equal(1, ToolCommands.Run(["import-sheet", "--sheet", sheet, "--out", target], TextWriter.Null, error));
        // "Gold" stands in the currency column of each row, and the message names the first of
        // them, row 2 below the header.
        Assert.Contains("page \"Specializations\" row 2, column C (Currency)", error.ToString(), StringComparison.Ordinal);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void The_log_receiver_prints_each_line_of_a_request_in_order()
    {
        var url = RemoteLoggerTestsAddress();
        // The sender's name is put before each line. The second line has an accent and a colon of
        // its own, and both must survive the trip through the query string.
        Assert.Equal(["Model3X: Hello world", "Model3X: é: 1"], LogReceiverCommand.Lines(new Uri(url).Query));
    }

    /// <summary>
    /// Only builds the address the game's logger would call; nothing is sent, so no server has to
    /// listen there.
    /// </summary>
    private static string RemoteLoggerTestsAddress() =>
        Burgmark.Game.Services.RemoteLogger.BuildAddress("http://127.0.0.1:1/log", "Model3X", ["Hello world", "é: 1"]);

    /// <summary>
    /// Compares records by their JSON, so a difference shows up as readable text. It needs a
    /// current runtime and so works only after MakeCurrent.
    /// </summary>
    private static string Describe(Specialization s) => Host.Runtime().Services.Json.ToJson(s);

    private sealed class RecordingValidator(Action asked, bool answer) : IValidatior
    {
        public bool IsValid(object? value)
        {
            // Reports before answering, so a validator that refuses is recorded as well.
            asked();
            return answer;
        }
    }

    private static class Host
    {
        public static Engine.Core.GameRuntime Runtime() => Engine.Core.GameRuntime.Current!;
    }
}
