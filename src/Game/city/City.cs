using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City;

/// <summary>
/// One city of the world: its grid size, areas, bank, specializations and unlock state. The whole record (but
/// <see cref="WelcomeScreenDisplayed"/>) is the content of the city's save file. The market, the saved buildings and
/// the map resources join this record from their own files (it is partial); the file order is fixed by the
/// property orders, with 9, 10 and 11 kept for those three.
/// </summary>
public sealed partial class City
{
    /// <summary>Resource folder of the area position files.</summary>
    public const string PermanentDataPath = "PermanentData/Cities/";

    private static readonly RuntimeLocal<SpecializationHooks> Hooks = new(() => new SpecializationHooks());

    /// <summary>The city's internal name: key of its display name, prefix of its save file, folder of its area files.</summary>
    [JsonPropertyOrder(0)]
    public string Name = string.Empty;

    /// <summary>Name of the country; carried, read by no rule.</summary>
    [JsonPropertyOrder(1)]
    public string CountryName = string.Empty;

    /// <summary>Index of the city in <see cref="World.AllCities"/>.</summary>
    [JsonPropertyOrder(2)]
    public int ID;

    /// <summary>Size of the city's grid in cells: x and z across the ground, y in floors.</summary>
    [JsonPropertyOrder(3)]
    public Vector3Int GridSize;

    /// <summary>Where the camera is placed when the city opens.</summary>
    [JsonPropertyOrder(4)]
    public Vector2 InitialCameraPosition;

    /// <summary>The unlockable areas in unlock order; element i holds the area with Id i.</summary>
    [JsonPropertyOrder(5)]
    public List<AreaElement> Areas = new();

    /// <summary>The area open from the start.</summary>
    [JsonPropertyOrder(6)]
    public AreaModel InitialArea = new() { timeState = TimeState.Unlocked };

    [JsonPropertyOrder(7)]
    public Bank Bank = new();

    /// <summary>The specializations the city owns, in the order they were added.</summary>
    [JsonPropertyOrder(8)]
    public List<Currency> Specializations = new();

    /// <summary>Carried in the record and the file; no rule reads or writes it.</summary>
    [JsonPropertyOrder(12)]
    public string LastPlayDate = string.Empty;

    /// <summary>The city is open to the player.</summary>
    [JsonPropertyOrder(13)]
    public bool IsUnlocked;

    /// <summary>The price of unlocking the city on the world map.</summary>
    [JsonPropertyOrder(14)]
    public Cash[] UnlockCashes = Array.Empty<Cash>();

    /// <summary>Set once the welcome-back window has been shown for this city in this run; never saved.</summary>
    [JsonIgnore]
    public bool WelcomeScreenDisplayed;

    /// <summary>
    /// Runs when a city gains a specialization, before <c>SpecializationAdded</c> is published: the market adds the
    /// upgrade item and drops the offer to buy it.
    /// </summary>
    public static Action<City, Currency>? MarketSpecializationAdded
    {
        get => Hooks.Value.Market;
        set => Hooks.Value.Market = value;
    }

    /// <summary>Runs after <c>SpecializationAdded</c>: the construction menu and the market window refresh.</summary>
    public static Action<City, Currency>? InterfaceSpecializationAdded
    {
        get => Hooks.Value.Interface;
        set => Hooks.Value.Interface = value;
    }

    /// <summary>Number of areas of the list that are unlocked (the initial area is not counted).</summary>
    [JsonIgnore]
    public int UnlockedAreasCount => Areas.Count(a => a?.Model?.timeState == TimeState.Unlocked);

    /// <summary>This record is the open city.</summary>
    [JsonIgnore]
    public bool IsCurrent => ReferenceEquals(World.CurrentCity, this);

    /// <summary>
    /// The ground cells the player may build on: the initial area's, then each unlocked area's in list order
    /// (a new list; cells of overlapping files may repeat).
    /// </summary>
    [JsonIgnore]
    public List<Vector2Int> AvailableCells
    {
        get
        {
            var cells = new List<Vector2Int>();
            InitialArea.City ??= this;
            cells.AddRange(InitialArea.Positions);
            foreach (var area in Areas)
            {
                if (area?.Model is { timeState: TimeState.Unlocked } model)
                {
                    model.City ??= this;
                    cells.AddRange(model.Positions);
                }
            }

            return cells;
        }
    }

    /// <summary>The city with that ID, or null (logged).</summary>
    public static City? GetByID(int id)
    {
        if (FirstInWorldOrder(id, null) is { } found)
        {
            return found;
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "City with id <{0}> not found", id));
        return null;
    }

    /// <summary>The city with exactly that name (ordinal), or null (logged).</summary>
    public static City? GetByName(string cityName)
    {
        if (FirstInWorldOrder(0, cityName) is { } found)
        {
            return found;
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "City {0} not found", cityName));
        return null;
    }

    /// <summary>Gives the city a new specialization; one it already owns is logged and changes nothing.</summary>
    public void AddSpecialization(Currency currency)
    {
        if (Specializations.Contains(currency))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} already contains {1}", Name, currency));
            return;
        }

        Specializations.Add(currency);
        MarketSpecializationAdded?.Invoke(this, currency);
        Events.SpecializationAdded.Publish(new(currency, this));
        InterfaceSpecializationAdded?.Invoke(this, currency);
    }

    /// <summary>Points the areas back at this city (after loading, before their cells are read).</summary>
    public void LinkAreas()
    {
        InitialArea.City = this;
        foreach (var area in Areas)
        {
            if (area?.Model is { } model)
            {
                model.City = this;
            }
        }
    }

    public override string ToString() => $"City {ID} {Name}";

    /// <summary>
    /// The first city in world order with that name, or with that ID when no name is given. Walked by hand: ships and
    /// windows look cities up while the game runs, and an iterator would be made at every look-up.
    /// </summary>
    private static City? FirstInWorldOrder(int id, string? name)
    {
        if (World.Instance is not { } world)
        {
            return null;
        }

        foreach (var country in world.Countries)
        {
            if (country is null)
            {
                continue;
            }

            foreach (var city in country.Cities)
            {
                if (city is not null && (name is null ? city.ID == id : string.Equals(city.Name, name, StringComparison.Ordinal)))
                {
                    return city;
                }
            }
        }

        return null;
    }

    private sealed class SpecializationHooks
    {
        public Action<City, Currency>? Market { get; set; }

        public Action<City, Currency>? Interface { get; set; }
    }
}
