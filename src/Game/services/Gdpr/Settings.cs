namespace Burgmark.Game.Services.Gdpr;

/// <summary>
/// The player's consent to data collection, kept as three integer keys in the key-value preferences. A flag is true
/// exactly when its stored value is 1; every setter stores 1 or 0 and saves the preferences at once.
/// </summary>
public static class Settings
{
    public const string FirstKey = "GDPR_SETTINGS_FIRST";
    public const string EuKey = "GDPR_SETTINGS_EU";
    public const string ConsentKey = "GDPR_SETTINGS_CONSENT";

    /// <summary>Countries whose players are asked: the European Union, the rest of the European Economic Area, the United Kingdom and Switzerland.</summary>
    public static readonly IReadOnlyList<string> Countries =
    [
        "BE", "GR", "LT", "PT", "BG", "ES", "LU", "RO", "CZ", "FR", "HU", "SI", "DK", "HR", "MT", "SK",
        "DE", "IT", "NL", "FI", "EE", "CY", "AT", "SE", "IE", "LV", "PL", "GB", "CH", "NO", "IS", "LI",
    ];

    /// <summary>The player has made a choice in the dialog.</summary>
    public static bool ConsentIsSelect
    {
        get => Get(FirstKey, 0);
        set => Set(FirstKey, value);
    }

    /// <summary>The player is in a listed country; true until a location check says otherwise.</summary>
    public static bool InEU
    {
        get => Get(EuKey, 1);
        set => Set(EuKey, value);
    }

    /// <summary>
    /// Data may be collected: the stored choice once the player made one, otherwise whenever the player is outside
    /// the listed countries. Setting it stores the choice only.
    /// </summary>
    public static bool Consent
    {
        get => ConsentIsSelect ? Get(ConsentKey, 0) : !InEU;
        set => Set(ConsentKey, value);
    }

    /// <summary>The two-letter code is one of <see cref="Countries"/> (exact, case-sensitive).</summary>
    public static bool Check(string countryCode) => Countries.Contains(countryCode, StringComparer.Ordinal);

    /// <summary>The three flags, for the log.</summary>
    public static string GetString() => $"InEU: {InEU} ConsentIsSelect: {ConsentIsSelect} Consent: {Consent}";

    private static IPreferences Preferences =>
        (GameRuntime.Current ?? throw new InvalidOperationException("Gdpr.Settings: no runtime is current")).Services.Preferences;

    private static bool Get(string key, int defaultValue) => Preferences.GetInt(key, defaultValue) == 1;

    private static void Set(string key, bool value)
    {
        var preferences = Preferences;
        preferences.SetInt(key, value ? 1 : 0);
        preferences.Save();
    }
}
