namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// The time away is what really went by, whatever the machine's zone and clock do between two launches: the desktop
/// clock over an injected wall clock, stopwatch and zone, read by the launched game.
/// </summary>
public sealed class TimeAwayTests
{
    /// <summary>Sunday 29 March 2026, 00:30 UTC: 01:30 local in the summer-time zone, half an hour before the clocks go forward.</summary>
    private static readonly DateTime BeforeSpringForward = new(2026, 3, 29, 0, 30, 0, DateTimeKind.Utc);

    /// <summary>Plays once (saving at quit), then launches again after <paramref name="away"/> with <paramref name="change"/> done to the machine.</summary>
    private static TimeSpan AwayAfter(MachineTime machine, TimeSpan away, Action<MachineTime, string>? change = null)
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path, wallClock: machine.ClockFor(folder.Path)))
        {
            game.Quit();
        }

        machine.Pass(away);
        change?.Invoke(machine, folder.Path);
        using var again = new GameLaunch(folder.Path, wallClock: machine.ClockFor(folder.Path));
        Assert.NotNull(World.CurrentCity);
        return ProgressController.GetOfflineTime();
    }

    public static TheoryData<string, double, double> ZoneMoves => new()
    {
        // the zone before, the zone after (hours from UTC)
        { "east", 1, 10 },
        { "west", 10, -8 },
        { "none", 3, 3 },
    };

    [Theory]
    [MemberData(nameof(ZoneMoves))]
    public void AMoveToAnotherZoneNeitherAddsNorWithholdsHours(string move, double from, double to)
    {
        var machine = new MachineTime(new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc), MachineTime.FixedZone(from));

        var away = AwayAfter(machine, TimeSpan.FromHours(2), (m, _) => m.Zone = MachineTime.FixedZone(to));

        Assert.True(away == TimeSpan.FromHours(2), $"{move}: {away}");
    }

    [Fact]
    public void ClocksGoingForwardForSummerTimeAddNoHour()
    {
        var machine = new MachineTime(BeforeSpringForward, MachineTime.SummerTimeZone());
        Assert.Equal(1, machine.Zone.GetUtcOffset(BeforeSpringForward).TotalHours);
        Assert.Equal(2, machine.Zone.GetUtcOffset(BeforeSpringForward.AddHours(1)).TotalHours);

        var away = AwayAfter(machine, TimeSpan.FromHours(1));

        Assert.Equal(TimeSpan.FromHours(1), away);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1L)]
    [InlineData(10_000_000L * 3600)]
    public void AMarkAtTheEndOfTheCalendarIsNotBelievedAndEveryLaunchStillOpens(long ticksBeforeTheEnd)
    {
        var machine = new MachineTime(new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        var end = DateTime.MaxValue.Ticks - ticksBeforeTheEnd;

        var away = AwayAfter(machine, TimeSpan.FromMinutes(30), (_, folder) =>
            File.WriteAllText(Path.Combine(folder, SystemClock.MarkFileName), $"{{\"UtcTicks\":{end},\"LocalTicks\":{end}}}"));

        Assert.Equal(TimeSpan.FromMinutes(30), away);
    }

    [Fact]
    public void AClockSetBackWithItsMarkDeletedAndForwardAgainGainsNoDays()
    {
        using var folder = new TempFolder();
        var real = new DateTime(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var machine = new MachineTime(real);

        // Played once with the clock three days ahead.
        machine.WallUtc = real.AddDays(3);
        using (var game = new GameLaunch(folder.Path, wallClock: machine.ClockFor(folder.Path)))
        {
            game.Quit();
        }

        // The clock set right and the mark deleted: played again an hour later.
        machine.WallUtc = real.AddHours(1);
        File.Delete(Path.Combine(folder.Path, SystemClock.MarkFileName));
        File.Delete(Path.Combine(folder.Path, SystemClock.MarkFileName + SaveStore.BackupSuffix));
        using (var game = new GameLaunch(folder.Path, wallClock: machine.ClockFor(folder.Path)))
        {
            Assert.Equal(TimeSpan.Zero, ProgressController.GetOfflineTime());
            game.Quit();
        }

        // The clock three days ahead again, ten minutes after the first play there.
        machine.WallUtc = real.AddDays(3).AddMinutes(10);
        File.Delete(Path.Combine(folder.Path, SystemClock.MarkFileName));
        using var last = new GameLaunch(folder.Path, wallClock: machine.ClockFor(folder.Path));

        Assert.Equal(TimeSpan.FromMinutes(10), ProgressController.GetOfflineTime());
    }
}
