/*
 * Checks the command line parser directly, with no window or process. Good lines are compared with
 * a complete expected DesktopOptions, bad ones must throw DesktopOptionsException with a message
 * that holds a given fragment, and the usage text must mention the options listed. The two tables
 * are the contract: a new option or a changed message needs a row here and, for an option, an
 * entry in the usage test.
 */
using Burgmark.Engine.Rendering;

namespace Burgmark.Desktop.Tests;

public class DesktopOptionsTests
{
    /// <summary>
    /// Each row pairs the arguments with the whole expected result, so an option left out of the
    /// initializer must keep its default. The rows cover both spellings ("--size 800x600" and
    /// "--size=800X600"), values in either case, and 320 as the smallest side. "--screenshot" may
    /// come before the "--frames" it depends on, so that rule can't be judged until the whole line
    /// has been read.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> GoodCommandLines => new()
    {
        { [], new DesktopOptions() },
        { ["--size", "1920x1080"], new DesktopOptions { Width = 1920, Height = 1080 } },
        { ["--size=800X600"], new DesktopOptions { Width = 800, Height = 600 } },
        { ["--size", "320x320"], new DesktopOptions { Width = 320, Height = 320 } },
        { ["--frames", "30", "--screenshot", "shots/a.png"], new DesktopOptions { Frames = 30, ScreenshotPath = "shots/a.png" } },
        { ["--screenshot", "A.PNG", "--frames", "1"], new DesktopOptions { Frames = 1, ScreenshotPath = "A.PNG" } },
        { ["--headless"], new DesktopOptions { Headless = true } },
        { ["--headless", "--frames", "10"], new DesktopOptions { Headless = true, Frames = 10 } },
        { ["--skip-tutorial"], new DesktopOptions { SkipTutorial = true } },
        { ["--data-dir", "/tmp/some where"], new DesktopOptions { DataDir = "/tmp/some where" } },
        { ["--data-dir=rel/dir"], new DesktopOptions { DataDir = "rel/dir" } },
        { ["--log-level", "debug"], new DesktopOptions { LogLevel = LogLevel.Debug } },
        { ["--log-level", "WARNING"], new DesktopOptions { LogLevel = LogLevel.Warning } },
        { ["--log-level=error"], new DesktopOptions { LogLevel = LogLevel.Error } },
        { ["--graphics", "light"], new DesktopOptions { Graphics = GraphicsPreference.Light } },
        { ["--graphics=FULL"], new DesktopOptions { Graphics = GraphicsPreference.Full } },
        { ["--help"], new DesktopOptions { ShowHelp = true } },
        { ["-h"], new DesktopOptions { ShowHelp = true } },

        // Help wins over anything else on the line, even a bad value.
        { ["--size", "oops", "--help"], new DesktopOptions { ShowHelp = true } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Parses_good_command_lines(string[] args, DesktopOptions expected)
    {
        // The two are separate objects, so this relies on DesktopOptions comparing by value.
        Assert.Equal(expected, DesktopOptions.Parse(args));
    }

    /// <summary>
    /// A size fails in two ways: "1280x" and "1,280x720" have the wrong form, while "100x100" is
    /// well formed but below 320 and gets the range message. "99999999999" is too big for an int
    /// and must give the ordinary --frames message. In "--frames --headless" the second option is
    /// not swallowed as a value. "shots/.png" has an extension but no file name. "-x" and "--"
    /// count as stray arguments, not unknown options, and a repeat is caught even when the two
    /// spellings differ.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "1280" }, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1280x" }, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "x720" }, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-1280x720" }, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "1280x720x3" }, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "100x100" }, "from 320 to 16384")]
    [InlineData(new[] { "--size", "99999x720" }, "from 320 to 16384")]
    [InlineData(new[] { "--size", "1,280x720" }, "--size must be WIDTHxHEIGHT")]
    [InlineData(new[] { "--size" }, "--size needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be a whole number of at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "--frames must be a whole number of at least 1")]
    [InlineData(new[] { "--frames", "2.5" }, "--frames must be a whole number of at least 1")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames must be a whole number of at least 1")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--screenshot", "a.png" }, "--screenshot needs --frames")]
    [InlineData(new[] { "--frames", "3", "--screenshot", "a.jpg" }, "--screenshot must name a .png file")]
    [InlineData(new[] { "--frames", "3", "--screenshot", "shots/.png" }, "--screenshot must name a .png file")]
    [InlineData(new[] { "--headless", "--frames", "3", "--screenshot", "a.png" }, "cannot be used with --headless")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level must be debug, info, warning or error")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--graphics", "auto" }, "--graphics must be light or full")]
    [InlineData(new[] { "--graphics", "ultra" }, "--graphics must be light or full")]
    [InlineData(new[] { "--graphics" }, "--graphics needs a value")]
    [InlineData(new[] { "--fullscreen" }, "Unknown option --fullscreen")]
    [InlineData(new[] { "play" }, "Unexpected argument 'play'")]
    [InlineData(new[] { "-x" }, "Unexpected argument '-x'")]
    [InlineData(new[] { "--" }, "Unexpected argument '--'")]
    [InlineData(new[] { "--frames", "3", "--frames", "4" }, "--frames is given more than once")]
    [InlineData(new[] { "--size=800x600", "--size", "900x600" }, "--size is given more than once")]
    public void Rejects_bad_command_lines_naming_the_problem(string[] args, string message)
    {
        // Assert.Throws accepts only this exact type, so an overflow or index exception escaping
        // from Parse fails the test.
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));
        // Only a fragment is matched, case included, so the message may say more around it.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Usage_lists_every_option()
    {
        // This list is kept by hand: an option missing from both it and the usage text goes
        // unnoticed.
        foreach (var option in new[] { "--data-dir", "--size", "--frames", "--screenshot", "--headless", "--log-level", "--graphics", "--skip-tutorial", "--help" })
        {
            Assert.Contains(option, DesktopOptions.Usage, StringComparison.Ordinal);
        }
    }
}
