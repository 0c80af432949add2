namespace Burgmark.Game.Services;

/// <summary>
/// Addresses of the outside services, from the player's own settings and never from the repository: the preference
/// <see cref="RemoteLogUrlKey"/> in the settings folder, or the environment variable <see cref="RemoteLogUrlVariable"/>,
/// which wins. Empty means the service is off. The advert network's key and unit ids come the same way (preferences
/// <see cref="AdSdkKeyKey"/>, <see cref="RewardedAdUnitIdKey"/>, <see cref="InterstitialAdUnitIdKey"/>, or the variables
/// beside them), with placeholders by default. The values may carry keys, so nothing here is ever logged.
/// </summary>
public sealed class ServiceConfig
{
    public const string RemoteLogUrlKey = "RemoteLogUrl";
    public const string RemoteLogUrlVariable = "BURGMARK_REMOTE_LOG_URL";
    public const string GeoLocationUrlKey = "GeoLocationUrl";
    public const string GeoLocationUrlVariable = "BURGMARK_GEOLOCATION_URL";
    public const string PrivacyUrlKey = "PrivacyUrl";
    public const string PrivacyUrlVariable = "BURGMARK_PRIVACY_URL";
    public const string AttributionKeyKey = "AttributionKey";
    public const string AttributionKeyVariable = "BURGMARK_ATTRIBUTION_KEY";

    /// <summary>Where the remote logger sends log lines; empty by default.</summary>
    public string RemoteLogUrl { get; init; } = string.Empty;

    public const string AdSdkKeyKey = "AdSdkKey";
    public const string AdSdkKeyVariable = "BURGMARK_AD_SDK_KEY";
    public const string RewardedAdUnitIdKey = "RewardedAdUnitId";
    public const string RewardedAdUnitIdVariable = "BURGMARK_REWARDED_AD_UNIT";
    public const string InterstitialAdUnitIdKey = "InterstitialAdUnitId";
    public const string InterstitialAdUnitIdVariable = "BURGMARK_INTERSTITIAL_AD_UNIT";

    /// <summary>What the simulated advert network is started with when the player configured nothing: no real secret.</summary>
    public const string PlaceholderSdkKey = "simulated-advert-network-key";
    public const string PlaceholderRewardedAdUnitId = "00000000000000a1";
    public const string PlaceholderInterstitialAdUnitId = "00000000000000b2";

    /// <summary>The advert network's key; a placeholder unless configured. A secret: never logged or shown.</summary>
    public string AdSdkKey { get; init; } = PlaceholderSdkKey;

    /// <summary>The rewarded ad unit's id; a placeholder unless configured.</summary>
    public string RewardedAdUnitId { get; init; } = PlaceholderRewardedAdUnitId;

    /// <summary>The interstitial ad unit's id; a placeholder unless configured.</summary>
    public string InterstitialAdUnitId { get; init; } = PlaceholderInterstitialAdUnitId;

    /// <summary>Never the values: they may be secrets.</summary>
    public override string ToString() => nameof(ServiceConfig);

    /// <summary>
    /// The location service the consent check asks (its "json" resource is requested); empty by default, which leaves the
    /// player counted as in a country that asks, so the consent dialog shows.
    /// </summary>
    public string GeoLocationUrl { get; init; } = string.Empty;

    /// <summary>The privacy page the consent dialog links to; empty by default (the link then opens nothing).</summary>
    public string PrivacyUrl { get; init; } = string.Empty;

    /// <summary>The attribution service's developer key; empty by default (attribution then does not start).</summary>
    public string AttributionKey { get; init; } = string.Empty;

    /// <summary>The runtime's configuration: one set with <see cref="GameRuntime.SetService{T}"/> (tests), else read from the settings.</summary>
    public static ServiceConfig For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddService(() => Read(runtime.Services.Preferences, Environment.GetEnvironmentVariable));
    }

    public static ServiceConfig Read(IPreferences preferences, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(environment);
        string Value(string variable, string key)
        {
            var value = environment(variable);
            if (string.IsNullOrWhiteSpace(value))
            {
                value = preferences.GetString(key, string.Empty);
            }

            return value?.Trim() ?? string.Empty;
        }

        return new ServiceConfig
        {
            RemoteLogUrl = Value(RemoteLogUrlVariable, RemoteLogUrlKey),
            GeoLocationUrl = Value(GeoLocationUrlVariable, GeoLocationUrlKey),
            PrivacyUrl = Value(PrivacyUrlVariable, PrivacyUrlKey),
            AttributionKey = Value(AttributionKeyVariable, AttributionKeyKey),
            AdSdkKey = Or(Value(AdSdkKeyVariable, AdSdkKeyKey), PlaceholderSdkKey),
            RewardedAdUnitId = Or(Value(RewardedAdUnitIdVariable, RewardedAdUnitIdKey), PlaceholderRewardedAdUnitId),
            InterstitialAdUnitId = Or(Value(InterstitialAdUnitIdVariable, InterstitialAdUnitIdKey), PlaceholderInterstitialAdUnitId),
        };

        // An empty value keeps the placeholder.
        static string Or(string value, string placeholder) => value.Length == 0 ? placeholder : value;
    }
}
