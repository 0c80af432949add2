namespace Burgmark.Desktop.Tests.Support;

/// <summary>
/// A scripted run of the real executable in a 1280 × 720 window that ends on a screenshot: the way the window tests
/// picture what a player sees after a replayed input script.
/// </summary>
public static class ReplayRun
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>A frame well after the loading screen and the city's fade: the first tap of a script comes then.</summary>
    public const int FirstTap = 300;

    /// <summary>Frames between taps: a second, for a window to open.</summary>
    public const int TapGap = 60;

    /// <summary>The frame time of a scripted run at the game's pace.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>A run may take long on a machine loaded to twice its cores: the loading screen and the town drawn in software.</summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Runs the executable on the save folder <paramref name="data"/> for <paramref name="frames"/> frames, replaying
    /// <paramref name="script"/> when given, and writes the last frame to <paramref name="shot"/>. Fails unless it exited
    /// cleanly and left the picture; returns what it logged. <paramref name="tutorial"/> and <paramref name="firstStart"/>
    /// are as <see cref="DesktopProcess.Run"/> takes them.
    /// </summary>
    public static ProcessResult Shot(string data, string shot, long frames, string? script = null, IReadOnlyDictionary<string, string?>? environment = null, bool tutorial = false, bool firstStart = false)
    {
        List<string> args = ["--size", $"{Width}x{Height}", "--data-dir", data, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot];
        if (script is not null)
        {
            args.AddRange(["--replay", script]);
        }

        var result = DesktopProcess.Run(args, environment, Timeout, firstStart, tutorial);
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result}");
        return result;
    }

    /// <summary>As <see cref="Shot"/>, and the picture it took: a frame of the whole window, or the test fails.</summary>
    public static PngImage Picture(string data, string shot, long frames, string? script = null, IReadOnlyDictionary<string, string?>? environment = null, bool tutorial = false, bool firstStart = false)
    {
        Shot(data, shot, frames, script, environment, tutorial, firstStart);
        var picture = PngImage.Load(shot);
        Assert.Equal((Width, Height), (picture.Width, picture.Height));
        return picture;
    }
}

/// <summary>
/// An input script of taps: the pointer rests somewhere out of the way, goes to each place two frames before its tap,
/// presses for two frames and lets go. Every line lasts <see cref="ReplayRun.FrameTime"/> unless told otherwise.
/// </summary>
public sealed class TapScript
{
    public TapScript(Vector2 rest)
    {
        Rest = rest;
        Script.Add(0, RawInput.None(rest), ReplayRun.FrameTime);
    }

    public InputScript Script { get; } = new();

    public Vector2 Rest { get; }

    /// <summary>A script with one tap on each place (to the pixel), <paramref name="gap"/> frames apart from <paramref name="first"/>.</summary>
    public static TapScript Taps(IEnumerable<Vector2> places, int gap = ReplayRun.TapGap, long first = ReplayRun.FirstTap)
    {
        var script = new TapScript(Vector2.Zero);
        var frame = first;
        foreach (var p in places)
        {
            script.Tap(frame, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)));
            frame += gap;
        }

        return script;
    }

    /// <summary>A tap on <paramref name="at"/> pressed at <paramref name="frame"/>.</summary>
    public TapScript Tap(long frame, Vector2 at)
    {
        Script.Add(frame - 2, RawInput.None(at), ReplayRun.FrameTime);
        Script.Add(frame, new RawInput(at, true, false, 0f), ReplayRun.FrameTime);
        Script.Add(frame + 2, RawInput.None(at), ReplayRun.FrameTime);
        return this;
    }

    /// <summary>
    /// The pointer still at <paramref name="at"/> (the resting place when not given) from <paramref name="frame"/> on, the
    /// frames lasting <paramref name="frameTime"/> seconds from there.
    /// </summary>
    public TapScript Still(long frame, Vector2? at = null, float frameTime = ReplayRun.FrameTime)
    {
        Script.Add(frame, RawInput.None(at ?? Rest), frameTime);
        return this;
    }

    /// <summary>A press of <paramref name="key"/> (one of <see cref="ScriptKeys"/>) at <paramref name="frame"/>.</summary>
    public TapScript Key(long frame, string key)
    {
        Script.AddKeyPress(frame, key);
        return this;
    }

    /// <summary>Writes the script to <paramref name="path"/> and returns the path.</summary>
    public string Save(string path)
    {
        Script.Save(path);
        return path;
    }
}
