/*
 * Builds the command table for the benchmarks that bypass BenchmarkDotNet and runs the one a
 * command line names. All creates the options first, then the commands whose handlers read those
 * same option objects and pass plain values to a benchmark's static method. Handles compares only
 * the first word with the command names, exactly and with case, so a caller can ask it before
 * handing the line to Run. Run gives a new table to ToolOptions.Invoke and turns a
 * ToolOptionsException into a message, the usage and an exit code. No state is kept between calls,
 * since each call of All makes new objects.
 */
using System.CommandLine;
using Burgmark.Engine.Rendering;
using Burgmark.Game.Tools;

namespace Burgmark.Benchmarks;

/// <summary>
/// The benchmarks that run on their own rather than under BenchmarkDotNet, as commands on the tools' command line
/// helpers: each one's name, its usage paragraph and its options, parsed with the invariant culture.
/// </summary>
public static class BenchCommands
{
    /// <summary>Every command, in the order the usage lists them.</summary>
    public static IReadOnlyList<Command> All()
    {
        // Each option is held in a local because two places need the same object: the command's
        // option list, so that it is parsed, and the handler, where GetValue looks the value up by
        // that object. The usage paragraphs repeat the defaults as plain text, so a default
        // changed here must be changed there as well.
        var renderSizes = ToolOptions.WholeNumberList("sizes", 2000, 8000);
        // The default belongs to the option object, so commands that share the name --frames still
        // have one object each: 120 here and for geometry-frame, 600 for game-frames and
        // tutorial-frame, 300 for scenery.
        var renderFrames = ToolOptions.WholeNumber("frames", 120);
        var renderWindow = WindowSize();
        var geometryBlocks = ToolOptions.WholeNumberList("blocks", 500, 2000);
        var geometryFrames = ToolOptions.WholeNumber("frames", 120);
        // A positional argument, not an option: it is attached by WithArgument and typed as
        // "build-drag 100". The default of 400 stands again in the handler's Positive call, which
        // turns 0 or -5 into 400; keep the two equal. DragStepBenchmark.Run reads the last of its
        // sorted timings, so it needs at least one step.
        var dragSteps = ToolOptions.Count("steps", 400);
        // MeasureSplit runs one extra untimed round to warm up, so 5 means six removals, five of
        // them timed, for each of the three looks it compares. Positive keeps the count above
        // zero, because the worst time is read from the end of the list.
        var splitRounds = ToolOptions.Count("rounds", 5);
        var window = ToolOptions.Flag("window");
        var graphics = Graphics();
        // The handler passes this flag, compare-startup and no-prepare to GameFramesRun side by
        // side by position, so swapping two of them would still compile and quietly run the wrong
        // comparison.
        var compare = ToolOptions.Flag("compare");
        var compareStartup = ToolOptions.Flag("compare-startup");
        var noPrepare = ToolOptions.Flag("no-prepare");
        // Stays null when it is not given and reaches GameFramesRun as null; the handler puts no
        // default path in its place.
        var screenshot = ToolOptions.Text("screenshot", required: false);
        var gameFrames = ToolOptions.WholeNumber("frames", 600);
        var warmup = ToolOptions.WholeNumber("warmup", 300);
        var types = ToolOptions.Flag("types");
        var passes = ToolOptions.Flag("passes");
        var serialStart = ToolOptions.Flag("serial-start");
        var compareEarly = ToolOptions.Flag("compare-early-frame");
        var blocks = ToolOptions.WholeNumber("blocks", 2000);
        var saves = ToolOptions.WholeNumber("saves", 20);
        // This object and bigCity are listed by both city-open-save and city-reopen, so a new
        // default here changes both commands.
        var bigBlocks = ToolOptions.WholeNumber("big-blocks", 4000);
        // Has no default of its own: both handlers replace null with the same city name, so a
        // change must be made in each of them and in both usage paragraphs.
        var bigCity = ToolOptions.Text("big-city", required: false);
        var reopens = ToolOptions.WholeNumber("opens", 12);
        var sceneryFrames = ToolOptions.WholeNumber("frames", 300);
        var sceneryWindow = WindowSize();
        var logLines = ToolOptions.Count("lines", 10_000);
        var tutorialBlocks = ToolOptions.WholeNumber("blocks", 500);
        var tutorialFrames = ToolOptions.WholeNumber("frames", 600);
        // Unlike the drag steps, a value below one is raised to one by Math.Max rather than
        // replaced by the default: "--rounds 0" runs one round, not three.
        var tutorialRounds = ToolOptions.WholeNumber("rounds", 3);
        var tutorialRuns = ToolOptions.WholeNumber("runs", 1);
        return
        [
            ToolOptions.Define(
                "render",
                """
                render [--sizes 2000,8000] [--frames 120] [--size 1280x720]
                    Separate, combined and instanced buildings drawn in a GL window.
                """,
                [renderSizes, renderFrames, renderWindow],
                (r, _, _) => Rendering.RenderBenchmark.Run(r.GetValue(renderSizes)!, r.GetValue(renderFrames), r.GetValue(renderWindow).Width, r.GetValue(renderWindow).Height)),
            ToolOptions.Define(
                "geometry-stats",
                """
                geometry-stats
                    The vertex and chunk counts of the combined towns.
                """,
                [],
                (_, _, _) => Geometry.GeometryConsole.Stats()),
            ToolOptions.Define(
                "geometry-frame",
                """
                geometry-frame [--blocks 500,2000] [--frames 120]
                    A combined town through the scene against the same triangles drawn raw.
                """,
                [geometryBlocks, geometryFrames],
                (r, _, _) => Geometry.GeometryConsole.Frame(r.GetValue(geometryBlocks)!, r.GetValue(geometryFrames))),
            WithArgument(
                ToolOptions.Define(
                    "build-drag",
                    """
                    build-drag [steps]
                        Whole frames of a scripted drag beside a building, with their percentiles (no window needed);
                        goal: p99 under 4 ms, against the old path of the same run.
                    """,
                    [],
                    (r, _, _) => Build.DragStepBenchmark.Run(Positive(r.GetValue(dragSteps), 400))),
                dragSteps),
            WithArgument(
                ToolOptions.Define(
                    "build-split",
                    """
                    build-split [rounds]
                        A building of 5,000 blocks split in two, styles and colliders on (no window needed);
                        goal: under 16 ms, against the old path of the same run.
                    """,
                    [],
                    (r, _, _) => Build.DragStepBenchmark.RunSplit(Positive(r.GetValue(splitRounds), 5))),
                splitRounds),
            ToolOptions.Define(
                "game-frames",
                """
                game-frames [--window] [--graphics auto|light|full] [--compare] [--compare-startup] [--no-prepare] [--screenshot PATH] [--frames 600] [--warmup 300] [--types] [--passes] [--serial-start] [--compare-early-frame]
                    The launched game: start-up, allocation per frame in steady state and frame rate, headless or in the window;
                    --passes (with --window) also times each draw pass, finishing the GL work between them;
                    --serial-start (with --window) runs the first frame after the window has opened, not while it opens.
                """,
                [window, graphics, compare, compareStartup, noPrepare, screenshot, gameFrames, warmup, types, passes, serialStart, compareEarly],
                (r, _, _) => Frames.GameFramesBenchmark.Run(
                    new Frames.GameFramesRun(r.GetValue(window), r.GetValue(graphics), r.GetValue(compare), r.GetValue(compareStartup), r.GetValue(noPrepare), r.GetValue(screenshot), r.GetValue(gameFrames), r.GetValue(warmup), r.GetValue(types)) { Passes = r.GetValue(passes), SerialStart = r.GetValue(serialStart), CompareEarlyFrame = r.GetValue(compareEarly) })),
            ToolOptions.Define(
                "city-open-save",
                """
                city-open-save [--blocks 2000] [--saves 20] [--big-blocks 4000] [--big-city Kazemori7]
                    Saving and opening a city in the launched game (no window needed).
                """,
                [blocks, saves, bigBlocks, bigCity],
                (r, _, _) => Frames.CityOpenSaveBenchmark.Run(r.GetValue(blocks), r.GetValue(saves), r.GetValue(bigBlocks), r.GetValue(bigCity) ?? "Kazemori7")),
            ToolOptions.Define(
                "city-reopen",
                """
                city-reopen [--big-blocks 4000] [--big-city Kazemori7] [--opens 12]
                    One city grown, then closed and opened again and again: each opening's parts, collections and allocation.
                """,
                [bigBlocks, bigCity, reopens],
                (r, _, _) => Frames.CityReopenBenchmark.Run(r.GetValue(bigBlocks), r.GetValue(bigCity) ?? "Kazemori7", r.GetValue(reopens))),
            ToolOptions.Define(
                "scenery",
                """
                scenery [--frames 300] [--size 1280x720]
                    Frame times of a city's roads, trees and walkers with and without instancing, in a GL window.
                """,
                [sceneryFrames, sceneryWindow],
                (r, _, _) => Scenery.SceneryBenchmark.Run(r.GetValue(sceneryFrames), r.GetValue(sceneryWindow).Width, r.GetValue(sceneryWindow).Height)),
            WithArgument(
                ToolOptions.Define(
                    "remote-log-burst",
                    """
                    remote-log-burst [lines]
                        A burst of log lines through the remote logger to a server on 127.0.0.1.
                    """,
                    [],
                    (r, _, _) => Services.RemoteLogBurstBenchmark.Run(r.GetValue(logLines))),
                logLines),
            ToolOptions.Define(
                "tutorial-frame",
                """
                tutorial-frame [--blocks 500] [--frames 600] [--rounds 3]
                    The frame cost of the tutorial's steps that work every frame, in a city of that many blocks (no window needed).
                """,
                [tutorialBlocks, tutorialFrames, tutorialRounds],
                (r, _, _) => Tutorial.TutorialFrameBenchmark.Run(r.GetValue(tutorialBlocks), r.GetValue(tutorialFrames), Math.Max(1, r.GetValue(tutorialRounds)))),
            ToolOptions.Define(
                "tutorial-play",
                """
                tutorial-play [--runs 1]
                    The whole tutorial played from a fresh save by the bot: simulated frames per second and wall time (no window needed).
                """,
                [tutorialRuns],
                (r, _, _) => Tutorial.TutorialPlayThroughBenchmark.Run(Math.Max(1, r.GetValue(tutorialRuns)))),
        ];
    }

