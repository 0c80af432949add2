namespace Burgmark.Game.City;

/// <summary>Unlock state of an area. The misspelt name is data.</summary>
public enum TimeState
{
    Locked = 0,
    Proceccing = 1,
    Unlocked = 2,
}

/// <summary>Something with a countdown the timers drive: its state, its length and how far it has run.</summary>
public interface ITimedObject
{
    TimeState TimeState { get; set; }

    float Duration { get; set; }

    float CurrentTime { get; set; }
}

/// <summary>One area of a city: its entrance, price, waiting time and unlock state; saved inside the city record.</summary>
public sealed class AreaModel : ITimedObject
{
    /// <summary>World position of the area's entrance sign.</summary>
    public Vector3 EntrancePosition;

    public TimeState timeState;

    /// <summary>Waiting time of the unlock, seconds; 0 unlocks at once when bought.</summary>
    public float duration;

    /// <summary>Seconds left of a running unlock; 0 before it starts.</summary>
    public float currentTime;

    // The countdown as the timers see it; plain views of the saved fields.
    TimeState ITimedObject.TimeState { get => timeState; set => timeState = value; }

    float ITimedObject.Duration { get => duration; set => duration = value; }

    float ITimedObject.CurrentTime { get => currentTime; set => currentTime = value; }

    /// <summary>Index of the area in its city's list.</summary>
    public int Id;

    /// <summary>Price in soft money; 0 shows the area as free.</summary>
    public int Price;

    /// <summary>How the area was paid: "soft" or "ads".</summary>
    public string Currency = string.Empty;

    /// <summary>The owning city, set at launch.</summary>
    [JsonIgnore]
    public City? City;

    private List<Vector2Int>? positions;

    /// <summary>Extension of the area position files the authoring tools write (the game reads ".json" ones too).</summary>
    public const string PositionsFileExtension = ".txt";

    /// <summary>Resource path of an area's position file: the city's folder, "Area", the city ID and the area ID.</summary>
    public static string PositionsPath(string cityName, int cityId, int areaId) =>
        string.Create(CultureInfo.InvariantCulture, $"{City.PermanentDataPath}{cityName}/Area{cityId}{areaId}");

    /// <summary>
    /// The area's cells, read from its position file on first use. A missing or damaged file is logged and gives
    /// no cells.
    /// </summary>
    [JsonIgnore]
    public List<Vector2Int> Positions
    {
        get
        {
            if (positions is not null)
            {
                return positions;
            }

            if (City is null)
            {
                Log.Error($"AreaModel {Id}: it belongs to no city, so its cells are unknown");
                return new List<Vector2Int>();
            }

            var path = PositionsPath(City.Name, City.ID, Id);
            var resources = GameRuntime.Current?.Resources;
            var asset = resources?.LoadText(path);
            if (asset is null)
            {
                Log.Error($"AreaModel: the position file {path} is missing");
                return positions = new List<Vector2Int>();
            }

            return positions = AreaPositionsData.Parse(asset.Text, path, out _);
        }

        set => positions = value;
    }
}

/// <summary>One entry of a city's area list; only the model is saved.</summary>
public sealed class AreaElement
{
    public AreaModel Model = new();
}

/// <summary>The cells of one area: {"Positions":[{"x":gx,"y":gz}, ...]}.</summary>
public sealed class AreaPositionsData
{
    public List<Vector2Int> Positions { get; set; } = new();

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Extra { get; set; }

    /// <summary>The cells of a position file; a damaged one is logged (and reported) and gives no cells.</summary>
    public static List<Vector2Int> Parse(string json, string source, out List<string> problems)
    {
        problems = new List<string>();
        if (ContentJson.TryRead(json, source, problems, out AreaPositionsData? data))
        {
            ContentJson.ReportUnknown(data?.Extra, source, problems);
            if (data?.Positions is null)
            {
                problems.Add($"{source}: no Positions");
            }
        }

        ContentJson.LogAll(problems);
        return data?.Positions ?? new List<Vector2Int>();
    }
}
