namespace Burgmark.Game.Services;

/// <summary>
/// The data-collection start-up objects the loading screen makes only with the player's consent: the analytics SDK's
/// activation, the attribution start and the (empty) social start.
/// </summary>
public static class DataCollection
{
    public const string AnalyticsSdkPath = "DataCollection/AnalyticsSdk";
    public const string AttributionPath = "DataCollection/Attribution";
    public const string SocialPath = "DataCollection/Social";

    public static readonly IReadOnlyList<string> Paths = [AnalyticsSdkPath, AttributionPath, SocialPath];

    public static void Register(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Resources.RegisterTemplate(AnalyticsSdkPath, o =>
        {
            o.Name = "AnalyticsSdk";
            o.AddComponent<AnalyticsSdkInitializer>();
        });
        runtime.Resources.RegisterTemplate(AttributionPath, o =>
        {
            o.Name = nameof(AttributionInitializer);
            o.AddComponent<AttributionInitializer>();
        });
        runtime.Resources.RegisterTemplate(SocialPath, o =>
        {
            o.Name = nameof(SocialSdkInitializer);
            o.AddComponent<SocialSdkInitializer>();
        });
    }
}

/// <summary>Activates the analytics SDK's stand-in when made: from then on it sends what it is given.</summary>
public sealed class AnalyticsSdkInitializer : Component
{
    protected override void OnCreate() => AnalyticsController.Sdk.Activate();
}

/// <summary>The social SDK's start-up: the game never calls that SDK, so there is nothing to do.</summary>
public sealed class SocialSdkInitializer : Component
{
}

/// <summary>The attribution SDK as the game starts it.</summary>
public interface IAttributionSdk
{
    void SetDeveloperKey(string key);

    void SetAppId(string appId);

    void Init(string key, string callbackObjectName);
}

/// <summary>
/// The attribution SDK's desktop stand-in: its start is recorded once per run in "attribution.json" in the data
/// folder (application id, callback object and time; never the key). Without a key it does not start.
/// </summary>
public sealed class FileAttributionSdk : IAttributionSdk
{
    public const string FileName = "attribution.json";

    private string _appId = string.Empty;

    public bool Started { get; private set; }

    public void SetDeveloperKey(string key)
    {
    }

    public void SetAppId(string appId) => _appId = appId ?? string.Empty;

    public void Init(string key, string callbackObjectName)
    {
        if (Started)
        {
            Log.Warning("Attribution: already started in this run");
            return;
        }

        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Warning("Attribution: no developer key is configured; attribution does not start");
            return;
        }

        Started = true;
        if (GameRuntime.Current is not { } runtime)
        {
            return;
        }

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("appId", _appId);
            w.WriteString("callbackObject", callbackObjectName);
            w.WriteString("startedUtc", runtime.Services.Clock.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }

        runtime.Services.Saves.Write(FileName, Encoding.UTF8.GetString(buffer.ToArray()));
        Log.Info("Attribution: started for " + _appId);
    }
}

/// <summary>
/// Starts the attribution SDK on its first frame: the developer key, the application's identifier as the app id, then
/// the start with the callback object's name. It does nothing afterwards.
/// </summary>
public sealed class AttributionInitializer : Component
{
    /// <summary>The scene object the SDK calls back, a name its package fixes.</summary>
    public const string CallbackObjectName = "AttributionCallbackObject";

    /// <summary>The runtime's attribution SDK: one set on it (tests), else the file stand-in.</summary>
    public static IAttributionSdk SdkFor(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddService<IAttributionSdk>(static () => new FileAttributionSdk());
    }

    protected override void OnStart()
    {
        var sdk = SdkFor(Runtime);
        var key = ServiceConfig.For(Runtime).AttributionKey;
        sdk.SetDeveloperKey(key);
        sdk.SetAppId(Runtime.Services.Application.Identifier);
        sdk.Init(key, CallbackObjectName);
    }
}
