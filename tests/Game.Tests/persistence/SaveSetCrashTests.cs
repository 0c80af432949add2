namespace Burgmark.Game.Tests.Persistence;

/// <summary>The process dies at a step of a write; from then on nothing more reaches the disk.</summary>
internal sealed class CrashAt : ISaveStoreFaults
{
    private readonly int _at;
    private int _reached;

    public CrashAt(int at)
    {
        _at = at;
    }

    public bool Crashed { get; private set; }

    public List<string> Steps { get; } = new();

    public void Reached(SaveStoreStep step, string fileName)
    {
        if (Crashed || _reached++ == _at)
        {
            Crashed = true;
            throw new ProcessKilled();
        }

        Steps.Add($"{fileName} {step}");
    }
}

internal sealed class ProcessKilled : Exception
{
}

/// <summary>
/// A save cut off at any step leaves a set that is all of the last save or all of the one before: the player file
/// (holding the cargo on its way) never disagrees with the city files (holding the wallets).
/// </summary>
public sealed class SaveSetCrashTests
{
    /// <summary>Steps of one save of three files (the journal, the player file, two cities), four each.</summary>
    private const int StepsOfTheSecondSave = 16;

    /// <summary>
    /// The first save: one house in the start city. The second: a second house, and the second city unlocked with a
    /// gift of 777 in its wallet, every file marked with the later time.
    /// </summary>
    private static (long First, long Second) SaveTwiceAndCrash(TempFolder folder, CrashAt? crash)
    {
        using var game = new GameLaunch(folder.Path);
        var (first, _) = TwoHouses.SaveOneAndBuildAnotherLater(game);
        game.World.SetCityUnlocked(1);
        Assert.True(game.Scene.Economy.Change(777, Currency.Soft, game.City("Thornbury1"), false));
        game.Store.Faults = crash;
        try
        {
            game.Progress.SaveProgress();
        }
        catch (ProcessKilled)
        {
        }

        // The dying process writes nothing more, not even at quit.
        game.Store.Faults = new CrashAt(0);
        return (first, game.Clock.Now.Ticks);
    }

    public static TheoryData<int> CrashPoints()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < StepsOfTheSecondSave; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void ASaveCutOffAtAnyStepLeavesOneWholeSet(int crashPoint)
    {
        using var folder = new TempFolder();
        var crash = new CrashAt(crashPoint);
        var (first, second) = SaveTwiceAndCrash(folder, crash);
        Assert.True(crash.Crashed, $"the save has fewer than {crashPoint + 1} steps: {string.Join(", ", crash.Steps)}");

        using var game = new GameLaunch(folder.Path);

        // What the launch found, before anything of this run is saved.
        var player = game.ReadPlayer();
        var ashford = game.SavedBuildings("Ashford0");
        var thornburyFile = File.Exists(folder.File("Thornbury1Data.txt"));
        if (player.LastPlayDate == first)
        {
            Assert.Equal(["Building Soft (10,1,5)"], ashford);
            Assert.False(thornburyFile, "the second city's file of the cut-off save is on disk beside the older set");
            Assert.False(game.City("Thornbury1").IsUnlocked);
        }
        else
        {
            Assert.Equal(second, player.LastPlayDate);
            Assert.Equal(["Building Soft (10,1,5)", "Building Soft (15,1,9)"], ashford);
            Assert.True(game.City("Thornbury1").IsUnlocked);
            Assert.Equal(5000 + 777, game.City("Thornbury1").Bank.GetWallet(Currency.Soft).Amount);
        }

        Assert.Equal(ashford, game.LiveBuildings());
        Assert.DoesNotContain(SaveSet.JournalFileName, folder.Names());
        Assert.False(game.Host.Log.Lines.Any(l => l.Level == LogLevel.Exception), "the launch threw");
    }

    [Fact]
    public void AWholeSaveTakesTheStepsTheCrashPointsCover()
    {
        using var folder = new TempFolder();
        var watch = new CrashAt(int.MaxValue);
        SaveTwiceAndCrash(folder, watch);

        Assert.Equal(StepsOfTheSecondSave, watch.Steps.Count);
        Assert.Equal(SaveSet.JournalFileName + " " + SaveStoreStep.TempWritten, watch.Steps[0]);
    }

    [Fact]
    public void ALaunchCutOffWhileCompletingASaveCompletesItTheNextTime()
    {
        using var folder = new TempFolder();

        // Cut off after the journal and the player file: the cities are still from the first save.
        var (_, second) = SaveTwiceAndCrash(folder, new CrashAt(8));
        using (var cut = new GameLaunch(folder.Path, launch: false))
        {
            cut.Store.Faults = new CrashAt(2);
            cut.Launch();
            cut.Store.Faults = new CrashAt(0);
        }

        using var game = new GameLaunch(folder.Path);

        Assert.Equal(second, game.ReadPlayer().LastPlayDate);
        Assert.Equal(2, game.LiveBuildings().Count);
        Assert.True(game.City("Thornbury1").IsUnlocked);
    }

    [Fact]
    public void AJournalNeverWritesAFileTheGameDoesNotOwn()
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path, launch: false))
        {
            var journal = new SaveSetJournal();
            journal.Files.Add(new SaveSetEntry { Name = "config.txt", Text = "owned" });
            journal.Files.Add(new SaveSetEntry { Name = "AtlantisData.txt", Text = "owned" });
            Assert.True(game.Store.Write(SaveSet.JournalFileName, game.Host.Runtime.Services.Json.ToJson(journal)));
            game.Launch();

            Assert.True(game.HasLogged(LogLevel.Error, "'config.txt', which is not one of the game's"));
            Assert.Equal("Ashford0", World.CurrentCity!.Name);
        }

        Assert.DoesNotContain("config.txt", folder.Names());
        Assert.DoesNotContain("AtlantisData.txt", folder.Names());
    }
}
