namespace Burgmark.Desktop.Tests.Launch;

/// <summary>The player builds, closes the window with its close button, starts the game again: the city is there.</summary>
public sealed class QuitAndStartAgainTests : WindowTests
{
    private static readonly Vector3Int Cell = new(12, 1, 6);

    [WindowFact]
    public void ABlockBuiltBeforeTheWindowIsClosedIsThereWhenTheGameStartsAgain()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        (Vector2 Button, Vector2 Drop) gesture;
        using (var layout = new SavedGame(folder.Combine("layout")))
        {
            gesture = layout.BuildGesture(Cell);
        }

        var script = folder.Combine("build.txt");
        Gestures.DragOutAndDrop(gesture.Button, gesture.Drop).Save(script);

        var first = RunUntilClosed(["--size", "1280x720", "--data-dir", data, "--skip-tutorial", "--replay", script], "Input script played to its end");
        Assert.True(first.ExitCode == 0, first.ToString());

        List<string> afterFirst;
        using (var saved = new SavedGame(data))
        {
            afterFirst = saved.SavedBuildings("Ashford0");
            saved.Quit();
        }

        Assert.True(afterFirst.Count == 1, $"the block built before closing was not saved: {string.Join(", ", afterFirst)}\n{first}");
        Assert.Matches(@"^Building Soft \(1[1-3],1,[5-7]\)$", afterFirst[0]);

        var shot = folder.Combine("again.png");
        var second = DesktopProcess.Run(["--size", "1280x720", "--data-dir", data, "--skip-tutorial", "--frames", "30", "--screenshot", shot]);
        Assert.True(second.ExitCode == 0, second.ToString());
        using var again = new SavedGame(data);
        Assert.Equal(afterFirst, again.SavedBuildings("Ashford0"));
        Assert.True(File.Exists(shot), second.ToString());
    }

    /// <summary>Runs the game until its log shows <paramref name="ready"/>, then closes its window as the close button does.</summary>
    private static ProcessResult RunUntilClosed(IEnumerable<string> args, string ready)
    {
        // A player who has answered the consent dialog before, as DesktopProcess.Run starts one.
        DesktopProcess.AnswerConsent(args.ToList());
        var info = DesktopProcess.StartInfo(DesktopProcess.ExecutablePath, args);
        using var process = new Process { StartInfo = info };
        var stderr = new StringBuilder();
        var stdout = new StringBuilder();
        var seen = new ManualResetEventSlim();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (stderr)
            {
                stderr.AppendLine(e.Data);
            }

            if (e.Data.Contains(ready, StringComparison.Ordinal))
            {
                seen.Set();
            }
        };
        process.OutputDataReceived += (_, e) =>
        {
            lock (stdout)
            {
                stdout.AppendLine(e.Data);
            }
        };
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        try
        {
            Assert.True(seen.Wait(DesktopProcess.DefaultTimeout), $"the game never logged \"{ready}\":\n{stderr}");

            // The script ends well after its release, so the release has been handled by now. The window is found by
            // the child's process id: other games may be open under the same title.
            Assert.True(X11Window.RequestClose(process.Id), $"process {process.Id} has no window to close:\n{stderr}");
            Assert.True(process.WaitForExit(DesktopProcess.DefaultTimeout), $"the game did not quit after its close button:\n{stderr}");
            process.WaitForExit();
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }
        }

        lock (stderr)
        {
            return new ProcessResult(process.ExitCode, stdout.ToString(), stderr.ToString());
        }
    }
}
