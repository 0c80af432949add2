namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// The game launched on an installation whose settings asset is missing or damaged: the fault is logged, the game runs
/// on the safe defaults, and the player's saved progress is neither read, changed nor moved aside, so it is all there
/// once the asset is back.
/// </summary>
public sealed class SettingsAssetLaunchTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly TempFolder contentFolder = new();

    public void Dispose()
    {
        folder.Dispose();
        contentFolder.Dispose();
    }

    /// <summary>The shipped content with another settings folder: null leaves the asset out, text replaces it.</summary>
    private string ContentWithSettings(string? asset)
    {
        var content = contentFolder.Path;
        var shipped = HeadlessHost.FindContentRoot()!;
        Directory.CreateDirectory(Path.Combine(content, "PermanentData", "Settings"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped).Where(e => Path.GetFileName(e) != "PermanentData"))
        {
            Directory.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        }

        Directory.CreateSymbolicLink(Path.Combine(content, "PermanentData", "Cities"), Path.Combine(shipped, "PermanentData", "Cities"));
        if (asset is not null)
        {
            File.WriteAllText(Path.Combine(content, "PermanentData", "Settings", Settings.ProductionSettings + ".json"), asset);
        }

        return content;
    }

    private Dictionary<string, byte[]> SavedBytes() =>
        Directory.GetFiles(folder.Path, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder.Path, f), File.ReadAllBytes);

    public static TheoryData<string?, string> BrokenAssets => new()
    {
        { null, "not found" },
        { "{\"TargetFrameRate\":", "could not be read" },
        { "[1,2,3]", "could not be read" },
        { string.Empty, "could not be read" },
    };

    [Theory]
    [MemberData(nameof(BrokenAssets))]
    public void A_broken_settings_asset_is_logged_and_costs_none_of_the_saved_progress(string? asset, string complaint)
    {
        using (var first = new GameLaunch(folder.Path))
        {
            first.Fund();
            Assert.True(first.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6), first.LastRefusal);
            first.Quit();
        }

        var saved = SavedBytes();
        Assert.NotEmpty(saved);

        using (var broken = new GameLaunch(folder.Path, contentRoot: ContentWithSettings(asset)))
        {
            Assert.True(broken.HasLogged(LogLevel.Error, "PermanentData/Settings/Production Settings " + complaint));

            // The log stays on: what goes wrong next is still recorded.
            Log.Error("after the settings");
            Assert.True(broken.HasLogged(LogLevel.Error, "after the settings"));

            // The game runs, on values that are not the real ones: nothing of the saved game is shown or kept.
            Assert.Empty(broken.LiveBuildings());
            broken.Fund();
            broken.Host.RunSeconds(120);
            broken.Host.Runtime.SetPaused(true);
            broken.Host.Frame();
            broken.Quit();
        }

        Assert.Equal(saved.Keys.Order(), SavedBytes().Keys.Order());
        Assert.All(saved, kv => Assert.Equal(kv.Value, SavedBytes()[kv.Key]));

        using var repaired = new GameLaunch(folder.Path);
        Assert.Equal(new[] { "Building Soft (12,1,6)" }, repaired.LiveBuildings());
    }

    /// <summary>Remote values given ("key=value;..."), the records after (units, speed, build price, revenue per currency), whether anything is refused.</summary>
    public static TheoryData<string, string, bool> Remote => new()
    {
        { string.Empty, "Bread 1 0.2 12 150 | Wood 5 1.2 25 4 | Stone 10 1.5 50 3", false },
        { "Units_Wood=7;ProductionSpeed_Bread=0.5;BuildPrice_Stone=60;Revenue_Wood=9;Units_Bread=99", "Bread 1 0.5 12 150 | Wood 7 1.2 25 9 | Stone 10 1.5 60 3", false },
        { "Units_Stone=0;ProductionSpeed_Wood=-1;BuildPrice_Bread=-5;Revenue_Stone=2", "Bread 1 0.2 12 150 | Wood 5 1.2 25 4 | Stone 10 1.5 50 2", true },
        { "ProductionSpeed_Stone=NaN", "Bread 1 0.2 12 150 | Wood 5 1.2 25 4 | Stone 10 1.5 50 3", true },
    };

    [Theory]
    [MemberData(nameof(Remote))]
    public void Remote_production_values_replace_only_what_the_service_has_and_the_economy_can_run_on(string given, string after, bool refused)
    {
        using var game = new GameLaunch(folder.Path);
        var remote = new Tests.Kernel.FakeRemoteSettings();
        foreach (var pair in given.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            if (key.StartsWith("ProductionSpeed_", StringComparison.Ordinal))
            {
                remote.Floats[key] = float.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                remote.Ints[key] = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        SettingsData.RemoteSpecializations(remote);

        var records = string.Join(" | ", new[] { Currency.Bread, Currency.Wood, Currency.Stone }.Select(c => Burgmark.Game.Economy.Specialization.Get(c)!).Select(r =>
            FormattableString.Invariant($"{r.Currency} {r.Units} {r.ProductionSpeedMultiplier} {r.BaseSettingPrice} {r.BaseRevenue}")));
        Assert.Equal(after, records);
        Assert.Equal(refused, game.HasLogged(LogLevel.Error, "SettingsData.RemoteSpecializations"));
    }
}
