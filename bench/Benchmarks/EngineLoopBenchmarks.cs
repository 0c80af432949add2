using BenchmarkDotNet.Attributes;

namespace Burgmark.Benchmarks;

/// <summary>
/// The engine loop's cost per frame: one headless frame over N active components, each with a trivial update.
/// The baseline is 1,000 components, so the ratio column reads how the cost grows to 10,000; the third case adds
/// 9,000 dormant components to the baseline's 1,000 to show that only active ones cost.
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBenchmarks
{
    private HeadlessHost? _thousand;
    private HeadlessHost? _tenThousand;
    private HeadlessHost? _thousandAmongDormant;

    [GlobalSetup]
    public void Setup()
    {
        _thousand = MakeHost(active: 1_000, dormant: 0);
        _tenThousand = MakeHost(active: 10_000, dormant: 0);
        _thousandAmongDormant = MakeHost(active: 1_000, dormant: 9_000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _thousand?.Dispose();
        _tenThousand?.Dispose();
        _thousandAmongDormant?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Frame, 1,000 active")]
    public void Frame1000() => _thousand!.Frame();

    [Benchmark(Description = "Frame, 10,000 active")]
    public void Frame10000() => _tenThousand!.Frame();

    [Benchmark(Description = "Frame, 1,000 active + 9,000 dormant")]
    public void Frame1000Among10000() => _thousandAmongDormant!.Frame();

    private static HeadlessHost MakeHost(int active, int dormant)
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
        var awake = new SceneObject("Awake");
        for (var i = 0; i < active; i++)
        {
            new SceneObject("Ticker", awake.Transform).AddComponent<Ticker>();
        }

        var asleep = new SceneObject("Asleep");
        asleep.SetActive(false);
        for (var i = 0; i < dormant; i++)
        {
            new SceneObject("Ticker", asleep.Transform).AddComponent<Ticker>();
        }

        // Past the first frame's starts, into the steady state.
        host.RunFrames(3);
        return host;
    }

    private sealed class Ticker : Component
    {
        private long _ticks;

        protected override void OnUpdate() => _ticks++;
    }
}
