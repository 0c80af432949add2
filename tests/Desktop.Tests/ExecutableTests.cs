/*
 * Starts the built executable as a separate process and judges it by exit code, output and the
 * files it leaves. The codes form a contract: 0 for success, 1 when the screenshot cannot be
 * written, 2 for bad arguments, and 3 when no usable display is found. Tests that need a real
 * window carry the window attributes; the others start from an environment without a display. Runs
 * that are expected to write files are pointed at a temporary folder, through --data-dir or the
 * XDG variables.
 */
using Burgmark.Engine.Raylib;

namespace Burgmark.Desktop.Tests;

/// <summary>The built executable, run as the player (or a script) would run it.</summary>
public class ExecutableTests
{
    /// <summary>
    /// With a null size no --size is passed, so the first row checks the default of 1280x720.
    /// </summary>
    [WindowTheory]
    [InlineData(null, 1280, 720)]
    [InlineData("800x450", 800, 450)]
    public void Runs_the_frames_and_saves_the_last_one_as_a_picture(string? size, int width, int height)
    {
        using var temp = new TempFolder();
        // Neither "shots" nor "nested" exists yet, so the run has to create the folders itself.
        var shot = temp.Combine("shots", "nested", "frame.png");
        var args = new List<string> { "--frames", "30", "--screenshot", shot, "--data-dir", temp.Combine("data") };
        if (size is not null)
        {
            args.AddRange(["--size", size]);
        }

        var result = DesktopProcess.Run(args);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result}");
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        // Take(50) stops counting at 50, so a richly coloured picture gives exactly 50 and only a
        // failing count is the true number.
        var colours = image.Pixels().Distinct().Take(50).Count();
        Assert.True(colours >= 50, $"the screenshot has only {colours} colours: nothing was drawn");
        Assert.Contains("Screenshot of frame 30 saved", result.Stderr, StringComparison.Ordinal);

        // Frame 30 is half a second of game time on any machine: the loading screen, never the fade into the city.
        Assert.Contains("Window run finished after 30 frames (0.500 s of game time)", result.Stderr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run_after_closing_cleanly()
    {
        using var temp = new TempFolder();
        // A plain file stands where the folder should be, so the write fails whatever rights the
        // user has, even as root.
        var blocker = temp.Combine("not-a-folder");
        File.WriteAllText(blocker, "a file where the screenshot folder would go");

        var result = DesktopProcess.Run(["--frames", "2", "--screenshot", Path.Combine(blocker, "shot.png"), "--data-dir", temp.Combine("data")]);

        Assert.True(result.ExitCode == 1, result.ToString());
        Assert.Contains("Could not write the screenshot", result.Stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives DISPLAY, WAYLAND_DISPLAY and a fragment of the error: nothing set, an X
    /// display nobody serves, and Wayland alone. All three must end with code 3.
    /// </summary>
    public static TheoryData<string?, string?, string> NoDisplayCases => new()
    {
        { null, null, DisplayProbe.NoDisplayMessage },
        { ":4321", null, "cannot open X display \":4321\"" },
        { null, "wayland-0", "needs X11" },
    };

    [Theory]
    [MemberData(nameof(NoDisplayCases))]
    public void Without_a_display_says_so_and_exits_without_crashing(string? display, string? wayland, string message)
    {
        using var temp = new TempFolder();
        var shot = temp.Combine("frame.png");
        var env = DesktopProcess.WithoutDisplay();
        env["DISPLAY"] = display;
        env["WAYLAND_DISPLAY"] = wayland;

        var result = DesktopProcess.Run(["--frames", "5", "--screenshot", shot, "--data-dir", temp.Path], env);

        Assert.True(result.ExitCode == 3, result.ToString());
        Assert.Contains(message, result.Stderr, StringComparison.Ordinal);
        // No picture may be left behind, since the run has to stop before any frame is saved.
        Assert.False(File.Exists(shot));
    }

    [WindowFact]
    public void A_display_that_cannot_give_an_OpenGL_window_is_refused_without_crashing()
    {
        using var temp = new TempFolder();
        // This X server answers but has its GLX extension switched off, so connecting works and
        // only the OpenGL window is impossible. That takes the refusal past the plain check for a
        // display.
        using var server = PrivateXServer.Start("-extension", "GLX");
        var shot = temp.Combine("frame.png");

        var result = DesktopProcess.Run(
            ["--frames", "5", "--screenshot", shot, "--data-dir", temp.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = server.Display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(result.ExitCode == 3, result.ToString());
        Assert.Contains("no GLX extension", result.Stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
    }

    /// <summary>
    /// The second row leaves out --frames: a headless run then stops after 1 frame instead of going
    /// on without end.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless", "--frames", "10" }, 10)]
    [InlineData(new[] { "--headless" }, 1)]
    public void Headless_runs_its_frames_without_any_display(string[] args, int frames)
    {
        using var temp = new TempFolder();
        var data = temp.Combine("data");

        var result = DesktopProcess.Run([.. args, "--data-dir", data], DesktopProcess.WithoutDisplay());

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains($"Headless run finished after {frames} frames", result.Stderr, StringComparison.Ordinal);
        // The settings and logs folders are made even without a window, both under the one
        // --data-dir folder.
        Assert.True(Directory.Exists(Path.Combine(data, "config")), "settings folder missing");
        Assert.True(Directory.Exists(Path.Combine(data, "logs")), "logs folder missing");
    }

    [Fact]
    public void Without_data_dir_the_folders_follow_the_XDG_variables()
    {
        using var temp = new TempFolder();
        var env = DesktopProcess.WithoutDisplay();
        // Each variable points to its own folder, so a mix-up between data, settings and state
        // would show. The logs belong under the state folder.
        env["XDG_DATA_HOME"] = temp.Combine("share");
        env["XDG_CONFIG_HOME"] = temp.Combine("config");
        env["XDG_STATE_HOME"] = temp.Combine("state");

        var result = DesktopProcess.Run(["--headless"], env);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(Directory.Exists(temp.Combine("share", "burgmark")), result.ToString());
        Assert.True(Directory.Exists(temp.Combine("config", "burgmark")), result.ToString());
        Assert.True(Directory.Exists(temp.Combine("state", "burgmark", "logs")), result.ToString());
    }

    /// <summary>
    /// The last row is well formed but names a script that does not exist; that too counts as a bad
    /// argument and prints the usage.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "12x" }, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a whole number")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level must be")]
    [InlineData(new[] { "--wat" }, "Unknown option --wat")]
    [InlineData(new[] { "--headless", "--replay", "no-such-script.txt" }, "--replay: there is no input script")]
    public void Bad_arguments_exit_with_code_2_and_the_usage(string[] args, string message)
    {
        // There is no display here either, so getting 2 and not 3 shows that bad arguments are
        // reported ahead of a missing display.
        var result = DesktopProcess.Run(args, DesktopProcess.WithoutDisplay());

        Assert.True(result.ExitCode == 2, result.ToString());
        Assert.Contains(message, result.Stderr, StringComparison.Ordinal);
        Assert.Contains("Usage: Burgmark", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_usage_and_succeeds()
    {
        var result = DesktopProcess.Run(["--help"], DesktopProcess.WithoutDisplay());

        Assert.True(result.ExitCode == 0, result.ToString());
        // Help that was asked for goes to standard output, while the usage after an error goes to
        // standard error.
        Assert.Contains("Usage: Burgmark", result.Stdout, StringComparison.Ordinal);
    }
}
