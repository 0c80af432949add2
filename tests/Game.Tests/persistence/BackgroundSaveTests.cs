namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// Saves written on the save store's writer thread, as the desktop game writes them: the frame only decides the set,
/// a set asked for while one waits joins it, a failure comes back to the game's thread, and quitting waits for the disk.
/// </summary>
public sealed class BackgroundSaveTests
{
    /// <summary>Notes the thread of every write step; can hold the writer at its first step, slow it, or fail it.</summary>
    private sealed class WriterWatch : ISaveStoreFaults
    {
        public ManualResetEventSlim Gate { get; } = new(initialState: true);

        public List<int> Threads { get; } = new();

        public TimeSpan Delay { get; set; }

        public bool Fail { get; set; }

        public void Reached(SaveStoreStep step, string fileName)
        {
            lock (Threads)
            {
                Threads.Add(Environment.CurrentManagedThreadId);
            }

            Gate.Wait(TimeSpan.FromSeconds(20));
            if (Delay > TimeSpan.Zero)
            {
                Thread.Sleep(Delay);
            }

            if (Fail)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    /// <summary>
    /// A funded game on a folder of its own whose saves go through a writer thread under a <see cref="WriterWatch"/>;
    /// the writer, the game and the folder go in that order.
    /// </summary>
    private sealed class WriterRun : IDisposable
    {
        private readonly TempFolder folder;
        private readonly GameLaunch game;
        private readonly WriterWatch watch = new();
        private readonly SaveWriter writer;

        public WriterRun([System.Runtime.CompilerServices.CallerMemberName] string member = "")
        {
            folder = new TempFolder(nameof(BackgroundSaveTests), member);
            game = new GameLaunch(folder.Path, launch: false);
            writer = new SaveWriter(game.Host.Runtime.Logger);
            game.Store.Writer = writer;
            game.Store.Faults = watch;
            game.Launch();
            game.Fund();
        }

        public void Deconstruct(out TempFolder folder, out GameLaunch game, out WriterWatch watch) => (folder, game, watch) = (this.folder, this.game, this.watch);

        public void Dispose()
        {
            writer.Dispose();
            game.Dispose();
            folder.Dispose();
        }
    }

    [Fact]
    public void TheFrameOnlyDecidesTheSetAndTheWriterThreadWritesIt()
    {
        using var run = new WriterRun();
        var (folder, game, watch) = run;
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        watch.Gate.Reset();
        game.Progress.SaveProgress();

        // Held at its first step, the writer has not touched the city's file; the frame went on regardless.
        Assert.False(File.Exists(folder.File("Ashford0Data.txt")));
        watch.Gate.Set();
        Assert.True(game.Progress.WaitForSaves());

        Assert.Equal(["Building Soft (10,1,5)"], game.SavedBuildings("Ashford0"));
        Assert.True(game.Progress.LastSaveSucceeded);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, watch.Threads);
        Assert.DoesNotContain(SaveSet.JournalFileName, folder.Names());
    }

    [Fact]
    public void SavesAskedForWhileOneIsWaitingJoinItAndTheLatestWins()
    {
        using var run = new WriterRun();
        var (folder, game, watch) = run;
        watch.Gate.Reset();
        game.Progress.SaveProgress();
        WaitUntil(() => watch.Threads.Count > 0);

        // The first set is being written; three more asked for meanwhile are written as one, with the last houses.
        var before = game.SavesWritten;
        for (var x = 10; x < 13; x++)
        {
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, x, 1, 5), game.LastRefusal);
            game.Progress.SaveProgress();
        }

        watch.Gate.Set();
        Assert.True(game.Progress.WaitForSaves());

