using Burgmark.Engine.Raylib;

namespace Burgmark.Desktop.Tests;

public class DisplayProbeTests
{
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
    public void Decides_from_the_environment_and_the_X_server(string? display, string? wayland, string? xFailure, bool available, string? message)
    {
        var opened = new List<string>();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var status = DisplayProbe.Check(name => env.GetValueOrDefault(name), name =>
        {
            opened.Add(name);
            return xFailure;
        });

        Assert.Equal(available, status.Available);
        if (message is null)
        {
            Assert.Null(status.Problem);
        }
        else
        {
            Assert.Contains(message, status.Problem, StringComparison.Ordinal);
            Assert.StartsWith("No display found", status.Problem, StringComparison.Ordinal);
        }

        // The X server is only asked when there is a DISPLAY to ask for.
        Assert.Equal(string.IsNullOrWhiteSpace(display) ? Array.Empty<string>() : new[] { display! }, opened);
    }

    [Fact]
    public void An_X_display_nobody_serves_is_reported_not_opened()
    {
        Assert.Equal("the X server does not answer", DisplayProbe.TryOpenX11Display(":4321"));
    }
}
