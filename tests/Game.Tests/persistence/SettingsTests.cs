/*
 * Covers how the settings asset is chosen, read and applied, and what remote values may change
 * afterwards. The first read of Settings.Data loads the asset, applies the frame rate, the
 * scrambler switch and the log switch, and keeps the object for the run. A test must therefore
 * create its host and add its asset before touching Settings.Data. LoadAsset is used where a test
 * names the asset itself. Values that cannot be read leave the defaults in place and a line in the
 * log, so tests that check the log for them set MayDebugRemotely to keep it on.
 */
using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.Persistence;

public class SettingsTests
{
    private static HeadlessHost HostWithAsset(string json, bool debugBuild = false, IRemoteSettings? remote = null)
    {
        var host = TestHosts.Create(debugBuild, remote);
        // The text must be stored under the name that this kind of build asks for, or
        // Settings.Data would not find it.
        host.Runtime.Resources.AddText(Settings.Folder + (debugBuild ? Settings.DebugSettings : Settings.ProductionSettings), json);
        return host;
    }

    private static string ShippedAssetText(string name) =>
        File.ReadAllText(Path.Combine(HeadlessHost.FindContentRoot()!, "PermanentData", "Settings", name + ".json"));

    [Theory]
    [InlineData(Settings.DebugSettings)]
    [InlineData(Settings.ProductionSettings)]
    public void EachShippedAssetSetsEveryFieldAndLoadsWithoutAComplaint(string name)
    {
        using var host = TestHosts.Create();
        using var doc = JsonDocument.Parse(ShippedAssetText(name));
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();

        // This compares names and order, so a missing, extra or misplaced key fails. A new data
        // field in SettingsData has to be added to both shipped assets at the same place.
        Assert.Equal(DataJson.DataFields(typeof(SettingsData)).Select(f => f.Name), keys);
        Settings.LoadAsset(name);
        Assert.DoesNotContain(host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [InlineData(Settings.DebugSettings)]
    [InlineData(Settings.ProductionSettings)]
    public void EachShippedAssetHasPlayableValues(string name)
    {
        using var host = TestHosts.Create();
        var s = Settings.LoadAsset(name);

        Assert.True(s.SaveDataTime > 0);
        Assert.True(s.TargetFrameRate > 0);
        // The second half demands a whole number: 1.5 would fail because its floor is 1.
        Assert.True(s.MinResourceCollectTime >= 1 && s.MinResourceCollectTime == MathF.Floor(s.MinResourceCollectTime));
        Assert.NotEqual(0f, s.ResourceCollectRootNumber);
        Assert.True(s.TransferSpeed > 0);
        Assert.True(s.AutomationMaxDuration > 0);
        Assert.True(s.GridBordersOffset >= 3);
        Assert.Contains(s.DoubleBonusRewards, r => r.Amount > 0);
        Assert.All(s.DoubleBonusRewards, r => Assert.True(Enum.IsDefined(r.currency)));
        Assert.True(s.MayShowAds);
        Assert.True(s.CanSaveProgress);
        Assert.True(s.IsCryptographyEnabled);
        Assert.Equal(CryptographyService.PasswordLength, s.ScramblerPassword.Length);
        // Space to tilde is printable ASCII. A control character such as a tab makes the password
        // unusable, and scrambling then throws.
        Assert.All(s.ScramblerPassword, c => Assert.InRange(c, ' ', '~'));
    }

    [Fact]
    public void BothBuildsShareTheScramblerSoTheyReadEachOthersSaves()
    {
        using var host = TestHosts.Create();
        var debug = Settings.LoadAsset(Settings.DebugSettings);
        var production = Settings.LoadAsset(Settings.ProductionSettings);
        // Scrambling is an XOR with the password, so a save made with one password does not come
        // back as the same text with another.
        Assert.Equal(debug.ScramblerPassword, production.ScramblerPassword);
        Assert.Equal(debug.IsCryptographyEnabled, production.IsCryptographyEnabled);
    }

    [Theory]
    [InlineData(true, Settings.DebugSettings)]
    [InlineData(false, Settings.ProductionSettings)]
    public void TheBuildChoosesTheAsset(bool debugBuild, string expected)
    {
        using var host = TestHosts.Create(debugBuild);
        Assert.Equal(expected, Settings.CurrentSettingsName);
        Assert.Equal(debugBuild, Settings.Data.LogsEnabled);
    }

    [Theory]
    [InlineData(144, true, true)]
    [InlineData(30, false, true)]
    [InlineData(60, true, false)]
    public void LoadingAppliesTheFrameRateTheScramblerSwitchAndTheLogSwitch(int frameRate, bool scramble, bool logs)
    {
        // Doubled braces stand for single ones in an interpolated string. The booleans are spelled
        // out because C# would print True and False, which JSON does not accept.
        using var host = HostWithAsset(FormattableString.Invariant(
            $"{{\"TargetFrameRate\":{frameRate},\"IsCryptographyEnabled\":{(scramble ? "true" : "false")},\"MayDebugRemotely\":{(logs ? "true" : "false")},\"ScramblerPassword\":\"Bm7#kQ2x!W\"}}"));

        // The load sets the log switch, so it must happen before the line is logged. With the
        // switch off, that line never reaches the log.
        _ = Settings.Data;
        Log.Info("after the settings");

        Assert.Equal(frameRate, host.Runtime.Time.TargetFrameRate);
        Assert.Equal(!scramble, CryptographyService.IsPassthroughEnabled);
        Assert.Equal(logs, host.Runtime.Logger.Enabled);
        Assert.Equal(logs, host.Log.Contains(LogLevel.Info, "after the settings"));
    }

    [Fact]
    public void TheAssetIsLoadedOnceAndKeptForTheRun()
    {
        using var host = TestHosts.Create();
        // Creating the host does not load the asset; the first read of Data does.
        Assert.False(Settings.IsLoaded);
        var first = Settings.Data;
        Assert.Same(first, Settings.Data);
        Assert.True(Settings.IsLoaded);
    }

    [Fact]
    public void UnknownKeysAreLoggedAndMissingKeysKeepTheirDefaults()
    {
        using var host = HostWithAsset("{\"TargetFrameRate\":60,\"MayDebugRemotely\":true,\"Colour\":3,\"BuildingCapacity\":{\"BasePrice\":400,\"Extra\":1}}");
        var s = Settings.Data;

        // A missing key keeps what SettingsData starts with, which is 6 here and not zero. The
        // same holds inside a nested object: BasePrice is read while its absent neighbour stays at
        // 0.
        Assert.Equal(6, s.DoubleBonusAds);
        Assert.Equal(400, s.BuildingCapacity.BasePrice);
        Assert.Equal(0, s.BuildingCapacity.BaseLivingHousesPoolSize);
        Assert.Equal(0f, s.SaveDataTime);
        Assert.True(host.Log.Contains(LogLevel.Warning, "Settings.Colour: unknown key"));
        Assert.True(host.Log.Contains(LogLevel.Warning, "Settings.BuildingCapacity.Extra: unknown key"));
    }

    /// <summary>
    /// Each row fails for its own reason: text for a number, 1e39 above the float limit of about
    /// 3.4e38, a fraction for an int, 3000000000 above the int limit of 2147483647, a number for a
    /// bool, an array for an object, an undefined currency, and 300 for a colour channel.
    /// </summary>
    [Theory]
    [InlineData("\"SaveDataTime\":\"30\"", "Settings.SaveDataTime")]
    [InlineData("\"SaveDataTime\":1e39", "Settings.SaveDataTime")]
    [InlineData("\"TargetFrameRate\":60.5", "Settings.TargetFrameRate")]
    [InlineData("\"TargetFrameRate\":3000000000", "Settings.TargetFrameRate")]
    [InlineData("\"MayShowAds\":1", "Settings.MayShowAds")]
    [InlineData("\"BuildingCapacity\":[1,2]", "Settings.BuildingCapacity")]
    [InlineData("\"DoubleBonusRewards\":[{\"currency\":9,\"Amount\":5}]", "Settings.DoubleBonusRewards[0].currency")]
    [InlineData("\"ProgressFillColor\":{\"r\":300}", "Settings.ProgressFillColor.r")]
    public void AValueThatDoesNotFitIsLoggedAndTheFieldKeepsItsDefault(string member, string path)
    {
        // AwayFactor is a good value next to the bad one and must survive, which shows that only
        // the faulty field is dropped.
        using var host = HostWithAsset("{\"MayDebugRemotely\":true,\"AwayFactor\":0.25," + member + "}");
        var s = Settings.Data;

        // The colon ends the path, so a complaint about a deeper field, such as one inside
        // BuildingCapacity, would not pass for this one.
        Assert.True(host.Log.Contains(LogLevel.Error, path + ":"), path);
        Assert.Equal(0.25f, s.AwayFactor);
        Assert.Equal(0f, s.SaveDataTime);
        Assert.Equal(0, s.BuildingCapacity.BasePrice);
        Assert.Equal(0, s.ProgressFillColor.r);
    }

    [Fact]
    public void ARowWithABadFieldKeepsItsOtherFields()
    {
        // A currency may be given by name or by number: "Wood" and 6, which is Stone. The number 7
        // does not fit Name, so that field stays empty while the rest of its row is kept.
        using var host = HostWithAsset("{\"DoubleBonusRewards\":[{\"currency\":\"Wood\",\"Amount\":5,\"Name\":7},{\"currency\":6,\"Amount\":9}]}");
        var rows = Settings.Data.DoubleBonusRewards;
        Assert.Equal(2, rows.Length);
        Assert.Equal((Burgmark.Game.Kernel.Currency.Wood, 5, string.Empty), (rows[0].currency, rows[0].Amount, rows[0].Name));
        Assert.Equal(Burgmark.Game.Kernel.Currency.Stone, rows[1].currency);
    }

    /// <summary>
    /// The rows are a text cut off in the middle, valid JSON with an array where an object is
    /// needed, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("{\"TargetFrameRate\":")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void AnUnreadableAssetIsLoggedAndTheGameRunsOnDefaults(string json)
    {
        using var host = HostWithAsset(json);
        var s = Settings.Data;
        Assert.Equal(6, s.DoubleBonusAds);
        Assert.Equal(0, s.TargetFrameRate);
        Assert.True(host.Log.Contains(LogLevel.Error, "could not be read"));
    }

    [Fact]
    public void AMissingAssetIsLoggedAndTheGameRunsOnDefaults()
    {
        using var host = TestHosts.Create();
        var s = Settings.LoadAsset("No Such Settings");
        Assert.Equal(6, s.DoubleBonusAds);
        Assert.True(host.Log.Contains(LogLevel.Error, "PermanentData/Settings/No Such Settings not found"));
    }

    [Fact]
    public void NumbersReadTheSameWhateverTheCulture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // In German the point separates thousands, so parsing 0.25 with the current culture
            // would give 25.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var host = HostWithAsset("{\"AwayFactor\":0.25,\"BuildingPricePower\":1.3}");
            Assert.Equal(0.25f, Settings.Data.AwayFactor);
            Assert.Equal(1.3f, Settings.Data.BuildingPricePower);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void AProductionBuildTakesNothingFromRemoteSettingsButHearsThem()
    {
        // The remote keys carry a leading underscore that the field names lack. The values of 9
        // differ from those in the asset, so a copied one would show.
        var remote = new FakeRemoteSettings { Floats = { ["_BuildingPower"] = 9f, ["_BuildingsCountWeight"] = 9f } };
        using var host = HostWithAsset("{\"MayLoadRemotes\":true,\"BuildingPower\":1,\"BuildingsCountWeight\":2.5}", remote: remote);
        var fetched = 0;
        // Reading Settings.Data here also loads the asset, which must happen before the update is
        // raised. The hook runs in a production build too, though no value is taken over.
        Settings.Data.OnDataFetched = () => fetched++;

        remote.RaiseUpdated();

        Assert.Equal(1, fetched);
        Assert.Equal(1f, Settings.Data.BuildingPower);
        Assert.Equal(2.5f, Settings.Data.BuildingsCountWeight);
    }

    [Fact]
    public void ADebugBuildTakesTheRemotePriceWeightsAndAMissingKeyGivesZero()
    {
        var remote = new FakeRemoteSettings { Floats = { ["_BuildingsCountWeight"] = 4f } };
        using var host = HostWithAsset("{\"MayLoadRemotes\":true,\"BuildingPower\":1,\"BuildingsCountWeight\":2.5}", debugBuild: true, remote: remote);
        // The asset has to be loaded before the update arrives, since it is the asset that allows
        // remote loading.
        _ = Settings.Data;

        remote.RaiseUpdated();

        Assert.Equal(4f, Settings.Data.BuildingsCountWeight);
        // A key the service lacks is not skipped: BuildingPower was 1 in the asset and is
        // overwritten with 0.
        Assert.Equal(0f, Settings.Data.BuildingPower);
    }

    [Fact]
    public void WithoutRemoteLoadingTheArrivalHookIsNeverCalled()
    {
        var remote = new FakeRemoteSettings();
        // A debug build is the one that takes remote values, so MayLoadRemotes alone accounts for
        // the silence here.
        using var host = HostWithAsset("{\"MayLoadRemotes\":false}", debugBuild: true, remote: remote);
        var fetched = 0;
        Settings.Data.OnDataFetched = () => fetched++;
        remote.RaiseUpdated();
        Assert.Equal(0, fetched);
    }

    [Fact]
    public void AReplacedAssetNoLongerHearsRemoteUpdates()
    {
        var remote = new FakeRemoteSettings();
        using var host = HostWithAsset("{\"MayLoadRemotes\":true}", remote: remote);
        var heard = new List<string>();
        Settings.Data.OnDataFetched = () => heard.Add("old");
        // Replace has to detach the old object from the remote updates; otherwise "old" would be
        // heard as well.
        Settings.Replace(new SettingsData { MayLoadRemotes = true, TargetFrameRate = 60, OnDataFetched = () => heard.Add("new") });

        remote.RaiseUpdated();

        Assert.Equal(["new"], heard);
    }

    [Fact]
    public void TheDoubleIncomeDurationIsCachedUnderItsKey()
    {
        using var host = TestHosts.Create();
        // Loading fills the cache, so this read must come before the lookup. GetObjectByKey is no
        // general access to fields: SaveDataTime is a field of the settings, yet asking for it
        // throws.
        _ = Settings.Data;
        Assert.Equal(1800f, SettingsData.GetObjectByKey("AutomationDuration"));
        Assert.Throws<KeyNotFoundException>(() => SettingsData.GetObjectByKey("SaveDataTime"));
    }
}
