namespace Burgmark.Game.Tests.Persistence;

/// <summary>
/// The machine a game runs on, as far as time goes: its wall clock (which the player may set anywhere), a monotonic
/// stopwatch, and its time zone. Each launch gets the desktop clock built over them, reading and keeping its mark in
/// the save folder as the desktop build does.
/// </summary>
internal sealed class MachineTime
{
    public MachineTime(DateTime wallUtc, TimeZoneInfo? zone = null)
    {
        WallUtc = DateTime.SpecifyKind(wallUtc, DateTimeKind.Utc);
        Zone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTime WallUtc { get; set; }

    public TimeSpan Elapsed { get; set; }

    public TimeZoneInfo Zone { get; set; }

    /// <summary>Real time goes by: the wall clock and the stopwatch both move on.</summary>
    public void Pass(TimeSpan span)
    {
        WallUtc += span;
        Elapsed += span;
    }

    /// <summary>The desktop clock of a launch on this machine with its mark in <paramref name="folder"/>.</summary>
    public SystemClock ClockFor(string folder)
    {
        var logger = new Logger();
        var store = new SaveStore(folder, new ManualClock(WallUtc), logger);
        return new SystemClock(store, logger, () => WallUtc, () => Elapsed, Zone);
    }

    /// <summary>A zone at a fixed offset with no summer time.</summary>
    public static TimeZoneInfo FixedZone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone("Test" + hours, TimeSpan.FromHours(hours), "Test" + hours, "Test" + hours);

    /// <summary>
    /// A zone at +1 h that moves to +2 h at 02:00 local on the last Sunday of March and back at 03:00 on the last Sunday
    /// of October, as central European summer time does.
    /// </summary>
    public static TimeZoneInfo SummerTimeZone()
    {
        var start = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday);
        var end = TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday);
        var rule = TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1), start, end);
        return TimeZoneInfo.CreateCustomTimeZone("TestSummer", TimeSpan.FromHours(1), "TestSummer", "TestWinter", "TestSummer", [rule]);
    }
}
