namespace Burgmark.Engine.Platform;

/// <summary>
/// The platform services one runtime uses. Desktop and test builds fill it differently (<see cref="CreateDesktop"/>,
/// <see cref="CreateForTests"/>); game code reaches it through <see cref="Core.GameRuntime.Services"/>.
/// </summary>
public sealed class PlatformServices
{
    private SaveStore? _saves;
    private JsonObjectSerializer? _json;
    private DataPaths? _paths;
    private IWebRequests? _web;

    /// <summary>
    /// Services from their parts. <see cref="Saves"/> and <see cref="Paths"/> default to the application's persistent data folder,
    /// <see cref="Json"/> to a serializer logging to <paramref name="logger"/>; each can be set instead.
    /// </summary>
    public PlatformServices(Logger logger, IClock clock, IPreferences preferences, IApplicationInfo application, IRemoteSettings remoteSettings)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(application);
        ArgumentNullException.ThrowIfNull(remoteSettings);
        Logger = logger;
        Clock = clock;
        Preferences = preferences;
        Application = application;
        RemoteSettings = remoteSettings;
    }

    public Logger Logger { get; }

    public IClock Clock { get; set; }

    public IPreferences Preferences { get; }

    public IApplicationInfo Application { get; }

    public IRemoteSettings RemoteSettings { get; }

    /// <summary>The save folder's store: the only way game code writes files.</summary>
    public SaveStore Saves
    {
        get => _saves ??= new SaveStore(Application.PersistentDataPath, new ServicesClock(this), Logger);
        init => _saves = value;
    }

    public JsonObjectSerializer Json
    {
        get => _json ??= new JsonObjectSerializer(Logger);
        init => _json = value;
    }

    public DataPaths Paths
    {
        get => _paths ??= DataPaths.InOneFolder(Application.PersistentDataPath);
        init => _paths = value;
    }

    /// <summary>Web requests; tests point them at a server of their own on 127.0.0.1.</summary>
    public IWebRequests Web
    {
        get => _web ??= new HttpWebRequests();
        init => _web = value;
    }

    /// <summary>Closed by <see cref="Shutdown"/>: the file log sink of the desktop build.</summary>
    private FileLogSink? FileLog { get; init; }

    /// <summary>
    /// The desktop build's services: file preferences in the config folder, the never-backwards system clock (its mark in the
    /// data folder), desktop application facts, no remote settings, and a file log in the logs folder. Creates the folders.
    /// </summary>
    public static PlatformServices CreateDesktop(DataPaths paths, Logger logger)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(logger);
        paths.EnsureExist();

        // The log and the stores stamp times before the system clock exists (it reads its mark through a store).
        var clock = new DeferredClock();
        var fileLog = new FileLogSink(paths.LogsFolder, clock);
        logger.AddSink(fileLog);
        var saves = new SaveStore(paths.DataFolder, clock, logger);
        var systemClock = new SystemClock(saves, logger);
        clock.Target = systemClock;

        var preferences = new FilePreferences(new SaveStore(paths.ConfigFolder, systemClock, logger), logger);
        var application = new DesktopApplicationInfo(paths);
        logger.Info($"Burgmark {application.Version}: saves in {paths.DataFolder}, settings in {paths.ConfigFolder}, logs in {paths.LogsFolder}");
        return new PlatformServices(logger, systemClock, preferences, application, new NullRemoteSettings())
        {
            Saves = saves,
            Json = new JsonObjectSerializer(logger),
            Paths = paths,
            FileLog = fileLog,
        };
    }

    /// <summary>Test services: memory preferences, fixed application facts, the given clock and a real save store over the folder.</summary>
    public static PlatformServices CreateForTests(string folder, IClock clock)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        ArgumentNullException.ThrowIfNull(clock);
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        var logger = new Logger { MinimumLevel = LogLevel.Debug };
        return new PlatformServices(logger, clock, new MemoryPreferences(), new FixedApplicationInfo(full), new NullRemoteSettings())
        {
            Saves = new SaveStore(full, clock, logger),
            Json = new JsonObjectSerializer(logger),
            Paths = DataPaths.InOneFolder(full),
        };
    }

    /// <summary>At quit: finishes the saves being written, saves the preferences, writes the clock's mark and closes the log file.</summary>
    public void Shutdown()
    {
        if (_saves?.Writer is { } writer)
        {
            writer.Dispose();
            _saves.Writer = null;
        }

        Preferences.Save();
        (Clock as SystemClock)?.Persist();
        if (FileLog is { } fileLog)
        {
            Logger.RemoveSink(fileLog);
            fileLog.Dispose();
        }
    }

    /// <summary>Follows <see cref="Clock"/>, which may be replaced after the store is made.</summary>
    private sealed class ServicesClock(PlatformServices services) : IClock
    {
        public DateTime Now => services.Clock.Now;

        public DateTime UtcNow => services.Clock.UtcNow;
    }

    /// <summary>The system time until the real clock is ready, then that clock.</summary>
    private sealed class DeferredClock : IClock
    {
        public IClock? Target { get; set; }

        public DateTime Now => Target?.Now ?? DateTime.Now;

        public DateTime UtcNow => Target?.UtcNow ?? DateTime.UtcNow;
    }
}
