namespace Burgmark.Game.Kernel.Localization;

/// <summary>
/// Every text the game shows, looked up by its dotted key ("City.Ashford0", "TimeUnits.Hours") in the dictionary of the
/// selected language. A missing key gives the empty text and one logged error per look-up.
/// </summary>
public static class Localization
{
    internal const string NullKeyMessage = "key is null!";

    /// <summary>The text of <paramref name="key"/> in the current language, or "" when there is none.</summary>
    public static string GetString(string? key)
    {
        if (key is null)
        {
            // Logged as it stands, then as a missing key, so a search for either message finds the call.
            Log.Error(NullKeyMessage);
            Log.Error(MissingMessage(string.Empty));
            return string.Empty;
        }

        if (LocalizationModel.CurrentDictionary.TryGetValue(key, out var text))
        {
            return text;
        }

        Log.Error(MissingMessage(key));
        return string.Empty;
    }

    /// <summary>Whether the current language has a text for <paramref name="key"/> (nothing is logged).</summary>
    public static bool HasKey(string? key) => key is not null && LocalizationModel.CurrentDictionary.ContainsKey(key);

    /// <summary>The language whose texts are shown.</summary>
    public static SystemLanguage CurrentLanguage => LocalizationModel.CurrentLanguage;

    /// <summary>
    /// Makes the next language of the list current (from the last back to the first): its dictionary is loaded and
    /// stored in the player preferences, then <c>LanguageChanged</c> is published, so every listener reads the new texts.
    /// </summary>
    public static void SwitchToNextLanguage()
    {
        if (LocalizationModel.GoNext())
        {
            Events.LanguageChanged.Publish();
        }
    }

    /// <summary>
    /// Makes <paramref name="language"/> current (the settings window's choice): its texts are loaded, the choice is
    /// stored in the player preferences and <c>LanguageChanged</c> is published. A language without a file, or the one
    /// shown already, changes nothing.
    /// </summary>
    public static void SwitchTo(SystemLanguage language)
    {
        if (LocalizationModel.GoTo(language))
        {
            Events.LanguageChanged.Publish();
        }
    }

    /// <summary>
    /// Shows the language the preferences hold, after they have changed hands (to the player record at launch): its
    /// texts are loaded and <c>LanguageChanged</c> is published when it is not the language shown. A language without
    /// a file gives English, which the preferences then hold.
    /// </summary>
    public static void ApplySavedLanguage()
    {
        if (LocalizationModel.ApplySaved())
        {
            Events.LanguageChanged.Publish();
        }
    }

    // Concatenated, never formatted: a key holding braces is logged as it is.
    internal static string MissingMessage(string key) => "key " + key + " is missing!";
}

/// <summary>Where the selected language is kept between runs: the player's preferences, as the language's number.</summary>
public interface ILanguagePreferences
{
    int SelectedLanguage { get; set; }
}

/// <summary>
/// The preference until the player record provides one: it starts in the machine's language when the game has that
/// language's texts (English, Russian or German), else in English, and lives as long as the run.
/// </summary>
public sealed class MemoryLanguagePreferences : ILanguagePreferences
{
    public MemoryLanguagePreferences(SystemLanguage systemLanguage)
    {
        SelectedLanguage = (int)(systemLanguage is SystemLanguage.English or SystemLanguage.Russian or SystemLanguage.German
            ? systemLanguage
            : LocalizationModel.DefaultLanguage);
    }

    public int SelectedLanguage { get; set; }
}

/// <summary>One key and its text in a language file.</summary>
public sealed class LocalizedObject
{
    public string Key = string.Empty;

    public string Value = string.Empty;
}

/// <summary>A language file: <c>{"Objects":[{"Key":…,"Value":…}]}</c>.</summary>
public sealed class LocalizationContainer
{
    public LocalizedObject[] Objects = Array.Empty<LocalizedObject>();
}

/// <summary>
/// The languages that have a file under "Localization/" and the dictionary of the current one. It is set up on first
/// use (the first look-up or language switch) and kept per running game.
/// </summary>
public static class LocalizationModel
{
    public const SystemLanguage DefaultLanguage = SystemLanguage.English;

    /// <summary>The folder of the language files; each is named after its language ("Localization/English").</summary>
    public const string Folder = "Localization";

    internal const string DuplicateKeyMessage = "CurrentDictionary already contains a key ";

    private static readonly RuntimeLocal<ModelState> States = new(() => new ModelState());
    private static readonly string[] LanguageNames = Enum.GetNames<SystemLanguage>();

    /// <summary>
    /// Where the selected language is read and stored. Until the player record provides one, a preference of this run
    /// only (<see cref="MemoryLanguagePreferences"/>). Setting it after the model is set up takes effect at the next
    /// <see cref="Reset"/>.
    /// </summary>
    public static ILanguagePreferences Preferences
    {
        get
        {
            var s = States.Value;
            return s.Preferences ??= new MemoryLanguagePreferences(GameRuntime.Current?.Services.Application.SystemLanguage ?? DefaultLanguage);
        }

        set => States.Value.Preferences = value ?? throw new ArgumentNullException(nameof(value), "LocalizationModel.Preferences: a preference store is required");
    }

    /// <summary>The languages in the order the folder lists their files; the language switch cycles through them.</summary>
    public static CircularList<SystemLanguage> Languages => Ready().Languages!;

