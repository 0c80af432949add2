/*
 * Covers writing the settings to a numbered text file and reading them back. SaveLoFile finds the
 * next number from the file names in the given folder, writes into its SerializedAssets subfolder
 * and returns the path, while Load picks the file by the Version of the object it fills. xUnit
 * creates the class anew for each test, so each has its own empty folder and the numbering starts
 * again at 1.
 */
using Burgmark.Game.Tests.Kernel;

namespace Burgmark.Game.Tests.Persistence;

public sealed class SettingsExportTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _folder;

    public SettingsExportTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TheExportIsNumberedOneAboveTheLargestNumberInTheFolder()
    {
        using var host = TestHosts.Create();
        // The numbers found are 3 and 7, so the export becomes 8. The 99 in the .json name does
        // not count.
        File.WriteAllText(Path.Combine(_folder, "Settigns_v_3.txt"), "{}");
        File.WriteAllText(Path.Combine(_folder, "old_7_notes.txt"), "{}");
        File.WriteAllText(Path.Combine(_folder, "99.json"), "{}");

        var path = Settings.Data.SaveLoFile(_folder);

        Assert.Equal(Path.Combine(_folder, "SerializedAssets", "Settigns_v_8.txt"), path);
        Assert.True(host.Log.Contains(LogLevel.Info, "part is old"));
        // The two spaces are part of the logged message and must stay in step with it.
        Assert.True(host.Log.Contains(LogLevel.Info, "current index is  7"));
        Assert.True(host.Log.Contains(LogLevel.Info, "maxIndex is 7"));
    }

    [Fact]
    public void AnEmptyFolderGivesTheFirstExport()
    {
        using var host = TestHosts.Create();
        var path = SettingsExport.SaveLoFile(new SettingsData(), _folder);
        Assert.EndsWith("Settigns_v_1.txt", path, StringComparison.Ordinal);
    }

    [Fact]
    public void AnExportReadsBackIntoAnAssetWithTheSameValues()
    {
        using var host = TestHosts.Create();
        var original = Settings.Data;
        SettingsExport.SaveLoFile(original, _folder);
        // The first export into an empty folder is number 1, so Version must be 1 for Load to find
        // it.
        var copy = new SettingsData { Version = 1 };

        Assert.True(copy.Load(_folder));

        Assert.Equal(DataJson.Write(original), DataJson.Write(copy));
        Assert.Equal(original.DoubleBonusRewards.Length, copy.DoubleBonusRewards.Length);
        Assert.Equal(original.NotificationColor, copy.NotificationColor);
    }

    [Fact]
    public void LoadingAMissingExportIsLoggedAndChangesNothing()
    {
        using var host = TestHosts.Create();
        var data = new SettingsData { Version = 4, AwayFactor = 0.5f };
        Assert.False(SettingsExport.Load(data, _folder));
        Assert.Equal(0.5f, data.AwayFactor);
        Assert.True(host.Log.Contains(LogLevel.Error, "Settigns_v_4.txt not found"));
    }

    [Fact]
    public void FloatSpecialsAreWrittenAsZeroSoTheExportStaysValidJson()
    {
        using var host = TestHosts.Create();
        // JSON has no form for NaN or infinity. HoldTime is an ordinary value, there to show that
        // its neighbours are still written as they are.
        var data = new SettingsData { AwayFactor = float.NaN, SaveDataTime = float.PositiveInfinity, HoldTime = 0.6f };

        var path = SettingsExport.SaveLoFile(data, _folder);
        var back = new SettingsData { Version = 1 };
        Assert.True(back.Load(_folder));

        Assert.Equal(0f, back.AwayFactor);
        Assert.Equal(0f, back.SaveDataTime);
        Assert.Equal(0.6f, back.HoldTime);
        Assert.True(host.Log.Contains(LogLevel.Warning, "AwayFactor: NaN cannot be written"));
        Assert.DoesNotContain("NaN", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void TheExportWritesInvariantNumbersInDeclarationOrder()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so a number formatted with the current culture would
            // come out as 0,25 and break the JSON. The finally block restores the culture even
            // when a check fails.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            // OnDataFetched is given a value so that its absence from the text shows the field is
            // left out, and not merely null.
            var json = DataJson.Write(new SettingsData { AwayFactor = 0.25f, OnDataFetched = () => { } }, indented: false);
            Assert.Contains("\"AwayFactor\":0.25,", json, StringComparison.Ordinal);
            Assert.DoesNotContain("OnDataFetched", json, StringComparison.Ordinal);
            // The first and last fields are pinned here, so declaring a field before
            // StackSpawnWeight or after SettingsVersion means changing these checks.
            Assert.StartsWith("{\"StackSpawnWeight\":0,\"TargetFrameRate\":0,\"ProgressFillColor\":{\"r\":0,\"g\":0,\"b\":0,\"a\":0}", json, StringComparison.Ordinal);
            Assert.EndsWith("\"SettingsVersion\":0}", json, StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
