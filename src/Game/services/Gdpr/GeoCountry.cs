using Burgmark.Game.Kernel;

namespace Burgmark.Game.Services.Gdpr;

/// <summary>The location service's answer, filled by field name (exact case).</summary>
public sealed class GeoData
{
    public const string SuccessResult = "success";

    [JsonInclude]
    public string status = string.Empty;

    [JsonInclude]
    public string country = string.Empty;

    [JsonInclude]
    public string countryCode = string.Empty;

    public override string ToString() => " status: " + status + " country: " + country + " countryCode: " + countryCode;
}

/// <summary>
/// Asks the location service where the player is. The address comes from the player's own configuration and must be
/// https (plain http only to this machine): the answer decides whether the consent dialog shows, so it must not be
/// open to tampering on the way. No address, or any failure, answers null.
/// </summary>
public static class GeoCountry
{
    /// <summary>The service's fields "status", "country" and "countryCode".</summary>
    public const string Query = "json?fields=16387";

    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = false };

    /// <summary>
    /// Starts the request; <paramref name="callback"/> gets the answer on the main thread, or null when there is no
    /// usable address, the request failed, the body is not the expected JSON or its status is not "success". The call
    /// is dropped with the hidden runner (<see cref="StaticCoroutine.Clear"/>) if that goes first.
    /// </summary>
    public static void Load(Action<GeoData?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("GeoCountry.Load: no runtime is current");
        if (Address(ServiceConfig.For(runtime).GeoLocationUrl) is not { } address)
        {
            callback(null);
            return;
        }

        var request = runtime.Services.Web.Get(address);
        StaticCoroutine.DoCoroutine(WaitForRequest(request, callback));
    }

    /// <summary>The request's address for a configured base; null (logged when refused) for none or a refused one.</summary>
    public static Uri? Address(string? configured)
    {
        if (string.IsNullOrWhiteSpace(configured))
        {
            Log.Info("GeoCountry: no location service is configured; the player counts as in a country that asks for consent");
            return null;
        }

        if (!ServiceAddress.TryParse(configured, out var baseUri, out var problem))
        {
            Log.Error("GeoCountry: the location service's address is refused: " + problem);
            return null;
        }

        var text = baseUri!.GetLeftPart(UriPartial.Path);
        if (!text.EndsWith('/'))
        {
            text += "/";
        }

        return new Uri(text + Query);
    }

    /// <summary>The answer for a body; null when it is not the expected JSON or does not say "success".</summary>
    public static GeoData? Parse(string body)
    {
        try
        {
            var data = JsonSerializer.Deserialize<GeoData>(body, ReadOptions);
            return data is { status: GeoData.SuccessResult } ? data : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IEnumerator WaitForRequest(IWebRequest request, Action<GeoData?> callback)
    {
        using (request)
        {
            while (!request.IsDone)
            {
                yield return null;
            }

            if (!string.IsNullOrEmpty(request.Error))
            {
                Log.Warning("GeoCountry: the location request failed: " + request.Error);
                callback(null);
                yield break;
            }

            var body = Encoding.UTF8.GetString(request.Data);
            Log.Info("Request load: " + body);
            callback(Parse(body));
        }
    }
}

/// <summary>
/// Runs the consent check's waiting routines on a hidden object of its own, "StaticCoroutine_GDPR", made on first use
/// and kept across scene changes.
/// </summary>
public sealed class StaticCoroutine : Component
{
    public const string ObjectName = "StaticCoroutine_GDPR";

    private static readonly RuntimeLocal<Holder> Instances = new(() => new Holder());

    public static StaticCoroutine instance
    {
        get
        {
            var holder = Instances.Value;
            if (holder.Value is { IsRemoved: false } live)
            {
                return live;
            }

            var obj = new SceneObject(ObjectName);
            SceneObject.MarkPersistent(obj);
            holder.Value = obj.AddComponent<StaticCoroutine>();
            return holder.Value;
        }
    }

    /// <summary>True while the runner exists (a routine may be waiting on it).</summary>
    public static bool Exists => Instances.Value.Value is { IsRemoved: false };

    public static void DoCoroutine(IEnumerator routine) => instance.StartRoutine(routine);

    /// <summary>Stops every routine of the runner and destroys its object.</summary>
    public static void Clear()
    {
        var holder = Instances.Value;
        if (holder.Value is { IsRemoved: false } live)
        {
            live.StopAllRoutines();
            Destroy(live.SceneObject);
        }

        holder.Value = null;
    }

    private sealed class Holder
    {
        public StaticCoroutine? Value { get; set; }
    }
}
