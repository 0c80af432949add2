using Burgmark.Game.Kernel;
using Gdpr = Burgmark.Game.Services.Gdpr;

namespace Burgmark.Game.Persistence.Preloading;

/// <summary>The consent dialog as the loading screen drives it.</summary>
public interface IConsentDialog
{
    /// <summary>Starts finding out whether the player must be asked (where they are), when no choice is stored yet.</summary>
    void Init();

    /// <summary>Shows the dialog when forced or needed, and calls <paramref name="callback"/> when it closes; at once otherwise.</summary>
    void Show(bool force, Action callback);
}

/// <summary>No dialog to show: the callback runs at once (the player was never found to be in a country that asks).</summary>
public sealed class NoConsentDialog : IConsentDialog
{
    public static readonly NoConsentDialog Instance = new();

    public void Init()
    {
    }

    public void Show(bool force, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (force)
        {
            Log.Warning("Preloader: the consent dialog is forced, but there is none to show");
        }

        callback();
    }
}

/// <summary>
/// The loading screen. It scales itself to the window, shows one loading hint in the system language, runs the consent
/// dialog two seconds after start, starts the data-collection services only with consent, then waits for the remote
/// settings for a bounded time of frame time after the dialog closed and loads the scene "Ingame", which it has
/// had built meanwhile.
/// </summary>
public sealed class Preloader : Component
{
    public const string NextScene = "Ingame";
    public const string HintKeyPart = "Preloader.Hint";
    public const string HintKeyFormat = "Preloader.Hint.{0}.Text";
    public const float ConsentDelay = 2f;
    public const string TitleKey = "Preloader.Title";

    public static readonly string[] ConsentKeys = [Gdpr.Settings.ConsentKey, Gdpr.Settings.EuKey, Gdpr.Settings.FirstKey];

    public Text? HintText;

    /// <summary>The game's name on the ribbon, from the key "Preloader.Title".</summary>
    public Text? TitleText;

    /// <summary>Fills as the start-up goes on: the consent wait, then the wait for the settings.</summary>
    public Image? ProgressFill;
    public SceneObject? PreloaderScreenRoot;

    /// <summary>The analytics and attribution start-up objects, made only with consent.</summary>
    public List<string> DataCollectionServices = new();

    public bool hasMaxTimeGained;
    public bool mayUseLocalSettings;
    public float maxWaitingTime;
    public float currentTime;
    public SettingsData? settings;
    public Dictionary<string, string> localization = new(StringComparer.Ordinal);

    /// <summary>The canvas whose reference resolution is the screen's intended shape.</summary>
    public Canvas? CanvasScaler;

    /// <summary>The consent dialog; none to show unless the scene sets one.</summary>
    public IConsentDialog Consent = NoConsentDialog.Instance;

    /// <summary>Sets the advertising service's consent flag, when it does not hold it yet.</summary>
    public Action? GrantAdvertisingConsent;

    /// <summary>
    /// Tells the advertising service the player's current choice at every start, consent or not, so a consent withdrawn
    /// in the dialog is withdrawn there too.
    /// </summary>
    public Action<bool>? SetAdvertisingConsent;

    /// <summary>Whether the game scene is built while this screen waits (true), or all at once when it is loaded.</summary>
    public bool PrepareNextScene = true;

    private bool remoteSettingsArrived;

    /// <summary>What happened, in order, for the log and the tests.</summary>
    public List<string> Steps { get; } = new();

    public bool hasToLoadScene => hasMaxTimeGained || remoteSettingsArrived || mayUseLocalSettings;

    /// <summary>How much of the intended screen shape the window shows: (height ÷ width) ÷ the reference's, from 0 to 1.</summary>
    public float PopupsScaleFactor
    {
        get
        {
            var screen = CanvasScaler?.ScreenSize ?? new Vector2(1280f, 720f);
            var reference = FlagmanAspectRatio;
            if (screen.X <= 0 || !(reference > 0f))
            {
                return 1f;
            }

            return Math.Clamp(screen.Y / screen.X / reference, 0f, 1f);
        }
    }

    /// <summary>The reference resolution's height ÷ width.</summary>
    public float FlagmanAspectRatio
    {
        get
        {
            var r = CanvasScaler?.ReferenceResolution ?? new Vector2(1920f, 1080f);
            return r.X > 0 ? r.Y / r.X : 0f;
        }
    }

    /// <summary>The start-up steps, in order.</summary>
    public void Initizalize()
    {
        if (PreloaderScreenRoot is { } root)
        {
            root.Transform.LocalScale *= PopupsScaleFactor;
        }

        settings = Settings.Data;
        currentTime = 0f;
        maxWaitingTime = settings.maxPreloaderWaitTime;
        if (settings.MayLoadRemotes)
        {
            settings.OnDataFetched += OnRemoteSettings;
        }
        else
        {
            mayUseLocalSettings = true;
        }

        SetupLocalization();
        Enabled = false;
        if (settings.ClearPlayerPrefsAtStart)
        {
            foreach (var key in ConsentKeys)
            {
                Runtime.Services.Preferences.DeleteKey(key);
            }

            Runtime.Services.Preferences.Save();
            Note("consent forgotten");
        }

        StartRoutine(ConsentRoutine());
        if (PrepareNextScene)
        {
            StartRoutine(PrepareRoutine());
        }
    }

