using System.Reflection;

namespace Burgmark.Engine.Platform;

/// <summary>What the desktop build knows about itself: version from the program's assembly, folders from <see cref="DataPaths"/>.</summary>
public sealed class DesktopApplicationInfo : IApplicationInfo
{
    public const string GameIdentifier = "com.burgmark.game";

    /// <summary>Set to "1", a release build behaves as a debug build (debug settings, debug tools).</summary>
    public const string DebugBuildVariable = "BURGMARK_DEBUG_BUILD";

    /// <param name="paths">The folders; saves go to its data folder.</param>
    /// <param name="assembly">Whose informational version is the game's; the entry assembly when null.</param>
    /// <param name="uiCulture">The user's language; the current UI culture when null.</param>
    /// <param name="debugBuild">
    /// A setting that forces the debug flag; when null, whether this is a DEBUG build or the environment variable
    /// <see cref="DebugBuildVariable"/> is "1" (a release build run as a debug one, for the debug tools).
    /// </param>
    public DesktopApplicationInfo(DataPaths paths, Assembly? assembly = null, CultureInfo? uiCulture = null, bool? debugBuild = null)
    {
        ArgumentNullException.ThrowIfNull(paths);
        PersistentDataPath = paths.DataFolder;
        assembly ??= Assembly.GetEntryAssembly() ?? typeof(DesktopApplicationInfo).Assembly;
        Version = VersionOf(assembly);
        SystemLanguage = LanguageOf(uiCulture ?? CultureInfo.CurrentUICulture);
        IsDebugBuild = debugBuild ?? (IsDebugCompiled || Environment.GetEnvironmentVariable(DebugBuildVariable) == "1");
    }

    public string Version { get; }

    public string Identifier => GameIdentifier;

    public bool IsDebugBuild { get; }

    public bool IsMobile => false;

    public bool IsEditor => false;

    public string PersistentDataPath { get; }

    public SystemLanguage SystemLanguage { get; }

#if DEBUG
    private const bool IsDebugCompiled = true;
#else
    private const bool IsDebugCompiled = false;
#endif

    /// <summary>The version as digits and dots: "1.4.2-beta+3f2c" gives "1.4.2"; nothing usable gives the assembly version.</summary>
    public static string VersionOf(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var version = CleanVersion(informational);
        if (version.Length > 0)
        {
            return version;
        }

        var v = assembly.GetName().Version;
        return v is null ? "0.0.0" : string.Create(CultureInfo.InvariantCulture, $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}");
    }

    /// <summary>The leading run of digits and dots, without a trailing dot; empty when the text starts otherwise.</summary>
    public static string CleanVersion(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return string.Empty;
        }

        var trimmed = text.Trim();
        var end = 0;
        while (end < trimmed.Length && (char.IsAsciiDigit(trimmed[end]) || trimmed[end] == '.'))
        {
            end++;
        }

        var version = trimmed[..end].Trim('.');
        return version.Any(char.IsAsciiDigit) ? version : string.Empty;
    }

    /// <summary>The culture's language as the engine numbers languages; any language the enum lacks is Unknown.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        if (name.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        var language = culture.TwoLetterISOLanguageName;
        if (language == "zh")
        {
            return ChineseOf(culture);
        }

        return language switch
        {
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek,
            "he" => SystemLanguage.Hebrew,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "pt" => SystemLanguage.Portuguese,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }

    private static SystemLanguage ChineseOf(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans" or "zh-CN" or "zh-SG":
                    return SystemLanguage.ChineseSimplified;
                case "zh-Hant" or "zh-TW" or "zh-HK" or "zh-MO":
                    return SystemLanguage.ChineseTraditional;
            }
        }

        return SystemLanguage.Chinese;
    }
}
