using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Persistence.Migration;

/// <summary>The build's version and change log; carried for the authors, not read by the game.</summary>
public sealed class VersionData
{
    public string Version = string.Empty;
    public string ChangeLog = string.Empty;
}

/// <summary>
/// The migration thresholds, in version codes (the version text without its dots). Saves written below
/// <see cref="V_NewResourcesAndBakery"/> are wiped with the change-log and reward windows; below
/// <see cref="groundShapeVersion"/> their wallets go to the first city and they are wiped with the compensation window;
/// player records below <see cref="V_Tutorial_Dynamic_Steps_Implemented"/> have their tutorial step names translated.
/// </summary>
public sealed class VersionModel : Component
{
    public VersionData Data = new();
    public int MinSupportedVersion;
    public int V_NewResourcesAndBakery;
    public int V_Tutorial_Dynamic_Steps_Implemented;
    public int groundShapeVersion;
}

/// <summary>What the migration reads and deletes of the saves.</summary>
public interface IMigrationSaves
{
    /// <summary>A new city record read from the city's file; false when there is none or it cannot be read.</summary>
    bool TryGetCityData(string cityName, out CityRecord? city);

    /// <summary>Deletes the game's save files and forgets the cached player record.</summary>
    void ClearData();
}

/// <summary>
/// Save migration: at each launch, before any city file is read, compares the version that wrote the player record
/// with the game's own and wipes or merges older saves; and translates old tutorial step names.
/// </summary>
public sealed class VersionResolver : Singleton<VersionResolver>
{
    /// <summary>Seconds after the launch at which the migration's windows open.</summary>
    public const float WindowDelay = 1.2f;

    private static readonly RuntimeLocal<Hooks> HookSlots = new(() => new Hooks());

    private VersionModel? model;

    /// <summary>Where the save files are read and deleted; the launch's save folder unless set.</summary>
    public static IMigrationSaves? Saves
    {
        get => HookSlots.Value.Saves;
        set => HookSlots.Value.Saves = value;
    }

    /// <summary>Opens a window with no arguments; the window manager unless set.</summary>
    public static Action<WindowName>? ShowWindow
    {
        get => HookSlots.Value.ShowWindow;
        set => HookSlots.Value.ShowWindow = value;
    }

    /// <summary>The scene's thresholds, found once and again when the one found is gone.</summary>
    public VersionModel? Model
    {
        get
        {
            if (model is not { IsAlive: true })
            {
                model = Runtime.Scenes.FindFirstOfType<VersionModel>(includeInactive: true);
            }

            return model;
        }
    }

    /// <summary>The version code: the text without its dots read as a whole number. "1.2.5" gives 125, "1.10" gives 110.</summary>
    /// <exception cref="FormatException">The text is not digits and dots, or its code is beyond 32 bits.</exception>
    public static int VersionToCode(string version)
    {
        ArgumentNullException.ThrowIfNull(version);
        return TryVersionToCode(version, out var code)
            ? code
            : throw new FormatException($"VersionResolver.VersionToCode: '{version}' is not a version of digits and dots");
    }

