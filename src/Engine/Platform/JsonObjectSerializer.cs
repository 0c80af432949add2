using System.Buffers;
using System.Collections;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Burgmark.Engine.Platform;

/// <summary>
/// Writes records as JSON and reads them back, by the rules the save files rely on:
/// <list type="bullet">
/// <item>A record is one JSON object; its saved fields are the public instance fields and the non-public ones marked
/// <see cref="SerializeFieldAttribute"/>, base class first, each class in declaration order, keyed by field name.
/// Statics, constants, [NonSerialized] fields, properties, maps, delegates and engine objects are not saved.</item>
/// <item>Integers and floats are JSON numbers (invariant, shortest form that reads back the same); enums their integer value;
/// a null string is written as ""; lists and arrays are arrays; a null nested record is written as a freshly made one;
/// a list of a base type keeps only the base type's fields.</item>
/// <item>Vectors (System.Numerics and our own structs whose only fields or properties are X, Y[, Z[, W]] of int or float)
/// are objects with lowercase keys "x", "y", "z", "w". Dates are their ticks.</item>
/// <item>NaN and infinities have no JSON form: they are written as 0, with a warning naming the field.</item>
/// </list>
/// Output is compact, UTF-8 text written as itself (only quotes, backslashes and control characters are escaped).
/// </summary>
public sealed class JsonObjectSerializer
{
    private const int MaxDepth = 64;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = MaxDepth,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = false,
        MaxDepth = MaxDepth,

        // Only key names go through the encoder (values are quoted by Quote); this one leaves '<', '>' and letters alone.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    private readonly Logger? _logger;

    /// <param name="logger">Where warnings go; when null, the log of the runtime in charge.</param>
    public JsonObjectSerializer(Logger? logger = null)
    {
        _logger = logger;
    }

    private Logger Logger => _logger ?? Log.Current;

    // ---------------------------------------------------------------- writing