    /// <summary>Reads the language file itself and shows the hint whose number the clock's second draws.</summary>
    public void SetupLocalization()
    {
        var language = Runtime.Services.Application.SystemLanguage switch
        {
            SystemLanguage.Russian => SystemLanguage.Russian,
            SystemLanguage.German => SystemLanguage.German,
            _ => SystemLanguage.English,
        };
        localization = ReadLanguageFile("Localization/" + language);
        var count = localization.Keys.Count(k => k.Contains(HintKeyPart, StringComparison.Ordinal));
        var n = Rand.NextBySeed(Runtime.Services.Clock.Now.Second, 1, count + 1);
        var key = string.Format(CultureInfo.InvariantCulture, HintKeyFormat, n);
        if (!localization.TryGetValue(key, out var hint))
        {
            Log.Warning($"Preloader: there is no loading hint {key}");
            hint = string.Empty;
        }

        if (HintText is not null)
        {
            HintText.Content = hint;
        }

        if (TitleText is not null)
        {
            TitleText.Content = localization.GetValueOrDefault(TitleKey, string.Empty);
        }

        Note("hint " + key);
    }

    /// <summary>
    /// The consent dialog closed (or was not needed): the wait starts; data collection only with consent. With nothing
    /// left to wait for (the settings on hand may be used, or the remote ones came meanwhile) the game scene is asked
    /// for at once, rather than by this screen's next update a frame later.
    /// </summary>
    public void OnGDPRScreenPassed()
    {
        Enabled = true;
        Note("consent passed");
        SetAdvertisingConsent?.Invoke(Gdpr.Settings.Consent);
        if (!Gdpr.Settings.Consent)
        {
            Note("no consent");
        }
        else
        {
            foreach (var path in DataCollectionServices)
            {
                if (Instantiation.Instantiate(path) is { } service)
                {
                    SceneObject.MarkPersistent(service);
                    Note("service " + path);
                }
            }

            GrantAdvertisingConsent?.Invoke();
        }

        if (hasToLoadScene)
        {
            loadIngameScene();
            Enabled = false;
        }
    }

    public void loadIngameScene()
    {
        if (ProgressFill is not null)
        {
            ProgressFill.FillAmount = 1f;
        }

        Note("load " + NextScene);
        Runtime.Scenes.Load(NextScene);
    }

    protected override void OnCreate() => Initizalize();

    protected override void OnUpdate()
    {
        if (maxWaitingTime > currentTime)
        {
            currentTime += Runtime.Time.DeltaTime;
            if (!hasToLoadScene)
            {
                return;
            }
        }
        else
        {
            Log.Info("Max waiting time gained");
            hasMaxTimeGained = true;
        }

        loadIngameScene();
        Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (settings is not null)
        {
            settings.OnDataFetched -= OnRemoteSettings;
        }
    }

    private IEnumerator ConsentRoutine()
    {
        Consent.Init();
        var started = Runtime.Time.Time;
        while (Runtime.Time.Time - started < ConsentDelay)
        {
            if (ProgressFill is not null)
            {
                ProgressFill.FillAmount = 0.8f * (float)((Runtime.Time.Time - started) / ConsentDelay);
            }

            yield return null;
        }

        Note("consent shown");
        Consent.Show(settings?.ForceGDPRScreen ?? false, OnGDPRScreenPassed);
    }

    /// <summary>
    /// The game scene is built a step a frame while this screen waits, so the switch only creates it. The first step
    /// waits for the next frame: this screen's first frame is drawn before any of the game is built.
    /// </summary>
    private IEnumerator PrepareRoutine()
    {
        yield return null;
        if (Runtime.Scenes.Prepare(NextScene))
        {
            Log.Debug("Preloader: preparing " + NextScene);
        }
    }

    private void OnRemoteSettings() => remoteSettingsArrived = true;

    private void Note(string step)
    {
        Steps.Add(step);
        Log.Debug("Preloader: " + step);
    }

    /// <summary>Every key of a language file with its text, in file order; a damaged file gives none (logged).</summary>
    private Dictionary<string, string> ReadLanguageFile(string path)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Runtime.Resources.TryLoadText(path) is not { } asset)
        {
            Log.Error($"Preloader: the language file {path} is missing");
            return map;
        }

        try
        {
            using var doc = JsonDocument.Parse(asset.Text);
            foreach (var entry in doc.RootElement.GetProperty("Objects").EnumerateArray())
            {
                if (entry.TryGetProperty("Key", out var k) && k.ValueKind == JsonValueKind.String
                    && entry.TryGetProperty("Value", out var v) && v.ValueKind == JsonValueKind.String)
                {
                    if (!map.TryAdd(k.GetString()!, v.GetString()!))
                    {
                        Log.Warning($"Preloader: {path} holds the key {k.GetString()} twice; the first is kept");
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error($"Exception while parsing {path} data file: {e.Message}");
        }

        return map;
    }
}
