/*
 * Checks how DisplayProbe decides whether a window can be opened, and who owns the X connection
 * made while finding out. Acquire takes a lookup for environment variables and a function that
 * opens a display, so most cases run on fakes without an X server. The lease it returns keeps the
 * connection open until it is disposed. The window tests repeat this on a real display, and the
 * last test hands a refused lease to the window host.
 */
using Burgmark.Engine.Raylib;

namespace Burgmark.Desktop.Tests;

public class DisplayProbeTests
{
    /// <summary>Stands in for an X connection: says when it was closed.</summary>
    private sealed class FakeConnection : IDisposable
    {
        /// <summary>
        /// A counter instead of a flag, so that closing twice shows up as 2.
        /// </summary>
        public int Closed { get; private set; }

        public void Dispose() => Closed++;
    }

    /// <summary>
    /// A null message means there must be no problem text at all. Empty or blank variables count as
    /// unset, as in the second row, and when both are set DISPLAY decides.
    /// </summary>
    public static TheoryData<string?, string?, string?, bool, string?> Cases => new()
    {
        // DISPLAY, WAYLAND_DISPLAY, why the X server refuses (null: it answers), available, what the message says
        { null, null, null, false, DisplayProbe.NoDisplayMessage },
        { "", "  ", null, false, DisplayProbe.NoDisplayMessage },
        { ":0", null, null, true, null },
        { ":0", "wayland-0", null, true, null },
        { ":4321", null, "the X server does not answer", false, "cannot open X display \":4321\" (the X server does not answer)" },
        { ":0", null, "libX11 is not installed", false, "libX11 is not installed" },
        { null, "wayland-0", null, false, "WAYLAND_DISPLAY is set (wayland-0) but DISPLAY is not" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decides_from_the_environment_and_the_X_server_and_holds_the_connection_it_made(
        string? display, string? wayland, string? xFailure, bool available, string? message)
    {
        var opened = new List<string>();
        var connection = new FakeConnection();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        using var lease = DisplayProbe.Acquire(name => env.GetValueOrDefault(name), name =>
        {
            opened.Add(name);
            // One half of the pair is null: either a connection or the reason there is none.
            return xFailure is null ? (connection, null) : (null, xFailure);
        });

        Assert.Equal(available, lease.Available);
        if (message is null)
        {
            Assert.Null(lease.Problem);
        }
        else
        {
            Assert.Contains(message, lease.Problem, StringComparison.Ordinal);
            Assert.StartsWith("No display found", lease.Problem, StringComparison.Ordinal);
        }

        // The X server is only asked when there is a DISPLAY to ask for, and a connection it gave stays open.
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? Array.Empty<string>() : new[] { display! }, opened);
        Assert.Equal(available, lease.Holding);
        // The lease is disposed only when the method ends, so a count of 0 here means Acquire
        // itself did not close the connection.
        Assert.Equal(0, connection.Closed);
    }

    [Fact]
    public void The_lease_closes_its_connection_once_however_often_it_is_released()
    {
        var connection = new FakeConnection();
        var lease = DisplayProbe.Acquire(_ => ":0", _ => (connection, null));

        lease.Dispose();
        lease.Dispose();

        Assert.Equal(1, connection.Closed);
        Assert.False(lease.Holding);
        // Available keeps the answer the probe got, while Holding follows the connection, so only
        // Holding changes on release.
        Assert.True(lease.Available);
    }

    [Fact]
    public void An_X_display_nobody_serves_is_reported_not_opened()
    {
        // Uses the real X library: the failure comes back as text in the pair, not as an
        // exception.
        var (connection, failure) = X11Connection.Open(":4321");

        Assert.Null(connection);
        Assert.Equal("the X server does not answer", failure);
    }

    [WindowFact]
    public void A_real_display_gives_a_connection_that_stays_open_until_released()
    {
        using var lease = DisplayProbe.Acquire();
        Assert.True(lease.Available, lease.Problem);
        Assert.True(lease.Holding);

        // The using statement disposes the lease again at the end, which relies on a second
        // release doing nothing.
        lease.Dispose();
        Assert.False(lease.Holding);
    }

    [WindowFact]
    public void The_test_process_holds_its_own_X_connection_for_its_whole_life() => Assert.True(DisplayHold.Holding);

    [Fact]
    public void A_window_host_given_a_lease_without_display_opens_nothing_and_says_why()
    {
        using var headless = new HeadlessHost();
        var host = new RaylibWindowHost(headless.Runtime, new WindowHostOptions { Frames = 1, Audio = false });
        // The opener throws, so the test fails if the X server is asked although DISPLAY is
        // missing.
        using var lease = DisplayProbe.Acquire(_ => null, _ => throw new InvalidOperationException("no DISPLAY: the X server is not asked"));

        Assert.Equal(WindowRunResult.NoDisplay, host.Run(lease));
        Assert.Equal(DisplayProbe.NoDisplayMessage, host.Problem);
        Assert.Equal(0, host.FramesRun);
        // The refusal must not shut down the runtime the host was given.
        Assert.False(headless.Runtime.HasQuit);
    }
}
