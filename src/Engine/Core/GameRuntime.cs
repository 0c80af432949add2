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
    private bool _inFrame;
    private bool _quitAfterFrame;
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

    /// <summary>The service of type <typeparamref name="T"/>, made by <paramref name="make"/> and registered on first use.</summary>
    public T GetOrAddService<T>(Func<T> make)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (GetService<T>() is { } known)
        {
            return known;
        }

        var made = make();
        SetService(made);
        return made;
    }

    /// <summary>The frame system of type <typeparamref name="T"/>, made by <paramref name="make"/> and added on first use.</summary>
    public T GetOrAddSystem<T>(Func<T> make)
        where T : class, IFrameSystem
    {
        ArgumentNullException.ThrowIfNull(make);
        if (GetSystem<T>() is { } known)
        {
            return known;
        }

        var made = make();
        AddSystem(made);
        return made;
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDeltaTime"/> seconds. The order, fixed here and nowhere else:
    /// <list type="number">
    /// <item>the clocks advance (the frame length is capped by <see cref="GameTime.MaximumDeltaTime"/>, then scaled);</item>
    /// <item>begin-frame systems (input);</item>
    /// <item>a pending scene switch: the old scene is destroyed, the new one built, and all its creation hooks run in
    /// execution order, then its enable hooks;</item>
    /// <item>starts of components enabled since the last frame, in execution order;</item>
    /// <item>fixed steps of <see cref="GameTime.FixedDeltaTime"/> on accumulated scaled time, at most
    /// <see cref="GameTime.MaximumFixedStepsPerFrame"/>;</item>
    /// <item>updates, then late updates, in execution order;</item>
    /// <item>after-update systems;</item>
    /// <item>routines;</item>
    /// <item>delayed invokes;</item>
    /// <item>animation systems (tweens);</item>
    /// <item>deferred destroys (disable hooks, then destroy hooks);</item>
    /// <item>end-frame systems.</item>
    /// </list>
    /// Pause, focus and quit hooks are broadcast outside the frame by <see cref="SetPaused"/>, <see cref="SetFocus"/> and
    /// <see cref="Quit"/>.
    /// </summary>
    public void Frame(float unscaledDeltaTime)
    {
        if (_quit || _disposed)
        {
            return;
        }

        if (_inFrame)
        {
            throw new InvalidOperationException("GameRuntime.Frame: called from inside a frame");
        }

        MakeCurrent();
        _inFrame = true;
        try
        {
            RunFrame(unscaledDeltaTime);
        }
        finally
        {
            _inFrame = false;
        }

        if (_quitAfterFrame)
        {
            _quitAfterFrame = false;
            Quit();
        }
    }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool InFrame => _inFrame;

    private void RunFrame(float unscaledDeltaTime)
    {
        if (!(unscaledDeltaTime > 0f))
        {
            unscaledDeltaTime = 0f;
        }

        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = Math.Min(unscaledDeltaTime, t.MaximumDeltaTime);
        var frameDelta = t.UnscaledDeltaTime * t.TimeScale;
        t.DeltaTime = frameDelta;
        t.UnscaledTime += t.UnscaledDeltaTime;
        var frameTime = t.Time + frameDelta;
        t.Time = frameTime;
        t.FixedStepsThisFrame = 0;

        TickSystems(FrameStage.BeginFrame);
        Scenes.RunPendingLoad();
        Scenes.RunPreparationStep();
        Components.RunStarts();

        // Fixed steps run on scaled time; while one runs, the clock reads the time of that step.
        _fixedAccumulator += frameDelta;
        var step = t.FixedDeltaTime;
        if (_fixedAccumulator >= step - 1e-7)
        {
            t.InFixedStep = true;
            t.DeltaTime = step;
            try
            {
                while (_fixedAccumulator >= step - 1e-7 && t.FixedStepsThisFrame < t.MaximumFixedStepsPerFrame)
                {
                    _fixedAccumulator -= step;
                    t.FixedTime += step;
                    t.Time = t.FixedTime;
                    t.FixedStepsThisFrame++;
                    Components.RunFixedUpdates();
                }

                if (_fixedAccumulator >= step - 1e-7)
                {
                    // Capped: keep only the part of a step, drop the rest.
                    var dropped = Math.Floor((_fixedAccumulator + 1e-7) / step) * step;
                    _fixedAccumulator -= dropped;
                    t.FixedTime += dropped;
                }
            }
            finally
            {
                t.InFixedStep = false;
                t.DeltaTime = frameDelta;
                t.Time = frameTime;
            }
        }

        if (_fixedAccumulator < 0)
        {
            _fixedAccumulator = 0;
        }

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
        BroadcastPause(paused);
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        MakeCurrent();
        HasFocus = focused;
        BroadcastFocus(focused);
    }

    // The lambdas live apart from the callers, which the window asks every frame: a captured parameter is copied into
    // its closure when the method starts, so in the caller it would cost an allocation per frame, changed or not.
    private void BroadcastPause(bool paused) => Components.Broadcast(c => c.OnPause(paused), nameof(Component.OnPause), activeOnly: true);

    private void BroadcastFocus(bool focused) => Components.Broadcast(c => c.OnFocus(focused), nameof(Component.OnFocus), activeOnly: true);

    /// <summary>Asks the host to quit after this frame (the host then calls <see cref="Quit"/>).</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Quits: every active component hears <see cref="Component.OnQuit"/> before anything is destroyed, then pending
    /// destroys run and every object, persistent ones included, is torn down. Called from inside a frame, it waits for
    /// the frame to end.
    /// </summary>
    public void Quit()
    {
        if (_quit)
        {
            return;
        }

        QuitRequested = true;
        if (_inFrame)
        {
            _quitAfterFrame = true;
            return;
        }

        MakeCurrent();
        Components.Broadcast(static c => c.OnQuit(), nameof(Component.OnQuit), activeOnly: true);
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
        // Indexed, not enumerated: a system may add another while it ticks (that one starts next frame).
        var count = _systems.Count;
        for (var i = 0; i < count; i++)
        {
            var s = _systems[i];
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