    /// <summary>The version code, or false for a missing, empty or damaged text.</summary>
    public static bool TryVersionToCode(string? version, out int code)
    {
        code = 0;
        if (string.IsNullOrEmpty(version))
        {
            return false;
        }

        var digits = version.Replace(".", string.Empty, StringComparison.Ordinal);
        return digits.Length > 0 && digits.All(char.IsAsciiDigit)
            && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out code);
    }

    /// <summary>Which steps a save written at <paramref name="saved"/> needs under application <paramref name="app"/>.</summary>
    public static MigrationSteps Plan(int saved, int app, VersionModel thresholds)
    {
        ArgumentNullException.ThrowIfNull(thresholds);
        if (saved >= app)
        {
            return MigrationSteps.None;
        }

        var steps = MigrationSteps.None;
        if (saved < thresholds.V_NewResourcesAndBakery)
        {
            steps |= MigrationSteps.NewResources;
        }

        if (saved < thresholds.groundShapeVersion)
        {
            steps |= MigrationSteps.GroundShape;
        }

        return steps;
    }

    /// <summary>
    /// Adds to each wallet of <paramref name="target"/> the amounts of the same currency in the unlocked saved cities,
    /// currency by currency in declaration order; a currency missing from either bank is left out. Saturating.
    /// </summary>
    public static void MergeWallets(CityRecord target, IEnumerable<CityRecord?> saved)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(saved);
        target.Bank.CacheDict();
        foreach (var city in saved)
        {
            if (city is not { IsUnlocked: true })
            {
                continue;
            }

            city.Bank.CacheDict();
            foreach (var currency in Enum.GetValues<Currency>())
            {
                if (city.Bank.TryGetWallet(currency, out var from) && target.Bank.TryGetWallet(currency, out var to))
                {
                    var sum = to.Amount + from.Amount;
                    to.Amount = ((to.Amount ^ sum) & (from.Amount ^ sum)) < 0 ? (to.Amount < 0 ? long.MinValue : long.MaxValue) : sum;
                }
            }
        }
    }

    /// <summary>
    /// The migration, once per launch, with the version the player record was written by. A version that cannot be
    /// read counts as the game's own (logged): a damaged file must never stop the launch, nor wipe the saves.
    /// </summary>
    public void Resolve(string savedVersion)
    {
        var appVersion = Runtime.Services.Application.Version;
        if (!TryVersionToCode(appVersion, out var app))
        {
            Log.Error($"VersionResolver: the game's own version '{appVersion}' is not digits and dots; nothing is migrated");
            return;
        }

        if (!TryVersionToCode(savedVersion, out var saved))
        {
            Log.Error($"VersionResolver: the saved version '{savedVersion}' cannot be read; it is taken as this version and nothing is migrated");
            return;
        }

        if (saved >= app)
        {
            return;
        }

        if (Model is not { } thresholds)
        {
            Log.Error("VersionResolver: there is no VersionModel in the scene; the old save is kept as it is");
            return;
        }

        var steps = Plan(saved, app, thresholds);
        if (steps == MigrationSteps.None)
        {
            return;
        }

        var saves = Saves ?? new LaunchSaves();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"VersionResolver: the save of version {savedVersion} ({saved}) under {appVersion} ({app}) needs {steps}"));
        if (steps.HasFlag(MigrationSteps.NewResources))
        {
            saves.ClearData();
            StartRoutine(OpenLater(WindowName.ChangeLog, WindowName.IssueReward));
        }

        if (steps.HasFlag(MigrationSteps.GroundShape))
        {
            if (CityRecord.GetByID(0) is { } target && Burgmark.Game.City.World.Instance is { } world)
            {
                var read = new List<CityRecord?>();
                foreach (var city in world.AllCities)
                {
                    read.Add(saves.TryGetCityData(city.Name, out var savedCity) ? savedCity : null);
                }

                MergeWallets(target, read);
            }

            saves.ClearData();
            StartRoutine(OpenLater(WindowName.BuildAreaShapeConflictCompensation));
        }
    }

    /// <summary>The current name of a saved tutorial step: translated only for a player record older than the dynamic steps.</summary>
    public string ResolveTutorialStep(string stepName)
    {
        var version = ProgressController.PlayerData.AppVersion;
        if (Model is not { } thresholds || !TryVersionToCode(version, out var code) || code >= thresholds.V_Tutorial_Dynamic_Steps_Implemented)
        {
            return stepName;
        }

        return TranslateStep(stepName);
    }

    /// <summary>The rename table: the first row holding the old name (exactly) gives the new one; others stay.</summary>
    public static string TranslateStep(string stepName)
    {
        foreach (var row in StepMaps())
        {
            if (row.From.Contains(stepName, StringComparer.Ordinal))
            {
                return row.To;
            }
        }

        return stepName;
    }

    /// <summary>The table, made anew for each call.</summary>
    public static StepMap[] StepMaps() =>
    [
        new("BuyDorurIdaro", "TapOnTarget (GlobalMap) BCV", "TapOnTarget (LockedCity) BCV", "TapOnTarget (BuyButton) BCV"),
        new("GoToDorurIdaro", "TapOnTarget (UnlockedCity) BCV", "TapOnTarget (EnterButton) BCV", "DoCondition (LevelOpen) CV"),
        new("MakeTransfer (Send)", "TapOnTarget (GlobalMap) TRNF", "TapOnTarget (TransferBtn) TRNF", "TapOnTarget (Currency) TRNF", "TapOnTarget (From) TRNF", "TapOnTarget (To) TRNF", "TapOnTarget (Amount) TRNF"),
        new("MakeTransfer (Deliver)", "DoCondition (TransferDelivered) TRNF"),
        new("MakeTransfer (Claim)", "TapOnTarget (Marker) TRNF"),
        new("Message (MakeBuildingHigher) PV", "TapOnTarget (PVCity) GBTOPV", "TapOnTarget (EnterButton) GBTOPV"),
        new("BuySteelhelm", "TapOnTarget (GlobalMap) BSH", "TapOnTarget (LockedCity) BSH", "TapOnTarget (BuyButton) BSH"),
        new("GoToSteelhelm", "TapOnTarget (EnterButton) BSH", "DoCondition (LevelOpen) SH"),
    ];

    /// <summary>The migration lives as long as its scene; its windows are its own routines.</summary>
    protected override void OnDestroyed()
    {
    }

    private IEnumerator OpenLater(params WindowName[] windows)
    {
        yield return new WaitSeconds(WindowDelay);
        foreach (var window in windows)
        {
            if (ShowWindow is { } show)
            {
                show(window);
            }
            else if (WindowRequests.Current is { } ui)
            {
                ui.ShowWindow(window, []);
            }
            else
            {
                Log.Warning($"VersionResolver: there is no window manager to open {window}");
            }
        }
    }

    /// <summary>A row of the rename table.</summary>
    public sealed record StepMap(string To, params string[] From);

    private sealed class Hooks
    {
        public IMigrationSaves? Saves { get; set; }

        public Action<WindowName>? ShowWindow { get; set; }
    }
}

/// <summary>The steps a save needs.</summary>
[Flags]
public enum MigrationSteps
{
    None = 0,

    /// <summary>Wipe, then the change log and the reward.</summary>
    NewResources = 1,

    /// <summary>Wallets into the first city, wipe, then the compensation.</summary>
    GroundShape = 2,
}

/// <summary>
/// The launch's save folder. The wipe deletes only the files the game itself names (the player file and each city's
/// file, with their backups): a save folder given on the command line may hold other things, which are never touched.
/// </summary>
public sealed class LaunchSaves : IMigrationSaves
{
    public bool TryGetCityData(string cityName, out CityRecord? city)
    {
        city = null;
        return ProgressController.Instance is { } progress && progress.TryGetCityData(cityName, out city);
    }

    public void ClearData()
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("LaunchSaves.ClearData: no runtime is current");
        var store = runtime.Services.Saves;
        var deleted = store.Delete(ProgressController.PlayerDataFileName) ? 1 : 0;
        foreach (var city in Burgmark.Game.City.World.Instance?.AllCities ?? [])
        {
            if (ProgressController.GetCityDataPath(city.Name) is { } name && store.Delete(name))
            {
                deleted++;
            }
        }

        runtime.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"VersionResolver: deleted {deleted} save files in {store.Folder}"));
        ProgressController.Instance?.ReloadPlayerData();
    }
}
