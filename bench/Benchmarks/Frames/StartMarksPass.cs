using Burgmark.Engine.Core;
using Burgmark.Engine.Raylib;

namespace Burgmark.Benchmarks.Frames;

/// <summary>
/// The window's start-up moments, timed on the benchmark's clock: the process's own start (before the clock), the
/// window and GL context ready (the first pass initialised), the first frame's drawing begun (the passes ready,
/// shaders compiled), and the game time the second frame began at against the wall time: a start-up frame
/// longer than the game's longest frame loses the rest of its length from the game's clock, so the loading screen's
/// wait ends that much later.
/// </summary>
public sealed class StartMarksPass(Stopwatch since) : IRenderPass
{
    private readonly double _processStart = ProcessStartBefore(since);
    private double? _windowReady;
    private double? _firstDrawBegun;
    private double? _secondDrawBegun;
    private double _secondGameTime;
    private int _draws;

    /// <summary>First of the passes: its start is the window's readiness, its drawing the frame's beginning.</summary>
    public int Order => int.MinValue;

    public void Initialize(GameRuntime runtime)
    {
        _windowReady ??= since.Elapsed.TotalSeconds;
    }

    public void Draw(GameRuntime runtime, RenderContext context)
    {
        _draws++;
        if (_draws == 1)
        {
            _firstDrawBegun = since.Elapsed.TotalSeconds;
        }
        else if (_draws == 2)
        {
            _secondDrawBegun = since.Elapsed.TotalSeconds;
            _secondGameTime = runtime.Time.UnscaledTime;
        }
    }

    public void Dispose()
    {
    }

    public void Print(double firstFrameEnd)
    {
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c, "    from the process's start ({0:F2} s before the clock): first frame's logic done {1:F2} s, window and GL context open {2:F2} s, the passes ready and the first drawing begun {3:F2} s", _processStart, firstFrameEnd, _windowReady, _firstDrawBegun));
        Console.WriteLine(string.Format(c, "    the second frame drawn at {0:F2} s on the clock, at {1:F3} s of game time: {2:F2} s of the start-up not on the game's clock", _secondDrawBegun, _secondGameTime, _secondDrawBegun - _secondGameTime));
    }

    private static double ProcessStartBefore(Stopwatch since)
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds - since.Elapsed.TotalSeconds;
    }
}
