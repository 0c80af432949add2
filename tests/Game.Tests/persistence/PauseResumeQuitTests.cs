/*
 * Drives the application through pauses, returns, running frames and quits, then checks the number
 * of saves, the files and the events heard. The Launch helper subscribes a Heard record before the
 * launch begins and returns it with the game. Time away is moved by hand on the game's clock,
 * while autosaves follow the frames that the host runs. A pause saves and the return reloads the
 * player record and reports the time away, unless an outside activity is in front or saving is
 * off.
 */
namespace Burgmark.Game.Tests.Persistence;

/// <summary>When progress is saved, and what a return to the game reloads and tells.</summary>
public sealed class PauseResumeQuitTests
{
    private sealed class Heard
    {
        /// <summary>
        /// True is a pause and false is the return from it.
        /// </summary>
        public List<bool> Focus { get; } = new();

        public List<TimeSpan> TimeAway { get; } = new();

        public List<string> Cities { get; } = new();
    }

    private static (GameLaunch Game, Heard Heard) Launch(TempFolder folder, Action<SettingsData>? tune = null)
    {
        var heard = new Heard();
        var options = new IngameOptions
        {
            Configure = _ =>
            {
                // Subscribed before the launch, yet a plain launch adds no city: CityChanged comes
                // from later changes and from returns through a notification.
                Events.OnApplicationFocus.Subscribe(heard.Focus.Add);
                Events.OnApplicationFocusIn.Subscribe(heard.TimeAway.Add);
                Events.CityChanged.Subscribe(c => heard.Cities.Add(c.Name));
            },
        };
        return (new GameLaunch(folder.Path, options, tune: tune), heard);
    }

    public static TheoryData<State, bool> PauseStates => new()
    {
        // the game's state when the application is paused; whether that pause saves and the return reloads
        { State.idle, true },
        { State.build, true },
        { State.ui, true },
        { State.externalActivity, false },
    };

    [Theory]
    [MemberData(nameof(PauseStates))]
    public void APauseSavesAndTheReturnTellsTheTimeAwayUnlessAnOutsideScreenIsInFront(State state, bool savesAndReloads)
    {
        using var folder = new TempFolder();
        var (game, heard) = Launch(folder);
        using var _ = game;
        // Set after the launch, because the launch itself ends in idle.
        StateController.CurrentState = state;
        var saves = game.SavesWritten;

        game.Host.Runtime.SetPaused(true);
        game.Clock.AdvanceSeconds(3600);
        game.Host.Runtime.SetPaused(false);

        // A pause and its return make one save together, so the return must not write a second.
        Assert.Equal(savesAndReloads ? saves + 1 : saves, game.SavesWritten);
        // The focus event is told in each state; only the time away depends on the state.
        Assert.Equal([true, false], heard.Focus);
        Assert.Equal(savesAndReloads ? [TimeSpan.FromHours(1)] : Array.Empty<TimeSpan>(), heard.TimeAway);
        Assert.True(game.Progress.mayLoadAtAppFocus);

        // The next pause and return are ordinary ones again.
        StateController.CurrentState = State.idle;
        game.Host.Runtime.SetPaused(true);
        game.Clock.AdvanceSeconds(60);
        game.Host.Runtime.SetPaused(false);
        // The last entry is read because the list holds one or two by now, depending on whether
        // the first return was reported.
        Assert.Equal(TimeSpan.FromSeconds(60), heard.TimeAway[^1]);
    }

    [Fact]
    public void TheReturnReloadsThePlayerRecordFromItsFile()
    {
        using var folder = new TempFolder();
        var (game, _) = Launch(folder);
        using var __ = game;
        game.Host.Runtime.SetPaused(true);
        // The file is edited after the pause has saved. An edit made before it would be
        // overwritten by that save.
        var onDisk = game.ReadPlayer();
        onDisk.RateGiven = true;
        game.WriteRecord(ProgressController.PlayerDataFileName, onDisk);

        game.Host.Runtime.SetPaused(false);

        Assert.True(ProgressController.PlayerData.RateGiven);
    }

    [Fact]
    public void AClockSetBackWhileAwayIsNoTimeAway()
    {
        using var folder = new TempFolder();
        var (game, heard) = Launch(folder);
        using var _ = game;
        game.Host.Runtime.SetPaused(true);

        // A new time zone two hours behind.
        game.Clock.LocalOffset = TimeSpan.FromHours(-2);
        game.Host.Runtime.SetPaused(false);

        Assert.Equal([TimeSpan.Zero], heard.TimeAway);
    }

