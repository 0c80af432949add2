/*
 * Tests the command line at two levels. The parsing tests call DesktopOptions directly and compare
 * the result or the refusal message. The others run the real executable on a temporary data
 * folder, then judge it by its exit code, its log and the files it leaves, often by opening the
 * same folder with SavedGame once the child has ended. Headless runs take a fixed number of
 * frames, so game time depends on the frame count and the script, not on the machine.
 */
using Burgmark.Game.Services;

namespace Burgmark.Desktop.Tests.Launch;

/// <summary>The launch's command-line options: input scripts and the notification a start acts out.</summary>
public sealed class LaunchOptionsTests : WindowTests
{
    /// <summary>
    /// Whole option objects are compared, so an option left out of the command line must keep its
    /// default. The cases cover both "--name value" and "--name=value", the latter with a space in
    /// the path.
    /// </summary>
    public static TheoryData<string[], DesktopOptions> GoodCommandLines => new()
    {
        { ["--record", "run.txt"], new DesktopOptions { RecordPath = "run.txt" } },
        { ["--replay=scripts/a b.txt", "--headless"], new DesktopOptions { ReplayPath = "scripts/a b.txt", Headless = true } },
        { ["--notification", "4"], new DesktopOptions { NotificationId = 4 } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void ParsesTheLaunchOptions(string[] args, DesktopOptions expected) => Assert.Equal(expected, DesktopOptions.Parse(args));

    [Theory]
    [InlineData(new[] { "--record", "a.txt", "--replay", "b.txt" }, "cannot be used together")]
    [InlineData(new[] { "--record", "a.txt", "--headless" }, "--record needs a window")]
    [InlineData(new[] { "--notification", "-1" }, "--notification must be a notification ID")]
    [InlineData(new[] { "--notification", "Ashford0" }, "--notification must be a notification ID")]
    [InlineData(new[] { "--replay" }, "--replay needs a value")]
    [InlineData(new[] { "--headless", "--replay", "no-such-script.txt" }, "--replay: there is no input script 'no-such-script.txt'")]
    public void RefusesLaunchOptionsItCannotRunWith(string[] args, string message)
    {
        // Parsing and the file check sit in one lambda because a refusal may come from either; a
        // script that does not exist is a well-formed command line.
        var e = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args).CheckFiles());
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptReplayedHeadlessBuildsThroughTheConstructionButtonAndTheQuitSavesIt()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        (Vector2 Button, Vector2 Drop) gesture;
        // The screen positions come from a separate game in its own folder, so the data folder is
        // untouched when the child starts and the one building found later is the script's.
        using (var layout = new SavedGame(folder.Combine("layout")))
        {
            gesture = layout.BuildGesture(new Vector3Int(12, 1, 6));
        }

        var script = Gestures.DragOutAndDrop(gesture.Button, gesture.Drop);
        var path = folder.Combine("build.txt");
        script.Save(path);

        // The run must outlast the script. A 400-pixel drag takes 20 steps of 2 frames, so the
        // last line is at 225 + 6 + 40 + 10 + 30 = 311 and the run has 321 frames.
        var result = DesktopProcess.Run(["--headless", "--frames", (script.LastFrame + 10).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, "--skip-tutorial", "--replay", path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Input script played to its end at frame", result.Stderr, StringComparison.Ordinal);
        using var saved = new SavedGame(data);
        var built = Assert.Single(saved.SavedBuildings("Ashford0"));
        // The drop aims at cell (12,1,6); one cell either way in x and z is accepted, but the
        // height must be 1.
        Assert.Matches(@"^Building Soft \(1[1-3],1,[5-7]\)$", built);
    }

    /// <summary>
    /// 600 is the caravan entry added below, which names city 3. 4 is one of the reminders the
    /// first run schedules. 999 is not scheduled, so the game still starts, in Ashford0, and logs
    /// that.
    /// </summary>
    [Theory]
    [InlineData(600, "Kallipolis3")]
    [InlineData(4, "Ashford0")]
    [InlineData(999, "Ashford0")]
    public void ANotificationOnTheCommandLineOpensTheCityItsScheduledEntryNames(int id, string opened)
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        // Past the loading screen: the game scene loads after its two seconds. Quitting leaves the game, so the
        // reminders are scheduled into the notifications file.
        Assert.Equal(0, DesktopProcess.Run(["--headless", "--frames", "150", "--data-dir", data, "--skip-tutorial"]).ExitCode);
        var file = Path.Combine(data, FileNotificationScheduler.FileName);
        var entries = FileNotificationScheduler.Parse(File.ReadAllText(file));
        // Exactly the IDs 0 to 10 must be there below 500; higher ones are left out of the check.
        // This also proves that ID 4 exists for the second run.
        Assert.Equal(Enumerable.Range(0, 11), entries.Select(e => e.Id).Where(i => i < 500).Order());

        // A caravan on its way to city 3, as the game schedules it when one is running.
        var caravan = new NotifData { GUID = Guid.NewGuid().ToString("D"), ID = 600, Body = "Your caravan has arrived in Kallipolis.", Type = NotifType.TransferDelivered, EnterID = 3 };
        // The city to enter travels only in the JSON payload, as EnterID, and the entry's own ID
        // must be the 600 given on the command line.
        entries.Add(new ScheduledNotification(600, DateTime.UtcNow.AddSeconds(90), caravan.Body, new JsonObjectSerializer().ToJson(caravan)));
        // The reminders are written back with the caravan, since this replaces the whole file.
        File.WriteAllText(file, FileNotificationScheduler.Format(entries));

        var result = DesktopProcess.Run(["--headless", "--frames", "150", "--data-dir", data, "--notification", id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--skip-tutorial"]);

        Assert.True(result.ExitCode == 0, result.ToString());
        // Checks both ways: the message must appear for 999 and must be absent for the scheduled
        // IDs.
        Assert.Equal(id == 999, result.Stderr.Contains("no notification 999 is scheduled", StringComparison.Ordinal));
        using var saved = new SavedGame(data);
        // The child has exited, so the current city is the one it saved, loaded here by opening
        // its folder.
        Assert.Equal(opened, World.CurrentCity?.Name);
    }

    [WindowFact]
    public void ARecordedScriptedRunWritesItsInputWithTheFixedFrameTimes()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("rec", "input.txt");

        var result = DesktopProcess.Run(["--size", "640x400", "--frames", "20", "--data-dir", folder.Combine("data"), "--record", path]);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Equal(InputScript.TimedHeader, File.ReadLines(path).First());
        var script = InputScript.Load(path);
        // Guards the next check, which would pass on an empty script.
        Assert.NotEmpty(script.Entries);

        // A run of counted frames steps the headless run's fixed time, whatever the machine's speed, and says so.
        Assert.All(script.Entries, e => Assert.Equal(DesktopApp.HeadlessFrameTime, e.FrameTime));
        Assert.Contains("Window run finished after 20 frames (0.333 s of game time)", result.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptWithFrameTimesReplaysHeadlessAtThoseTimes()
    {
        using var folder = new TempFolder();
        // The pointer stays put, so the two lines differ only in frame time: frames 0 to 19 take
        // 0.05 s and frames 20 to 29 take 0.1 s. At the fixed 1/60 s the 30 frames would total 0.5
        // s, so the 2 s in the log can only come from the script.
        var script = new InputScript();
        script.Add(0, RawInput.None(new Vector2(10, 10)), 0.05f);
        script.Add(20, RawInput.None(new Vector2(10, 10)), 0.1f);
        var path = folder.Combine("timed.txt");
        script.Save(path);

        var result = DesktopProcess.Run(["--headless", "--frames", "30", "--data-dir", folder.Combine("data"), "--replay", path]);

        // 20 frames of 0.05 s, then 10 of 0.1 s (the last line's time holds).
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains("Headless run finished after 30 frames (2.000 s of game time)", result.Stderr, StringComparison.Ordinal);
    }
}
