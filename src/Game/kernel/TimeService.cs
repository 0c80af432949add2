namespace Burgmark.Game.Kernel;

/// <summary>
/// The date and time for everything saved or compared with saved dates, from the runtime's clock service (which never
/// runs backwards), never from the machine's wall clock directly.
/// </summary>
public static class TimeService
{
    /// <summary>The current local date and time.</summary>
    public static DateTime Now => Clock(nameof(Now)).Now;

    /// <summary>Midnight of <see cref="Now"/>'s day.</summary>
    public static DateTime Today => Now.Date;

    public static DateTime UtcNow => Clock(nameof(UtcNow)).UtcNow;

    /// <summary>
    /// Time from <paramref name="earlierLocal"/> to <see cref="Now"/>, never negative: a clock set back, a change of time
    /// zone or summer time must not turn time away into time gained (it would lengthen every countdown).
    /// </summary>
    public static TimeSpan SinceLocal(DateTime earlierLocal)
    {
        var span = Now - earlierLocal;
        return span < TimeSpan.Zero ? TimeSpan.Zero : span;
    }

    private static Engine.Platform.IClock Clock(string member) =>
        (GameRuntime.Current ?? throw new InvalidOperationException($"TimeService.{member}: no runtime is current")).Services.Clock;
}
