using System.Text.Encodings.Web;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services;

/// <summary>Where analytics events go.</summary>
public interface IAnalyticsBackend
{
    /// <summary>One event; <paramref name="parameters"/> is null for an event without any.</summary>
    void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters);

    /// <summary>Sends what is buffered.</summary>
    void Flush();
}

/// <summary>The desktop's analytics: each event one JSON line in the game's log, nothing leaves the machine.</summary>
public sealed class LogAnalyticsBackend : IAnalyticsBackend
{
    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        var line = new Dictionary<string, object?> { ["event"] = eventName };
        if (parameters is not null)
        {
            line["params"] = parameters;
        }

        Log.Info("analytics " + JsonSerializer.Serialize(line, LineOptions));
    }

    public void Flush()
    {
    }
}

/// <summary>
/// One back end's events as JSON lines in "analytics.jsonl" in the data folder: {"ts","backend","name","params"}, the
/// parameters in their order with their types (numbers stay numbers). Nothing leaves the machine.
/// </summary>
public class JsonLinesAnalyticsBackend : IAnalyticsBackend
{
    public const string FileName = "analytics.jsonl";

    public JsonLinesAnalyticsBackend(string backendName)
    {
        BackendName = backendName ?? throw new ArgumentNullException(nameof(backendName));
    }

    public string BackendName { get; }

