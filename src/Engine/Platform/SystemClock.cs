using System.Diagnostics;

namespace Burgmark.Engine.Platform;

/// <summary>
/// The desktop clock: the system time taken at start and carried on by a monotonic stopwatch, so that setting the system
/// clock back during a run changes nothing. A high-water mark of the time handed out is kept in a small file, so a restart
/// after the clock was set back carries on from the mark instead of going back in time. Forward jumps of the system clock
/// (a machine woken from sleep, during which the stopwatch stood still) are followed. Local time never runs backwards
/// either: after a change to an earlier offset (summer time ending) it holds still until it catches up.
/// </summary>
public sealed class SystemClock : IClock
{
    public const string MarkFileName = "clock.json";

    /// <summary>
    /// The furthest a mark may lie ahead of the system clock and still be believed; one further ahead (near the end of the
    /// calendar, say) is damage, and carrying on from it would leave the game in a time that never comes.
    /// </summary>
    public static readonly TimeSpan MaxMarkLead = TimeSpan.FromDays(366);

    /// <summary>The furthest the local time kept in a mark may be ahead of the local time of its UTC time (zones span 26 hours).</summary>
    private static readonly TimeSpan MaxLocalLead = TimeSpan.FromHours(27);

    private readonly SaveStore _store;
    private readonly Logger _logger;
    private readonly Func<DateTime> _wallUtc;
    private readonly Func<TimeSpan> _elapsed;
    private readonly TimeZoneInfo _zone;
    private readonly object _gate = new();
    private readonly JsonObjectSerializer _json;

    private DateTime _anchorUtc;
    private TimeSpan _anchorElapsed;
    private DateTime _lastUtc;
    private DateTime _lastLocal;
    private TimeSpan _lastPersistElapsed;

    /// <param name="store">Where the mark is kept (it is kept through a wipe of the saves).</param>
    /// <param name="logger">For a mark that cannot be read or written.</param>
    /// <param name="wallUtc">The system's UTC time; tests pass their own.</param>
    /// <param name="elapsed">A monotonic time since some fixed start; tests pass their own.</param>
    /// <param name="zone">The local time zone; the machine's when null.</param>
    public SystemClock(SaveStore store, Logger logger, Func<DateTime>? wallUtc = null, Func<TimeSpan>? elapsed = null, TimeZoneInfo? zone = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(logger);
        _store = store;
        _logger = logger;
        _json = new JsonObjectSerializer(logger);
        _wallUtc = wallUtc ?? (() => DateTime.UtcNow);
        if (elapsed is null)
        {
            var stopwatch = Stopwatch.StartNew();
            _elapsed = () => stopwatch.Elapsed;
        }
        else
        {
            _elapsed = elapsed;
        }

        _zone = zone ?? TimeZoneInfo.Local;
        _store.KeepOnClear(MarkFileName);

        var mark = ReadMark();
        var wall = Utc(_wallUtc());
        _anchorElapsed = _elapsed();
        _anchorUtc = wall;
        _lastUtc = wall;
        if (mark is { } ahead && new DateTime(ahead.UtcTicks, DateTimeKind.Utc) - wall > MaxMarkLead)
        {
            // A mark that far ahead is damage, not a clock set back: believing it would stop time for the game for good.
            _logger.Warning(string.Create(CultureInfo.InvariantCulture,
                $"SystemClock: the mark ({new DateTime(ahead.UtcTicks, DateTimeKind.Utc):u}) is more than {MaxMarkLead.TotalDays} days ahead of the system clock ({wall:u}); it is not believed"));
            mark = null;
        }

        if (mark is { } m)
        {
            var markUtc = new DateTime(m.UtcTicks, DateTimeKind.Utc);
            if (markUtc > wall)
            {
                _logger.Warning(string.Create(CultureInfo.InvariantCulture,
                    $"SystemClock: the system clock ({wall:u}) is behind the last time the game saw ({markUtc:u}); carrying on from there"));
                _anchorUtc = markUtc;
                _lastUtc = markUtc;
            }

            // Local time holds still after a move to an earlier offset, but never for more than zones can differ.
            var local = new DateTime(m.LocalTicks, DateTimeKind.Local);
            if (local - ToLocal(_lastUtc) <= MaxLocalLead)
            {
                _lastLocal = local;
            }
            else
            {
                _logger.Warning(string.Create(CultureInfo.InvariantCulture, $"SystemClock: the mark's local time ({local:s}) is further ahead of its UTC time than any zone; it is not believed"));
            }
        }

        _lastLocal = Max(_lastLocal, ToLocal(_lastUtc));
        Persist();
    }

