using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Kernel.Pools;
using Burgmark.Game.Services;
using Burgmark.Game.City.Placement;
using CityRecord = Burgmark.Game.City.City;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Persistence;

/// <summary>
/// Starts the game, opens and changes cities, and decides when progress is saved: every <c>SaveDataTime</c> seconds
/// of frame time, when the application is paused (unless an advert or another outside screen is in front), before a
/// change of city and on quit. It owns the player record and is the only writer of the save files, which it writes
/// as one consistent set through the save store.
/// </summary>
public sealed class ProgressController : Singleton<ProgressController>
{
    public const string PlayerDataFileName = "PlayerData.txt";
    public const string CityDataSuffix = "Data.txt";

    /// <summary>Shortest autosave interval: a smaller setting would save every frame.</summary>
    public const float MinimumSaveInterval = 1f;

    public SettingsData settings = null!;

    /// <summary>Filled from the scene's container, or found in the scene.</summary>
    [Bind]
    public WorldController? _worldContoller;

    [Bind]
    public PushNotificationsController? _pushNotificationsController;

    /// <summary>Whether the next resume reloads the player record (false after a pause behind an advert).</summary>
    public bool mayLoadAtAppFocus = true;

    /// <summary>Frame time gathered towards the next autosave.</summary>
    public float currentTime;

    public float saveDeltaTime;

    private static readonly RuntimeLocal<LaunchRecord> Launches = new(() => new LaunchRecord());

    private PlayerData? playerData;
    private SaveSet? saveSet;
    private bool worldLoaded;
    private ConstructionSite? site;
    private ProgressSaves? saves;

    /// <summary>The steps the launch and city opening take from the scene's other parts.</summary>
    public LaunchParts Parts { get; set; } = new();

    /// <summary>The open city's construction: its grid, blocks and buildings; the build controller's unless set.</summary>
    public ConstructionSite? Site
    {
        get => site ?? (Runtime.Scenes.FindFirstOfType<BuildController>(includeInactive: true) is { } build ? build.Site : null);
        set => site = value;
    }

    /// <summary>Told the name of every launch step as it begins (the debug log names them too).</summary>
    public Action<string>? StepStarted { get; set; }

    /// <summary>True when no player file exists (nor its backup).</summary>
    public static bool IsFirstRun => !Store.Exists(PlayerDataFileName);

    /// <summary>
    /// The cached player record: loaded (or made) on first use. With saving switched off every use gives a new
    /// initial record, so nothing set through it is kept.
    /// </summary>
    public static PlayerData PlayerData
    {
        get
        {
            var controller = Instance ?? throw new InvalidOperationException("ProgressController.PlayerData: there is no ProgressController");
            if (!controller.Settings.CanSaveProgress)
            {
                return GetInitialPlayerData();
            }

            return controller.playerData ??= GetPlayerData();
        }
    }

    /// <summary>The save folder: the save store's.</summary>
    public static string RootPath => Store.Folder;

    public static string playerDataPath => PlayerDataFileName;

    /// <summary>True once every city has been loaded: from then on a save writes the game's own state.</summary>
    public bool IsWorldLoaded => worldLoaded;

    internal SettingsData Settings => settings ??= Kernel.Settings.Data;

    internal static SaveStore Store => CurrentRuntime().Services.Saves;

    internal static JsonObjectSerializer Json => CurrentRuntime().Services.Json;

    internal SaveSet SaveFiles => saveSet ??= new SaveSet(Store, Json, CurrentRuntime().Logger);

    private ProgressSaves Saves => saves ??= new ProgressSaves(this);

    /// <summary>
    /// The file name of a city's save: its name and "Data.txt". A city name that is not plain letters and digits
    /// names no file (logged): the name comes from the world data, but a file name must never be something else.
    /// </summary>
    public static string? GetCityDataPath(string cityName)
    {
        var name = cityName + CityDataSuffix;
        if (!WorldContent.IsSafeName(cityName) || !SaveStore.IsValidFileName(name))
        {
            Log.Error($"ProgressController: the city name '{cityName}' cannot name a save file; the city is not saved");
            return null;
        }

        return name;
    }

