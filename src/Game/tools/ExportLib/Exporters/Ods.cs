/*
 * Converts between a zipped content.xml and in-memory pages of strings, in both directions.
 * Reading passes one forward-only XmlReader down from pages to table, row, cell and paragraphs.
 * Each level consumes its own element and stops on that element's last node, so attributes must be
 * taken before descending. A running cell count travels by reference through the table and row
 * levels, so its limit covers the whole file rather than one page. Writing builds the zip in
 * memory with the same namespace constants that the reader matches on.
 */
using System.IO.Compression;
using System.Security;
using System.Xml;

namespace Burgmark.Game.Tools.ExportLib.Exporters;

/// <summary>One page of a spreadsheet: its name and its rows of cell texts (trailing empty cells and rows dropped).</summary>
public sealed record SheetPage(string Name, IReadOnlyList<IReadOnlyList<string>> Rows);

/// <summary>
/// Reads an OpenDocument spreadsheet (a zip holding content.xml) into pages of cell texts, streaming the XML. Repeated
/// cells and rows are expanded, but runs of empty ones only when something follows them, so a page that marks its
/// million empty rows costs nothing. A number, percentage or currency cell gives its stored value ("1.5" whatever the
/// display says), a boolean "1" or "0", a date its stored date, any other cell its paragraphs joined by line breaks.
/// </summary>
public static class OdsReader
{
    /// <summary>
    /// Elements are matched by these URIs and not by prefix, so a file may bind whatever prefixes
    /// it likes.
    /// </summary>
    public const string TableNs = "urn:oasis:names:tc:opendocument:xmlns:table:1.0";
    public const string OfficeNs = "urn:oasis:names:tc:opendocument:xmlns:office:1.0";
    public const string TextNs = "urn:oasis:names:tc:opendocument:xmlns:text:1.0";

    /// <summary>Bounds on what one file may unpack to, against damaged or hostile files.</summary>
    public const long MaxContentBytes = 512L * 1024 * 1024;
    /// <summary>
    /// Counted over all pages together; a count equal to the limit still passes.
    /// </summary>
    public const long MaxCells = 20_000_000;

    public static List<SheetPage> Read(byte[] ods)
    {
        ArgumentNullException.ThrowIfNull(ods);
        using var stream = new MemoryStream(ods, writable: false);
        return Read(stream);
    }

