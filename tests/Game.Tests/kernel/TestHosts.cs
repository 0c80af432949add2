namespace Burgmark.Game.Tests.Kernel;

/// <summary>Remote settings a test can fill and fire.</summary>
internal sealed class FakeRemoteSettings : IRemoteSettings
{
    public event Action? Updated;

    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);

    public void RaiseUpdated() => Updated?.Invoke();

    public float GetFloat(string key, float defaultValue) => Floats.TryGetValue(key, out var v) ? v : defaultValue;

    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue) => Ints.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue) => defaultValue;

    public string GetString(string key, string defaultValue) => defaultValue;
}

/// <summary>Headless hosts for kernel tests: each test gets a runtime of its own, so tests can run side by side.</summary>
internal static class TestHosts
{
    public static HeadlessHost Create(bool debugBuild = false, IRemoteSettings? remote = null, float frameTime = 1f / 60f, ManualClock? clock = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "burgmark-kernel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new HeadlessHost(new HostOptions { DataFolder = folder, Services = Services(folder, clock, debugBuild, remote: remote), FrameTime = frameTime });
    }

    /// <summary>
    /// A test's platform services on a data folder: a logger that keeps debug lines, the test's clock (a manual one
    /// at its default date unless given), preferences in memory, a fixed application and no remote settings unless given.
    /// </summary>
    public static PlatformServices Services(string folder, IClock? clock = null, bool debugBuild = false, SystemLanguage language = SystemLanguage.English, IRemoteSettings? remote = null) =>
        new(
            new Logger { MinimumLevel = LogLevel.Debug },
            clock ?? new ManualClock(),
            new MemoryPreferences(),
            new FixedApplicationInfo(folder) { IsDebugBuild = debugBuild, SystemLanguage = language },
            remote ?? new NullRemoteSettings());

    /// <summary>Builds a scene with <paramref name="build"/> and loads it at once.</summary>
    public static void LoadScene(this HeadlessHost host, Action build, string name = "Test")
    {
        host.Runtime.Scenes.Register(name, _ => build());
        host.Runtime.Scenes.LoadImmediately(name);
    }
}
