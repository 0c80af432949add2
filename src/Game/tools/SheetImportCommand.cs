/*
 * Imports the specializations sheet into the game's content JSON. Create declares the options and
 * passes their values to Run, which has Fetch bring in the spreadsheet's bytes, reads them into
 * SpecializationRow objects, converts these with ToRecord and serializes the result with ToJson.
 * The finished text is then parsed back by Specializations.Parse, and the target is touched only
 * when that and the row count raise no problem. Content problems are printed and end in exit code
 * 1, while a missing source or a failed drive export is thrown and becomes an exit code in
 * ToolCommands.Run.
 */
using System.CommandLine;
using System.Text.Encodings.Web;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Tools.ExportLib;
using Burgmark.Game.Tools.ExportLib.Exporters;

namespace Burgmark.Game.Tools;

/// <summary>One row of the designers' specializations sheet: the page "Specializations", a header row, a row per currency.</summary>
[SheetPageRef(PageName)]
public sealed class SpecializationRow
{
    /// <summary>
    /// A constant because the attribute above needs one; the "has no rows" message in Run uses it
    /// too, so both name the same page.
    /// </summary>
    public const string PageName = "Specializations";

    [SheetColumnName("ItemName", "Name")]
    public string ItemName = string.Empty;

    [SheetColumnName("LocalizedName", "Title key")]
    public string LocalizedName = string.Empty;

    [SheetColumnName("Currency")]
    public Currency Currency;

    [SheetColumnName("Units")]
    [DefaultIfEmpty(1)]
    public int Units = 1;

    /// <summary>
    /// The declared range leaves out zero and negative speeds; 1 is the neutral multiplier, in the
    /// attribute and the initializer alike.
    /// </summary>
    [SheetColumnName("ProductionSpeedMultiplier", "Speed")]
    [DefaultIfEmpty(1f)]
    [Range(0.01f, 100f)]
    public float ProductionSpeedMultiplier = 1f;

    [SheetColumnName("CurrencyDashBoardSprite")]
    public string CurrencyDashBoardSprite = string.Empty;

    [SheetColumnName("CurrencyOnBuildingSprite")]
    public string CurrencyOnBuildingSprite = string.Empty;

    [SheetColumnName("CurrencyOnBuildingBackSprite")]
    public string CurrencyOnBuildingBackSprite = string.Empty;

    [SheetColumnName("MarketItemSprite")]
    public string MarketItemSprite = string.Empty;

    [SheetColumnName("MarketItemHeaderSprite")]
    public string MarketItemHeaderSprite = string.Empty;

    [SheetColumnName("IngameItemSprite")]
    public string IngameItemSprite = string.Empty;

    [SheetColumnName("Available")]
    [DefaultIfEmpty(false)]
    public bool Available;

    [SheetColumnName("BaseMarketPrice")]
    public int BaseMarketPrice;

    [SheetColumnName("BaseSettingPrice")]
    public int BaseSettingPrice;

    [SheetColumnName("BaseRevenue")]
    public int BaseRevenue;

    /// <summary>The record; a sprite the sheet leaves empty takes the currency's standard picture name.</summary>
    public Specialization ToRecord()
    {
        // An empty cell with part "Dashboard" gives "Icon.", the currency's text form, then
        // ".Dashboard"; a filled cell passes unchanged, and a single space counts as filled. The
        // parts are not the field names (MarketItemHeaderSprite uses "MarketHeader"), so renaming
        // a field does not change its fallback.
        string Or(string value, string part) => value.Length > 0 ? value : $"Icon.{Currency}.{part}";
        // Columns are copied by hand here and listed by hand again in ToJson; a new one needs its
        // field, a line here and a line there, or it never reaches the content file.
        return new Specialization
        {
            ItemName = ItemName,
            LocalizedName = LocalizedName,
            Currency = Currency,
            Units = Units,
            ProductionSpeedMultiplier = ProductionSpeedMultiplier,
            CurrencyDashBoardSprite = Or(CurrencyDashBoardSprite, "Dashboard"),
            CurrencyOnBuildingSprite = Or(CurrencyOnBuildingSprite, "OnBuilding"),
            CurrencyOnBuildingBackSprite = Or(CurrencyOnBuildingBackSprite, "OnBuildingBack"),
            MarketItemSprite = Or(MarketItemSprite, "MarketItem"),
            MarketItemHeaderSprite = Or(MarketItemHeaderSprite, "MarketHeader"),
            IngameItemSprite = Or(IngameItemSprite, "Ingame"),
            Available = Available,
            BaseMarketPrice = BaseMarketPrice,
            BaseSettingPrice = BaseSettingPrice,
            BaseRevenue = BaseRevenue,
        };
    }
}