    /// <summary>The pages in file order; a file that is not a spreadsheet fails with <see cref="InvalidDataException"/>.</summary>
    public static List<SheetPage> Read(Stream ods)
    {
        ArgumentNullException.ThrowIfNull(ods);
        try
        {
            // The caller keeps ownership of the stream, which stays open after the archive is
            // disposed.
            using var zip = new ZipArchive(ods, ZipArchiveMode.Read, leaveOpen: true);
            var entry = zip.GetEntry("content.xml") ?? throw new InvalidDataException("the file has no content.xml: not an OpenDocument spreadsheet");
            // Length comes from the zip's own records, so this test runs before anything is
            // unpacked.
            if (entry.Length > MaxContentBytes)
            {
                throw new InvalidDataException($"content.xml unpacks to {entry.Length} bytes, over the limit of {MaxContentBytes}");
            }

            using var content = entry.Open();
            // A document type declaration raises XmlException here, which the catch below turns
            // into InvalidDataException, so callers see one exception type for bad content.
            using var xml = XmlReader.Create(content, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true });
            return ReadPages(xml);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("content.xml is not well-formed: " + e.Message, e);
        }
    }

    private static List<SheetPage> ReadPages(XmlReader xml)
    {
        var pages = new List<SheetPage>();
        long cells = 0;
        while (xml.Read())
        {
            if (xml.NodeType == XmlNodeType.Element && xml.LocalName == "table" && xml.NamespaceURI == TableNs)
            {
                var name = xml.GetAttribute("name", TableNs) ?? string.Empty;
                pages.Add(new SheetPage(name, ReadTable(xml, ref cells)));
            }
        }

        return pages;
    }

    private static List<IReadOnlyList<string>> ReadTable(XmlReader xml, ref long cells)
    {
        var rows = new List<IReadOnlyList<string>>();
        // A self-closing element has no end tag. Entering the loop would read the next sibling,
        // end there, and the caller's next Read would then skip that sibling.
        if (xml.IsEmptyElement)
        {
            return rows;
        }

        var depth = xml.Depth;
        var emptyRows = 0L;
        // The end tag has the same depth as the start tag, so the loop stops on it. Rows nested in
        // header or group elements are deeper and are still found, in document order.
        while (xml.Read() && xml.Depth > depth)
        {
            if (xml.NodeType != XmlNodeType.Element || xml.NamespaceURI != TableNs || xml.LocalName != "table-row")
            {
                continue;
            }

            // Must be read before ReadRow, which moves the reader off the row's start tag and its
            // attributes.
            var repeat = Count(xml.GetAttribute("number-rows-repeated", TableNs));
            var row = ReadRow(xml, ref cells);
            if (row.Count == 0)
            {
                // Empty rows are only counted here. They are added once a filled row follows, and
                // a run at the end of the table is dropped with the counter.
                emptyRows += repeat;
                continue;
            }

            // Pending empty rows come first, then the copies of this row. With 3 pending and a
            // repeat of 2, i runs from 0 to 4: three empty rows, then two filled ones, so row
            // indexes match the sheet.
            for (var i = 0L; i < emptyRows + repeat; i++)
            {
                // An empty row costs 1, so long gaps count towards the limit too. ReadRow has
                // already counted a filled row once, so a row of 3 cells repeated twice adds 3 + 6
                // = 9.
                Bound(ref cells, i < emptyRows ? 1 : row.Count);
                // Repeated rows share one list instance; changing one would change its copies.
                rows.Add(i < emptyRows ? Array.Empty<string>() : row);
            }

            emptyRows = 0;
        }

        return rows;
    }

    private static List<string> ReadRow(XmlReader xml, ref long cells)
    {
        var row = new List<string>();
        if (xml.IsEmptyElement)
        {
            return row;
        }

        var depth = xml.Depth;
        var emptyCells = 0L;
        while (xml.Read() && xml.Depth > depth)
        {
            // Covered cells, those hidden under a merged cell, must be taken as well, or the
            // columns after a merge would shift left.
            if (xml.NodeType != XmlNodeType.Element || xml.NamespaceURI != TableNs || (xml.LocalName != "table-cell" && xml.LocalName != "covered-table-cell"))
            {
                continue;
            }

            var repeat = Count(xml.GetAttribute("number-columns-repeated", TableNs));
            var text = ReadCell(xml);
            if (text.Length == 0)
            {
                // Held back like empty rows: a gap is filled only when a later cell has text,
                // which keeps that cell at its column index.
                emptyCells += repeat;
                continue;
            }

            // Checked before the lists grow, so a huge repeat count fails without allocating its
            // cells.
            Bound(ref cells, emptyCells + repeat);
            for (var i = 0L; i < emptyCells; i++)
            {
                row.Add(string.Empty);
            }

            for (var i = 0L; i < repeat; i++)
            {
                row.Add(text);
            }

            emptyCells = 0;
        }

        return row;
    }

    private static string ReadCell(XmlReader xml)
    {
        // The stored value sits in attributes of the start tag, so it is picked up before
        // ReadParagraphs advances the reader.
        var type = xml.GetAttribute("value-type", OfficeNs);
        var stored = type switch
        {
            "float" or "percentage" or "currency" => xml.GetAttribute("value", OfficeNs),
            "boolean" => xml.GetAttribute("boolean-value", OfficeNs) is { } b ? (b == "true" ? "1" : "0") : null,
            "date" => xml.GetAttribute("date-value", OfficeNs),
            "time" => xml.GetAttribute("time-value", OfficeNs),
            _ => null,
        };

        var text = ReadParagraphs(xml);
        // ReadParagraphs must run even when a stored value wins, because it moves the reader to
        // the end of the cell. The text is used when the type has no stored form or its attribute
        // is missing.
        return stored ?? text;
    }

    private static string ReadParagraphs(XmlReader xml)
    {
        if (xml.IsEmptyElement)
        {
            return string.Empty;
        }

        var depth = xml.Depth;
        var sb = new StringBuilder();
        var paragraphs = 0;
        while (xml.Read() && xml.Depth > depth)
        {
            switch (xml.NodeType)
            {
                case XmlNodeType.Element when xml.NamespaceURI == TextNs && xml.LocalName == "p":
                    // The break goes before the second and later paragraphs, so two paragraphs "a"
                    // and "b" give "a\nb" with none at the end.
                    if (paragraphs++ > 0)
                    {
                        sb.Append('\n');
                    }

                    break;
                case XmlNodeType.Element when xml.NamespaceURI == TextNs && xml.LocalName == "s":
                    // One element can stand for a run of spaces; a missing count means one, and a
                    // run is cut at 1024 to bound the memory a single element can claim.
                    sb.Append(' ', (int)Math.Min(Count(xml.GetAttribute("c", TextNs)), 1024));
                    break;
                case XmlNodeType.Element when xml.NamespaceURI == TextNs && xml.LocalName == "tab":
                    sb.Append('\t');
                    break;
                case XmlNodeType.Element when xml.NamespaceURI == TextNs && xml.LocalName == "line-break":
                    sb.Append('\n');
                    break;
                // Text inside a paragraph lies at least two levels below the cell. Text directly
                // under the cell, at depth + 1, is layout between paragraphs; keeping it would
                // make an indented empty cell look filled.
                case XmlNodeType.Text or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace when xml.Depth > depth + 1:
                    sb.Append(xml.Value);
                    break;
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// A missing, unreadable, zero or negative count gives 1, so an element stands for itself at
    /// least once.
    /// </summary>
    private static long Count(string? text) => long.TryParse(text, out var n) && n >= 1 ? n : 1;

    private static void Bound(ref long cells, long more)
    {
        cells += more;
        if (cells > MaxCells)
        {
            throw new InvalidDataException($"the spreadsheet has more than {MaxCells} cells");
        }
    }
}

/// <summary>Writes pages of cell texts as a minimal OpenDocument spreadsheet (numbers as numbers), for tests and samples.</summary>
public static class OdsWriter
{
    public const string MimeType = "application/vnd.oasis.opendocument.spreadsheet";

    /// <summary>
    /// Empty cells and rows are written out to hold their positions, but trailing ones do not
    /// survive reading back with OdsReader.
    /// </summary>
    public static byte[] Write(IEnumerable<SheetPage> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        using var buffer = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before the buffer
        // is copied. In Create mode only one entry can be open at a time, hence the separate scope
        // for each writer.
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            // The mimetype comes first and unpacked, as the format asks.
            using (var w = new StreamWriter(zip.CreateEntry("mimetype", CompressionLevel.NoCompression).Open(), new UTF8Encoding(false)))
            {
                w.Write(MimeType);
            }

            using (var w = new StreamWriter(zip.CreateEntry("META-INF/manifest.xml").Open(), new UTF8Encoding(false)))
            {
                w.Write("<?xml version=\"1.0\" encoding=\"UTF-8\"?><manifest:manifest xmlns:manifest=\"urn:oasis:names:tc:opendocument:xmlns:manifest:1.0\" manifest:version=\"1.2\"><manifest:file-entry manifest:full-path=\"/\" manifest:media-type=\"" + MimeType + "\"/><manifest:file-entry manifest:full-path=\"content.xml\" manifest:media-type=\"text/xml\"/></manifest:manifest>");
            }

            using var content = new StreamWriter(zip.CreateEntry("content.xml").Open(), new UTF8Encoding(false));
            content.Write($"<?xml version=\"1.0\" encoding=\"UTF-8\"?><office:document-content xmlns:office=\"{OdsReader.OfficeNs}\" xmlns:table=\"{OdsReader.TableNs}\" xmlns:text=\"{OdsReader.TextNs}\" office:version=\"1.2\"><office:body><office:spreadsheet>");
            foreach (var page in pages)
            {
                content.Write($"<table:table table:name=\"{SecurityElement.Escape(page.Name)}\">");
                foreach (var row in page.Rows)
                {
                    content.Write("<table:table-row>");
                    foreach (var cell in row)
                    {
                        // Text that parses as a number becomes a float cell, unless it contains a
                        // space: " 5" would parse, but stays a string so its space is kept.
                        if (cell.Length == 0)
                        {
                            content.Write("<table:table-cell/>");
                        }
                        else if (double.TryParse(cell, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _) && !cell.Contains(' ', StringComparison.Ordinal))
                        {
                            // The original text is stored, not a reformatted number, so "1.50"
                            // reads back as "1.50".
                            content.Write($"<table:table-cell office:value-type=\"float\" office:value=\"{cell}\"><text:p>{cell}</text:p></table:table-cell>");
                        }
                        else
                        {
                            content.Write($"<table:table-cell office:value-type=\"string\"><text:p>{SecurityElement.Escape(cell)}</text:p></table:table-cell>");
                        }
                    }

                    content.Write("</table:table-row>");
                }

                content.Write("</table:table>");
            }

            content.Write("</office:spreadsheet></office:body></office:document-content>");
        }

        return buffer.ToArray();
    }
}
