/*
 * Checks which language the static localization class picks, what it returns and logs for missing
 * or damaged texts, and how a change of language reaches labels. Each test builds a
 * LocalizationFixture, which makes its own host current, and then calls L10n; some tests first
 * replace LocalizationModel.Preferences, which has to happen before the first text is read.
 * Switching walks the available languages in listing order and publishes Events.LanguageChanged.
 * The last test leaves the fixture out and compares the shipped language files with each other.
 */
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Tests.Kernel.Localization;

using static Burgmark.Game.Tests.Kernel.Localization.LocalizationFixture;

public class LocalizationTests
{
    /// <summary>
    /// The hour text differs in all three languages, so reading that one key tells which language
    /// is loaded. Only.English is left out of German and Russian to give those languages a missing
    /// key.
    /// </summary>
    private static (string, object)[] ThreeLanguages() =>
    [
        ("English", Texts("TimeUnits.Hours", "hours", "Common.OK", "OK", "Only.English", "here")),
        ("German", Texts("TimeUnits.Hours", "Stunden", "Common.OK", "OK")),
        ("Russian", Texts("TimeUnits.Hours", "часов", "Common.OK", "ОК")),
    ];

    [Fact]
    public void TheSavedLanguageStartsAndThePressesCycleInListingOrder()
    {
        using var game = new LocalizationFixture(ThreeLanguages());
        var prefs = new MemoryLanguagePreferences(SystemLanguage.English) { SelectedLanguage = (int)SystemLanguage.German };
        LocalizationModel.Preferences = prefs;
        var changes = 0;
        Events.LanguageChanged.Subscribe(() => changes++);

        // This first look-up loads the saved German. The handler is already subscribed, yet the
        // first press below records a change count of 1, so loading the starting language must not
        // publish a change.
        Assert.Equal("Stunden", L10n.GetString("TimeUnits.Hours"));
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.German, SystemLanguage.Russian }, LocalizationModel.AvailableLanguages);

        var seen = new List<(string Text, int Saved, int Changes)>();
        // Three presses from German go to Russian (30), wrap round to English (10) and come back
        // to German (15). Text, saved number and change count are taken together after each press,
        // so a press that missed one of them shows up.
        for (var i = 0; i < 3; i++)
        {
            L10n.SwitchToNextLanguage();
            seen.Add((L10n.GetString("TimeUnits.Hours"), prefs.SelectedLanguage, changes));
        }

        Assert.Equal(
            new[] { ("часов", 30, 1), ("hours", 10, 2), ("Stunden", 15, 3) },
            seen);
    }

    [Fact]
    public void LanguageChangedIsHeardOnlyOnceTheNewTextsAreIn()
    {
        using var game = new LocalizationFixture(ThreeLanguages());
        string? heard = null;
        // The handler reads a text while the event is being published. Were the event sent before
        // the new texts were loaded, it would hear "hours" instead of "Stunden".
        Events.LanguageChanged.Subscribe(() => heard = L10n.GetString("TimeUnits.Hours"));

        L10n.SwitchToNextLanguage();

        Assert.Equal("Stunden", heard);
    }

    [Fact]
    public void ASavedLanguageWithoutAFileFallsBackToEnglishAndIsSavedSo()
    {
        using var game = new LocalizationFixture(ThreeLanguages());
        var prefs = new MemoryLanguagePreferences(SystemLanguage.English) { SelectedLanguage = (int)SystemLanguage.French };
        LocalizationModel.Preferences = prefs;

        Assert.Equal("hours", L10n.GetString("TimeUnits.Hours"));
        Assert.Equal(SystemLanguage.English, L10n.CurrentLanguage);
        // The fallback is written back over the saved French, so the preferences hold 10, the
        // number of the language really shown.
        Assert.Equal(10, prefs.SelectedLanguage);
    }

    [Theory]
    [InlineData(SystemLanguage.Russian, "часов")]
    [InlineData(SystemLanguage.German, "Stunden")]
    [InlineData(SystemLanguage.French, "hours")]
    [InlineData(SystemLanguage.Unknown, "hours")]
    public void WithoutAPlayerRecordTheMachineLanguageIsUsedWhenTheGameHasIt(SystemLanguage machine, string expected)
    {
        // No preferences are set here, so the machine language decides. French has no file and
        // Unknown names no language; both end at English.
        using var game = new LocalizationFixture(machine, ThreeLanguages());

        Assert.Equal(expected, L10n.GetString("TimeUnits.Hours"));
    }

    [Fact]
    public void AKeyOnlyAnotherLanguageHasGivesEmptyTextAndOneErrorPerLookUp()
    {
        using var game = new LocalizationFixture(ThreeLanguages());
        // No SelectedLanguage is set, so the German passed to the constructor is what gets loaded.
        LocalizationModel.Preferences = new MemoryLanguagePreferences(SystemLanguage.German);

        Assert.Equal(string.Empty, L10n.GetString("Only.English"));
        Assert.Equal(string.Empty, L10n.GetString("Only.English"));
        // The same key is looked up twice and logged twice: a missing key is reported at each
        // look-up and does not borrow the English text.
        Assert.Equal(2, game.Count(LogLevel.Error, "key Only.English is missing!"));
    }

    [Fact]
    public void ANullKeyIsLoggedBothWaysAndGivesEmptyText()
    {
        using var game = new LocalizationFixture(ThreeLanguages());

        Assert.Equal(string.Empty, L10n.GetString(null));
        Assert.True(game.Logged(LogLevel.Error, "key is null!"));
        // A null key produces two errors. It prints as nothing in the second message, which is why
        // two spaces stand between "key" and "is".
        Assert.True(game.Logged(LogLevel.Error, "key  is missing!"));
    }

    [Fact]
    public void KeysWithBracesAreLoggedAsTheyAre()
    {
        using var game = new LocalizationFixture(ThreeLanguages());

        // The braces must reach the log as plain text. If the message were used as a format
        // string, {0} would be replaced or would throw.
        Assert.Equal(string.Empty, L10n.GetString("Preloader.Hint.{0}.Text"));
        Assert.True(game.Logged(LogLevel.Error, "key Preloader.Hint.{0}.Text is missing!"));
    }

    [Fact]
    public void ADuplicateKeyKeepsTheFirstTextAndIsLoggedOncePerLaterCopy()
    {
        using var game = new LocalizationFixture(("English", Texts("A", "first", "B", "b", "A", "second", "A", "third")));

        Assert.Equal("first", L10n.GetString("A"));
        Assert.Equal("b", L10n.GetString("B"));
        // Key A stands in the file three times: the first copy is kept, and the two later ones
        // give one error each.
        Assert.Equal(2, game.Count(LogLevel.Error, "CurrentDictionary already contains a key A"));
    }

    /// <summary>
    /// The three cases are JSON cut off in the middle, text that is no JSON, and well-formed JSON
    /// whose Objects is a string where an array is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"Objects\":[{\"Key\":\"A\",\"Value\":")]
    [InlineData("not json at all")]
    [InlineData("{\"Objects\":\"A\"}")]
    public void ADamagedLanguageFileIsLoggedAndShowsNoTextsWithoutStoppingTheGame(string raw)
    {
        using var game = new LocalizationFixture(("English", raw), ("German", Texts("A", "a")));

        Assert.Equal(string.Empty, L10n.GetString("A"));
        Assert.True(game.Logged(LogLevel.Error, "Localization/English cannot be read"));

        // The damaged English file still counts as a language in the cycle, so one press moves on
        // from it to German.
        L10n.SwitchToNextLanguage();
        Assert.Equal("a", L10n.GetString("A"));
    }

    [Fact]
    public void FilesNotNamedAfterALanguageAreSkipped()
    {
        // Only the exact name of a language is accepted: "english" differs in case, and "10" is
        // refused although it is the number of English.
        using var game = new LocalizationFixture(("English", Texts("A", "a")), ("english", Texts("A", "lower")), ("10", Texts("A", "number")), ("Klingon", Texts("A", "q")));

        Assert.Equal(new[] { SystemLanguage.English }, LocalizationModel.AvailableLanguages);
        // With a single language the press has nowhere else to go, and the English text stays.
        L10n.SwitchToNextLanguage();
        Assert.Equal("a", L10n.GetString("A"));
        Assert.True(game.Logged(LogLevel.Warning, "Localization/Klingon is not named after a language"));
    }

    [Fact]
    public void WithNoLanguageOfItsOwnTheCycleStartsAtTheFirstFile()
    {
        using var game = new LocalizationFixture(("Russian", Texts("A", "а")), ("German", Texts("A", "ä")));

        Assert.Equal(string.Empty, L10n.GetString("A"));
        Assert.True(game.Logged(LogLevel.Error, "there is no language file Localization/English"));

        // English is wanted but has no file, so there is no current place in the cycle. The press
        // takes the first listed file, which is German although the test passed Russian first.
        L10n.SwitchToNextLanguage();
        Assert.Equal(SystemLanguage.German, L10n.CurrentLanguage);
        Assert.Equal("ä", L10n.GetString("A"));
    }

    [Fact]
    public void WithNoLanguageFilesThereAreNoTextsAndNothingToSwitchTo()
    {
        // The Localization folder exists here but is empty. A press then has nothing to load and
        // must not publish a change.
        using var game = new LocalizationFixture();
        var changes = 0;
        Events.LanguageChanged.Subscribe(() => changes++);

        Assert.Equal(string.Empty, L10n.GetString("Common.OK"));
        L10n.SwitchToNextLanguage();

        Assert.Equal(0, changes);
        Assert.True(game.Logged(LogLevel.Error, "there is no language file under Localization/"));
    }

    [Fact]
    public void ALocalizatorShowsItsKeysTextAndFollowsLanguageChanges()
    {
        using var game = new LocalizationFixture(ThreeLanguages());
        var label = new SceneObject("Label");
        var text = label.AddComponent<Text>();
        text.Content = "TimeUnits.Hours";
        var localizator = label.AddComponent<Localizator>();

        // The label's content starts out as the key. Once a frame has run, the localizator holds
        // that key and has put the text in its place.
        game.Host.Frame();
        Assert.Equal("hours", text.Content);
        Assert.Equal("TimeUnits.Hours", localizator.Key);

        L10n.SwitchToNextLanguage();
        Assert.Equal("Stunden", text.Content);

        SceneObject.Destroy(label);
        // The frame lets the destruction take effect. The next switch goes to Russian, but the
        // label keeps "Stunden" and no subscriber is left, so a destroyed label does not stay tied
        // to the event.
        game.Host.Frame();
        L10n.SwitchToNextLanguage();
        Assert.Equal("Stunden", text.Content);
        Assert.Equal(0, Events.LanguageChanged.SubscriberCount);
    }

    [Fact]
    public void ALocalizatorOnAWorldLabelWritesThere()
    {
        using var game = new LocalizationFixture(ThreeLanguages());
        var sign = new SceneObject("Sign");
        var text = sign.AddComponent<WorldText>();
        text.Content = "Common.OK";
        sign.AddComponent<Localizator>();

        game.Host.Frame();
        L10n.SwitchToNextLanguage();
        L10n.SwitchToNextLanguage();

        // Two presses lead from English through German to Russian. The expected text is in
        // Cyrillic letters, which sets it apart from the Latin "OK" of the other two languages.
        Assert.Equal("ОК", text.Content);
    }

    [Fact]
    public void TheShippedFilesHoldTheSameKeysWithTexts()
    {
        // A host with default options reads the shipped content, where the fixture would offer
        // only files written by the test.
        using var host = new Burgmark.Engine.Hosting.HeadlessHost();
        host.Runtime.MakeCurrent();
        var json = host.Runtime.Services.Json;
        var files = host.Runtime.Resources.LoadAllText(LocalizationModel.Folder);
        Assert.Equal(new[] { "English", "German", "Russian" }, files.Select(f => f.Name));
        var byLanguage = files.ToDictionary(
            f => f.Name,
            f => json.FromJson<LocalizationContainer>(f.Text).Objects);
        foreach (var (language, objects) in byLanguage)
        {
            // Repeats have to be looked for in the list itself, because the key sets compared
            // further down would swallow them.
            var dupes = objects.GroupBy(o => o.Key).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
            Assert.True(dupes.Length == 0, $"{language} repeats {string.Join(", ", dupes)}");
            var empty = objects.Where(o => string.IsNullOrWhiteSpace(o.Value)).Select(o => o.Key).ToArray();
            Assert.True(empty.Length == 0, $"{language} has no text for {string.Join(", ", empty)}");
        }

        var english = byLanguage["English"].Select(o => o.Key).ToHashSet();
        foreach (var (language, objects) in byLanguage)
        {
            var keys = objects.Select(o => o.Key).ToHashSet();
            // Each language is compared with English, which is enough to make all of them equal to
            // each other. On failure the message lists the keys missing from and extra to that
            // language.
            Assert.True(english.SetEquals(keys), $"{language}: missing {string.Join(", ", english.Except(keys))}; extra {string.Join(", ", keys.Except(english))}");
        }
    }
}
