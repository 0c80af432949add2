using System.Collections.Concurrent;
using System.Reflection;
using Burgmark.Game.Tools.ExportLib.ConversionHandlers;
using Burgmark.Game.Tools.ExportLib.Validators;

namespace Burgmark.Game.Tools.ExportLib.Exporters;

/// <summary>
/// The spreadsheet exporter: each data type marked with <see cref="SheetPageRefAttribute"/> reads the page of that name.
/// The page's first row is its header; every later row that is not empty becomes one object. A field marked with
/// <see cref="SheetColumnNameAttribute"/> takes the cell of the first of its column names the header has. An empty cell
/// gives the field's <see cref="DefaultIfEmptyAttribute"/>, a new object for <see cref="NewIfEmptyAttribute"/>, or leaves
/// it as constructed; a text field takes the text as it is; anything else goes through the conversion handlers (bool,
/// enumeration, dictionary, array, digits, then the standard conversion) and is clamped to its <see cref="RangeAttribute"/>.
/// Every cell is checked by the validator first. A cell that cannot be read fails with the page, row and column named.
/// </summary>
public sealed class OdsExporter : IExporter
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, IReadOnlyList<string> Names)[]> FieldsByType = new();

    private readonly IReadOnlyList<Type> _types;
    private readonly IValidatior _validator;
    private readonly CompositeConverter _converter;

    /// <param name="types">The data types to read; when null, every marked type of the game's assembly.</param>
    public OdsExporter(IEnumerable<Type>? types = null, IValidatior? validator = null)
    {
        _types = (types ?? FindMarkedTypes(typeof(OdsExporter).Assembly)).ToList();
        _validator = validator ?? new LocalizationValidator();
        IValueConverter[] scalars = [new BoolConverter(), new EnumConverter(), new DigitsConverter(), new DefaultTypeConverter()];
        _converter = new CompositeConverter(
            new BoolConverter(),
            new EnumConverter(),
            new DictionaryConverter(scalars),
            new ArrayConverter(scalars),
            new DigitsConverter(),
            new DefaultTypeConverter());
    }

    public static List<Type> FindMarkedTypes(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetTypes().Where(t => t.IsClass && !t.IsAbstract && t.IsDefined(typeof(SheetPageRefAttribute), inherit: true)).OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
    }

    public List<Type> GetTypesWithPageRefAttribute() => _types.ToList();

    public void ParseOdsFile(string filePath, out List<DefCollection> defObjects) => ParseOdsFile(File.ReadAllBytes(filePath), out defObjects);

    public void ParseOdsFile(byte[] odsByteArr, out List<DefCollection> defObjects) => defObjects = Parse(OdsReader.Read(odsByteArr));

    /// <summary>The objects of each type from the pages given (of any spreadsheet format); a page a type names must exist.</summary>
    public List<DefCollection> Parse(IReadOnlyList<SheetPage> pages)
    {
        ArgumentNullException.ThrowIfNull(pages);
        var result = new List<DefCollection>();
        foreach (var type in _types)
        {
            var pageName = type.GetAttributeValue<SheetPageRefAttribute, string>(a => a.name)!;
            var page = pages.FirstOrDefault(p => p.Name == pageName)
                ?? throw new InvalidDataException($"the spreadsheet has no page \"{pageName}\" for {type.Name} (it has: {string.Join(", ", pages.Select(p => p.Name))})");
            result.Add(new DefCollection(type.Name, ReadPage(type, page)));
        }

        return result;
    }

    private List<object> ReadPage(Type type, SheetPage page)
    {
        var data = new List<object>();
        if (page.Rows.Count == 0)
        {
            return data;
        }

        var mapping = new PropertyMapping(page.Rows[0].Select(h => h.Trim()).ToList());
        var fields = FieldsByType.GetOrAdd(type, Describe);
        var columns = fields.Select(f => f.Names.Select(mapping.GetId).FirstOrDefault(id => id >= 0, -1)).ToArray();
        for (var r = 1; r < page.Rows.Count; r++)
        {
            var row = page.Rows[r];
            if (row.All(string.IsNullOrWhiteSpace))
            {
                continue;
            }

            var target = Activator.CreateInstance(type)
                ?? throw new InvalidOperationException($"OdsExporter: {type.Name} has no parameterless constructor");
            for (var f = 0; f < fields.Length; f++)
            {
                var column = columns[f];
                var cell = column >= 0 && column < row.Count ? row[column] : string.Empty;
                try
                {
                    SetField(fields[f].Field, cell, target);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException or NotSupportedException or InvalidDataException)
                {
                    var where = column >= 0 ? "column " + ColumnName(column) : "no column";
                    throw new InvalidDataException($"page \"{page.Name}\" row {r + 1}, {where} ({fields[f].Field.Name}): {e.Message}", e);
                }
            }

            data.Add(target);
        }

        return data;
    }

    private void SetField(FieldInfo field, string cell, object target)
    {
        if (cell.Length == 0)
        {
            if (field.GetCustomAttribute<DefaultIfEmptyAttribute>() is { } d)
            {
                field.SetValue(target, CellConversion.ChangeType(d.DefaultValue, field.FieldType));
            }
            else if (field.IsDefined(typeof(NewIfEmptyAttribute)))
            {
                field.SetValue(target, Activator.CreateInstance(field.FieldType));
            }

            return;
        }

        if (!_validator.IsValid(cell))
        {
            throw new InvalidDataException($"the text \"{cell}\" has a character the game refuses");
        }

        if (field.FieldType == typeof(string))
        {
            field.SetValue(target, cell);
            return;
        }

        if (!_converter.CanConvert(cell, field))
        {
            throw new FormatException($"\"{cell}\" cannot be read as {field.FieldType.Name}");
        }

        _converter.Convert(cell, field, target);
        if (field.CanRangeFieldByAttribute())
        {
            field.SetValue(target, AttributeExtensions.RangeIfNumeric(field.GetValue(target), field));
        }
    }

    private static (FieldInfo Field, IReadOnlyList<string> Names)[] Describe(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Select(f => (Field: f, Names: f.GetFieldAttributeValue<SheetColumnNameAttribute, IReadOnlyList<string>>(a => a.Names)))
            .Where(x => x.Names is { Count: > 0 })
            .Select(x => (x.Field, x.Names!))
            .ToArray();

    /// <summary>"A" for 0, "Z" for 25, "AA" for 26, as spreadsheets name columns.</summary>
    public static string ColumnName(int index)
    {
        var name = string.Empty;
        for (var n = index + 1; n > 0; n = (n - 1) / 26)
        {
            name = (char)('A' + ((n - 1) % 26)) + name;
        }

        return name.ToString(CultureInfo.InvariantCulture);
    }
}