    /// <summary>True when the line names one of these commands; anything else goes to BenchmarkDotNet.</summary>
    public static bool Handles(IReadOnlyList<string> args) => args.Count > 0 && All().Any(c => c.Name == args[0]);

    /// <summary>Runs the command the line names; returns the exit code (2 for a line that does not read).</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        // Only ToolOptionsException is caught; an exception of another type goes on to the caller
        // with its stack trace instead of being shown as a usage mistake.
        try
        {
            return ToolOptions.Invoke(All(), args, Console.Out, Console.Error);
        }
        catch (ToolOptionsException e)
        {
            // Message and usage go to the error stream, so redirected standard output does not
            // collect them.
            Console.Error.WriteLine("Benchmarks: " + e.Message);
            Console.Error.WriteLine();
            Console.Error.WriteLine(ToolOptions.UsageOf("Benchmarks", All()));
            // Differs from the 1 that build-drag returns when its styled 99th percentile exceeds
            // the frame budget, so a script can tell a mistyped line from a slow result.
            return 2;
        }
    }

    /// <summary>
    /// Adds to the command it is given and returns that same object, which lets the call wrap
    /// Define inside the list expression; the option list passed to Define does not carry
    /// positional arguments.
    /// </summary>
    private static Command WithArgument(Command command, Argument argument)
    {
        command.Arguments.Add(argument);
        return command;
    }

    /// <summary>A count that is not positive takes its default, as these runs always did.</summary>
    private static int Positive(int value, int fallback) => value > 0 ? value : fallback;

    /// <summary>--size WxH, the window's size in pixels.</summary>
    private static Option<(int Width, int Height)> WindowSize() => new("--size")
    {
        Arity = ArgumentArity.ExactlyOne,
        DefaultValueFactory = _ => (1280, 720),
        CustomParser = argument =>
        {
            // The arity of exactly one is what lets the first token be read without a count check.
            // The split is on a lower-case x only, so "1280X720" stays in one part and is refused.
            var parts = argument.Tokens[0].Value.Split('x');
            // "1280x720" gives 1280 and 720. "1280x" fails on its empty second part, "1280x720x2"
            // on its three parts, and "0x720" or "-5x720" parse as numbers but fail the test for
            // positive sizes.
            if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var w)
                && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
            {
                return (w, h);
            }

            argument.AddError($"--size takes WIDTHxHEIGHT, not '{argument.Tokens[0].Value}'");
            // The parser has to return something, here (0, 0); the error added above is what marks
            // the value as refused.
            return default;
        },
    };

    /// <summary>--graphics auto|light|full.</summary>
    private static Option<GraphicsPreference> Graphics() => new("--graphics")
    {
        Arity = ArgumentArity.ExactlyOne,
        DefaultValueFactory = _ => GraphicsPreference.Auto,
        CustomParser = argument =>
        {
            // TryParse decides which words are accepted, while the error text and the game-frames
            // usage list them by hand, so a new choice has to be added to those texts too.
            if (GraphicsChoice.TryParse(argument.Tokens[0].Value, out var graphics))
            {
                return graphics;
            }

            argument.AddError("--graphics takes auto, light or full");
            // Auto is also the default, so only the added error tells a refused word from a line
            // that left the option out.
            return GraphicsPreference.Auto;
        },
    };
}
