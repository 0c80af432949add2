namespace Burgmark.Engine.Platform;

/// <summary>Preferences held in memory only; the headless host uses it unless told otherwise.</summary>
public sealed class MemoryPreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value.ToString(CultureInfo.InvariantCulture);

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public void SetFloat(string key, float value) => _values[key] = value.ToString("R", CultureInfo.InvariantCulture);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => _values[key] = value ?? string.Empty;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public void Save()
    {
    }
}

/// <summary>A clock a test moves by hand. It refuses to go backwards.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _utc;

    public ManualClock(DateTime startUtc)
    {
        _utc = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc);
    }

    public ManualClock()
        : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc))
    {
    }

    /// <summary>Offset of "local" time from UTC; fixed so tests are the same everywhere.</summary>
    public TimeSpan LocalOffset { get; set; } = TimeSpan.Zero;

    public DateTime Now => DateTime.SpecifyKind(_utc + LocalOffset, DateTimeKind.Local);

    public DateTime UtcNow => _utc;

    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(span), "ManualClock.Advance: a clock never runs backwards");
        }

        _utc += span;
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));
}

/// <summary>Fixed application facts, for tests and the headless host.</summary>
public sealed class FixedApplicationInfo : IApplicationInfo
{
    public FixedApplicationInfo(string persistentDataPath)
    {
        PersistentDataPath = persistentDataPath;
    }

    public string Version { get; init; } = "1.0.0";

    public string Identifier { get; init; } = "com.burgmark.game";

    public bool IsDebugBuild { get; init; }

    public bool IsMobile => false;

    public bool IsEditor => false;

    public string PersistentDataPath { get; }

    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;
}

/// <summary>Remote settings that never arrive: every read gives the default.</summary>
public sealed class NullRemoteSettings : IRemoteSettings
{
#pragma warning disable CS0067 // never raised: nothing remote on the desktop
    public event Action? Updated;
#pragma warning restore CS0067

    public float GetFloat(string key, float defaultValue) => defaultValue;

    public int GetInt(string key, int defaultValue) => defaultValue;

    public bool GetBool(string key, bool defaultValue) => defaultValue;

    public string GetString(string key, string defaultValue) => defaultValue;
}

/// <summary>
/// The machine's clock as it stands, for code that runs before or outside a runtime and so has no clock service to ask
/// (a runtime's own clock is <see cref="SystemClock"/>, which also guards against the clock being set back).
/// </summary>
public sealed class MachineClock : IClock
{
    public static readonly MachineClock Instance = new();

    private MachineClock()
    {
    }

    public DateTime Now => DateTime.Now;

    public DateTime UtcNow => DateTime.UtcNow;
}
