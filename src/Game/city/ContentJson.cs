namespace Burgmark.Game.City;

/// <summary>How the authored data files are read: exact member names, currencies by name or number, invariant numbers.</summary>
internal static class ContentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        NumberHandling = JsonNumberHandling.Strict,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    /// <summary>
    /// Reads a data file's text into <typeparamref name="T"/>; false, with the reason added to
    /// <paramref name="problems"/>, when the text is not JSON of that form. A text of "null" reads as a null file.
    /// </summary>
    public static bool TryRead<T>(string json, string source, List<string> problems, out T? file)
        where T : class
    {
        try
        {
            file = JsonSerializer.Deserialize<T>(json, Options);
            return true;
        }
        catch (JsonException e)
        {
            problems.Add($"Exception while parsing {source} data file: {e.Message}");
            file = null;
            return false;
        }
    }

    /// <summary>
    /// The entries of a list with the place each stands at (<paramref name="where"/>[i]): an empty entry is reported and
    /// passed over, and the unknown keys of each other entry are reported before it is handed on.
    /// </summary>
    public static IEnumerable<(T Entry, string Where)> Entries<T>(List<T?> list, string where, List<string> problems)
        where T : ContentEntry
    {
        for (var i = 0; i < list.Count; i++)
        {
            var at = string.Create(CultureInfo.InvariantCulture, $"{where}[{i}]");
            if (list[i] is not { } entry)
            {
                problems.Add($"{at} is empty");
                continue;
            }

            ReportUnknown(entry.Extra, at, problems);
            yield return (entry, at);
        }
    }

    /// <summary>Logs each problem a reading found as an error.</summary>
    public static void LogAll(List<string> problems)
    {
        foreach (var p in problems)
        {
            Log.Error(p);
        }
    }

    /// <summary>Adds one problem per member that the reader did not know.</summary>
    public static void ReportUnknown(Dictionary<string, JsonElement>? extra, string where, List<string> problems)
    {
        if (extra is null)
        {
            return;
        }

        foreach (var key in extra.Keys)
        {
            problems.Add($"{where}: unknown key \"{key}\"");
        }
    }
}

/// <summary>
/// An entry of an authored data file: what the reader did not know is kept aside, so the lint can name every key
/// that is misspelt or no longer read.
/// </summary>
internal abstract class ContentEntry
{
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }
}
