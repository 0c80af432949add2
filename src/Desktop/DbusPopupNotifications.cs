/*
 * Wraps another notification platform and repeats its near-term notifications as pop-ups over
 * D-Bus. Schedule hands each one to the inner platform, then starts a one-shot timer that runs
 * Pop; Pop sends it through a proxy connected on first use and keeps the returned id so that
 * CancelAll can close it. Timer callbacks arrive on pool threads, so the timers and shown ids are
 * touched only under one lock, which is released before any bus call is awaited.
 */
using Burgmark.Engine.Platform;
using Burgmark.Game.Services;
using Tmds.DBus;

namespace Burgmark.Desktop;

/// <summary>The desktop's notification service on the session bus, as far as the game uses it.</summary>
[DBusInterface("org.freedesktop.Notifications")]
public interface IDesktopNotifications : IDBusObject
{
    /// <summary>
    /// Tmds.DBus derives the bus member name from the method name without Async, and the signature
    /// from the parameter types, so renaming or reordering here changes the call on the wire.
    /// </summary>
    Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout);

    Task CloseNotificationAsync(uint id);
}

/// <summary>
/// Adds desktop pop-ups to the notifications file where a session bus exists: a notification due while the game still
/// runs (minimised or in the background) pops up at its time; coming back cancels the ones not yet due and closes the
/// ones shown. The file keeps every notification; pop-ups end with the process.
/// </summary>
public sealed class DbusPopupNotifications : INotificationPlatform, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPathName = "/org/freedesktop/Notifications";
    public const string AppName = "Burgmark";

    /// <summary>Later ones are left to the file: the game is unlikely to be still running then.</summary>
    public static readonly TimeSpan LongestPopupDelay = TimeSpan.FromHours(6);

    private readonly INotificationPlatform _inner;
    private readonly string _address;
    private readonly Logger _logger;
    private readonly object _gate = new();
    /// <summary>
    /// Keyed by the game's id; an entry means the pop-up is still waiting.
    /// </summary>
    private readonly Dictionary<int, Timer> _timers = new();
    /// <summary>
    /// Ids assigned by the notification server, unrelated to the game's ids.
    /// </summary>
    private readonly List<uint> _shown = new();
    /// <summary>
    /// Caches the attempt, not just its result: concurrent callers await one connection, and an
    /// attempt that ended in null is not repeated.
    /// </summary>
    private Task<IDesktopNotifications?>? _proxy;
    private Connection? _connection;
    private bool _told;
    private bool _disposed;

    public DbusPopupNotifications(INotificationPlatform inner, string busAddress, Logger logger)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        ArgumentException.ThrowIfNullOrWhiteSpace(busAddress);
        _address = busAddress;
        _logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    /// <summary>Pop-ups shown so far (tests).</summary>
    public int Shown
    {
        get
        {
            // CancelAll empties this list, so the count restarts from zero there.
            lock (_gate)
            {
                return _shown.Count;
            }
        }
    }

    public string? GetLaunchCallbackData() => _inner.GetLaunchCallbackData();

    public void Schedule(int id, string body, TimeSpan delay, string callbackData)
    {
        _inner.Schedule(id, body, delay, callbackData);
        // A delay of exactly six hours still gets a timer; longer or negative ones stay with the
        // inner platform alone.
        if (delay > LongestPopupDelay || delay < TimeSpan.Zero)
        {
            return;
        }

        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            // Scheduling an id again replaces its waiting timer, so the old text does not pop up
            // as well.
            if (_timers.Remove(id, out var old))
            {
                old.Dispose();
            }

            // An infinite period makes the timer fire once. With a zero delay Pop may start
            // immediately, but it waits for the lock and so finds this entry stored.
            _timers[id] = new Timer(_ => _ = Pop(id, body), null, delay, Timeout.InfiniteTimeSpan);
        }
    }

    public void CancelAll()
    {
        _inner.CancelAll();
        List<uint> shown;
        lock (_gate)
        {
            foreach (var timer in _timers.Values)
            {
                timer.Dispose();
            }

            _timers.Clear();
            // Copied under the lock so that the slow bus calls can run after it is released.
            shown = [.. _shown];
            _shown.Clear();
        }

        if (shown.Count > 0)
        {
            _ = Close(shown);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var timer in _timers.Values)
            {
                timer.Dispose();
            }

            _timers.Clear();
        }

        _connection?.Dispose();
    }

    private async Task Pop(int id, string body)
    {
        lock (_gate)
        {
            // Removing the entry is what claims the pop-up: a callback that was already under way
            // when CancelAll or Dispose cleared the table finds nothing and stops.
            if (_disposed || !_timers.Remove(id, out var timer))
            {
                return;
            }

            timer.Dispose();
        }

        try
        {
            if (await Proxy().ConfigureAwait(false) is not { } service)
            {
                return;
            }

            // Zero replaces no earlier pop-up, and -1 leaves the display time to the desktop.
            var shown = await service.NotifyAsync(AppName, 0, string.Empty, AppName, body, [], new Dictionary<string, object>(), -1).ConfigureAwait(false);
            lock (_gate)
            {
                _shown.Add(shown);
            }
        }
        catch (Exception e) when (e is DBusException or DisconnectedException or ProtocolException or IOException or InvalidOperationException or ConnectException)
        {
            TellOnce("a notification could not be shown on the desktop: " + e.Message);
        }
    }

    private async Task Close(List<uint> shown)
    {
        try
        {
            if (await Proxy().ConfigureAwait(false) is not { } service)
            {
                return;
            }

            foreach (var id in shown)
            {
                await service.CloseNotificationAsync(id).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is DBusException or DisconnectedException or ProtocolException or IOException or InvalidOperationException or ConnectException)
        {
            TellOnce("a desktop notification could not be closed: " + e.Message);
        }
    }

    private Task<IDesktopNotifications?> Proxy()
    {
        // Connect runs up to its first await inside this lock. If it fails that early, its
        // TellOnce takes the lock again on the same thread, which C# locks allow.
        lock (_gate)
        {
            return _proxy ??= Connect();
        }
    }

    /// <summary>
    /// Expected failures, a malformed address included, become a null proxy, which Pop and Close
    /// treat as nothing to do.
    /// </summary>
    private async Task<IDesktopNotifications?> Connect()
    {
        try
        {
            var connection = new Connection(_address);
            await connection.ConnectAsync().ConfigureAwait(false);
            _connection = connection;
            return connection.CreateProxy<IDesktopNotifications>(ServiceName, ObjectPathName);
        }
        catch (Exception e) when (e is DBusException or DisconnectedException or ProtocolException or IOException or InvalidOperationException or ConnectException or ArgumentException)
        {
            TellOnce("there is no desktop notification service to show notifications with: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// One flag serves all callers, so after a failed connection later show or close failures are
    /// not logged either.
    /// </summary>
    private void TellOnce(string message)
    {
        lock (_gate)
        {
            if (_told)
            {
                return;
            }

            _told = true;
        }

        _logger.Warning("Desktop notifications: " + message);
    }
}
