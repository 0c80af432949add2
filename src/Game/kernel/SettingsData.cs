using Burgmark.Game.Economy;

namespace Burgmark.Game.Kernel;

/// <summary>
/// The tuning asset: every value the designers set. The fields are data, loaded from the settings asset by name in
/// declaration order; only <see cref="DoubleBonusAds"/> has a default of its own, every other value comes from the asset.
/// </summary>
public sealed class SettingsData
{
    public const string AutomationDurationKey = "AutomationDuration";

    private static readonly RuntimeLocal<KeyCache> KeyCaches = new(() => new KeyCache());

    public int StackSpawnWeight;
    public int TargetFrameRate;
    public Rgba32 ProgressFillColor;
    public Rgba32 AutomatedProgressFillColor;
    public int GridBordersOffset;
    public bool ArePeopleAllowed;
    public bool MayDebugRemotely;
    public bool MayLoadRemotes;
    public bool IsCryptographyEnabled;
    public float SaveDataTime;
    public float MinSessionLength;
    public float maxPreloaderWaitTime;
    public bool MayShowAds;
    public float MaxVideoWaitTime;
    public float StartGameInterstitialTimeout;
    public float AfterRewardedAdInterstitialTimeout;
    public float InterstitialAdCountdown;
    public float WindowShowupLockTime;
    public int ImplementedCitiesCount;
    public bool ClearPlayerPrefsAtStart;
    public int SkipsToWarn;
    public int MinBlocksToWarn;
    public int TransferSpeed;
    public int MinTransferTime;
    public int MinReduceTime;
    public float TransferReduceRate;
    public int TransferRoundTimer;
    public float BuildingsCountWeight;
    public float BuildingHeightWeight;
    public float BuildingPricePower;
    public float BuildingPriceConstantAddition;
    public float BuildingPower;
    public float BlocksCountWeight;
    public float BlockPower;
    public float MinResourceCollectTime;
    public float ResourceCollectMultiplier;
    public float ResourceCollectRootNumber;
    public float MarketBoosterWeight;
    public float AwayFactor;
    public float AutomationDuration;
    public float AutomationExtendDuration;
    public float AutomationMaxDuration;
    public int DoubleBonusAds = 6;
    public DoubleBonusReward[] DoubleBonusRewards = [];
    public BuildingCapacitySettings BuildingCapacity = new();
    public float MaxAutomationAwayTime;
    public float HoldDelayTime;
    public float HoldTime;
    public float TapRadiusThreshold;
    public float DragReduceFactor;
    public float DragSensitivity;
    public float PerspectiveZoomSpeed;
    public float RotateSpeed;
    public bool CanSaveProgress;
    public bool canDebugRayCast;
    public int DebugTutorialStepID;
    public bool ForceGDPRScreen;
    public RgbaF NotificationColor;
    public float NotifySuggestionTime;
    public bool LogsEnabled;
    public bool LogToConsole;
    public bool LogToFile;
    public ServicesLinks ServicesLinks = new();

    /// <summary>Run-time only: called after each arrival of remote settings.</summary>
    public Action? OnDataFetched;

    /// <summary>
    /// The password of the save scrambler. It lives in the asset, not in code, and must never change once saves exist:
    /// a file can only be read back with the password that wrote it. It is obfuscation, not protection.
    /// </summary>
    public string ScramblerPassword = string.Empty;

    [JsonInclude]
    private int SettingsVersion;

    /// <summary>Number of the authoring export that <see cref="SettingsExport.Load"/> reads back.</summary>
    public int Version
    {
        get => SettingsVersion;
        set => SettingsVersion = value;
    }

    /// <summary>
    /// Applies what acts at once: caches the keyed values, listens for remote settings, sets the frame rate, switches the
    /// save scrambler and the whole log output.
    /// </summary>
    public void Initialize()
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("SettingsData.Initialize: no runtime is current");
        var cache = KeyCaches.For(runtime);
        if (!cache.isDictCached)
        {
            cache.objectByKey[AutomationDurationKey] = AutomationDuration;
            cache.isDictCached = true;
        }

        runtime.Services.RemoteSettings.Updated += InitializeRemotely;
        if (TargetFrameRate > 0)
        {
            runtime.Time.TargetFrameRate = TargetFrameRate;
        }
        else
        {
            runtime.Logger.Warning($"SettingsData.TargetFrameRate is {TargetFrameRate}; the frame rate stays {runtime.Time.TargetFrameRate}");
        }

