/*
 * Runs DbusPopupNotifications against a real dbus-daemon that each test starts for itself, so the
 * user's own session bus is not touched. The class under test wraps CountingNotifications, which
 * records what is passed on, and talks over the bus to FakeDesktopNotifications, which a second
 * connection registers under the service name. Pop-ups arrive asynchronously, so the tests poll
 * with Until and read the fake's lists through Snapshot, which takes the same lock as the fake.
 * The service must be registered before anything is scheduled.
 */
using Burgmark.Game.Services;
using Tmds.DBus;

namespace Burgmark.Desktop.Tests;

/// <summary>A test that needs dbus-daemon to start a session bus of its own.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DbusFactAttribute : FactAttribute
{
    public DbusFactAttribute()
    {
        // Setting Skip in the constructor makes xUnit report the test as skipped, so
        // PrivateSessionBus is not built without a daemon.
        if (PrivateSessionBus.Daemon is null)
        {
            Skip = "dbus-daemon is not installed";
        }
    }
}

/// <summary>A session bus of the test's own (dbus-daemon), ended with the test.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process _process;

    public PrivateSessionBus()
    {
        var info = new ProcessStartInfo(Daemon!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the daemon stays the child process itself, so Dispose can kill it.
        // --print-address=1 writes the bus address to descriptor 1, the redirected standard output
        // read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" })
        {
            info.ArgumentList.Add(a);
        }

        _process = Process.Start(info)!;
        // Blocks until the daemon prints its address; if it exits first, ReadLine gives null and
        // the assertion fails.
        var line = _process.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(line), "dbus-daemon printed no address");
        Address = line!.Trim();
    }

    public static string? Daemon => new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);

    public string Address { get; }

    public void Dispose()
    {
        // Disposing a Process only releases the handle and would leave the daemon running, so it
        // is killed and waited for first.
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}

/// <summary>A desktop notification service that keeps what it is asked.</summary>
public sealed class FakeDesktopNotifications : IDesktopNotifications
{
    private uint _next;

    public ObjectPath ObjectPath => new(DbusPopupNotifications.ObjectPathName);

    public List<string> Bodies { get; } = new();

    public List<uint> Closed { get; } = new();

    public Task<uint> NotifyAsync(string appName, uint replacesId, string appIcon, string summary, string body, string[] actions, IDictionary<string, object> hints, int expireTimeout)
    {
        lock (Bodies)
        {
            // The app name goes in front of the body so that one string checks both, as in
            // "Burgmark: Your caravan has arrived in Kallipolis."
            Bodies.Add(appName + ": " + body);
            // Incremented before use, so the first id is 1; in the desktop notification protocol 0
            // is not a valid id.
            return Task.FromResult(++_next);
        }
    }

    public Task CloseNotificationAsync(uint id)
    {
        // Closed is guarded by the lock on Bodies too, because Snapshot locks Bodies whichever
        // list it copies.
        lock (Bodies)
        {
            Closed.Add(id);
        }

        return Task.CompletedTask;
    }
}

/// <summary>A notification centre that notes what it is asked.</summary>
internal sealed class CountingNotifications : INotificationPlatform
{
    public List<int> Scheduled { get; } = new();

    public int Cancels { get; private set; }

    public string? GetLaunchCallbackData() => "launch";

    public void Schedule(int id, string body, TimeSpan delay, string callbackData) => Scheduled.Add(id);

    public void CancelAll() => Cancels++;
}

/// <summary>Desktop pop-ups through a session bus: those due while the game runs pop up, coming back closes them.</summary>
public sealed class DbusPopupNotificationsTests
{
    [DbusFact]
    public async Task A_notification_due_soon_pops_up_and_coming_back_closes_it_and_drops_the_rest()
    {
        // The using variables are disposed in reverse order: the pop-ups and the server connection
        // go before the daemon they are connected to.
        using var bus = new PrivateSessionBus();
        using var server = new Connection(bus.Address);
        await server.ConnectAsync();
        var service = new FakeDesktopNotifications();
        // The object is registered before the name is claimed, so a caller that finds the service
        // also finds its object.
        await server.RegisterObjectAsync(service);
        await server.RegisterServiceAsync(DbusPopupNotifications.ServiceName);

        var inner = new CountingNotifications();
        using var popups = new DbusPopupNotifications(inner, bus.Address, new Logger());
        popups.Schedule(600, "Your caravan has arrived in Kallipolis.", TimeSpan.FromMilliseconds(200), "{}");
        popups.Schedule(650, "Marsh is cleared.", TimeSpan.FromSeconds(3), "{}");
        popups.Schedule(0, "A reminder.", TimeSpan.FromHours(24), "{}");

        await Until(() => popups.Shown == 1);
        Assert.Equal(["Burgmark: Your caravan has arrived in Kallipolis."], Snapshot(service.Bodies, service));

        popups.CancelAll();
        await Until(() => Snapshot(service.Closed, service).Count == 1);
        // Four seconds outlast the 3 s delay of notification 650, so a pop-up that CancelAll
        // failed to drop would show as a second body.
        await Task.Delay(TimeSpan.FromSeconds(4));

        Assert.Single(Snapshot(service.Bodies, service));
        // The wrapped platform gets all three ids in call order, including the two that never
        // popped up here.
        Assert.Equal([600, 650, 0], inner.Scheduled);
        Assert.Equal(1, inner.Cancels);
        Assert.Equal("launch", popups.GetLaunchCallbackData());
    }

    [DbusFact]
    public async Task Without_a_notification_service_on_the_bus_it_says_so_once_and_the_file_goes_on()
    {
        using var bus = new PrivateSessionBus();
        var log = new MemoryLogSink();
        var logger = new Logger();
        logger.AddSink(log);
        var inner = new CountingNotifications();
        using var popups = new DbusPopupNotifications(inner, bus.Address, logger);

        popups.Schedule(600, "one", TimeSpan.FromMilliseconds(50), "{}");
        popups.Schedule(650, "two", TimeSpan.FromMilliseconds(80), "{}");
        await Until(() => log.Lines.Count > 0);
        // The second notification is due 30 ms after the first; this wait gives it time to fail
        // too, so a single warning means the second stayed silent.
        await Task.Delay(500);

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Desktop notifications: ", StringComparison.Ordinal));
        Assert.Equal(0, popups.Shown);
        Assert.Equal([600, 650], inner.Scheduled);
    }

    private static List<T> Snapshot<T>(List<T> list, FakeDesktopNotifications gate)
    {
        lock (gate.Bodies)
        {
            return [.. list];
        }
    }

    private static async Task Until(Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        // The condition is tested before the clock, so one that already holds returns at once.
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"not within {seconds} s");
            await Task.Delay(20);
        }
    }
}
