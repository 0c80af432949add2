/*
 * Checks that a kill cannot leave a mix of files from two saves. A first game in this process
 * writes a large world and its set of files is noted. RunAndKill then runs the child on the same
 * folder, waits for its first save line, sleeps for the given time, kills it and returns its log.
 * Each save line in that log becomes a candidate set, and the folder, once reopened, must equal
 * one candidate exactly.
 */
using System.Text.RegularExpressions;

namespace Burgmark.Desktop.Tests.Launch;

/// <summary>
/// The real game, headless in a child process, saving a big world over and over, killed at random moments: every time
/// the next launch finds one whole set of files, all from one save.
/// </summary>
public sealed partial class KilledWhileSavingTests : WindowTests
{
    [GeneratedRegex(@"Save set (\d+): (.*)$", RegexOptions.Multiline)]
    private static partial Regex SaveLine();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void AChildKilledAtARandomMomentAlwaysLeavesAReadableConsistentSet(int seed)
    {
        using var folder = new TempFolder();
        Dictionary<string, string> initial;
        using (var game = new SavedGame(folder.Path))
        {
            // The names are taken while the game is open, but the set is read only after Quit, so
            // it holds what the quit left on disk.
            game.UnlockAllWithBigSaves(buildings: 200, blocks: 20);
            var names = game.SetNames();
            game.Quit();
            initial = game.ReadSet(names);
        }

        // The seed repeats the delay of 0 to 2999 ms, not the exact point in a save where the kill
        // lands.
        var random = new Random(seed);
        // The kill falls at a random moment after the child has begun its first save, however slowly it started.
        var (stderr, killedAfter) = RunAndKill(folder.Path, TimeSpan.FromMilliseconds(random.Next(0, 3000)));

        // The starting set is a candidate too: a kill during the child's first save may leave the
        // old files in force.
        var sets = new List<Dictionary<string, string>> { initial };
        foreach (Match m in SaveLine().Matches(stderr))
        {
            // "a=1; b=2" becomes a→1 and b→2. Trim also drops a carriage return, which the
            // pattern's dot would take in.
            sets.Add(m.Groups[2].Value.Trim().Split("; ").Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal));
        }

        Assert.True(sets.Count > 1, $"the child was killed after {killedAfter.TotalMilliseconds} ms, before its first save:\n{stderr}");
        // Reopening comes before reading, so the files are judged as the next start leaves them.
        using var after = new SavedGame(folder.Path);
        var found = after.ReadSet();
        // Equal counts plus every pair matching means no file is missing, extra or from another
        // save; -1 means no candidate fits.
        var match = sets.FindLastIndex(s => s.Count == found.Count && s.All(f => found.TryGetValue(f.Key, out var d) && d == f.Value));
        Assert.True(
            match >= 0,
            $"killed after {killedAfter.TotalMilliseconds} ms and {sets.Count - 1} saves begun, the files are from no single save:\n"
            + string.Join("\n", found.Select(f => $"{f.Key}={f.Value}"))
            + "\nlast saves:\n" + string.Join("\n", sets.TakeLast(2).Select(s => string.Join("; ", s.Select(f => $"{f.Key}={f.Value}"))))
            + "\nfolder: " + string.Join(" ", Directory.GetFiles(folder.Path).Select(Path.GetFileName))
            + "\n" + stderr[Math.Max(0, stderr.Length - 3000)..]);
        Assert.DoesNotContain(SaveSet.JournalFileName, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
        Assert.Equal(9, after.Scene.World.AllCities.Count(c => c.IsUnlocked));
    }

    internal static (string Stderr, TimeSpan KilledAfter) RunAndKill(string dataDir, TimeSpan after, params string[] extraArgs)
    {
        string[] args = ["--headless", "--frames", "100000000", "--data-dir", dataDir, "--log-level", "debug", "--skip-tutorial", .. extraArgs];

        // A player who has answered the consent dialog before, as DesktopProcess.Run starts one.
        DesktopProcess.AnswerConsent(args);
        var info = DesktopProcess.StartInfo(DesktopProcess.ExecutablePath, args);
        using var process = new Process { StartInfo = info };
        var stderr = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        // Reading and dropping the output keeps the child from blocking on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        var clock = Stopwatch.StartNew();
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var startDeadline = Stopwatch.StartNew();
        // A timeout or early exit also ends this wait without an error; the caller notices because
        // the log then has no save line.
        while (startDeadline.Elapsed < DesktopProcess.DefaultTimeout && !process.HasExited)
        {
            lock (stderr)
            {
                if (SaveLine().IsMatch(stderr.ToString()))
                {
                    break;
                }
            }

            Thread.Sleep(10);
        }

        Thread.Sleep(after);
        var killedAfter = clock.Elapsed;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        // Without a timeout this also waits for the redirected output to end, so the last save
        // lines are in the log.
        process.WaitForExit();
        lock (stderr)
        {
            return (stderr.ToString(), killedAfter);
        }
    }
}
