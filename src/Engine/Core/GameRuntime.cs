using Burgmark.Engine.Platform;
using Burgmark.Engine.Resources;
using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Core;

/// <summary>Points in the frame where engine systems (input, tweens, UI, rendering data) plug in.</summary>
public enum FrameStage
{
    /// <summary>Before anything else in the frame: input sampling.</summary>
    BeginFrame = 0,

    /// <summary>After the per-frame updates and late updates, before routines.</summary>
    AfterUpdate = 1,

    /// <summary>After routines and invokes: tweens and animation.</summary>
    Animation = 2,

    /// <summary>Last, after deferred destroys: what the renderer reads is settled here.</summary>
    EndFrame = 3,
}

/// <summary>An engine system ticked once per frame at its stage.</summary>
public interface IFrameSystem
{
    FrameStage Stage { get; }

    void Tick(GameRuntime runtime);
}

/// <summary>
/// One running game: its scene, components, clocks, resources and platform services.
/// Driven from outside one frame at a time by <see cref="Frame"/>.
/// </summary>
public sealed class GameRuntime : IDisposable
{
    private static readonly AsyncLocal<GameRuntime?> CurrentLocal = new();

    [ThreadStatic]
    private static GameRuntime? _threadCurrent;

    private readonly List<IFrameSystem> _systems = new();
    private readonly Dictionary<Type, object> _systemByType = new();
    private double _fixedAccumulator;
    private bool _quit;
    private bool _disposed;

    public GameRuntime(PlatformServices services, string? contentRoot = null)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Time = new GameTime();
        Components = new ComponentRegistry(this);
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        Invokes = new InvokeScheduler(this);
        Resources = new ResourceStore(this, contentRoot);
        Layers = new Layers();
        MakeCurrent();
    }

    /// <summary>
    /// The runtime in charge on this flow of execution: the last one created or entered here.
    /// Static look-ups (find by name, singletons, the log) go through it.
    /// </summary>
    public static GameRuntime? Current => CurrentLocal.Value ?? _threadCurrent;

    public PlatformServices Services { get; }

    public Logger Logger => Services.Logger;

    public GameTime Time { get; }

    public ComponentRegistry Components { get; }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    public InvokeScheduler Invokes { get; }

    public ResourceStore Resources { get; }

    public Layers Layers { get; }

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    /// <summary>True once quitting started; the host stops calling <see cref="Frame"/>.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Makes this runtime the current one for this thread and flow.</summary>
    public void MakeCurrent()
    {
        CurrentLocal.Value = this;
        _threadCurrent = this;
    }

    public void AddSystem(IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems.Add(system);
        _systemByType[system.GetType()] = system;
    }

    public T? GetSystem<T>()
        where T : class => _systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Registers a service object by type (input state, physics world, UI root...).</summary>
    public void SetService<T>(T service)
        where T : class => _systemByType[typeof(T)] = service;

    public T? GetService<T>()
        where T : class => _systemByType.TryGetValue(typeof(T), out var s) ? s as T : null;

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> seconds. The order, fixed here and nowhere else:
    /// 1 begin-frame systems (input); 2 a pending scene switch; 3 starts of components enabled since the last frame;
    /// 4 fixed steps (accumulated scaled time, capped by <see cref="GameTime.MaximumDeltaTime"/>); 5 updates;
    /// 6 late updates; 7 after-update systems; 8 routines; 9 delayed invokes; 10 animation systems (tweens);
    /// 11 deferred destroys; 12 end-frame systems.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        if (_quit || _disposed)
        {
            return;
        }

        MakeCurrent();
        if (float.IsNaN(unscaledDeltaTime) || unscaledDeltaTime < 0f)
        {
            unscaledDeltaTime = 0f;
        }

        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = Math.Min(unscaledDeltaTime, t.MaximumDeltaTime);
        t.DeltaTime = t.UnscaledDeltaTime * t.TimeScale;
        t.UnscaledTime += t.UnscaledDeltaTime;

        TickSystems(FrameStage.BeginFrame);
        Scenes.RunPendingLoad();
        Components.RunStarts();

        // Fixed steps run on scaled time; the frame's time advances step by step with them.
        var frameStart = t.Time;
        _fixedAccumulator += t.DeltaTime;
        var frameDelta = t.DeltaTime;
        t.InFixedStep = true;
        t.DeltaTime = t.FixedDeltaTime;
        var steps = 0;
        while (_fixedAccumulator >= t.FixedDeltaTime - 1e-7 && steps < 16)
        {
            _fixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            steps++;
            Components.RunFixedUpdates();
        }

        if (steps == 16)
        {
            _fixedAccumulator = 0;
        }

        t.InFixedStep = false;
        t.DeltaTime = frameDelta;
        t.Time = frameStart + frameDelta;

        Components.RunUpdates();
        Components.RunLateUpdates();
        TickSystems(FrameStage.AfterUpdate);
        Routines.Tick();
        Invokes.Tick();
        TickSystems(FrameStage.Animation);
        Components.RunDestroys();
        TickSystems(FrameStage.EndFrame);
    }

    /// <summary>The application was minimised (true) or restored (false).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        MakeCurrent();
        IsPaused = paused;
        Components.Broadcast(c => c.OnPause(paused), nameof(Component.OnPause), activeOnly: true);
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        MakeCurrent();
        HasFocus = focused;
        Components.Broadcast(c => c.OnFocus(focused), nameof(Component.OnFocus), activeOnly: true);
    }

    /// <summary>Asks the host to quit after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Quits now: every component hears it before anything is destroyed, then the scene is torn down.</summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        MakeCurrent();
        QuitRequested = true;
        Components.Broadcast(c => c.OnQuit(), nameof(Component.OnQuit), activeOnly: true);
        _quit = true;
        Components.RunDestroys(all: true);
        Scenes.DestroyEverything();
    }

    public bool HasQuit => _quit;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (!_quit)
        {
            Quit();
        }

        _disposed = true;
        if (CurrentLocal.Value == this)
        {
            CurrentLocal.Value = null;
        }

        if (_threadCurrent == this)
        {
            _threadCurrent = null;
        }
    }

    private void TickSystems(FrameStage stage)
    {
        foreach (var s in _systems.ToArray())
        {
            if (s.Stage != stage)
            {
                continue;
            }

            try
            {
                s.Tick(this);
            }
            catch (Exception e)
            {
                Logger.Exception(e, $"{s.GetType().Name}.Tick");
            }
        }
    }
}