        CryptographyService.SetPassthrough(!IsCryptographyEnabled);
        SetDebuging();
    }

    /// <summary>The value cached under <paramref name="key"/>; the only key is <see cref="AutomationDurationKey"/>.</summary>
    public static object GetObjectByKey(string key) => KeyCaches.Value.objectByKey[key];

    /// <summary>The engine's whole log output is on exactly when <see cref="MayDebugRemotely"/> is.</summary>
    public void SetDebuging()
    {
        if (GameRuntime.Current is { } runtime)
        {
            runtime.Logger.Enabled = MayDebugRemotely;
        }
    }

    /// <summary>
    /// Runs whenever the remote-settings service reports an update. Debug builds take two price weights from it;
    /// a key the service does not have gives 0.
    /// </summary>
    public void InitializeRemotely()
    {
        if (!MayLoadRemotes)
        {
            return;
        }

        if (GameRuntime.Current is { } runtime && runtime.Services.Application.IsDebugBuild)
        {
            var remote = runtime.Services.RemoteSettings;
            BuildingsCountWeight = remote.GetFloat("_BuildingsCountWeight", 0f);
            BuildingPower = remote.GetFloat("_BuildingPower", 0f);
        }

        OnDataFetched?.Invoke();
    }

    /// <summary>
    /// Takes the production values of the wood, stone and bread records from the remote-settings service. A key the
    /// service does not have keeps the record's value, and a value the economy cannot run on (no units, a speed that
    /// is not a positive number, a negative price) is logged and the record keeps its own.
    /// </summary>
    public void RemoteSpecializations()
    {
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("SettingsData.RemoteSpecializations: no runtime is current");
        RemoteSpecializations(runtime.Services.RemoteSettings);
    }

    /// <summary>The same from the given service.</summary>
    public static void RemoteSpecializations(IRemoteSettings remote)
    {
        ArgumentNullException.ThrowIfNull(remote);
        foreach (var currency in new[] { Currency.Wood, Currency.Stone })
        {
            WithRecord(currency, spec => spec.Units = RemoteInt(remote, "Units_" + currency, spec.Units, 1));
        }

        foreach (var currency in new[] { Currency.Bread, Currency.Wood, Currency.Stone })
        {
            WithRecord(currency, spec =>
            {
                var key = "ProductionSpeed_" + currency;
                var speed = remote.GetFloat(key, spec.ProductionSpeedMultiplier);
                if (speed > 0f && float.IsFinite(speed))
                {
                    spec.ProductionSpeedMultiplier = speed;
                }
                else
                {
                    Log.Error(FormattableString.Invariant($"SettingsData.RemoteSpecializations: {key} = {speed} is not a positive number; {currency} keeps {spec.ProductionSpeedMultiplier}"));
                }
            });
        }

        foreach (var currency in new[] { Currency.Bread, Currency.Wood, Currency.Stone })
        {
            WithRecord(currency, spec =>
            {
                spec.BaseSettingPrice = RemoteInt(remote, "BuildPrice_" + currency, spec.BaseSettingPrice, 0);
                spec.BaseRevenue = RemoteInt(remote, "Revenue_" + currency, spec.BaseRevenue, 0);
            });
        }
    }

    private static void WithRecord(Currency currency, Action<Specialization> apply)
    {
        if (Specialization.SpecByCurrency.TryGetValue(currency, out var spec))
        {
            apply(spec);
        }
        else
        {
            Log.Error($"SettingsData.RemoteSpecializations: there is no {currency} record to take remote values");
        }
    }

    private static int RemoteInt(IRemoteSettings remote, string key, int current, int least)
    {
        var value = remote.GetInt(key, current);
        if (value >= least)
        {
            return value;
        }

        Log.Error(FormattableString.Invariant($"SettingsData.RemoteSpecializations: {key} = {value} is below {least}; the record keeps {current}"));
        return current;
    }

    /// <summary>Authoring: writes this asset as the next numbered export into the settings folder.</summary>
    public string SaveLoFile(string settingsFolder) => SettingsExport.SaveLoFile(this, settingsFolder);

    /// <summary>Authoring: overwrites this asset from the export numbered <see cref="Version"/>.</summary>
    public bool Load(string settingsFolder) => SettingsExport.Load(this, settingsFolder);

    private sealed class KeyCache
    {
        public readonly Dictionary<string, object> objectByKey = new(StringComparer.Ordinal);
        public bool isDictCached;
    }
}