    /// <summary>How often reading the clock also refreshes the mark on disk (monotonic time).</summary>
    public TimeSpan PersistInterval { get; init; } = TimeSpan.FromSeconds(60);

    public DateTime UtcNow
    {
        get
        {
            lock (_gate)
            {
                Advance();
                return _lastUtc;
            }
        }
    }

    public DateTime Now
    {
        get
        {
            lock (_gate)
            {
                Advance();
                return _lastLocal;
            }
        }
    }

    /// <summary>Writes the mark now; call on pause and quit.</summary>
    public void Persist()
    {
        lock (_gate)
        {
            var mark = new ClockMark { UtcTicks = _lastUtc.Ticks, LocalTicks = _lastLocal.Ticks };
            _store.Write(MarkFileName, _json.ToJson(mark));
            _lastPersistElapsed = _elapsed();
        }
    }

    private void Advance()
    {
        var elapsed = _elapsed();
        var candidate = Add(_anchorUtc, elapsed - _anchorElapsed);
        var wall = Utc(_wallUtc());
        if (wall > candidate)
        {
            // The system clock moved on more than the stopwatch did (sleep, a correction forward): follow it.
            _anchorUtc = wall;
            _anchorElapsed = elapsed;
            candidate = wall;
        }

        _lastUtc = Max(_lastUtc, candidate);
        _lastLocal = Max(_lastLocal, ToLocal(_lastUtc));
        if (elapsed - _lastPersistElapsed >= PersistInterval)
        {
            Persist();
        }
    }

    /// <summary>Local time of a UTC time; at the ends of the calendar it stops there instead of overflowing.</summary>
    private DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(Add(utc, _zone.GetUtcOffset(utc)), DateTimeKind.Local);

    /// <summary>A time moved by a span, stopping at the ends of the calendar.</summary>
    private static DateTime Add(DateTime t, TimeSpan span)
    {
        if (span > TimeSpan.Zero && DateTime.MaxValue.Ticks - t.Ticks < span.Ticks)
        {
            return new DateTime(DateTime.MaxValue.Ticks, t.Kind);
        }

        if (span < TimeSpan.Zero && t.Ticks - DateTime.MinValue.Ticks < -span.Ticks)
        {
            return new DateTime(DateTime.MinValue.Ticks, t.Kind);
        }

        return t + span;
    }

    private static DateTime Utc(DateTime t) => t.Kind switch
    {
        DateTimeKind.Utc => t,
        DateTimeKind.Local => t.ToUniversalTime(),
        _ => DateTime.SpecifyKind(t, DateTimeKind.Utc),
    };

    private static DateTime Max(DateTime a, DateTime b) => a >= b ? a : b;

    private ClockMark? ReadMark()
    {
        if (!_store.TryRead(MarkFileName, ParseMark, out var mark))
        {
            return null;
        }

        return mark;
    }

    private ClockMark ParseMark(string text)
    {
        var mark = _json.FromJson<ClockMark>(text);
        if (mark.UtcTicks < DateTime.MinValue.Ticks || mark.UtcTicks > DateTime.MaxValue.Ticks
            || mark.LocalTicks < DateTime.MinValue.Ticks || mark.LocalTicks > DateTime.MaxValue.Ticks)
        {
            throw new JsonFormatException("SystemClock: the mark holds ticks outside the calendar");
        }

        return mark;
    }

    private sealed class ClockMark
    {
        public long UtcTicks;
        public long LocalTicks;
    }
}