/// <summary>
/// "import-sheet": reads the specializations page of a spreadsheet (a file, an address, or an export from a drive) and
/// writes the game's content file World/Specializations.json. The file is written only when the game's own reading of
/// it finds nothing wrong.
/// </summary>
public static class SheetImportCommand
{
    /// <summary>
    /// Every option is declared optional because which ones are needed depends on the others. Fetch
    /// makes that check and throws ToolOptionsException, which ToolCommands.Run answers with the
    /// usage text and exit code 2.
    /// </summary>
    public static Command Create()
    {
        var sheet = ToolOptions.Text("sheet", required: false);
        var fileId = ToolOptions.Text("file-id", required: false);
        var driveFolder = ToolOptions.Text("drive-folder", required: false);
        var drive = ToolOptions.Text("drive", required: false);
        var output = ToolOptions.Text("out", required: false);
        return ToolOptions.Define(
            "import-sheet",
            """
            import-sheet (--sheet FILE|URL | --file-id ID (--drive-folder DIR | --drive URL)) [--out FILE]
                Reads the page "Specializations" of an OpenDocument spreadsheet (a header row, then one row per
                currency) and writes the game's content file (default: the repository's content/World/Specializations.json).
                The sheet comes from a file, an https address, or a drive's export of file ID: DIR/ID.ods of a local
                folder, or GET URL/files/ID/export. Nothing is written when the game's content check refuses the result.
            """,
            [sheet, fileId, driveFolder, drive, output],
            (result, o, e) => Run(
                new SheetSource(result.GetValue(sheet), result.GetValue(fileId), result.GetValue(driveFolder), result.GetValue(drive)),
                result.GetValue(output),
                o,
                e));
    }

    /// <summary>Where the sheet comes from: a file or address, or a drive's export of a file id.</summary>
    public readonly record struct SheetSource(string? Sheet, string? FileId = null, string? DriveFolder = null, string? Drive = null);

    /// <summary>
    /// Returns 0 after writing and 1 when the content has problems. A null target means the
    /// repository's own file, which is looked up only after the checks have passed.
    /// </summary>
    public static int Run(SheetSource source, string? target, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var bytes = Fetch(source);
        var pages = OdsReader.Read(bytes);
        // One row type goes in, so one collection is expected back; Single throws on any other
        // number.
        var collection = new OdsExporter([typeof(SpecializationRow)]).Parse(pages).Single();
        // The list is built once because it is read again for the JSON, the row count and the
        // closing message.
        var records = collection.Data.Cast<SpecializationRow>().Select(r => r.ToRecord()).ToList();
        var json = ToJson(records);

        var problems = new List<string>();
        // Checks the serialized text rather than the records, so mistakes made by ToJson are
        // caught as well. Only the problems matter here; the parsed result is dropped.
        Specializations.Parse(json, out var parseProblems, Specializations.ResourcePath);
        problems.AddRange(parseProblems);
        // An empty page still gives well-formed JSON with an empty array; this keeps it from
        // replacing the content file whatever Parse says of it.
        if (records.Count == 0)
        {
            problems.Add($"page \"{SpecializationRow.PageName}\" has no rows");
        }

        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                error.WriteLine("Burgmark.Tools: " + p);
            }

