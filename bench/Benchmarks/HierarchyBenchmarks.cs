using BenchmarkDotNet.Attributes;
using Burgmark.Engine.Physics;

// Run: dotnet run -c Release --project bench/Benchmarks -- --filter '*HierarchyBenchmarks*' --job short
namespace Burgmark.Benchmarks;

/// <summary>
/// The engine structures that must cost the same at any size: a child leaving the middle of N siblings and coming back,
/// a collider among N switched off and on, and a subtree switched off and on. The baselines are plain lists doing the
/// same removal by search (what the engine did before), in the same run; the allocation column must read nothing.
/// </summary>
[MemoryDiagnoser]
public class HierarchyBenchmarks
{
    private HeadlessHost? _host;
    private Transform? _parent;
    private Transform? _middle;
    private Transform? _elsewhere;
    private BoxCollider? _collider;
    private SceneObject? _subtree;
    private List<object>? _plainChildren;
    private object? _plainMiddle;

    [Params(1_000, 10_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Runtime.MakeCurrent();
        _parent = new SceneObject("Parent").Transform;
        _elsewhere = new SceneObject("Elsewhere").Transform;
        _plainChildren = new List<object>(N);
        for (var i = 0; i < N; i++)
        {
            var child = new SceneObject("c", _parent);
            child.AddComponent<BoxCollider>();
            _plainChildren.Add(child);
        }

        _middle = _parent.GetChild(N / 2);
        _plainMiddle = _plainChildren[N / 2];
        _collider = _middle.SceneObject.GetComponent<BoxCollider>();
        _subtree = new SceneObject("Subtree");
        for (var i = 0; i < 100; i++)
        {
            new SceneObject("s", _subtree.Transform).AddComponent<BoxCollider>();
        }

        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Baseline = true, Description = "Plain list: remove from the middle by search, add back")]
    public void PlainListRemoveAndAdd()
    {
        _plainChildren!.Remove(_plainMiddle!);
        _plainChildren.Add(_plainMiddle!);
    }

    [Benchmark(Description = "Child leaves the middle of N siblings, comes back")]
    public void ReparentMiddleChild()
    {
        _middle!.SetParent(_elsewhere);
        _middle.SetParent(_parent);
    }

    [Benchmark(Description = "Collider among N switched off and on")]
    public void ToggleCollider()
    {
        _collider!.Enabled = false;
        _collider.Enabled = true;
    }

    [Benchmark(Description = "Subtree of 100 colliders switched off and on")]
    public void ToggleSubtree()
    {
        _subtree!.SetActive(false);
        _subtree.SetActive(true);
    }

}
