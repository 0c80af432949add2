using Burgmark.Game.Services.Gdpr;
using Burgmark.Game.Persistence.Preloading;

namespace Burgmark.Game.Tests.Services;

/// <summary>Web requests that keep every request they start, so a test can wait on a real answer.</summary>
internal sealed class RecordingWeb(IWebRequests inner) : IWebRequests
{
    private readonly List<IWebRequest> _requests = new();

    public IReadOnlyList<IWebRequest> Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.ToArray();
            }
        }
    }

    public IWebRequest Get(Uri address, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = inner.Get(address, headers);
        lock (_requests)
        {
            _requests.Add(request);
        }

        return request;
    }

    /// <summary>Waits in real time (no frames) until every request so far has its answer.</summary>
    public void WaitForAnswers(double seconds = 20)
    {
        foreach (var r in Requests)
        {
            Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(seconds)), $"no answer from {r.Address} within {seconds} s");
        }
    }
}

/// <summary>
/// The game as the desktop starts it, headless, from its loading screen: the real loading scene with its consent
/// dialog, then the game scene. Preferences, the location service's address and the web are the test's.
/// </summary>
internal sealed class GameStart : IDisposable
{
    public GameStart(string folder, string geoUrl = "", Action<IPreferences>? preferences = null, IngameOptions? options = null, Action<SettingsData>? tune = null, string privacyUrl = "", bool prepare = true)
    {
        Web = new RecordingWeb(new HttpWebRequests(TimeSpan.FromSeconds(10)));
        var clock = new ManualClock(new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var services = new PlatformServices(new Logger { MinimumLevel = LogLevel.Debug }, clock, new MemoryPreferences(), new FixedApplicationInfo(folder), new NullRemoteSettings())
        {
            Web = Web,
            Saves = new SaveStore(folder, clock, new Logger()),
            Paths = DataPaths.InOneFolder(folder),
        };
        Host = new HeadlessHost(new HostOptions { DataFolder = folder, Clock = clock, Services = services });
        Host.Runtime.MakeCurrent();
        tune?.Invoke(Burgmark.Game.Kernel.Settings.Data);
        preferences?.Invoke(services.Preferences);
        Host.Runtime.SetService(new ServiceConfig { GeoLocationUrl = geoUrl, PrivacyUrl = privacyUrl });
        Opener = new RecordingUrlOpener();
        Host.Runtime.SetService<IUrlOpener>(Opener);
        UiSystem.Install(Host.Runtime);
        IngameScene.Register(Host.Runtime, options);
        PreloaderScene.Register(Host.Runtime, prepare ? null : screen => screen.PrepareNextScene = false);
        Host.Runtime.Scenes.Load(PreloaderScene.Name);
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public RecordingWeb Web { get; }

    public RecordingUrlOpener Opener { get; }

    public IPreferences Preferences => Host.Runtime.Services.Preferences;

    public bool InGame => IngameScene.Current(Host.Runtime) is not null;

    public GDPRCanvas? Dialog => Host.Runtime.Scenes.FindFirstOfType<GDPRCanvas>(includeInactive: true);

    public bool DialogShown => Dialog is { } d && d.SceneObject.ActiveInHierarchy && GDPRCanvas.isShow;

    public string DataFile(string name) => Path.Combine(Host.Runtime.Services.Saves.Folder, name);

    /// <summary>The stored value of a consent key, or null when none is stored.</summary>
    public int? Stored(string key) => Preferences.HasKey(key) ? Preferences.GetInt(key) : null;

    /// <summary>Runs the loading screen's two seconds before the dialog.</summary>
    public void PastTheWait() => Host.RunSeconds(Burgmark.Game.Persistence.Preloading.Preloader.ConsentDelay + 0.2f);

    /// <summary>Taps the middle of a widget as the pointer would.</summary>
    public void Tap(Component widget)
    {
        var rect = widget.GetComponent<RectTransform>()!.ScreenRect;
        Host.Tap(rect.Center);
    }

    public Vector2 Centre(Component widget) => widget.GetComponent<RectTransform>()!.ScreenRect.Center;

    public IngameScene Scene => IngameScene.Current(Host.Runtime) ?? throw new InvalidOperationException("GameStart: the game scene is not loaded");

    /// <summary>Places a soft house on the first free cell near the middle of the start area, as the player's release does.</summary>
    public void BuildAHouse()
    {
        Host.Runtime.MakeCurrent();
        foreach (var c in new[] { Currency.Soft, Currency.Wood, Currency.Stone })
        {
            Assert.True(Scene.Economy.Change(1_000_000, c));
        }

        var site = Scene.Site;
        foreach (var (x, z) in from cx in Enumerable.Range(10, 6) from cz in Enumerable.Range(5, 4) select (cx, cz))
        {
            StateController.CurrentState = State.build;
            site.selectedItemType = StructureTypes.Building;
            site.SelectedSpecialization = Currency.Soft;
            var cell = site.CreateCell(StructureTypes.Building, new Vector3Int(x, 1, z));
            StateController.CurrentState = State.idle;
            if (cell is Block block && block.Release().IsAllowed)
            {
                return;
            }
        }

        Assert.Fail("no cell near the middle took a house");
    }

    public void Dispose()
    {
        Host.Runtime.MakeCurrent();
        Host.Dispose();
    }
}