    /// <summary>The record as one line of JSON.</summary>
    public string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var contract = JsonContract.For(record.GetType());
        if (contract.Kind != JsonKind.Record)
        {
            throw new ArgumentException($"JsonObjectSerializer.ToJson: {record.GetType().Name} is not a record (a class or struct with fields)", nameof(record));
        }

        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            var state = new WriteState(writer, record.GetType().Name);
            WriteRecord(state, contract, record);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private sealed class WriteState
    {
        public WriteState(Utf8JsonWriter writer, string root)
        {
            Writer = writer;
            Where = new JsonPath(root);
        }

        public Utf8JsonWriter Writer { get; }

        /// <summary>Objects on the path being written: one met again is a cycle.</summary>
        public HashSet<object> Path { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>Record types on the path: a null of one of them is where a self-holding type stops.</summary>
        public List<Type> Types { get; } = new();

        /// <summary>Where the value being written sits, for messages.</summary>
        public JsonPath Where { get; }
    }

    private void WriteRecord(WriteState state, JsonContract contract, object record)
    {
        var isReference = !contract.Type.IsValueType;
        if (isReference && !state.Path.Add(record))
        {
            throw new InvalidOperationException($"JsonObjectSerializer.ToJson: {state.Where} refers back to a record that holds it; mark the field [NonSerialized]");
        }

        state.Types.Add(contract.Type);
        var w = state.Writer;
        w.WriteStartObject();
        foreach (var field in contract.Fields)
        {
            w.WritePropertyName(field.Name);
            state.Where.Enter(field.Name);
            WriteValue(state, field.Contract, field.Field.GetValue(record));
            state.Where.Leave();
        }

        w.WriteEndObject();
        state.Types.RemoveAt(state.Types.Count - 1);
        if (isReference)
        {
            state.Path.Remove(record);
        }
    }

    private void WriteValue(WriteState state, JsonContract contract, object? value)
    {
        var w = state.Writer;
        switch (contract.Kind)
        {
            case JsonKind.Bool:
                w.WriteBooleanValue((bool)value!);
                break;
            case JsonKind.Integer:
            case JsonKind.Enum:
                if (contract.IntegerCode == TypeCode.UInt64)
                {
                    w.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
                }
                else
                {
                    w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }

                break;
            case JsonKind.Single:
                WriteSingle(state, (float)value!, null);
                break;
            case JsonKind.Double:
                var d = (double)value!;
                if (!double.IsFinite(d))
                {
                    WarnNotFinite(state, d, null);
                    d = 0;
                }

                w.WriteNumberValue(d);
                break;
            case JsonKind.String:
                w.WriteRawValue(Quote((string?)value ?? string.Empty), skipInputValidation: true);
                break;
            case JsonKind.DateTime:
                w.WriteNumberValue(((DateTime)value!).Ticks);
                break;
            case JsonKind.Vector:
                WriteVector(state, contract, value!);
                break;
            case JsonKind.List:
            case JsonKind.Array:
                w.WriteStartArray();
                if (value is IEnumerable items)
                {
                    var i = 0;
                    foreach (var item in items)
                    {
                        state.Where.Enter(i);
                        WriteValue(state, contract.Element!, item);
                        state.Where.Leave();
                        i++;
                    }
                }

                w.WriteEndArray();
                break;
            case JsonKind.Record:
                if (value is null)
                {
                    if (state.Types.Contains(contract.Type))
                    {
                        // A record type that holds itself ends where the chain of real records ends.
                        w.WriteNullValue();
                        break;
                    }

                    value = contract.CreateInstance();
                }

                WriteRecord(state, contract, value);
                break;
            default:
                throw new InvalidOperationException($"JsonObjectSerializer.ToJson: no rule for {contract.Type.Name} at {state.Where}");
        }
    }

    private void WarnNotFinite(WriteState state, double value, string? component)
    {
        var where = component is null ? state.Where.ToString() : state.Where + "." + component;
        Logger.Warning(string.Create(CultureInfo.InvariantCulture, $"JsonObjectSerializer: {where} is {value}, which JSON cannot hold; written as 0"));
    }

    private void WriteSingle(WriteState state, float f, string? component)
    {
        if (!float.IsFinite(f))
        {
            WarnNotFinite(state, f, component);
            f = 0;
        }

        state.Writer.WriteNumberValue(f);
    }

    private void WriteVector(WriteState state, JsonContract contract, object value)
    {
        var w = state.Writer;
        w.WriteStartObject();

        // Block positions are most of a city file: the common vectors skip reflection.
        if (value is Vector3 v3)
        {
            w.WritePropertyName("x");
            WriteSingle(state, v3.X, "x");
            w.WritePropertyName("y");
            WriteSingle(state, v3.Y, "y");
            w.WritePropertyName("z");
            WriteSingle(state, v3.Z, "z");
            w.WriteEndObject();
            return;
        }

        for (var i = 0; i < contract.ComponentNames.Length; i++)
        {
            var name = contract.ComponentNames[i];
            w.WritePropertyName(name);
            var component = contract.ComponentFields is { } fields ? fields[i].GetValue(value) : contract.ComponentProperties![i].GetValue(value);
            if (component is float f)
            {
                WriteSingle(state, f, name);
            }
            else
            {
                w.WriteNumberValue((int)component!);
            }
        }

        w.WriteEndObject();
    }

    /// <summary>A JSON string literal that escapes only what JSON requires, so text in any script stays readable.</summary>
    internal static string Quote(string text)
    {
        var sb = new StringBuilder(text.Length + 2);
        sb.Append('"');
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                default:
                    if (c < 0x20
                        || (char.IsHighSurrogate(c) && (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1])))
                        || (char.IsLowSurrogate(c) && (i == 0 || !char.IsHighSurrogate(text[i - 1]))))
                    {
                        // Control characters and broken surrogate halves (which UTF-8 cannot carry) are escaped.
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
        return sb.ToString();
    }

    // ---------------------------------------------------------------- reading