    // ---------------------------------------------------------------- launch

    /// <summary>The launch, one synchronous pass: see <see cref="Launch"/>.</summary>
    public void Launch()
    {
        var world = World.Instance ?? throw new InvalidOperationException("ProgressController.Launch: there is no World");

        Step("state init");
        StateController.CurrentState = State.init;

        Step("version check");
        RecoverInterruptedSave(world);
        if (Settings.CanSaveProgress)
        {
            // With saving off nothing may be read for migration, let alone wiped; nor may the player file be read,
            // since a file the settings cannot unscramble would be set aside as damaged.
            Parts.ResolveVersion?.Invoke(GetPlayerData().AppVersion);
        }

        Step("language");
        UsePlayerLanguage();

        Step("display for initialization");
        Parts.DisplayForInitialization?.Invoke(true);

        Step("start city");
        var startCity = GetStartCity();

        Step("analytics");
        if (Services.Gdpr.Settings.Consent)
        {
            AnalyticsController.Initialize();
        }

        Step("load world data");
        LoadWorldData();

        Step("create world");
        CreateWorld(world);

        Step("current city");
        World.CurrentCity = startCity;

        Step("quality");
        QualityInitializer.Initialize(PlayerData.Prefs ?? GetInitialPrefs());

        Step("areas");
        Parts.InitializeAreas?.Invoke();

        Step("global bank");
        world.GlobalBank.Initialize();

        Step("global map");
        GlobalMapController.Instance!.Initialize();

        Step("open current city");
        OpenCurrentCity();

        Step("tutorial");
        Parts.RunTutorial?.Invoke();

        Step("display for initialization off");
        Parts.DisplayForInitialization?.Invoke(false);

        Step("session started");
        Events.SessionStarted.Publish(new(GetAllBlocksCount(), world.GlobalBank.Wallets, EconomyController.GetUnitsRevenue()));

        Step("double income");
        GlobalDoubleIncomeController.Instance!.Initialize();
    }

    /// <summary>
    /// The city the launch opens: the last one played; a tapped notification's city instead; the first city of the
    /// first country on a first run or with saving off, and whenever the name or ID given names no city.
    /// </summary>
    public CityRecord GetStartCity()
    {
        CityRecord? city;
        if (Store.Exists(PlayerDataFileName) && Settings.CanSaveProgress)
        {
            var push = PushNotifications;
            if (push is null || !push.EnteredViaPush)
            {
                return ByNameOrFirst(PlayerData.LastOpenedCityName);
            }

            city = CityRecord.GetByID(push.GetEnterIndex());
        }
        else
        {
            city = FirstCity();
        }

        return city ?? ByNameOrFirst(PlayerData.LastOpenedCityName);
    }

    /// <summary>Every city from its save file, or fresh; then the market's offers of every city.</summary>
    public void LoadWorldData()
    {
        foreach (var city in World.Instance!.AllCities)
        {
            if (!TryOverrideCityData(city))
            {
                InitializeCity(city);
            }

            Parts.FillBuySpecItems?.Invoke(city);
        }

        worldLoaded = true;
    }

    public void CreateWorld(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var controller = _worldContoller ??= CurrentRuntime().Scenes.FindFirstOfType<WorldController>(includeInactive: true);
        if (controller is null)
        {
            Log.Error("ProgressController.CreateWorld: there is no WorldController; the cities have no controllers");
            return;
        }

        controller.Initialize(world);
    }

    // ---------------------------------------------------------------- opening, clearing, changing

    /// <summary>Builds the scene of the open city: grid, buildings, map resources, camera, head-up display.</summary>
    public void OpenCurrentCity()
    {
        var city = World.CurrentCity ?? throw new InvalidOperationException("ProgressController.OpenCurrentCity: there is no current city");
        StateController.CurrentState = State.init;
        PoolController.Instance?.Initialize(World.CurrentCountry?.Name);
        CreateEnvironment(city);
        Parts.InitializeHud?.Invoke();
        Parts.InitializeObjectItems?.Invoke();
        Parts.InitializeMarketScreen?.Invoke();
        PlaceBuildings(city);
        Parts.PlaceResources?.Invoke(city);
        Parts.PlaceCamera?.Invoke(city.InitialCameraPosition);
        EconomyController.Instance!.InvokeDailyDouble();
        Events.LevelLoaded.Publish();
        StateController.CurrentState = State.idle;
    }

