using System.Runtime.InteropServices;
using Burgmark.Engine.Core;
using Burgmark.Engine.Raylib;
using Burgmark.Engine.Rendering;

namespace Burgmark.Benchmarks.Frames;

/// <summary>
/// Where a window frame's time goes, pass by pass: markers between the host's passes finish the GL work drawn so far
/// (glFinish) and note the time since the marker before, so each span holds its pass's drawing, the renderer's pixels
/// included. Waiting at every marker takes away the overlap of the renderer's threads with the next pass, so the spans
/// add up to more than a frame left alone; they tell the shares, not the frame time.
/// </summary>
public sealed class PassTimer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<string, double> _totals = new();
    private readonly List<string> _order = new();
    private readonly int _skip;
    private bool _started;
    private double _lastAt;
    private int _frames;

    public PassTimer(int skipFrames)
    {
        _skip = skipFrames;
    }

    /// <summary>Adds the markers: before the scene, after it, after the snapshot, after the interface.</summary>
    public void AddTo(RaylibWindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.AddPass(new Marker(this, int.MinValue, "start", "swap, game logic and the window's clear"));
        host.AddPass(new Marker(this, 49, "scene", "scene (clear, ground, scenery, city, water, clouds)"));
        host.AddPass(new Marker(this, 99, "snapshot", "snapshot behind windows"));
        host.AddPass(new Marker(this, int.MaxValue - 1, "interface", "interface"));
    }

    public void Print()
    {
        var counted = Math.Max(1, _frames - _skip);
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  where a frame went, each pass finished before the next ({0} frames; the spans add to more than a frame alone):", counted));
        var sum = 0.0;
        foreach (var label in _order)
        {
            var ms = _totals[label] / counted;
            sum += ms;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,7:F2} ms  {1}", ms, label));
        }

        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "    {0,7:F2} ms  in all", sum));
    }

    private void Mark(string name, string span)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFinish();
        var now = _clock.Elapsed.TotalMilliseconds;
        if (name == "start")
        {
            _frames++;
        }

        if (_started && _frames > _skip)
        {
            if (!_totals.ContainsKey(span))
            {
                _totals[span] = 0;
                _order.Add(span);
            }

            _totals[span] += now - _lastAt;
        }

        _started = true;
        _lastAt = now;
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();

    private sealed class Marker : IRenderPass
    {
        private readonly PassTimer _timer;
        private readonly string _name;
        private readonly string _span;

        public Marker(PassTimer timer, int order, string name, string span)
        {
            _timer = timer;
            Order = order;
            _name = name;
            _span = span;
        }

        public int Order { get; }

        public void Initialize(GameRuntime runtime)
        {
        }

        public void Draw(GameRuntime runtime, RenderContext context) => _timer.Mark(_name, _span);

        public void Dispose()
        {
        }
    }
}
