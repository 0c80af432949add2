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
