/*
 * Typed settings live in one in-memory dictionary, which the constructor fills by handing Parse to
 * the save store. Getters and setters touch only that dictionary; the file changes when Save is
 * called. Setters and deletes raise a dirty flag when they really change something, and Save uses
 * it to skip needless writes. Format and Parse mirror each other: the section a value sits in, not
 * the look of its text, decides its kind on reading.
 */
using System.Text.Json;

namespace Burgmark.Engine.Platform;

/// <summary>
/// Preferences kept in a small JSON file, {"ints":{...},"floats":{...},"strings":{...}}, read once when made and written
/// through the save store on <see cref="Save"/>. A key holds one kind of value; reading it as another kind gives the default.
/// A damaged file is moved aside by the store (and its backup used); entries of the wrong kind are logged and dropped.
/// </summary>
public sealed class FilePreferences : IPreferences
{
    public const string DefaultFileName = "preferences.json";

    private readonly SaveStore _store;
    private readonly Logger _logger;
    /// <summary>
    /// Holds boxed int, float or string values, never null; the boxed type picks the section on
    /// writing, so a key lands in just one.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public FilePreferences(SaveStore store, Logger logger, string fileName = DefaultFileName)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(logger);
        _store = store;
        _logger = logger;
        // Set before the read below, because Parse names the file in its warnings; the logger must
        // be in place by then too.
        FileName = fileName;
        if (!SaveStore.IsValidFileName(fileName))
        {
            throw new ArgumentException($"FilePreferences: '{fileName}' is not a valid file name", nameof(fileName));
        }

        if (_store.TryRead(FileName, Parse, out var loaded))
        {
            foreach (var (key, value) in loaded!)
            {
                // Assigned by index since a key may appear in two sections: "a" under "ints" and
                // later under "strings" keeps the string. Bypassing Set leaves the dirty flag off,
                // so dropped entries stay in the file until a real change is saved.
                _values[key] = value;
            }
        }
    }

    public string FileName { get; }

    public int GetInt(string key, int defaultValue = 0) => Get(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, out float v) ? v : defaultValue;

    public void SetFloat(string key, float value)
    {
        // JSON has no number form for NaN or infinity; writing one would make the whole file
        // unparsable at the next start.
        if (!float.IsFinite(value))
        {
            _logger.Warning(string.Create(CultureInfo.InvariantCulture, $"FilePreferences.SetFloat: {key} = {value} is not a number that can be stored; kept the old value"));
            return;
        }

        Set(key, value);
    }

    public string GetString(string key, string defaultValue = "") => Get(key, out string? v) ? v! : defaultValue;

    public void SetString(string key, string value) => Set(key, value ?? string.Empty);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Or-ing keeps an earlier pending change when the key is absent.
        _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        // Counted before clearing, as afterwards it would be zero.
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Writes the preferences when anything changed since the last save.</summary>
    public void Save()
    {
        if (!_dirty)
        {
            return;
        }

        if (_store.Write(FileName, Format()))
        {
            // A failed write leaves the flag set, so the next Save tries again.
            _dirty = false;
        }
    }

    private bool Get<T>(string key, out T? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Unboxing does not convert: after SetInt("a", 1), GetFloat("a", 2f) returns 2.
        if (_values.TryGetValue(key, out var stored) && stored is T typed)
        {
            value = typed;
            return true;
        }

        value = default;
        return false;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Boxed Equals compares type as well as value, so replacing int 1 with float 1 counts as a
        // change.
        if (_values.TryGetValue(key, out var old) && old.Equals(value))
        {
            return;
        }

        _values[key] = value;
        _dirty = true;
    }

    private string Format()
    {
        var sb = new StringBuilder("{");
        AppendSection<int>(sb, "ints", v => v.ToString(CultureInfo.InvariantCulture));
        sb.Append(',');
        // "R" gives text that reads back to the same float, and the invariant culture keeps the
        // decimal point a dot.
        AppendSection<float>(sb, "floats", v => v.ToString("R", CultureInfo.InvariantCulture));
        sb.Append(',');
        AppendSection<string>(sb, "strings", JsonObjectSerializer.Quote);
        sb.Append('}');
        return sb.ToString();
    }

    private void AppendSection<T>(StringBuilder sb, string name, Func<T, string> format)
    {
        sb.Append('"').Append(name).Append("\":{");
        var first = true;
        // Ordinal sorting makes the text depend on the values alone, not on the order they were
        // set.
        foreach (var (key, value) in _values.Where(p => p.Value is T).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            if (!first)
            {
                sb.Append(',');
            }

            first = false;
            sb.Append(JsonObjectSerializer.Quote(key)).Append(':').Append(format((T)value));
        }

        sb.Append('}');
    }

    private List<KeyValuePair<string, object>> Parse(string text)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new JsonFormatException("FilePreferences: malformed JSON: " + e.Message, e);
        }

        // Elements die with the document, so ReadEntry hands out plain values instead.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonFormatException("FilePreferences: expected a JSON object");
            }

            var result = new List<KeyValuePair<string, object>>();
            foreach (var section in document.RootElement.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    _logger.Warning($"FilePreferences: section \"{section.Name}\" of {FileName} is not an object; ignored");
                    continue;
                }

                foreach (var entry in section.Value.EnumerateObject())
                {
                    var value = ReadEntry(section.Name, entry.Value);
                    if (value is null)
                    {
                        _logger.Warning($"FilePreferences: \"{entry.Name}\" in \"{section.Name}\" of {FileName} holds {entry.Value.GetRawText()}; dropped");
                        continue;
                    }

                    result.Add(new KeyValuePair<string, object>(entry.Name, value));
                }
            }

            return result;
        }
    }

    /// <summary>
    /// A failed guard falls through to null: 3.5 or 3000000000 under "ints" is refused, as is any
    /// entry of an unknown section. The finite check catches numbers too big for a float, which can
    /// parse as infinity.
    /// </summary>
    private static object? ReadEntry(string section, JsonElement e) => section switch
    {
        "ints" when e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) => i,
        "floats" when e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f) => f,
        "strings" when e.ValueKind == JsonValueKind.String => e.GetString(),
        _ => null,
    };
}
