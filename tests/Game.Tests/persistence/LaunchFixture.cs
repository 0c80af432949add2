using CryptographyService = Burgmark.Game.Kernel.CryptographyService;
using Settings = Burgmark.Game.Kernel.Settings;
using CityRecord = Burgmark.Game.City.City;
using System.Runtime.CompilerServices;

namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// The game as the desktop starts it, headless: the shipped content, the scene "Ingame" loaded, its first frame
/// run (which launches the game). Several launches on one folder act out quitting and starting again.
/// </summary>
internal sealed class GameLaunch : HeadlessGame
{
    public static readonly DateTime Start = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <param name="wallClock">The clock the game reads instead of <see cref="Clock"/> (a machine clock with its own wall time and zone).</param>
    /// <param name="tutorial">Runs the tutorial as a new player meets it; by default the game starts past it, every feature open.</param>
    public GameLaunch(string folder, IngameOptions? options = null, ManualClock? clock = null, bool launch = true, Action<SettingsData>? tune = null, IClock? wallClock = null, string? contentRoot = null, bool tutorial = false)
        : base(
            new HostOptions { DataFolder = folder, Clock = GameClock(clock ??= new ManualClock(Start), wallClock), ContentRoot = contentRoot },
            new IngameOptions { Notifications = options?.Notifications, Configure = options?.Configure, RunTutorial = tutorial && (options?.RunTutorial ?? true) },
            launch,
            () => tune?.Invoke(Settings.Data))
    {
        Clock = clock;
    }

    /// <summary>The clock the game reads: the machine clock when given, else the test's clock.</summary>
    private static IClock GameClock(ManualClock clock, IClock? wallClock) => wallClock ?? clock;

    /// <summary>
    /// A new player's game on a folder of its own, named after the calling test and removed with the launch: for a test
    /// that never starts the game again on the same saves.
    /// </summary>
    public static GameLaunch Fresh(IngameOptions? options = null, bool launch = true, Action<SettingsData>? tune = null, bool tutorial = false, [CallerFilePath] string file = "", [CallerMemberName] string member = "")
    {
        var folder = new TempFolder(file, member);
        try
        {
            var game = new GameLaunch(folder.Path, options, launch: launch, tune: tune, tutorial: tutorial);
            game.ownFolder = folder;
            return game;
        }
        catch
        {
            folder.Dispose();
            throw;
        }
    }

    /// <summary>The folder a <see cref="Fresh"/> launch made for itself and removes when it goes.</summary>
    private TempFolder? ownFolder;

    /// <summary>Debug lines of the saves written so far ("Save set N: name=digest; ...").</summary>
    public int SavesWritten => Host.Log.Lines.Count(l => l.Message.StartsWith("Save set ", StringComparison.Ordinal));

    /// <summary>Writes a save file as the game would: the record as JSON, scrambled.</summary>
    public void WriteRecord(string fileName, object record) => WriteJson(fileName, Host.Runtime.Services.Json.ToJson(record));

    public void WriteJson(string fileName, string json)
    {
        Host.Runtime.MakeCurrent();
        Assert.True(Store.Write(fileName, CryptographyService.Encrypt(json)));
    }

    /// <summary>The unscrambled JSON of a save file as it is on disk (not its backup).</summary>
    public string ReadJson(string fileName)
    {
        Host.Runtime.MakeCurrent();
        return CryptographyService.Decrypt(File.ReadAllText(System.IO.Path.Combine(Store.Folder, fileName)));
    }

    public PlayerData ReadPlayer() => Host.Runtime.Services.Json.FromJson<PlayerData>(ReadJson(ProgressController.PlayerDataFileName));

    /// <summary>The saved buildings of a city file on disk, described.</summary>
    public List<string> SavedBuildings(string cityName)
    {
        var city = new CityRecord();
        CityFile.Overwrite(ReadJson(cityName + ProgressController.CityDataSuffix), city, Host.Runtime.Services.Json);
        return CityFile.Buildings(city).Select(Describe).OrderBy(x => x, StringComparer.Ordinal).ToList();
    }

    public bool HasLogged(LogLevel level, string fragment) => Host.Log.Contains(level, fragment);

    public ManualClock Clock { get; }

    public ProgressController Progress => Scene.Progress;

    public ConstructionSite Site => Scene.Site;

    public World World => Scene.World;

    public CityRecord City(string name) => World.AllCities.Single(c => c.Name == name);

    /// <summary>Money enough that prices never stand in the way.</summary>
    public void Fund()
    {
        Host.Runtime.MakeCurrent();
        foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            Assert.True(Scene.Economy.Change(1_000_000, c));
        }
    }

    /// <summary>Why the last <see cref="Build"/> was refused.</summary>
    public string? LastRefusal { get; private set; }

    /// <summary>Places a block as the player would: made at the position, then released; false when refused.</summary>
    public bool Build(StructureTypes type, Currency currency, int x, int y, int z)
    {
        Host.Runtime.MakeCurrent();
        StateController.CurrentState = State.build;
        Site.selectedItemType = type;
        Site.SelectedSpecialization = currency;
        var cell = Site.CreateCell(type, new Vector3Int(x, y, z));
        StateController.CurrentState = State.idle;
        if (cell is not Block block)
        {
            return false;
        }

        var licence = block.Release();
        LastRefusal = licence.IsAllowed ? null : licence.DenyReason.ToString();
        return licence.IsAllowed;
    }

    /// <summary>The open city's buildings as saved records would hold them: kind, currency and sorted positions.</summary>
    public List<string> LiveBuildings() =>
        Site.buildingList.Select(Describe).OrderBy(s => s, StringComparer.Ordinal).ToList();

    public static string Describe(Building b) => Describe(b.GetBuildingData());

    public static string Describe(BuildingData d) =>
        $"{d.Type} {d.Currency} " + string.Join(" ", d.BlockPositions.Select(p => $"({p.X},{p.Y},{p.Z})").OrderBy(s => s, StringComparer.Ordinal));

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
        {
            ownFolder?.Dispose();
        }
    }
}