    /// <summary>A new record read from the text; fields the text does not mention keep the record's initial values.</summary>
    /// <exception cref="JsonFormatException">The text is not JSON, not an object, or holds a value of the wrong kind.</exception>
    public T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    /// <inheritdoc cref="FromJson{T}(string)"/>
    public object FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var contract = RecordContract(type, nameof(FromJson));
        using var document = Parse(json);
        var record = contract.CreateInstance();
        ReadRecordInto(document.RootElement, contract, record, new JsonPath("$"));
        return record;
    }

    /// <summary>
    /// Reads the text over an existing record: fields the text does not mention keep their current values, nested records are
    /// read into in place, lists and arrays are replaced. Nothing is changed when the text cannot be read.
    /// </summary>
    /// <exception cref="JsonFormatException">The text is not JSON, not an object, or holds a value of the wrong kind.</exception>
    public void Overwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type.IsValueType)
        {
            throw new ArgumentException($"JsonObjectSerializer.Overwrite: {type.Name} is a struct; a boxed copy would be changed, not the caller's value", nameof(target));
        }

        var contract = RecordContract(type, nameof(Overwrite));
        using var document = Parse(json);

        // A dry run into a fresh record finds every bad value before the target is touched, so a failure never leaves it half read.
        var scratch = contract.CreateInstance();
        ReadRecordInto(document.RootElement, contract, scratch, new JsonPath("$"));
        ReadRecordInto(document.RootElement, contract, target, new JsonPath("$"));
    }

    private static JsonContract RecordContract(Type type, string member)
    {
        var contract = JsonContract.For(type);
        if (contract.Kind != JsonKind.Record)
        {
            throw new ArgumentException($"JsonObjectSerializer.{member}: {type.Name} is not a record (a class or struct with fields)", nameof(type));
        }

        return contract;
    }

    private static JsonDocument Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (string.IsNullOrWhiteSpace(json))
        {
            throw new JsonFormatException("JsonObjectSerializer: the text is empty");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new JsonFormatException(
                string.Create(CultureInfo.InvariantCulture, $"JsonObjectSerializer: malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {e.Message}"), e);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new JsonFormatException($"JsonObjectSerializer: expected a JSON object, found {Describe(kind)}");
        }

        return document;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static JsonFormatException Mismatch(JsonPath path, string expected, JsonElement found) =>
        new($"JsonObjectSerializer: {path}: expected {expected}, found {Describe(found.ValueKind)}");

    /// <summary>Reads the object's known keys into the record (boxed for structs); unknown keys are ignored.</summary>
    private static void ReadRecordInto(JsonElement element, JsonContract contract, object record, JsonPath path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(path, "an object", element);
        }

        var fields = contract.Fields;
        foreach (var property in element.EnumerateObject())
        {
            JsonField? field = null;
            foreach (var f in fields)
            {
                if (property.NameEquals(f.Name))
                {
                    field = f;
                    break;
                }
            }

            if (field is null)
            {
                continue;
            }

            var current = field.Field.GetValue(record);
            path.Enter(field.Name);
            var value = ReadValue(property.Value, field.Contract, current, path);
            path.Leave();
            field.Field.SetValue(record, value);
        }
    }

    private static object? ReadValue(JsonElement e, JsonContract contract, object? current, JsonPath path)
    {
        switch (contract.Kind)
        {
            case JsonKind.Bool:
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(path, "true or false", e),
                };
            case JsonKind.Integer:
                return ReadInteger(e, contract.IntegerCode, contract.Type, path);
            case JsonKind.Enum:
                return Enum.ToObject(contract.Type, ReadInteger(e, contract.IntegerCode, Enum.GetUnderlyingType(contract.Type), path));
            case JsonKind.Single:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f))
                {
                    return f;
                }

                throw Mismatch(path, "a number within float range", e);
            case JsonKind.Double:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && double.IsFinite(d))
                {
                    return d;
                }

                throw Mismatch(path, "a number within double range", e);
            case JsonKind.String:
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => string.Empty,
                    _ => throw Mismatch(path, "a string", e),
                };
            case JsonKind.DateTime:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var ticks) && ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
                {
                    return new DateTime(ticks);
                }

                throw Mismatch(path, "date ticks", e);
            case JsonKind.Vector:
                return ReadVector(e, contract, current, path);
            case JsonKind.List:
            case JsonKind.Array:
                return ReadSequence(e, contract, path);
            case JsonKind.Record:
                if (e.ValueKind == JsonValueKind.Null && !contract.Type.IsValueType)
                {
                    return null;
                }

                var record = current ?? contract.CreateInstance();
                ReadRecordInto(e, contract, record, path);
                return record;
            default:
                throw new InvalidOperationException($"JsonObjectSerializer: no rule for {contract.Type.Name} at {path}");
        }
    }

    private static object ReadInteger(JsonElement e, TypeCode code, Type type, JsonPath path)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(path, "an integer", e);
        }

        if (code == TypeCode.UInt64)
        {
            if (e.TryGetUInt64(out var u))
            {
                return u;
            }
        }
        else if (e.TryGetInt64(out var l) || TryIntegral(e, out l))
        {
            (long Min, long Max) range = code switch
            {
                TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
                TypeCode.Byte => (byte.MinValue, byte.MaxValue),
                TypeCode.Int16 => (short.MinValue, short.MaxValue),
                TypeCode.UInt16 => (ushort.MinValue, ushort.MaxValue),
                TypeCode.Int32 => (int.MinValue, int.MaxValue),
                TypeCode.UInt32 => (uint.MinValue, uint.MaxValue),
                _ => (long.MinValue, long.MaxValue),
            };
            if (l >= range.Min && l <= range.Max)
            {
                return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
            }
        }

        throw new JsonFormatException($"JsonObjectSerializer: {path}: {e.GetRawText()} is not a whole number that fits {type.Name}");
    }

    /// <summary>Whole numbers written with a fraction or exponent ("5.0", "1e3") still count as integers.</summary>
    private static bool TryIntegral(JsonElement e, out long value)
    {
        if (e.TryGetDecimal(out var m) && decimal.Truncate(m) == m && m >= long.MinValue && m <= long.MaxValue)
        {
            value = (long)m;
            return true;
        }

        value = 0;
        return false;
    }

    private static object ReadVector(JsonElement e, JsonContract contract, object? current, JsonPath path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(path, "a vector object", e);
        }

        if (contract.Type == typeof(Vector3))
        {
            return ReadVector3(e, current is Vector3 v ? v : default, path);
        }

        var components = new object[contract.ComponentNames.Length];
        for (var i = 0; i < components.Length; i++)
        {
            components[i] = current is null
                ? Activator.CreateInstance(contract.ComponentContract!.Type)!
                : contract.ComponentFields is { } cf ? cf[i].GetValue(current)! : contract.ComponentProperties![i].GetValue(current)!;
        }

        foreach (var property in e.EnumerateObject())
        {
            var index = Array.IndexOf(contract.ComponentNames, property.Name);
            if (index >= 0)
            {
                path.Enter(contract.ComponentNames[index]);
                components[index] = ReadValue(property.Value, contract.ComponentContract!, null, path)!;
                path.Leave();
            }
        }

        if (contract.ComponentConstructor is { } ctor)
        {
            return ctor.Invoke(components);
        }

        var boxed = current ?? Activator.CreateInstance(contract.Type)!;
        for (var i = 0; i < components.Length; i++)
        {
            contract.ComponentFields![i].SetValue(boxed, components[i]);
        }

        return boxed;
    }

    /// <summary>Block positions are most of a city file: read without reflection.</summary>
    private static Vector3 ReadVector3(JsonElement e, Vector3 value, JsonPath path)
    {
        foreach (var property in e.EnumerateObject())
        {
            var index = property.NameEquals("x") ? 0 : property.NameEquals("y") ? 1 : property.NameEquals("z") ? 2 : -1;
            if (index < 0)
            {
                continue;
            }

            if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetSingle(out var f) || !float.IsFinite(f))
            {
                path.Enter(property.Name);
                throw Mismatch(path, "a number within float range", property.Value);
            }

            value[index] = f;
        }

        return value;
    }

    private static object ReadSequence(JsonElement e, JsonContract contract, JsonPath path)
    {
        var element = contract.Element!;
        var items = new List<object?>();
        if (e.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                var fresh = element.Kind == JsonKind.Record && element.Type.IsValueType ? element.CreateInstance() : null;
                path.Enter(i);
                items.Add(ReadValue(item, element, fresh, path));
                path.Leave();
                i++;
            }
        }
        else if (e.ValueKind != JsonValueKind.Null)
        {
            throw Mismatch(path, "an array", e);
        }

        if (contract.Kind == JsonKind.Array)
        {
            var array = Array.CreateInstance(element.Type, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(contract.Type, items.Count)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }
}

/// <summary>Field names and list indexes down to a value, made into text ("$.Areas[2].Model") only when a message needs it.</summary>
internal sealed class JsonPath
{
    private readonly List<object> _steps = new();

    public JsonPath(string root)
    {
        _steps.Add(root);
    }

    public void Enter(string field) => _steps.Add(field);

    public void Enter(int index) => _steps.Add(index);

    public void Leave() => _steps.RemoveAt(_steps.Count - 1);

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var step in _steps)
        {
            if (step is int index)
            {
                sb.Append('[').Append(index.ToString(CultureInfo.InvariantCulture)).Append(']');
            }
            else
            {
                if (sb.Length > 0)
                {
                    sb.Append('.');
                }

                sb.Append((string)step);
            }
        }

        return sb.ToString();
    }
}