    public virtual void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) => Write(Line(eventName, parameters));

    public virtual void Flush()
    {
    }

    /// <summary>The line of one event, without its line end.</summary>
    public string Line(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var clock = GameRuntime.Current?.Services.Clock ?? MachineClock.Instance;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("ts", clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("backend", BackendName);
            w.WriteString("name", eventName);
            w.WriteStartObject("params");
            foreach (var (key, value) in parameters ?? new Dictionary<string, object>())
            {
                switch (value)
                {
                    case int i:
                        w.WriteNumber(key, i);
                        break;
                    case long l:
                        w.WriteNumber(key, l);
                        break;
                    case string text:
                        w.WriteString(key, text);
                        break;
                    default:
                        w.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    protected static void Write(string line)
    {
        if (GameRuntime.Current is not { } runtime)
        {
            Log.Warning("JsonLinesAnalyticsBackend: no game is running; the event is not written");
            return;
        }

        runtime.Services.Saves.Append(FileName, line + "\n");
    }
}

/// <summary>
/// The mobile analytics SDK's stand-in: events wait in its buffer until <see cref="Flush"/> sends them (as lines of the
/// same file), and until its start-up object has activated it every event is dropped.
/// </summary>
public sealed class SdkAnalyticsBackend : JsonLinesAnalyticsBackend
{
    private readonly List<string> _buffer = new();

    public SdkAnalyticsBackend()
        : base("sdk")
    {
    }

    public bool Activated { get; private set; }

    /// <summary>Flushes that sent at least one event.</summary>
    public int Sends { get; private set; }

    public void Activate() => Activated = true;

    public override void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters)
    {
        if (Activated)
        {
            _buffer.Add(Line(eventName, parameters));
        }
    }

    public override void Flush()
    {
        if (_buffer.Count == 0)
        {
            return;
        }

        foreach (var line in _buffer)
        {
            Write(line);
        }

        _buffer.Clear();
        Sends++;
    }
}

/// <summary>Keeps the events it hears (tests).</summary>
public sealed class MemoryAnalyticsBackend : IAnalyticsBackend
{
    public List<(string Name, IReadOnlyDictionary<string, object>? Parameters)> Events { get; } = new();

    public int Flushes { get; private set; }

    public void TrackEvent(string eventName, IReadOnlyDictionary<string, object>? parameters) => Events.Add((eventName, parameters));

    public void Flush() => Flushes++;
}

/// <summary>
/// Turns game events into named analytics events. Started once per run by the launch, and only with the player's
/// consent; without it nothing is reported for the whole run.
/// </summary>
public static class AnalyticsController
{
    private static readonly RuntimeLocal<AnalyticsState> States = new(() => new AnalyticsState());

    /// <summary>Where events go: the engine's analytics and the SDK, both as lines of "analytics.jsonl", unless replaced.</summary>
    public static IList<IAnalyticsBackend> Backends => States.Value.Backends;

    /// <summary>The SDK's stand-in of this run, which its start-up object activates.</summary>
    public static SdkAnalyticsBackend Sdk => States.Value.Sdk;

    public static bool IsInitialized => States.Value.isInitialized;

    /// <summary>Subscribes the reporting to the game's events; later calls do nothing.</summary>
    public static void Initialize()
    {
        var state = States.Value;
        if (state.isInitialized)
        {
            return;
        }

        state.isInitialized = true;
        Events.MarketScreenOpened.Subscribe(() => TrackEvent("Market opened", null));
        Events.TutorialStepCompleted.Subscribe(p => TrackEvent("tutorial", new() { ["step"] = string.Create(CultureInfo.InvariantCulture, $"{p.ID}_{p.Name}") }));
        Events.RewardGiven.Subscribe(p => TrackEvent("Reward given", new() { ["placement"] = p.ToString() }));
        Events.SpecializationScreenOpened.Subscribe(() => TrackEvent("Specializations opened", null));
        Events.CityUnlocked.Subscribe(id => TrackEvent("open_city", new() { ["city_id"] = id }));
        Events.SpecializationAdded.Subscribe(p => TrackEvent("Specialization added", new()
        {
            ["city_id"] = p.City.ID,
            ["specialization"] = p.Currency.ToString(),
        }));
        Events.SpecializationUpgraded.Subscribe(p => TrackEvent("upgrade_city", new() { ["city_id"] = p.CityId, ["type"] = p.ItemName, ["level"] = p.Step }));
        Events.Building.Subscribe(p => TrackEvent("building", new()
        {
            ["city_id"] = p.CityId,
            ["type"] = p.ItemName,
            ["action"] = p.Action,
            ["number"] = p.Buildings,
            ["income"] = p.CollectAmount,
        }));
        Events.AreaUnlocked.Subscribe(p => TrackEvent("open_map", new()
        {
            ["city_id"] = p.CityId,
            ["map_id"] = p.AreaId + 2,
            ["currency"] = p.Currency,
            ["type"] = p.Kind,
        }));
        Events.VideoAvailable.Subscribe(p => TrackEvent("video_ads_available", Rewarded(p)));
        Events.VideoStarted.Subscribe(p => TrackEvent("video_ads_started", Rewarded(p)));
        Events.VideoWatched.Subscribe(p => TrackEvent("video_ads_watch", Rewarded(p)));
        Events.InterstitialAvailable.Subscribe(p => TrackEvent("video_ads_available", Interstitial(p)));
        Events.InterstitialStarted.Subscribe(p => TrackEvent("video_ads_started", Interstitial(p)));
        Events.InterstitialWatched.Subscribe(p => TrackEvent("video_ads_watch", Interstitial(p)));
        Events.Rated.Subscribe(p =>
        {
            var parameters = new Dictionary<string, object> { ["show_reason"] = p.Result.ToString() };
            if (p.Result == RateResult.Store)
            {
                parameters["mark"] = p.Mark.ToString(CultureInfo.InvariantCulture);
            }

            TrackEvent("rate_us", parameters);
        });
        Events.Transfer.Sent.Subscribe(p => TrackEvent("resource_send", Transfer(p)));
        Events.Transfer.Delivered.Subscribe(p => TrackEvent("resource_send", Transfer(p)));
    }

    /// <summary>A one-entry parameter dictionary (nothing calls it).</summary>
    public static Dictionary<string, object> eventParams(string value, object obj) => new() { [value] = obj };

    /// <summary>Does nothing: the back ends start with their own start-up objects.</summary>
    public static void InitializePlugins()
    {
    }

    /// <summary>Sends one event to every back end, then flushes each: there is no batching.</summary>
    public static void TrackEvent(string eventName, Dictionary<string, object>? eventParams)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var parameters = eventParams is { Count: > 0 } ? eventParams : null;
        foreach (var backend in Backends)
        {
            backend.TrackEvent(eventName, parameters);
            backend.Flush();
        }
    }

    private static Dictionary<string, object> Rewarded(RewardedVideoReport p) => new()
    {
        ["ad_type"] = "rewarded",
        ["placement"] = p.Placement.ToString(),
        ["result"] = p.Result,
        ["connection"] = p.Connection.ToString(CultureInfo.InvariantCulture),
    };

    private static Dictionary<string, object> Interstitial(InterstitialReport p) => new()
    {
        ["ad_type"] = "interstitial",
        ["result"] = p.Result,
        ["connection"] = p.Connection.ToString(CultureInfo.InvariantCulture),
        ["placement"] = p.Placement.ToString(),
    };

    private static Dictionary<string, object> Transfer(TransferReport p) => new()
    {
        ["type"] = p.Type,
        ["resource"] = p.Resource,
        ["value"] = p.Value,
        ["time"] = p.Time,
        ["city_id_from"] = p.FromCityId,
        ["city_id_to"] = p.ToCityId,
    };

    private sealed class AnalyticsState
    {
        public bool isInitialized;

        public AnalyticsState()
        {
            Backends = new() { new JsonLinesAnalyticsBackend("engine"), Sdk };
        }

        public SdkAnalyticsBackend Sdk { get; } = new();

        public List<IAnalyticsBackend> Backends { get; }
    }
}
