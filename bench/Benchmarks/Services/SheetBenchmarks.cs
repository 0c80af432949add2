/*
 * Compares reading raw cells with building typed records, and times log escaping on its own. Setup
 * writes the ODS bytes once, before anything is measured, and ReadCells and ExportRecords both
 * start from those bytes, so the gap between them is the price of filling WideRow objects.
 * EscapeLogLine uses none of that data, though its ratio is also reported against ReadCells.
 */
using BenchmarkDotNet.Attributes;
using Burgmark.Game.Services;
using Burgmark.Game.Tools.ExportLib;
using Burgmark.Game.Tools.ExportLib.Exporters;

namespace Burgmark.Benchmarks.Services;

/// <summary>A row of twenty typed columns, as a large designers' sheet would have.</summary>
[SheetPageRef("Rows")]
public sealed class WideRow
{
    [SheetColumnName("C0")] public string C0 = string.Empty;
    [SheetColumnName("C1")] public int C1;
    [SheetColumnName("C2")] public float C2;
    [SheetColumnName("C3")] public bool C3;
    [SheetColumnName("C4")] public Burgmark.Game.Kernel.Currency C4;
    [SheetColumnName("C5")] public string C5 = string.Empty;
    [SheetColumnName("C6")] public int C6;
    [SheetColumnName("C7")] public float C7;
    [SheetColumnName("C8")] public int[] C8 = [];
    [SheetColumnName("C9")] public string C9 = string.Empty;
    [SheetColumnName("C10")] public int C10;
    [SheetColumnName("C11")] public float C11;
    [SheetColumnName("C12")] public bool C12;
    [SheetColumnName("C13")] public string C13 = string.Empty;
    [SheetColumnName("C14")] public int C14;
    [SheetColumnName("C15")] public float C15;
    [SheetColumnName("C16")] public string C16 = string.Empty;
    [SheetColumnName("C17")] public int C17;
    [SheetColumnName("C18")] public float C18;
    [SheetColumnName("C19")] public string C19 = string.Empty;
}

/// <summary>
/// Parsing an ODS of 10,000 rows × 20 columns: unpacking and reading the cells alone (the baseline) against the whole
/// export into typed records; and escaping one log line for the remote logger.
/// </summary>
[MemoryDiagnoser]
public class SheetBenchmarks
{
    private byte[] _ods = [];
    private readonly OdsExporter _exporter = new([typeof(WideRow)]);
    private readonly string _line = "Building 4182 placed at (12, 1, 7): income 150/h, cycle 4.5 s; é € " + new string('x', 100);

    [GlobalSetup]
    public void Setup()
    {
        // The header row spells C0 to C19, the names in WideRow's SheetColumnName attributes, and
        // each data row below follows that order.
        var rows = new List<IReadOnlyList<string>> { Enumerable.Range(0, 20).Select(i => "C" + i.ToString(CultureInfo.InvariantCulture)).ToArray() };
        for (var r = 0; r < 10_000; r++)
        {
            var n = r.ToString(CultureInfo.InvariantCulture);
            // Values are positional, so each must suit its column's type. Row 7 starts "Name 7",
            // 7, 7.5, then 1 for the bool C3. C7 is written with a decimal comma while the other
            // floats use a point.
            rows.Add([
                "Name " + n, n, n + ".5", (r % 2).ToString(CultureInfo.InvariantCulture), "Wood", "Text " + n, n, "0,25", "[1;2;3]", "x",
                n, "2.5", "1", "Other " + n, n, "3.75", "y", n, "1.5", "z",
            ]);
        }

        _ods = OdsWriter.Write([new SheetPage("Rows", rows)]);
    }

    /// <summary>
    /// Returning a count keeps the parse from being optimised away as unused work.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int ReadCells() => OdsReader.Read(_ods)[0].Rows.Count;

    [Benchmark]
    public int ExportRecords()
    {
        _exporter.ParseOdsFile(_ods, out var collections);
        return collections[0].Data.Count;
    }

    [Benchmark]
    public int EscapeLogLine() => RemoteLogger.UrlEncode(_line).Length;
}
