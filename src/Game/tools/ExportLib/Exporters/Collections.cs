namespace Burgmark.Game.Tools.ExportLib.Exporters;

/// <summary>The objects parsed from one page, under their type's name.</summary>
public sealed class DefCollection(string typeName, List<object> data)
{
    public string TypeName { get; } = typeName;

    public List<object> Data { get; } = data;
}

/// <summary>A header row: each text to its column index; a text met again keeps its first index.</summary>
public sealed class PropertyMapping
{
    private readonly Dictionary<string, int> _mapping = new(StringComparer.Ordinal);

    public PropertyMapping(IReadOnlyList<string> row)
    {
        ArgumentNullException.ThrowIfNull(row);
        for (var i = 0; i < row.Count; i++)
        {
            _mapping.TryAdd(row[i], i);
        }
    }

    public IEnumerable<string> Properties => _mapping.Keys;

    public int GetId(string property) => _mapping.TryGetValue(property, out var id) ? id : -1;
}
