using System.Diagnostics;
using System.Globalization;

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

            _lastLocal = new DateTime(m.LocalTicks, DateTimeKind.Local);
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
        var candidate = _anchorUtc + (elapsed - _anchorElapsed);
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

    private DateTime ToLocal(DateTime utc) => DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(utc, _zone), DateTimeKind.Local);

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

#pragma warning disable CA1051 // a saved record is its fields
    private sealed class ClockMark
    {
        public long UtcTicks;
        public long LocalTicks;
    }
#pragma warning restore CA1051
}