        Assert.Equal(1, game.SavesWritten - before);
        Assert.Equal(["Building Soft (10,1,5) (11,1,5) (12,1,5)"], game.SavedBuildings("Ashford0"));
        Assert.DoesNotContain(SaveSet.JournalFileName, folder.Names());
    }

    [Fact]
    public void AWriteThatFailsOnTheWriterThreadIsReportedOnTheGamesThread()
    {
        using var run = new WriterRun();
        var (_, game, watch) = run;
        game.Progress.SaveProgress();
        Assert.True(game.Progress.WaitForSaves());
        var good = game.ReadPlayer().LastPlayDate;

        watch.Fail = true;
        game.Clock.AdvanceSeconds(600);
        game.Progress.SaveProgress();
        Assert.True(game.Progress.WaitForSaves());

        Assert.False(game.Progress.LastSaveSucceeded);
        Assert.True(game.HasLogged(LogLevel.Error, "could not write"));
        Assert.True(game.HasLogged(LogLevel.Error, "the last save was not written whole"));
        Assert.Equal(good, game.ReadPlayer().LastPlayDate);

        // The disk takes the next save again: it goes through and says so.
        watch.Fail = false;
        game.Progress.SaveProgress();
        Assert.True(game.Progress.WaitForSaves());
        Assert.True(game.Progress.LastSaveSucceeded);
        Assert.Equal(game.Clock.Now.Ticks, game.ReadPlayer().LastPlayDate);
    }

    [Fact]
    public void QuittingWaitsForTheSaveOnASlowDisk()
    {
        using var run = new WriterRun();
        var (_, game, watch) = run;
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
        game.Clock.AdvanceSeconds(600);
        watch.Delay = TimeSpan.FromMilliseconds(20);
        game.Quit();

        Assert.True(game.Store.Writer!.IsIdle);
        Assert.Equal(game.Clock.Now.Ticks, game.ReadPlayer().LastPlayDate);
        Assert.Equal(["Building Soft (10,1,5)"], game.SavedBuildings("Ashford0"));
    }

    [Fact]
    public void TheSetHoldsTheGameAsItWasWhenTheSaveWasAskedForNotWhenTheWriterGetsToIt()
    {
        using var run = new WriterRun();
        var (folder, game, _) = run;
        using (var busy = new ManualResetEventSlim())
        {
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
            var city = game.City("Ashford0");
            var country = city.CountryName;
            game.Store.Writer!.Post(() => busy.Wait(TimeSpan.FromSeconds(20)));
            game.Progress.SaveProgress();
            var savedAt = game.Clock.Now.Ticks;

            // The frame goes on while the writer is still busy with older work: the records the save was taken from
            // change under it, the saved buildings' own lists among them.
            CityFile.Buildings(city)[0].BlockPositions.Add(new Vector3(11f, 1f, 5f));
            CityFile.Buildings(city).Add(new BuildingData(Currency.Bread, StructureTypes.Building) { BlockPositions = [new(20f, 1f, 20f)] });
            city.CountryName = "Elsewhere";
            ProgressController.PlayerData.LastPlayDate = 1;
            busy.Set();
            Assert.True(game.Progress.WaitForSaves());

            Assert.Equal(["Building Soft (10,1,5)"], game.SavedBuildings("Ashford0"));
            using var doc = JsonDocument.Parse(game.ReadJson("Ashford0Data.txt"));
            Assert.Equal(country, doc.RootElement.GetProperty("CountryName").GetString());
            Assert.Equal(savedAt, game.ReadPlayer().LastPlayDate);
        }
    }

    /// <summary>The scrambler of the game, refusing the city files' texts when told to.</summary>
    private sealed class RefusingCityTexts(ICrypto inner) : ICrypto
    {
        public bool Refuse { get; set; }

        public string Encrypt(string value, string key) =>
            Refuse && value.StartsWith("{\"Name\"", StringComparison.Ordinal) ? throw new InvalidOperationException("the scrambler failed") : inner.Encrypt(value, key);

        public string Decrypt(string value, string key) => inner.Decrypt(value, key);
    }

    [Fact]
    public void AFileWhoseTextCannotBeMadeOnTheWriterThreadKeepsItsLastSaveAndTheRestIsWritten()
    {
        using var run = new WriterRun();
        var (folder, game, _) = run;
        {
            var scrambler = new RefusingCityTexts(CryptographyService.module);
            CryptographyService.module = scrambler;
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 10, 1, 5), game.LastRefusal);
            game.Progress.SaveProgress();
            Assert.True(game.Progress.WaitForSaves());

            scrambler.Refuse = true;
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 5), game.LastRefusal);
            game.Clock.AdvanceSeconds(600);
            game.Progress.SaveProgress();
            Assert.True(game.Progress.WaitForSaves());

            Assert.True(game.HasLogged(LogLevel.Exception, "Saving Ashford0Data.txt; the file keeps its last save"));
            Assert.Equal(["Building Soft (10,1,5)"], game.SavedBuildings("Ashford0"));
            Assert.Equal(game.Clock.Now.Ticks, game.ReadPlayer().LastPlayDate);
            Assert.DoesNotContain(SaveSet.JournalFileName, folder.Names());

            // The next save the scrambler takes is written whole.
            scrambler.Refuse = false;
            game.Progress.SaveProgress();
            Assert.True(game.Progress.WaitForSaves());
            Assert.Equal(["Building Soft (10,1,5)", "Building Soft (12,1,5)"], game.SavedBuildings("Ashford0"));
        }
    }

    private static void WaitUntil(Func<bool> condition)
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the writer thread never began");
            Thread.Sleep(1);
        }
    }
}