            error.WriteLine("Burgmark.Tools: nothing written");
            return 1;
        }

        target ??= Path.Combine(ToolCommands.FindRepositoryContent(), "World", "Specializations.json");
        // The full path is taken first because a bare name such as "out.json" has an empty
        // directory part, which CreateDirectory rejects. An existing folder is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.WriteAllText(target, json, new UTF8Encoding(false));
        output.WriteLine($"{target}: {records.Count} specializations ({string.Join(", ", records.Select(r => r.Currency))})");
        return 0;
    }

    /// <summary>The content file's text, in the order and layout of the shipped one.</summary>
    public static string ToJson(IReadOnlyList<Specialization> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("PlayerSpecializations");
            foreach (var s in records)
            {
                w.WriteStartObject();
                // The keys come from the record's property names, so renaming a property of
                // Specialization also renames its key in the content file.
                w.WriteString(nameof(s.ItemName), s.ItemName);
                w.WriteString(nameof(s.LocalizedName), s.LocalizedName);
                w.WriteString(nameof(s.Currency), s.Currency.ToString());
                w.WriteNumber(nameof(s.Units), s.Units);
                // Written as a float, so 0.1 stays 0.1 and does not pick up the extra digits of a
                // widened double.
                w.WriteNumber(nameof(s.ProductionSpeedMultiplier), s.ProductionSpeedMultiplier);
                w.WriteString(nameof(s.CurrencyDashBoardSprite), s.CurrencyDashBoardSprite);
                w.WriteString(nameof(s.CurrencyOnBuildingSprite), s.CurrencyOnBuildingSprite);
                w.WriteString(nameof(s.CurrencyOnBuildingBackSprite), s.CurrencyOnBuildingBackSprite);
                w.WriteString(nameof(s.MarketItemSprite), s.MarketItemSprite);
                w.WriteString(nameof(s.MarketItemHeaderSprite), s.MarketItemHeaderSprite);
                w.WriteString(nameof(s.IngameItemSprite), s.IngameItemSprite);
                w.WriteBoolean(nameof(s.Available), s.Available);
                w.WriteNumber(nameof(s.BaseMarketPrice), s.BaseMarketPrice);
                w.WriteNumber(nameof(s.BaseSettingPrice), s.BaseSettingPrice);
                w.WriteNumber(nameof(s.BaseRevenue), s.BaseRevenue);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>
    /// A file id wins over a sheet when both are given, and a drive folder wins over a drive
    /// address; the losing option is ignored without a message.
    /// </summary>
    private static byte[] Fetch(SheetSource source)
    {
        if (source.FileId is { } fileId)
        {
            var client = source.DriveFolder is { } folder
                ? new LocalFolderDrive(folder)
                : source.Drive is { } drive ? (ICloudDriveClient)new HttpDrive(drive) : throw new ToolOptionsException("--file-id needs --drive-folder DIR or --drive URL");
            var request = new ExportRequest(fileId, DriveMimeTypes.Ods).Send(client, handleWhenDone: false);
            // Blocks this thread for up to 90 seconds; the IOException on a timeout ends the
            // command with exit code 1.
            if (!request.Wait(TimeSpan.FromSeconds(90)))
            {
                throw new IOException("the drive did not answer in time");
            }

            return request.ExportedData ?? throw new IOException("the drive's export failed: " + request.Error);
        }

        var sheet = source.Sheet ?? throw new ToolOptionsException("import-sheet needs --sheet FILE|URL or --file-id ID");
        // An absolute address with a scheme other than file goes to the loader. A relative name
        // such as "sheet.ods" does not parse as absolute, and a rooted path parses as a file
        // address, so both are read from disk.
        if (Uri.TryCreate(sheet, UriKind.Absolute, out var uri) && !uri.IsFile)
        {
            new SpreadsheetLoader().Load(sheet, out byte[] fetched);
            return fetched;
        }

        return File.ReadAllBytes(sheet);
    }
}
