using Burgmark.Engine.Platform;

// Run: dotnet run -c Release --project bench/Benchmarks -- tutorial-play [--runs 1]
namespace Burgmark.Benchmarks.Tutorial;

/// <summary>
/// The whole tutorial played from a fresh save in the launched game, headless, by the bot that taps where the hand
/// points, drags blocks from the construction button and fast-forwards the waits: how many frames it simulates per
/// second of wall time, and how long the play-through takes.
/// </summary>
public static class TutorialPlayThroughBenchmark
{
    public static readonly DateTime Start = new(2030, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public static int Run(int runs)
    {
        var culture = CultureInfo.InvariantCulture;
        var failed = false;
        for (var run = 1; run <= runs; run++)
        {
            using var folder = new TempFolder();
            var wall = Stopwatch.StartNew();
            using var host = new HeadlessHost(new HostOptions { DataFolder = folder.Path, Clock = new ManualClock(Start) });
            var runtime = host.Runtime;
            runtime.MakeCurrent();
            IngameScene.Register(runtime, new IngameOptions { RunTutorial = true });
            runtime.Scenes.Load(IngameScene.Name);
            var bot = new TutorialBot(host);
            host.Frame();
            var launched = wall.Elapsed.TotalSeconds;
            bot.Play();
            wall.Stop();

            var steps = IngameScene.Current(runtime)?.TutorialParts.Controller.model?.Steps.Length ?? 0;
            var finished = IngameScene.Current(runtime)?.TutorialParts.Controller.IsFinished ?? false;
            var playSeconds = wall.Elapsed.TotalSeconds - launched;
            Console.WriteLine(string.Format(culture,
                "run {0}: {1} of {2} steps{3}; {4} frames, {5:F0} s of game time; wall {6:F1} s ({7:F1} s launch, {8:F1} s play): {9:F0} simulated frames per second",
                run, bot.Completed.Count, steps, finished ? ", the tutorial finished" : " (stopped: " + bot.StuckAt + ")",
                bot.Frames, runtime.Time.Time, wall.Elapsed.TotalSeconds, launched, playSeconds, bot.Frames / Math.Max(1e-9, playSeconds)));
            failed |= !finished;
        }

        return failed ? 1 : 0;
    }
}
