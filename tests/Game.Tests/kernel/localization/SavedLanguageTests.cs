/*
 * Follows the chosen language through whole game launches, from the preferences in memory to the
 * player record on disk and back. The first test changes the language, quits and launches again on
 * the same folder. The second writes a record by hand before the launch, to cover saved numbers
 * the game has no texts for.
 */
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.Economy.Production;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Tests.Kernel.Localization;

/// <summary>The language the player chooses is kept in the player record and shown again at the next launch.</summary>
public sealed class SavedLanguageTests
{
    [Fact]
    public void TheLanguageChosenSurvivesARestart()
    {
        using var folder = new TempFolder();
        // The first game is disposed at the end of this block, before the second launch opens the
        // same folder.
        using (var game = new GameLaunch(folder.Path))
        {
            Assert.Equal(SystemLanguage.English, L10n.CurrentLanguage);
            game.Fund();
            // The building is needed after the restart, where its dashboard label shows the
            // restored language. If the build is refused, the reason becomes the failure message.
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);

            // The language button's press, twice: English, German, Russian.
            var heard = 0;
            Events.LanguageChanged.Subscribe(() => heard++);
            L10n.SwitchToNextLanguage();
            L10n.SwitchToNextLanguage();
            Assert.Equal(2, heard);
            Assert.Equal(SystemLanguage.Russian, L10n.CurrentLanguage);
            // The choice is checked in memory first, and again in the record read from disk after
            // quitting.
            Assert.Equal((int)SystemLanguage.Russian, ProgressController.PlayerData.Prefs!.SelectedLanguage);
            game.Quit();
            Assert.Equal((int)SystemLanguage.Russian, game.ReadPlayer().Prefs!.SelectedLanguage);
        }

        using var again = new GameLaunch(folder.Path);
        Assert.Equal(SystemLanguage.Russian, L10n.CurrentLanguage);
        Assert.Equal("ч", L10n.GetString("TimeUnits.Hours"));
        // Single also demands that exactly one house building came back from the save.
        var board = (BuildingDashboard)again.Site.houseBuildingList.Single().dashboard!;
        Assert.EndsWith("/ч", board.RevenueLabel, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SystemLanguage.German, SystemLanguage.German)]
    [InlineData(SystemLanguage.Russian, SystemLanguage.Russian)]
    [InlineData(SystemLanguage.French, SystemLanguage.English)]
    [InlineData((SystemLanguage)999, SystemLanguage.English)]
    public void TheSavedLanguageIsShownAndALanguageWithoutTextsGivesEnglish(SystemLanguage saved, SystemLanguage shown)
    {
        // The launch is held back so that the record can be written first and then be found by it.
        using var game = GameLaunch.Fresh(launch: false);
        var record = new PlayerData { LastOpenedCityName = "Ashford0", Prefs = ProgressController.GetInitialPrefs() };
        record.Prefs.SelectedLanguage = (int)saved;
        game.WriteRecord(ProgressController.PlayerDataFileName, record);

        // Something read a text before the launch (the loading screen does): the launch still moves to the saved one.
        _ = L10n.GetString("TimeUnits.Hours");
        game.Launch();

        Assert.Equal(shown, L10n.CurrentLanguage);
        // Saving and reading back shows that a fallback replaces the unusable number in the
        // record: 999 becomes the number of English.
        game.Progress.SaveProgress();
        Assert.Equal((int)shown, game.ReadPlayer().Prefs!.SelectedLanguage);
        Assert.False(game.HasLogged(LogLevel.Error, "is missing"));
    }
}
