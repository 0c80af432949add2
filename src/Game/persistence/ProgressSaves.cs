using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using CityRecord = Burgmark.Game.City.City;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Persistence;

/// <summary>
/// What the progress controller writes and when it may: the player record brought up to date, each unlocked city's
/// file from its record (the open one from the live grid first), all of it handed to the save set as one write.
/// </summary>
internal sealed class ProgressSaves
{
    private readonly ProgressController owner;

    public ProgressSaves(ProgressController owner)
    {
        this.owner = owner;
    }

    /// <summary>
    /// Saves everything as one set: the double-income state into the player record, the player file, the running
    /// area countdowns into their areas, and the file of every unlocked city. Nothing is written before the cities
    /// have been loaded (a launch that failed half way must not overwrite the saves with fresh cities).
    /// </summary>
    public void SaveProgress()
    {
        if (!owner.IsWorldLoaded)
        {
            Log.Warning("ProgressController.SaveProgress: the cities are not loaded yet; nothing is saved");
            return;
        }

        GlobalDoubleIncomeController.Instance?.SaveState();
        var files = new List<SaveFile>();
        if (owner.Settings.CanSaveProgress && PlayerFile() is { } player)
        {
            files.Add(player);
        }

        owner.Parts.SaveAreaTimers?.Invoke();
        foreach (var city in World.Instance!.AllCities)
        {
            if (city.IsUnlocked && CityFileOf(city) is { } file)
            {
                files.Add(file);
            }
        }

        owner.SaveFiles.Write(files);
    }

    /// <summary>Writes the player file alone.</summary>
    public void SavePlayerData()
    {
        if (owner.Settings.CanSaveProgress && PlayerFile() is { } file)
        {
            owner.SaveFiles.Write([file]);
        }
    }

    /// <summary>Writes the file of every unlocked city, after the running area countdowns are copied into their areas.</summary>
    public void SaveAllCitiesProgress()
    {
        owner.Parts.SaveAreaTimers?.Invoke();
        var files = World.Instance!.AllCities.Where(c => c.IsUnlocked).Select(CityFileOf).OfType<SaveFile>().ToList();
        owner.SaveFiles.Write(files);
    }

    /// <summary>Writes one city's file; the open city is first brought up to date from the live grid.</summary>
    public void SaveCityProgress(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        if (CityFileOf(city) is { } file)
        {
            owner.SaveFiles.Write([file]);
        }
    }

    /// <summary>Brings the record up to date before it is written.</summary>
    public void Save(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (World.CurrentCity is { } current)
        {
            data.LastOpenedCityName = current.Name;
        }

        data.LastPlayDate = TimeService.Now.Ticks;
        var utcNow = TimeService.UtcNow.Ticks;
        data.LastPlayDateUtc = ProgressController.SavedUtc(data) is { } saved && saved.Ticks > utcNow ? saved.Ticks : utcNow;
        data.AppVersion = ProgressController.CurrentRuntime().Services.Application.Version;
        data.InstallDate = ProgressController.Store.Exists(ProgressController.PlayerDataFileName) ? data.InstallDate : TimeService.Today.Ticks;
        if (owner.Parts.LearnedHints is { } hints)
        {
            data.LearnedHints = hints().ToList();
        }

        if (LocalizationModel.IsInitialized && LocalizationModel.Preferences is PlayerLanguagePreferences)
        {
            // The record may have been replaced since the language was chosen; it saves the one shown.
            data.Prefs ??= ProgressController.GetInitialPrefs();
            data.Prefs.SelectedLanguage = (int)L10n.CurrentLanguage;
        }

        data.Transfer = TransferController.Instance?.GetCurrentTransfer();
        data.Tutorial ??= ProgressController.GetInitialTutorial();
        owner.SaveTutorial(data.Tutorial);
    }

    public SaveFile? PlayerFile()
    {
        try
        {
            var data = ProgressController.PlayerData;
            Save(data);
            var json = ProgressController.Json.ToJson(data);
            return Scrambled(ProgressController.PlayerDataFileName, () => json);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Saving {ProgressController.PlayerDataFileName}; the file keeps its last save");
            return null;
        }
    }

    /// <summary>The city's file as it is to be written, or none (logged) when it cannot be made.</summary>
    public SaveFile? CityFileOf(CityRecord city)
    {
        if (!owner.Settings.CanSaveProgress || ProgressController.GetCityDataPath(city.Name) is not { } name)
        {
            return null;
        }

        try
        {
            if (city.IsCurrent && owner.Site is { } open)
            {
                List<BuildingData>? buildings = null;
                ProgressController.FillPositions(open.marketBuildingList, ref buildings);
                ProgressController.FillPositions(open.houseBuildingList, ref buildings);
                CityFile.SetBuildings(city, buildings!);
                EconomyController.Instance?.UpdateRevenue();
            }

            var snapshot = CityFile.Take(city, ProgressController.Json);
            return Scrambled(name, snapshot.ToJson);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Saving {name}; the file keeps its last save");
            return null;
        }
    }

    /// <summary>
    /// The file to be made from <paramref name="json"/> and scrambled where it is written (the writer thread): the
    /// scrambler and its password are taken here, on the game's thread, and <paramref name="json"/> reads only copies.
    /// </summary>
    private static SaveFile Scrambled(string name, Func<string> json)
    {
        var module = CryptographyService.module;
        var key = CryptographyService.key;
        return new SaveFile(name, () => module.Encrypt(json(), key));
    }
}