    /// <summary>The texts of the current language.</summary>
    public static IReadOnlyDictionary<string, string> CurrentDictionary => Ready().Dictionary;

    public static SystemLanguage CurrentLanguage => Ready().Current;

    /// <summary>The language list in cycle order (for the language button and tools).</summary>
    public static IReadOnlyList<SystemLanguage> AvailableLanguages => Ready().Order;

    /// <summary>Sets the model up now if it is not yet.</summary>
    public static void Initialize() => Ready();

    /// <summary>Forgets the loaded languages and texts; the next use reads the files again.</summary>
    public static void Reset()
    {
        var s = States.Value;
        s.Languages = null;
        s.Order.Clear();
        s.Dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        s.Current = DefaultLanguage;
    }

    /// <summary>True once the languages have been read (by a look-up, a switch or <see cref="Initialize"/>).</summary>
    public static bool IsInitialized => States.Value.Languages is not null;

    /// <summary>Makes the preferences' language current; true when that changed the language shown.</summary>
    internal static bool ApplySaved()
    {
        var s = States.Value;
        if (s.Languages is null)
        {
            // Setting up reads the preferences: nothing was shown in another language before.
            Setup(s);
            return false;
        }

        var saved = (SystemLanguage)Preferences.SelectedLanguage;
        var target = s.Order.Contains(saved) ? saved : DefaultLanguage;
        var changed = target != s.Current;
        s.Languages.Current = target;
        Preferences.SelectedLanguage = (int)s.Current;
        return changed;
    }

    /// <summary>Makes a given language current; false when it has no file or is current already.</summary>
    internal static bool GoTo(SystemLanguage language)
    {
        var s = Ready();
        if (!s.Order.Contains(language))
        {
            Log.Error("LocalizationModel.GoTo: there is no language file for " + language);
            return false;
        }

        if (s.Current == language && s.Languages!.Current == language)
        {
            return false;
        }

        s.Languages!.Current = language;
        return true;
    }

    /// <summary>Makes the next language current; false when there is no language to switch to.</summary>
    internal static bool GoNext()
    {
        var s = Ready();
        if (s.Order.Count == 0)
        {
            Log.Error("LocalizationModel.GoNext: there is no language file under " + Folder + "/");
            return false;
        }

        if (!s.Languages!.Contains(s.Current))
        {
            // The current language has no file (neither the saved one nor English had one): start the cycle at the first.
            s.Languages.Current = s.Order[0];
            return true;
        }

        s.Languages.GoNext();
        return true;
    }

    private static ModelState Ready()
    {
        var s = States.Value;
        if (s.Languages is null)
        {
            Setup(s);
        }

        return s;
    }

    private static void Setup(ModelState s)
    {
        s.Languages = new CircularList<SystemLanguage>(language => Load(s, language));
        s.Order.Clear();
        var resources = GameRuntime.Current?.Resources;
        if (resources is null)
        {
            Log.Error("LocalizationModel.Initialize: no game is running, so there are no texts");
        }
        else
        {
            foreach (var file in resources.LoadAllText(Folder))
            {
                // The file name is the language's name, matched exactly.
                if (Array.IndexOf(LanguageNames, file.Name) >= 0
                    && Enum.Parse<SystemLanguage>(file.Name) is var language
                    && !s.Order.Contains(language))
                {
                    s.Languages.Add(language);
                    s.Order.Add(language);
                }
                else
                {
                    Log.Warning("LocalizationModel.Initialize: " + file.Path + " is not named after a language and is skipped");
                }

                resources.Release(file.Path);
            }
        }

        var saved = (SystemLanguage)Preferences.SelectedLanguage;
        s.Languages.Current = s.Order.Contains(saved) ? saved : DefaultLanguage;
    }

    /// <summary>Reads the file of <paramref name="language"/> into a new dictionary and stores the choice.</summary>
    private static void Load(ModelState s, SystemLanguage language)
    {
        var dictionary = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Folder + "/" + language;
        var runtime = GameRuntime.Current;
        if (runtime?.Resources.LoadText(path) is { } asset)
        {
            LocalizationContainer? container = null;
            try
            {
                container = runtime.Services.Json.FromJson<LocalizationContainer>(asset.Text);
            }
            catch (JsonFormatException e)
            {
                Log.Error("LocalizationModel: " + path + " cannot be read (" + e.Message + "); its texts are left out");
            }

            foreach (var entry in container?.Objects ?? Array.Empty<LocalizedObject>())
            {
                if (entry is null || entry.Key is null)
                {
                    continue;
                }

                if (!dictionary.TryAdd(entry.Key, entry.Value ?? string.Empty))
                {
                    Log.Error(DuplicateKeyMessage + entry.Key);
                }
            }

            // The dictionary holds what it needs; the file's text is not kept.
            runtime.Resources.Release(path);
        }
        else
        {
            Log.Error("LocalizationModel: there is no language file " + path);
        }

        s.Dictionary = dictionary;
        s.Current = language;
        Preferences.SelectedLanguage = (int)language;
    }

    private sealed class ModelState
    {
        public ILanguagePreferences? Preferences { get; set; }

        public CircularList<SystemLanguage>? Languages { get; set; }

        public List<SystemLanguage> Order { get; } = new();

        public Dictionary<string, string> Dictionary { get; set; } = new(StringComparer.Ordinal);

        public SystemLanguage Current { get; set; } = DefaultLanguage;
    }
}
