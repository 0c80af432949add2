/*
 * Drives SystemClock with a made-up wall clock and stopwatch, two fields that each test moves and
 * the clock reads through delegates. A launch is a new clock with a new SaveStore over the same
 * folder, so the last time seen passes between launches only through the mark file. The tests pin
 * one rule from several sides: time runs on the stopwatch, may jump forward with the wall clock,
 * and does not go back within a run, across a restart or at the end of summer time.
 */
namespace Burgmark.Engine.Tests.Platform;

public sealed class SystemClockTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Dates the store's damaged copies only; the clock under test does not read it.
    /// </summary>
    private readonly ManualClock _stamps = new();
    private readonly Logger _logger = new() { MinimumLevel = LogLevel.Debug };
    private readonly MemoryLogSink _log = new();

    // What the machine reports, set by each test.
    private DateTime _wall = Start;
    /// <summary>
    /// Not zero, so a clock that used the raw reading instead of the time passed since launch would
    /// be five hours off.
    /// </summary>
    private TimeSpan _monotonic = TimeSpan.FromHours(5);

    public SystemClockTests()
    {
        _logger.AddSink(_log);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The lambdas capture the fields, not their values, so a clock already made sees later
    /// changes.
    /// </summary>
    private SystemClock Launch(TimeZoneInfo? zone = null) =>
        new(new SaveStore(_folder.Path, _stamps, _logger), _logger, () => _wall, () => _monotonic, zone ?? TimeZoneInfo.Utc);

    /// <summary>
    /// Ordinary time moves both sources together. Tests that act out a changed system clock or a
    /// sleep move just one.
    /// </summary>
    private void Run(TimeSpan span)
    {
        _wall += span;
        _monotonic += span;
    }

    [Fact]
    public void StartsAtTheSystemTimeAndRunsOnTheStopwatch()
    {
        var clock = Launch();
        Assert.Equal(Start, clock.UtcNow);

        Run(TimeSpan.FromMinutes(3));
        Assert.Equal(Start.AddMinutes(3), clock.UtcNow);

        // Setting the system clock back mid-run changes nothing.
        _wall = Start.AddDays(-2);
        _monotonic += TimeSpan.FromSeconds(10);
        // The wall clock is now two days behind, so only the stopwatch counts: 10:03:00 plus 10 s.
        Assert.Equal(Start.AddMinutes(3).AddSeconds(10), clock.UtcNow);
    }

    [Fact]
    public void NeverRunsBackwardsAcrossARestartWithTheClockSetBack()
    {
        var first = Launch();
        Run(TimeSpan.FromHours(2));
        var lastSeen = first.Now;
        first.Persist();

        // The player sets the system clock back a day and starts again (a new boot: the stopwatch starts from zero).
        _wall = Start.AddDays(-1);
        _monotonic = TimeSpan.Zero;
        var second = Launch();

        Assert.True(second.Now >= lastSeen);
        Assert.True(second.UtcNow >= Start.AddHours(2));
        Run(TimeSpan.FromMinutes(1));
        // The second launch resumes at the mark, 12:00, and the stopwatch adds a minute to give
        // 12:01, although the wall clock still shows the day before.
        Assert.Equal(Start.AddHours(2).AddMinutes(1), second.UtcNow);
        Assert.True(_log.Contains(LogLevel.Warning, "behind the last time"));
    }

    [Fact]
    public void TheMarkIsKeptWithoutAnExplicitPersist()
    {
        var first = Launch();
        Run(TimeSpan.FromMinutes(10));
        // Nothing calls Persist here. A mark holding just the launch time, 10:00, would fall short
        // of the 10:10 seen now.
        var seen = first.UtcNow;

        _wall = Start.AddYears(-1);
        Assert.True(Launch().UtcNow >= seen);
    }

    [Fact]
    public void FollowsTheSystemClockForwardAfterSleep()
    {
        var clock = Launch();
        Run(TimeSpan.FromMinutes(1));

        // Suspended for eight hours: the stopwatch stood still, the system clock did not.
        _wall += TimeSpan.FromHours(8);
        Assert.Equal(Start.AddMinutes(1).AddHours(8), clock.UtcNow);

        Run(TimeSpan.FromSeconds(30));
        // The jump took the clock from 10:01 to 18:01; it must be counted once, so 30 s later it
        // is 18:01:30.
        Assert.Equal(Start.AddMinutes(1).AddHours(8).AddSeconds(30), clock.UtcNow);
    }

    [Fact]
    public void LocalTimeHoldsStillWhenSummerTimeEnds()
    {
        // Central Europe: summer time ends on 2026-10-25 at 01:00 UTC, local 03:00 becomes 02:00.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test", TimeSpan.FromHours(1), "Test", "Test", "Test Summer",
        [
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(
                DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        ]);
        _wall = new DateTime(2026, 10, 25, 0, 30, 0, DateTimeKind.Utc);
        var clock = Launch(zone);
        var readings = new List<DateTime>();
        // Twelve readings ten minutes apart run from 00:30 to 02:20 UTC, across the change at
        // 01:00. A plain conversion would step from 02:50 back to 02:00 at the fourth reading.
        for (var i = 0; i < 12; i++)
        {
            readings.Add(clock.Now);
            Run(TimeSpan.FromMinutes(10));
        }

        for (var i = 1; i < readings.Count; i++)
        {
            Assert.True(readings[i] >= readings[i - 1], $"local time went from {readings[i - 1]:O} to {readings[i]:O}");
        }

        // Proves that summer time was in force at the start (UTC+2). Without it the reading would
        // be 01:30, and the loop above would pass without testing anything.
        Assert.Equal(new DateTime(2026, 10, 25, 2, 30, 0), readings[0]);
    }

    [Fact]
    public void DamagedMarkIsMovedAsideAndTheSystemTimeUsed()
    {
        // Well-formed JSON, but "soon" is no tick count, so the mark fails when it is parsed, not
        // when it is decoded.
        File.WriteAllText(_folder.File(SystemClock.MarkFileName), "{\"UtcTicks\":\"soon\"}");
        var clock = Launch();
        Assert.Equal(Start, clock.UtcNow);
        Assert.Contains(_folder.Names(), n => n.StartsWith("clock.json.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMarkOutlivesAWipeOfTheSaves()
    {
        var store = new SaveStore(_folder.Path, _stamps, _logger);
        // Built by hand instead of with Launch, because the test has to clear the same store that
        // the clock uses.
        var clock = new SystemClock(store, _logger, () => _wall, () => _monotonic, TimeZoneInfo.Utc);
        Run(TimeSpan.FromHours(1));
        clock.Persist();
        store.Write("PlayerData.txt", "p");

        store.Clear();

        // The test never calls KeepOnClear, so the clock itself must have registered its mark with
        // the store. The backup is there because the mark was written more than once.
        Assert.Equal([SystemClock.MarkFileName, SystemClock.MarkFileName + SaveStore.BackupSuffix], _folder.Names());
    }
}
