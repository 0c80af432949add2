using System.Buffers;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json.Nodes;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Persistence;

/// <summary>
/// The text of a city file: the whole city record as JSON by the save rules. The record is spread over several files
/// of its class, so its members are put in the order the class fixes with <see cref="JsonPropertyOrderAttribute"/>.
/// The saved buildings are written here by their three values (kind, currency, block positions).
/// </summary>
public static class CityFile
{
    public const string BuildingsMember = "Buildings";

    /// <summary>Where the saved buildings stand among the city's members.</summary>
    public const int BuildingsOrder = 10;

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private static readonly JsonWriterOptions TextOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly Lazy<Dictionary<string, int>> MemberOrder = new(BuildMemberOrder);

    private static readonly RuntimeLocal<ConditionalWeakTable<CityRecord, List<BuildingData>>> SavedBuildings =
        new(() => new ConditionalWeakTable<CityRecord, List<BuildingData>>());

    /// <summary>
    /// The city's saved buildings: what its file held, or what the last save of the open city took from the live
    /// grid. Markets come before houses. The list belongs to the city; an empty one when nothing was saved.
    /// </summary>
    public static List<BuildingData> Buildings(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        return SavedBuildings.Value.GetValue(city, static _ => new List<BuildingData>());
    }

    /// <summary>Replaces the city's saved buildings.</summary>
    public static void SetBuildings(CityRecord city, List<BuildingData> buildings)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(buildings);
        SavedBuildings.Value.AddOrUpdate(city, buildings);
    }

    /// <summary>The city record as JSON, members in the record's order, the saved buildings in their place.</summary>
    public static string ToJson(CityRecord city, JsonObjectSerializer json) => Take(city, json).ToJson();

    /// <summary>
    /// What the city's file is made from, taken from the city as it is now: the record's own JSON and a copy of the
    /// saved buildings. The snapshot shares nothing with the running game, so its text can be made on another thread.
    /// </summary>
    public static Snapshot Take(CityRecord city, JsonObjectSerializer json)
    {
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(json);
        string record;

        // The areas point back at their city for the running game only; the serializer would follow the link.
        var areas = city.Areas.Select(a => a?.Model).Prepend(city.InitialArea).Where(m => m is not null).ToList();
        foreach (var area in areas)
        {
            area!.City = null;
        }

        try
        {
            record = json.ToJson(city);
        }
        finally
        {
            city.LinkAreas();
        }

        var saved = Buildings(city);
        var buildings = new SavedBuilding[saved.Count];
        for (var i = 0; i < buildings.Length; i++)
        {
            var b = saved[i];
            buildings[i] = new SavedBuilding((int)b.Type, (int)b.Currency, [.. b.BlockPositions]);
        }

        return new Snapshot(record, buildings);
    }

    /// <summary>One saved building as the file holds it: its kind, its currency and its block positions.</summary>
    public readonly record struct SavedBuilding(int Type, int Currency, Vector3[] BlockPositions);

    /// <summary>A city's file before its text is made (see <see cref="Take"/>).</summary>
    public sealed class Snapshot
    {
        private readonly string _record;
        private readonly SavedBuilding[] _buildings;

        internal Snapshot(string record, SavedBuilding[] buildings)
        {
            _record = record;
            _buildings = buildings;
        }

        /// <summary>The file's text: the record's members in the record's order, the saved buildings in their place.</summary>
        public string ToJson()
        {
            var members = JsonNode.Parse(_record)!.AsObject();
            LeaveOutRunTimeMembers(members, typeof(CityRecord));
            var ordered = new List<(int Order, int Index, string Name, JsonNode? Value, bool Buildings)>(members.Count + 1);
            var index = 0;
            foreach (var (name, value) in members)
            {
                ordered.Add((MemberOrder.Value.GetValueOrDefault(name, int.MaxValue), index++, name, value, false));
            }

            if (!members.ContainsKey(BuildingsMember))
            {
                ordered.Add((BuildingsOrder, index, BuildingsMember, null, true));
            }

            var blocks = 0;
            foreach (var b in _buildings)
            {
                blocks += b.BlockPositions.Length;
            }

            // The buildings go straight into the text, a block a few numbers; the writer's rules are those the
            // record's own members are written by, so the text is the one a tree of the same values would give.
            var buffer = new ArrayBufferWriter<byte>(_record.Length + (blocks * 40) + (_buildings.Length * 64) + 256);
            using (var writer = new Utf8JsonWriter(buffer, TextOptions))
            {
                writer.WriteStartObject();
                foreach (var (_, _, name, value, buildings) in ordered.OrderBy(m => m.Order).ThenBy(m => m.Index))
                {
                    writer.WritePropertyName(name);
                    if (buildings)
                    {
                        WriteBuildings(writer, _buildings);
                    }
                    else if (value is null)
                    {
                        writer.WriteNullValue();
                    }
                    else
                    {
                        value.WriteTo(writer, WriteOptions);
                    }
                }

                writer.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
    }

    private static void WriteBuildings(Utf8JsonWriter writer, SavedBuilding[] buildings)
    {
        writer.WriteStartArray();
        foreach (var b in buildings)
        {
            writer.WriteStartObject();
            writer.WriteNumber("Type", b.Type);
            writer.WriteNumber("Currency", b.Currency);
            writer.WriteStartArray("BlockPositions");
            foreach (var p in b.BlockPositions)
            {
                writer.WriteStartObject();
                writer.WriteNumber("x", Finite(p.X));
                writer.WriteNumber("y", Finite(p.Y));
                writer.WriteNumber("z", Finite(p.Z));
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Reads a city file over the city: the members the text mentions replace the city's, the others stay. Nothing
    /// changes when any value is wrong (the whole text is checked first).
    /// </summary>
    /// <exception cref="FormatException">The text is not a city record.</exception>
    public static void Overwrite(string text, CityRecord city, JsonObjectSerializer json)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(city);
        ArgumentNullException.ThrowIfNull(json);
        List<BuildingData>? buildings = null;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new JsonFormatException("CityFile: the text is not JSON: " + e.Message, e);
        }

        if (root is not JsonObject members)
        {
            throw new JsonFormatException("CityFile: the text is not a JSON object");
        }

        if (members.TryGetPropertyValue(BuildingsMember, out var saved))
        {
            buildings = ReadBuildings(saved);
            members.Remove(BuildingsMember);
        }

        // A file never sets what only the running game holds (the area's link to its city, say).
        LeaveOutRunTimeMembers(members, typeof(CityRecord));

        // The game writes an absent record as one of default values, never as null: a null bank or market is damage.
        RejectNullRecords(members, typeof(CityRecord), "City");

        // The serializer checks every value before it changes anything, and the buildings are already read.
        json.Overwrite(members.ToJsonString(WriteOptions), city);
        city.LinkAreas();
        if (buildings is not null)
        {
            SetBuildings(city, buildings);
        }
    }

    /// <summary>Number of saved blocks over every saved building of the city.</summary>
    public static int BlockCount(CityRecord city)
    {
        var n = 0;
        foreach (var b in Buildings(city))
        {
            n += b.BlockPositions.Count;
        }

        return n;
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;

    private static List<BuildingData> ReadBuildings(JsonNode? node)
    {
        var list = new List<BuildingData>();
        if (node is null)
        {
            return list;
        }

        var saved = JsonSerializer.SerializeToElement(node);
        if (saved.ValueKind != JsonValueKind.Array)
        {
            throw Bad("Buildings", "an array", saved);
        }

        var i = 0;
        foreach (var item in saved.EnumerateArray())
        {
            var where = string.Create(CultureInfo.InvariantCulture, $"Buildings[{i}]");
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw Bad(where, "an object", item);
            }

            var data = new BuildingData();
            foreach (var member in item.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "Type":
                        data.Type = (StructureTypes)ReadInt(member.Value, where + ".Type");
                        break;
                    case "Currency":
                        data.Currency = (Currency)ReadInt(member.Value, where + ".Currency");
                        break;
                    case "BlockPositions":
                        data.BlockPositions = ReadPositions(member.Value, where + ".BlockPositions");
                        break;
                }
            }

            list.Add(data);
            i++;
        }

        return list;
    }

    private static List<Vector3> ReadPositions(JsonElement e, string where)
    {
        var list = new List<Vector3>();
        if (e.ValueKind == JsonValueKind.Null)
        {
            return list;
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Bad(where, "an array", e);
        }

        foreach (var p in e.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                throw Bad(where, "a position object", p);
            }

            var v = Vector3.Zero;
            foreach (var c in p.EnumerateObject())
            {
                var k = c.Name switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
                if (k < 0)
                {
                    continue;
                }

                if (c.Value.ValueKind != JsonValueKind.Number || !c.Value.TryGetSingle(out var f) || !float.IsFinite(f))
                {
                    throw Bad(where + "." + c.Name, "a number within float range", c.Value);
                }

                v[k] = f;
            }

            list.Add(v);
        }

        return list;
    }

    private static int ReadInt(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var n))
        {
            return n;
        }

        throw Bad(where, "a whole number", e);
    }

    private static JsonFormatException Bad(string where, string expected, JsonElement found) =>
        new($"CityFile: {where}: expected {expected}, found {found.ValueKind}");

    /// <summary>
    /// Removes the members of fields marked <see cref="JsonIgnoreAttribute"/> (run-time state of the record's
    /// classes), walking nested records and lists by their declared types.
    /// </summary>
    private static void LeaveOutRunTimeMembers(JsonObject node, Type type, int depth = 0)
    {
        if (depth > 16)
        {
            return;
        }

        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!node.TryGetPropertyValue(f.Name, out var value))
            {
                continue;
            }

            if (f.IsDefined(typeof(JsonIgnoreAttribute), inherit: false))
            {
                node.Remove(f.Name);
                continue;
            }

            var fieldType = f.FieldType;
            var element = fieldType.IsArray ? fieldType.GetElementType()
                : fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) ? fieldType.GetGenericArguments()[0]
                : null;
            if (element is not null && value is JsonArray items && IsRecordType(element))
            {
                foreach (var item in items)
                {
                    if (item is JsonObject o)
                    {
                        LeaveOutRunTimeMembers(o, element, depth + 1);
                    }
                }
            }
            else if (value is JsonObject nested && IsRecordType(fieldType))
            {
                LeaveOutRunTimeMembers(nested, fieldType, depth + 1);
            }
        }
    }

    /// <summary>Throws when a member of a record type, or an element of a list of records, is JSON null.</summary>
    private static void RejectNullRecords(JsonObject node, Type type, string where, int depth = 0)
    {
        if (depth > 16)
        {
            return;
        }

        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.IsDefined(typeof(JsonIgnoreAttribute), inherit: false) || !node.TryGetPropertyValue(f.Name, out var value))
            {
                continue;
            }

            var fieldType = f.FieldType;
            var element = fieldType.IsArray ? fieldType.GetElementType()
                : fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) ? fieldType.GetGenericArguments()[0]
                : null;
            var at = where + "." + f.Name;
            if (element is not null)
            {
                if (value is JsonArray items && IsRecordType(element))
                {
                    for (var i = 0; i < items.Count; i++)
                    {
                        var itemAt = string.Create(CultureInfo.InvariantCulture, $"{at}[{i}]");
                        if (items[i] is null)
                        {
                            throw new JsonFormatException($"CityFile: {itemAt} is null");
                        }

                        if (items[i] is JsonObject o)
                        {
                            RejectNullRecords(o, element, itemAt, depth + 1);
                        }
                    }
                }
            }
            else if (IsRecordType(fieldType))
            {
                if (value is null)
                {
                    throw new JsonFormatException($"CityFile: {at} is null");
                }

                if (value is JsonObject nested)
                {
                    RejectNullRecords(nested, fieldType, at, depth + 1);
                }
            }
        }
    }

    private static bool IsRecordType(Type type) =>
        type.IsClass && type != typeof(string) && !type.IsArray && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type);

    private static Dictionary<string, int> BuildMemberOrder()
    {
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var f in typeof(CityRecord).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.GetCustomAttribute<JsonPropertyOrderAttribute>() is { } attribute)
            {
                order[f.Name] = attribute.Order;
            }
        }

        order.TryAdd(BuildingsMember, BuildingsOrder);
        return order;
    }
}