    [Fact]
    public void AReturnThroughANotificationOpensItsCityEvenWhenItIsTheOpenOne()
    {
        using var folder = new TempFolder();
        var (game, heard) = Launch(folder);
        using var _ = game;

        // City 0 is already open, yet it must be opened again and reported. The second tap has
        // another key and leads to a different city.
        game.Scene.PushNotifications.Platform = new LaunchNotification(0, "tap-while-away");
        game.Host.Runtime.SetPaused(true);
        game.Host.Runtime.SetPaused(false);
        game.Scene.PushNotifications.Platform = new LaunchNotification(3, "second-tap");
        game.Host.Runtime.SetPaused(true);
        game.Host.Runtime.SetPaused(false);

        Assert.Equal(["Ashford0", "Kallipolis3"], heard.Cities);
        Assert.Equal("Kallipolis3", World.CurrentCity!.Name);
    }

    [Fact]
    public void ProgressIsSavedEverySaveDataTimeSecondsOfFrames()
    {
        using var folder = new TempFolder();
        var (game, _) = Launch(folder, s => s.SaveDataTime = 2f);
        using var __ = game;

        // With an interval of 2 the run stands at 1.9, 2.1 and 4.1 seconds, which gives 0, 1 and 2
        // saves.
        game.Host.RunSeconds(1.9f);
        Assert.Equal(0, game.SavesWritten);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(1, game.SavesWritten);
        game.Host.RunSeconds(2f);
        Assert.Equal(2, game.SavesWritten);
    }

    /// <summary>
    /// NaN needs its own case because each ordered comparison with it is false, so a plain "less
    /// than one" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void AnAutosaveIntervalBelowASecondIsRaisedToOne(float interval)
    {
        using var folder = new TempFolder();
        var (game, _) = Launch(folder, s => s.SaveDataTime = interval);
        using var __ = game;

        // Half a second is below the raised interval, so a save here would mean that the low value
        // was still in use.
        game.Host.RunSeconds(0.5f);

        Assert.Equal(0, game.SavesWritten);
        Assert.Equal(ProgressController.MinimumSaveInterval, game.Progress.saveDeltaTime);
        Assert.True(game.HasLogged(LogLevel.Warning, "SaveDataTime"));
    }

    [Fact]
    public void WithSavingOffNothingIsWrittenAndTheRecordIsAlwaysAFreshOne()
    {
        using var folder = new TempFolder();
        var (game, heard) = Launch(folder, s =>
        {
            s.CanSaveProgress = false;
            s.SaveDataTime = 1f;
        });
        using (game)
        {
            // With saving off each read of PlayerData gives a new record, so the value set here is
            // gone at the next read.
            ProgressController.PlayerData.RateGiven = true;
            Assert.False(ProgressController.PlayerData.RateGiven);

            // Autosave, pause and quit are all tried: 2.5 seconds would be enough for two
            // autosaves at this interval.
            game.Host.RunSeconds(2.5f);
            game.Host.Runtime.SetPaused(true);
            game.Clock.AdvanceSeconds(3600);
            game.Host.Runtime.SetPaused(false);
            game.Quit();

            Assert.True(heard.TimeAway.Single() < TimeSpan.FromSeconds(1), "with saving off the record is always new, so there is no time away");
        }

        // Checked after the game is disposed, so a file written during disposal would be found as
        // well.
        Assert.Empty(folder.Names());
    }

    [Fact]
    public void QuittingSavesTheOpenCityAndThePlayerRecord()
    {
        using var folder = new TempFolder();
        var (game, _) = Launch(folder);
        using (game)
        {
            game.Fund();
            Assert.True(game.Build(Burgmark.Game.City.Construction.StructureTypes.Building, Currency.Soft, 12, 1, 6), game.LastRefusal);
            // The clock moves on after the building, so the saved play date can match only if it
            // is stamped at the quit.
            game.Clock.AdvanceSeconds(5);
            game.Quit();

            Assert.Equal(1, game.SavesWritten);
            Assert.Equal(game.Clock.Now.Ticks, game.ReadPlayer().LastPlayDate);
            Assert.Equal(["Building Soft (12,1,6)"], game.SavedBuildings("Ashford0"));
        }
    }
}
