namespace Burgmark.Engine.Tests.Core;

/// <summary>Calls recorded by probes, in the order they happened.</summary>
internal sealed class HookLog
{
    public List<string> Calls { get; } = new();

    public void Add(string call) => Calls.Add(call);

    /// <summary>The calls since the last take, then forgets them.</summary>
    public string[] Take()
    {
        var taken = Calls.ToArray();
        Calls.Clear();
        return taken;
    }
}

/// <summary>Records every hook as "label.Hook" into a shared log.</summary>
internal class Probe : Component
{
    public HookLog? Log { get; set; }

    public string Label { get; set; } = "?";

    public int Updates { get; private set; }

    public int FixedUpdates { get; private set; }

    public Action<Probe>? OnCreateAction { get; set; }

    public Action<Probe>? OnUpdateAction { get; set; }

    protected internal override void OnCreate()
    {
        Record("Create");
        OnCreateAction?.Invoke(this);
    }

    protected internal override void OnEnabled() => Record("Enable");

    protected internal override void OnStart() => Record("Start");

    protected internal override void OnFixedUpdate()
    {
        FixedUpdates++;
        Record("Fixed");
    }

    protected internal override void OnUpdate()
    {
        Updates++;
        Record("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected internal override void OnLateUpdate() => Record("Late");

    protected internal override void OnDisabled() => Record("Disable");

    protected internal override void OnDestroyed() => Record("Destroy");

    protected internal override void OnPause(bool paused) => Record($"Pause({paused})");

    protected internal override void OnFocus(bool focused) => Record($"Focus({focused})");

    protected internal override void OnQuit() => Record("Quit");

    private void Record(string hook) => Log?.Add($"{Label}.{hook}");
}

/// <summary>A scene's entry component: created before everything else of its scene.</summary>
[ExecutionOrder(-1000)]
internal sealed class KernelProbe : Probe
{
}

[ExecutionOrder(100)]
internal sealed class LateProbe : Probe
{
}

internal static class Build
{
    /// <summary>A host whose frames are exactly one fixed step long, so each frame runs one fixed step.</summary>
    public static HeadlessHost StepHost() => new(new HostOptions { FrameTime = 0.02f });

    /// <summary>A host with quarter-second frames: timing in whole frames with exact binary fractions.</summary>
    public static HeadlessHost QuarterHost() => new(new HostOptions { FrameTime = 0.25f });

    public static T Probe<T>(SceneObject on, HookLog log, string label)
        where T : Probe, new() => (T)on.AddComponent(new T { Log = log, Label = label });

    public static Probe Probe(SceneObject on, HookLog log, string label) => Probe<Probe>(on, log, label);
}