    /// <summary>
    /// Tears the open city down: every block, the map resources, the environment, the market window. The pools, with every
    /// copy given back, are set aside for the next opening, which takes up those of its country.
    /// </summary>
    public void Clear()
    {
        StateController.CurrentState = State.init;
        if (Site is { } open)
        {
            SavedBuildings.Clear(open.houseBuildingList, open.MeshBatcher);
            SavedBuildings.Clear(open.marketBuildingList, open.MeshBatcher);
        }

        Parts.ClearResources?.Invoke();
        Parts.DisplayEnvironment?.Invoke(false);
        PoolController.Instance?.SetAside();
        Parts.ClearMarketScreen?.Invoke();
        Events.LevelCleared.Publish();
        StateController.CurrentState = State.idle;
    }

    /// <summary>Saves, clears, opens <paramref name="city"/> and announces it; the open city itself is reopened too.</summary>
    public void ChangeCity(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        SaveProgress();
        Clear();
        World.CurrentCity = city;
        OpenCurrentCity();
        Events.CityChanged.Publish(city);
    }

    /// <summary>
    /// Rebuilds the city's saved buildings block by block, last record and last block first, as placed blocks in
    /// the init state. Meanwhile no block is drawn; once every block is in place each building's door and chimney are
    /// settled, each block is drawn once, and each building's meshes are combined once.
    /// </summary>
    public void PlaceBuildings(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (Site is not { } open)
        {
            Log.Error("ProgressController.PlaceBuildings: there is no construction site; the city's buildings are not shown");
            return;
        }

        SavedBuildings.Place(open, city, Parts);
    }

    // ---------------------------------------------------------------- saving

    /// <inheritdoc cref="ProgressSaves.SaveProgress"/>
    public void SaveProgress() => Saves.SaveProgress();

    /// <inheritdoc cref="ProgressSaves.SavePlayerData"/>
    public void SavePlayerData() => Saves.SavePlayerData();

    /// <inheritdoc cref="ProgressSaves.SaveAllCitiesProgress"/>
    public void SaveAllCitiesProgress() => Saves.SaveAllCitiesProgress();

    /// <inheritdoc cref="ProgressSaves.SaveCityProgress"/>
    public void SaveCityProgress(CityRecord city) => Saves.SaveCityProgress(city);

    /// <inheritdoc cref="ProgressSaves.Save"/>
    public void Save(PlayerData data) => Saves.Save(data);

    public void SaveTutorial(TutorialData tutorialData)
    {
        ArgumentNullException.ThrowIfNull(tutorialData);
        Parts.SaveTutorial?.Invoke(tutorialData);
    }

    /// <summary>Appends one saved record per live building: its currency, its first block's kind and its placed blocks.</summary>
    public static void FillPositions(IEnumerable<Building> buildingList, ref List<BuildingData>? buildingData)
    {
        ArgumentNullException.ThrowIfNull(buildingList);
        buildingData ??= new List<BuildingData>();
        foreach (var building in buildingList)
        {
            buildingData.Add(building.GetBuildingData());
        }
    }

    // ---------------------------------------------------------------- reading

    /// <summary>The stored player record, or a new initial one when there is none or it cannot be read.</summary>
    public static PlayerData GetPlayerData() => TryLoadPlayerData(out var data) ? data! : GetInitialPlayerData();

