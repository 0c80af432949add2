/*
 * Maps JSON to the fields of plain objects by reflection, in both directions. Reading parses the
 * text, then Populate matches keys to fields and TryRead converts each value by the field's
 * declared type, calling Populate again for nested records and itself for list elements. Writing
 * walks the same fields through WriteValue, so DataFields alone decides what is data and in which
 * order it is written. A value that cannot be converted ends in Bad, which logs its path, and the
 * rest is still read.
 */
using System.Reflection;
using System.Text.Encodings.Web;

namespace Burgmark.Game.Kernel;

/// <summary>
/// Reads and writes authored data records (the settings asset) as JSON by their fields: public instance fields and
/// private ones marked <see cref="JsonIncludeAttribute"/>, base class fields first, each class in declaration order.
/// Reading is forgiving: an unknown key is logged, a value of the wrong kind is logged and the field keeps its value,
/// so one slip in an asset never loses the rest of it. Numbers are JSON numbers, so the culture never enters.
/// </summary>
public static class DataJson
{
    /// <summary>
    /// Strict number handling refuses numbers in quotes, so "5" does not fit an int field.
    /// </summary>
    private static readonly JsonSerializerOptions LeafOptions = new() { NumberHandling = JsonNumberHandling.Strict };

    /// <summary>Fills <paramref name="target"/> from <paramref name="json"/>; false (logged) when the text is not a JSON object.</summary>
    public static bool TryPopulate(string json, object target, string what, Logger log)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(log);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json ?? string.Empty, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            log.Error($"{what}: the JSON is malformed: {e.Message}");
            return false;
        }

        // The elements read below belong to the document, so it is disposed only after Populate
        // has turned them into field values.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Error($"{what}: expected a JSON object, found {doc.RootElement.ValueKind}");
                return false;
            }

            Populate(target, doc.RootElement, what + ".", log);
        }

        // True says only that the root was an object. Unknown keys and refused values show up in
        // the log alone.
        return true;
    }

    /// <summary>The data fields of a type in written order.</summary>
    public static IReadOnlyList<FieldInfo> DataFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var chain = new List<Type>();
        // Inserting at the front turns the walk from subclass to base around: for C deriving from
        // B deriving from A, the chain becomes A, B, C.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly lets each class in the chain add just its own fields, so an inherited
            // field is not listed twice. Delegates and fields marked as not serialized are left
            // out even when public.
            fields.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => (f.IsPublic || f.IsDefined(typeof(JsonIncludeAttribute))) && !f.IsDefined(typeof(NonSerializedAttribute)) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                .OrderBy(f => f.MetadataToken));
        }

        return fields;
    }

    /// <summary>Writes the record as JSON. A NaN or infinite float is written as 0 and logged, so the text stays valid JSON.</summary>
    public static string Write(object record, Logger? log = null, bool indented = true)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        // The writer has to be disposed before the stream is read, because disposing flushes its
        // buffer; otherwise the end of the text could be missing.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            WriteValue(writer, record.GetType(), record, record.GetType().Name, log);
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    private static void Populate(object target, JsonElement obj, string path, Logger log)
    {
        // Names are matched case-sensitively and must be unique along the whole class chain, since
        // ToDictionary throws on a duplicate.
        var fields = DataFields(target.GetType()).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!fields.TryGetValue(p.Name, out var field))
            {
                log.Warning($"{path}{p.Name}: unknown key, ignored");
                continue;
            }

            // The present value goes along so that a nested record is filled in place and keeps
            // the fields its JSON does not mention.
            if (TryRead(field.FieldType, p.Value, field.GetValue(target), path + p.Name, log, out var value))
            {
                field.SetValue(target, value);
            }
        }
    }

    private static bool TryRead(Type type, JsonElement e, object? current, string path, Logger log, out object? value)
    {
        value = null;
        try
        {
            if (type == typeof(string))
            {
                if (e.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                {
                    return Bad(path, e, log);
                }

                // JSON null becomes an empty string here; for numbers, enums, lists and records
                // null is refused and the field stays as it was.
                value = e.GetString() ?? string.Empty;
                return true;
            }

            if (type.IsEnum)
            {
                return TryReadEnum(type, e, path, log, out value);
            }

            if (type == typeof(float) || type == typeof(double))
            {
                if (e.ValueKind != JsonValueKind.Number)
                {
                    return Bad(path, e, log);
                }

                var d = e.GetDouble();
                // The cast to object keeps a float boxed as a float. Without it both branches
                // would become double, which SetValue cannot store in a float field.
                value = type == typeof(float) ? (object)(float)d : d;
                // A number can be finite as a double and still overflow a float: 1e39 is refused
                // for a float field but accepted for a double one.
                if (!double.IsFinite(d) || (type == typeof(float) && !float.IsFinite((float)d)))
                {
                    value = null;
                    return Bad(path, e, log);
                }

                return true;
            }

            if (type.IsPrimitive)
            {
                // Deserialize checks range and kind by throwing, so 300 for a byte or 1.5 for an
                // int reaches the catch below and is logged.
                value = JsonSerializer.Deserialize(e, type, LeafOptions);
                return true;
            }

            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                return TryReadList(type, e, path, log, out value);
            }

            if (e.ValueKind != JsonValueKind.Object)
            {
                return Bad(path, e, log);
            }

            // A new record is needed for list elements, which pass no current value, and for
            // fields that hold null. A struct is filled as a boxed copy, which takes effect when
            // the caller stores it.
            var record = current ?? Activator.CreateInstance(type)
                ?? throw new InvalidOperationException($"DataJson: cannot make a {type.FullName}");
            Populate(record, e, path + ".", log);
            value = record;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or OverflowException or MissingMethodException)
        {
            value = null;
            return Bad(path, e, log);
        }
    }

    /// <summary>
    /// Accepts a number or an exact name, then requires a declared member. For Currency, 3 and
    /// "Meat" both give Meat, while "meat" and 7 are refused. A combination of flags is refused
    /// unless it is declared itself.
    /// </summary>
    private static bool TryReadEnum(Type type, JsonElement e, string path, Logger log, out object? value)
    {
        value = null;
        object? candidate = null;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            candidate = Enum.ToObject(type, n);
        }
        else if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: false, out var parsed))
        {
            candidate = parsed;
        }

        if (candidate is null || !Enum.IsDefined(type, candidate))
        {
            return Bad(path, e, log);
        }

        value = candidate;
        return true;
    }

    /// <summary>
    /// Builds a new collection that replaces the old one instead of merging with it. Refused
    /// elements are dropped and later ones move up: [1, "x", 3] read as ints gives 1 and 3.
    /// </summary>
    private static bool TryReadList(Type type, JsonElement e, string path, Logger log, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array)
        {
            return Bad(path, e, log);
        }

        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var itemPath = string.Create(CultureInfo.InvariantCulture, $"{path}[{i}]");
            if (TryRead(elementType, item, null, itemPath, log, out var v))
            {
                items.Add(v);
            }

            // Counts refused elements too, so the index in a logged path is the position in the
            // JSON, not in the resulting list.
            i++;
        }

        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            items.CopyTo(array, 0);
            value = array;
        }
        else
        {
            value = items;
        }

        return true;
    }

    /// <summary>
    /// Returns false in every case, so a reader can log and fail in one statement.
    /// </summary>
    private static bool Bad(string path, JsonElement e, Logger log)
    {
        log.Error($"{path}: the value {Shorten(e.GetRawText())} does not fit; the field keeps its value");
        return false;
    }

    private static string Shorten(string text) => text.Length <= 60 ? text : text[..60] + "...";

    /// <summary>
    /// The value's run-time type picks the simple cases; the declared type decides for nulls, lists
    /// and records. A nested record is therefore written with the fields of its declared type only.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, Type type, object? value, string path, Logger? log)
    {
        switch (value)
        {
            // A null does not match the string case below, and without this one it would reach
            // CreateInstance, which cannot make a string.
            case null when type == typeof(string):
                w.WriteStringValue(string.Empty);
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case Enum en:
                w.WriteNumberValue(Convert.ToInt64(en, CultureInfo.InvariantCulture));
                return;
            case float f:
                // The JSON writer throws on NaN and infinity, so they are replaced before the
                // call.
                if (!float.IsFinite(f))
                {
                    log?.Warning($"{path}: {f.ToString(CultureInfo.InvariantCulture)} cannot be written as JSON; 0 is written");
                    f = 0f;
                }

                w.WriteNumberValue(f);
                return;
            case double d:
                if (!double.IsFinite(d))
                {
                    log?.Warning($"{path}: {d.ToString(CultureInfo.InvariantCulture)} cannot be written as JSON; 0 is written");
                    d = 0d;
                }

                w.WriteNumberValue(d);
                return;
            case byte or sbyte or short or ushort or int or uint or long:
                w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                return;
            // Kept apart from the other integers because values above long.MaxValue would overflow
            // in ToInt64.
            case ulong ul:
                w.WriteNumberValue(ul);
                return;
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            w.WriteStartArray();
            // A null list is written as an empty array, so it reads back as an empty list.
            if (value is IEnumerable items)
            {
                var i = 0;
                foreach (var item in items)
                {
                    WriteValue(w, elementType, item, string.Create(CultureInfo.InvariantCulture, $"{path}[{i++}]"), log);
                }
            }

            w.WriteEndArray();
            return;
        }

        // A missing nested record is written with its default values, so it reads back present.
        value ??= Activator.CreateInstance(type);
        // A record type must not hold a field of its own type: a null there is replaced by a new
        // record, which holds another null, and the nesting would not end by itself.
        w.WriteStartObject();
        foreach (var field in DataFields(type))
        {
            w.WritePropertyName(field.Name);
            WriteValue(w, field.FieldType, field.GetValue(value), path + "." + field.Name, log);
        }

        w.WriteEndObject();
    }
}