    /// <summary>
    /// Reads the player file (its backup when the file is damaged; the damaged file is kept aside). True only when a
    /// stored record was read; <c>PlayerDataLoaded</c> is published with what the game goes on with.
    /// </summary>
    public static bool TryLoadPlayerData(out PlayerData? data)
    {
        data = null;
        if (!Store.Exists(PlayerDataFileName))
        {
            return false;
        }

        var read = Store.TryRead(PlayerDataFileName, static text => Json.FromJson<PlayerData>(CryptographyService.Decrypt(text)), out var loaded);
        if (!read || loaded is null)
        {
            Log.Error($"Exception while parsing {PlayerDataFileName}: neither the file nor its backup can be read; the game goes on from the initial record");
            Events.PlayerDataLoaded.Publish(GetInitialPlayerData());
            return false;
        }

        Validate(loaded);
        UpdateSessionID(loaded);
        Events.PlayerDataLoaded.Publish(loaded);
        data = loaded;
        return true;
    }

    /// <summary>Fills what an older file lacks (tutorial, preferences, hints).</summary>
    public static void Validate(PlayerData? data)
    {
        if (data is null)
        {
            return;
        }

        data.Tutorial ??= GetInitialTutorial();
        data.Prefs ??= GetInitialPrefs();
        data.LearnedHints ??= new List<HintType>();
        data.Tutorial.CachedGoals ??= new List<long>();
        data.Tutorial.StepName ??= string.Empty;
        data.LastOpenedCityName ??= string.Empty;
        data.AppVersion ??= string.Empty;
        if (data.Transfer is { } transfer)
        {
            transfer.Cash ??= new Cash();
            if (transfer.Cash.amount < 0)
            {
                // Goods on their way are never a debt: delivering them would take from the wallet instead.
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"{PlayerDataFileName}: the goods on their way hold {transfer.Cash.amount}, below zero; no goods are on their way"));
                transfer.Cash.amount = 0;
            }
        }
    }

    /// <summary>A load after a break longer than the session length starts a new session.</summary>
    public static void UpdateSessionID(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var minutes = (TimeService.Now - DateOf(data.LastPlayDate)).TotalMinutes;
        if (minutes > Kernel.Settings.Data.MinSessionLength && data.SessionId < int.MaxValue)
        {
            data.SessionId++;
        }
    }

    public static PlayerData GetInitialPlayerData() => new()
    {
        LastOpenedCityName = FirstCity()?.Name ?? string.Empty,
        LastPlayDate = TimeService.Now.Ticks,
        LastPlayDateUtc = TimeService.UtcNow.Ticks,
        Tutorial = GetInitialTutorial(),
        AppVersion = CurrentRuntime().Services.Application.Version,
        InstallDate = TimeService.Today.Ticks,
        SessionId = 0,
        LearnedHints = new List<HintType>(),
        Prefs = GetInitialPrefs(),
        AdsEnabled = true,
    };

    public static TutorialData GetInitialTutorial() => new();

    public static PlayerPreferences GetInitialPrefs()
    {
        var language = CurrentRuntime().Services.Application.SystemLanguage;
        var prefs = new PlayerPreferences
        {
            SelectedLanguage = language is SystemLanguage.English or SystemLanguage.Russian or SystemLanguage.German
                ? (int)language
                : (int)SystemLanguage.English,
            Sensitivity = 0.6f,
        };
        QualityInitializer.SetInitialQuality(prefs);
        return prefs;
    }

    /// <summary>Reads the city's file over its record; false (the city then starts fresh) when there is none to read.</summary>
    public bool TryOverrideCityData(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (!Settings.CanSaveProgress || GetCityDataPath(city.Name) is not { } name || !Store.Exists(name))
        {
            return false;
        }

        var authored = new CityRecord { Name = city.Name, CountryName = city.CountryName, ID = city.ID, GridSize = city.GridSize };
        var read = Store.TryRead(
            name,
            text =>
            {
                CityFile.Overwrite(CryptographyService.Decrypt(text), city, Json);
                return city;
            },
            out _);
        if (!read)
        {
            Log.Error($"Exception while parsing {city.Name} data file: \nneither the file nor its backup can be read; the city starts fresh");
            return false;
        }

        // A file never renames or renumbers a city, nor gives it a grid no grid can have.
        CityFileGuard.Apply(authored, city);
        city.LinkAreas();
        KeepOneWalletPerCurrency(city);
        CheckWalletAmounts(city);
        city.Bank.CacheDict();
        return true;
    }

    /// <summary>Amounts from a file are checked: none below zero, none beyond the largest; the next save writes the checked ones.</summary>
    private static void CheckWalletAmounts(CityRecord city)
    {
        foreach (var wallet in city.Bank.Wallets)
        {
            if (wallet.CheckReadAmount(out var problem))
            {
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"The save of {city.Name}: the {wallet.currency} amount {problem}; it reads as {wallet.Amount}"));
            }
        }
    }

    /// <summary>
    /// A damaged file can hold a wallet twice, or one of no currency; the city keeps the first wallet of each known
    /// currency (the one its look-ups find), and the rest is logged and dropped, since every view lists one per currency.
    /// </summary>
    private static void KeepOneWalletPerCurrency(CityRecord city)
    {
        var wallets = city.Bank.Wallets ?? Array.Empty<Wallet>();
        var seen = new HashSet<Currency>();
        var kept = wallets.Where(w => w is not null && Enum.IsDefined(w.currency) && seen.Add(w.currency)).ToArray();
        if (kept.Length != wallets.Length)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"The save of {city.Name} holds {wallets.Length - kept.Length} wallets of a currency it already has or of none; they are dropped"));
        }

        city.Bank.Wallets = kept;
    }

    /// <summary>A new city record read from the city's file (save migration); false with none when it cannot be read.</summary>
    public bool TryGetCityData(string cityName, out CityRecord? city)
    {
        city = null;
        if (GetCityDataPath(cityName) is not { } name || !Store.Exists(name))
        {
            return false;
        }

        var fresh = new CityRecord { Name = cityName };
        if (!Store.TryRead(name, text => { CityFile.Overwrite(CryptographyService.Decrypt(text), fresh, Json); return fresh; }, out _))
        {
            Log.Error($"Exception while parsing {cityName} data file: \nneither the file nor its backup can be read");
            return false;
        }

        fresh.Name = cityName;
        city = fresh;
        return true;
    }

    /// <summary>The raw text of a save file, or empty and false when there is none.</summary>
    public bool TryGetCityData(string path, out string jsonData)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (SaveStore.IsValidFileName(path) && Store.TryRead(path, out jsonData))
        {
            return true;
        }

        jsonData = string.Empty;
        return false;
    }

    /// <summary>Deletes every file of the save folder and forgets the cached player record.</summary>
    public static void ClearData()
    {
        Store.Clear();
        if (HasInstance)
        {
            Instance!.playerData = null;
        }
    }

    /// <summary>Blocks saved over all cities: the records, not the live grid.</summary>
    public static int GetAllBlocksCount()
    {
        var n = 0;
        foreach (var city in World.Instance!.AllCities)
        {
            n += CityFile.BlockCount(city);
        }

        return n;
    }

    /// <summary>
    /// Time since the last save, in UTC, never negative (a clock set back must not turn into time gained). Files of
    /// older versions, which know only the local time, are measured in local time.
    /// </summary>
    public static TimeSpan GetOfflineTime()
    {
        var data = PlayerData;
        if (SavedUtc(data) is { } saved)
        {
            var away = TimeService.UtcNow - saved;
            return away < TimeSpan.Zero ? TimeSpan.Zero : away;
        }

        return TimeService.SinceLocal(DateOf(data.LastPlayDate));
    }

    /// <summary>
    /// The UTC time of the last save, or none: not saved (an older file) or not believable (not a date, or further ahead
    /// of the clock than a clock set forward could explain, which would hold back every hour away for good).
    /// </summary>
    internal static DateTime? SavedUtc(PlayerData data)
    {
        var ticks = data.LastPlayDateUtc;
        if (ticks <= 0)
        {
            return null;
        }

        var now = TimeService.UtcNow;
        if (ticks > DateTime.MaxValue.Ticks || new DateTime(ticks, DateTimeKind.Utc) - now > SystemClock.MaxMarkLead)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"ProgressController: the last save's time ({ticks} ticks) is not believable next to the clock ({now:u}); the time away is counted from now"));
            data.LastPlayDateUtc = now.Ticks;
            return now;
        }

        return new DateTime(ticks, DateTimeKind.Utc);
    }

    /// <summary>The cache becomes the record read now, or is dropped when none can be read.</summary>
    public void ReloadPlayerData() => playerData = TryLoadPlayerData(out var data) ? data : null;

    // ---------------------------------------------------------------- engine callbacks

    protected override void OnCreate()
    {
        settings = Kernel.Settings.Data;
        saveDeltaTime = settings.SaveDataTime;
        if (!(saveDeltaTime >= MinimumSaveInterval))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"SettingsData.SaveDataTime is {settings.SaveDataTime}; progress is saved every {MinimumSaveInterval} s instead"));
            saveDeltaTime = MinimumSaveInterval;
        }
    }

    protected override void OnStart()
    {
        // Failed until the launch has opened a city: a launch that throws leaves it so, and the desktop says so.
        var outcome = Launches.Value;
        outcome.Outcome = LaunchOutcome.Failed;
        Specialization.Initialize();
        Launch();
        if (World.CurrentCity is not null)
        {
            outcome.Outcome = LaunchOutcome.CityOpened;
        }
    }

    /// <summary>How the last launch of the game scene on that runtime went.</summary>
    public static LaunchOutcome LaunchOutcomeOf(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Launches.For(runtime).Outcome;
    }

    protected override void OnUpdate()
    {
        // Outcomes of saves finished on the writer thread are taken in on this one.
        saveSet?.DeliverOutcomes();
        if (!worldLoaded)
        {
            return;
        }

        currentTime += Runtime.Time.DeltaTime;
        if (currentTime >= saveDeltaTime)
        {
            currentTime = 0f;
            SaveProgress();
        }
    }

    protected override void OnPause(bool paused)
    {
        if (!World.IsInitialized)
        {
            return;
        }

        Events.OnApplicationFocus.Publish(paused);
        if (paused)
        {
            if (StateController.CurrentState != State.externalActivity)
            {
                SaveProgress();
            }
            else
            {
                mayLoadAtAppFocus = false;
            }

            return;
        }

        if (!mayLoadAtAppFocus)
        {
            // What is in memory is newer than the file: nothing is reloaded and no time away is told.
            mayLoadAtAppFocus = true;
            return;
        }

        ReloadPlayerData();
        Events.OnApplicationFocusIn.Publish(GetOfflineTime());
        EconomyController.Instance?.Refresh();
        if (PushNotifications is { EnteredViaPush: true } push && CityRecord.GetByID(push.GetEnterIndex()) is { } city)
        {
            ChangeCity(city);
        }
    }

    /// <summary>The last save, then the wait (bounded) for every save still being written.</summary>
    protected override void OnQuit()
    {
        SaveProgress();
        WaitForSaves();
    }

    /// <summary>Waits (bounded) until every save handed to the writer thread is on disk; true when none is left.</summary>
    public bool WaitForSaves() => saveSet?.WaitForWrites() ?? CurrentRuntime().Services.Saves.WaitForWrites();

    /// <summary>Whether the last save whose outcome is known was written whole (logged when not).</summary>
    public bool LastSaveSucceeded => saveSet?.LastSucceeded ?? true;

    /// <summary>This controller lives and dies with its scene; a later look-up may find the next scene's.</summary>
    protected override void OnDestroyed()
    {
    }

    // ---------------------------------------------------------------- helpers

    private PushNotificationsController? PushNotifications =>
        _pushNotificationsController ??= CurrentRuntime().Scenes.FindFirstOfType<PushNotificationsController>(includeInactive: true);

    internal static GameRuntime CurrentRuntime() =>
        GameRuntime.Current ?? throw new InvalidOperationException("ProgressController: no runtime is current");

    private static CityRecord? FirstCity()
    {
        var world = World.Instance;
        if (world is null)
        {
            return null;
        }

        foreach (var country in world.Countries)
        {
            if (country?.Cities is { Count: > 0 } cities && cities[0] is { } city)
            {
                return city;
            }
        }

        return null;
    }

    /// <summary>The city of that name; a name that names no city (a damaged or old file) gives the first city.</summary>
    private static CityRecord ByNameOrFirst(string name)
    {
        if (CityRecord.GetByName(name) is { } city)
        {
            return city;
        }

        var first = FirstCity() ?? throw new InvalidOperationException("ProgressController: the world has no city");
        Log.Warning($"ProgressController: the last city '{name}' is not in the world; {first.Name} is opened");
        return first;
    }

    /// <summary>A saved date; ticks no date can have are read as now (logged), so a damaged file never stops the launch.</summary>
    private static DateTime DateOf(long ticks)
    {
        if (ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks)
        {
            return new DateTime(ticks);
        }

        Log.Error(string.Create(CultureInfo.InvariantCulture, $"ProgressController: the saved date {ticks} is not a date; now is used"));
        return TimeService.Now;
    }

    private void Step(string name)
    {
        CurrentRuntime().Logger.Debug("Launch: " + name);
        StepStarted?.Invoke(name);
    }

    /// <summary>The language is the player record's from now on: the saved one is shown, a change is kept in the record.</summary>
    private static void UsePlayerLanguage()
    {
        if (LocalizationModel.Preferences is not PlayerLanguagePreferences)
        {
            LocalizationModel.Preferences = new PlayerLanguagePreferences(LocalizationModel.Preferences.SelectedLanguage);
        }

        L10n.ApplySavedLanguage();
    }

    /// <summary>A save cut off after its set was decided is completed before anything is read.</summary>
    private void RecoverInterruptedSave(World world)
    {
        if (!Settings.CanSaveProgress)
        {
            return;
        }

        var names = new HashSet<string>(StringComparer.Ordinal) { PlayerDataFileName };
        foreach (var city in world.AllCities)
        {
            if (WorldContent.IsSafeName(city.Name))
            {
                names.Add(city.Name + CityDataSuffix);
            }
        }

        // What a write cut off by a crash or a full disk left behind only takes space.
        names.Add(SaveSet.JournalFileName);
        Store.RemoveStaleTemporaries(names);
        names.Remove(SaveSet.JournalFileName);
        if (SaveFiles.Recover(names, IsReadableSave) > 0)
        {
            // A record read before the set was completed (by a part of the scene as it started) is the older save's:
            // kept, it would pair the goods on their way of one save with the wallets of the next.
            playerData = null;
        }
    }

    /// <summary>Whether a save's text reads as the record its file holds (the player record, or a city).</summary>
    private static bool IsReadableSave(string fileName, string text)
    {
        try
        {
            var json = CryptographyService.Decrypt(text);
            if (fileName == PlayerDataFileName)
            {
                return Json.FromJson<PlayerData>(json) is not null;
            }

            CityFile.Overwrite(json, new CityRecord(), Json);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void InitializeCity(CityRecord city)
    {
        Parts.InitializeMarket?.Invoke(city);
        city.Bank.LastDailyDoubleDate = TimeService.Now.Ticks;
    }

    private void CreateEnvironment(CityRecord city)
    {
        if (Site is { } open)
        {
            open.Initialize(city.GridSize);

            // The economy sums the open city's revenue from this site's buildings.
            open.ServeEconomy();
        }
        else
        {
            Log.Error("ProgressController: there is no construction site; the city has no grid");
        }

        Parts.DisplayEnvironment?.Invoke(true);
        Parts.ScaleClouds?.Invoke(city.GridSize.x, city.GridSize.z);
    }

}

/// <summary>How a launch of the game went, as the process reports it.</summary>
public enum LaunchOutcome
{
    /// <summary>The game scene has not launched (a run that ended at the loading screen).</summary>
    NotLaunched,

    CityOpened,

    /// <summary>The launch stopped before a city was open: the player could not play.</summary>
    Failed,
}

internal sealed class LaunchRecord
{
    public LaunchOutcome Outcome { get; set; }
}
