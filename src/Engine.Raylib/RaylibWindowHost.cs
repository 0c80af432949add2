using System.Globalization;
using Burgmark.Engine.Audio;
using Burgmark.Engine.Input;
using Burgmark.Engine.Raylib.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Engine.Raylib;

/// <summary>
/// Runs a game runtime in a Raylib window: one engine frame per drawn frame, then every render pass in ascending order.
/// Minimise and restore become pause and resume, focus becomes focus, the close button (or the game asking) becomes quit.
/// Escape is the back button and P pauses by hand; neither closes the window. Both keys come through the input source,
/// so a replayed input script presses them as the keyboard would.
/// </summary>
public sealed class RaylibWindowHost
{
    private readonly GameRuntime _runtime;
    private readonly WindowHostOptions _options;
    private readonly List<IRenderPass> _passes = new();
    private readonly WindowStateTracker _state;
    private bool _windowOpen;
    private bool _earlyFrameRan;
    private string _renderer = string.Empty;
    private System.Diagnostics.Stopwatch? _frameClock;
    private double _lastFrameStart;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _earlyFailure;
    private Font? _pausedFont;
    private int _pausedFontSize;
    private bool _pausedFontOwned;
    private int _appliedFrameRate = int.MinValue;

    public RaylibWindowHost(GameRuntime runtime, WindowHostOptions? options = null)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _options = options ?? new WindowHostOptions();
        if (_options.Width <= 0 || _options.Height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "RaylibWindowHost: the window size must be positive");
        }

        if (_options.Frames is < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "RaylibWindowHost: the frame count must be at least 1");
        }

        if (_options.FixedFrameTime is { } step && !(step > 0f && float.IsFinite(step)))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "RaylibWindowHost: the fixed frame time must be a positive number of seconds");
        }

        if (_options.ScreenshotPath is not null && _options.Frames is null)
        {
            throw new ArgumentException("RaylibWindowHost: a screenshot needs a frame count", nameof(options));
        }

        _state = new WindowStateTracker(runtime);
        Context = new RenderContext(_options.Width, _options.Height);
    }

    /// <summary>Escape was pressed: what a phone's back button does.</summary>
    public event Action? BackPressed;

    /// <summary>The debug key (F1) was pressed while the game runs.</summary>
    public event Action? DebugKeyPressed;

    /// <summary>The words shown over the dimmed view while P holds the game paused (the game's own language); none when null.</summary>
    public Func<string>? PausedLabel { get; set; }

    /// <summary>The colours of the paused view: neutral greys unless the game gives its own.</summary>
    public PausedLook PausedColors { get; set; } = PausedLook.Neutral;

    /// <summary>
    /// Where the runtime's input and the pause and back keys come from; the mouse and keyboard unless replaced (a replayed
    /// input script) before <see cref="Run"/>.
    /// </summary>
    public IInputSource InputSource { get; set; } = new RaylibInputSource();

    public RenderContext Context { get; }

    public IReadOnlyList<IRenderPass> Passes => _passes;

    /// <summary>True when the audio device opened; false means sound stays silent.</summary>
    public bool AudioAvailable { get; private set; }

    /// <summary>The graphics mode the window opened in.</summary>
    public GraphicsMode Graphics { get; private set; }

    /// <summary>Engine frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames counted against <see cref="WindowHostOptions.Frames"/>: those run and those drawn while paused by key.</summary>
    public int FramesCounted { get; private set; }

    /// <summary>Why the last run did not complete, in words for the player.</summary>
    public string? Problem { get; private set; }

    /// <summary>Adds a draw pass. Added while the window is open, it is initialised at once.</summary>
    public void AddPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (_passes.Contains(pass))
        {
            return;
        }

        // Stable: passes of equal order draw in the order they were added.
        var index = _passes.FindLastIndex(p => p.Order <= pass.Order) + 1;
        _passes.Insert(index, pass);
        if (_windowOpen)
        {
            pass.Initialize(_runtime);
        }
    }

    /// <summary>
    /// Opens the window, runs until it is closed, the game quits or the requested frames ran, then quits the runtime
    /// (quit hooks, then teardown), unloads every pass and closes the window. <paramref name="display"/> is the process's
    /// display probe, released here once the window has opened (or failed to); without one the host probes itself.
    /// </summary>
    public WindowRunResult Run(DisplayLease? display = null)
    {
        Problem = null;
        using var lease = display ?? DisplayProbe.Acquire();
        if (!lease.Available)
        {
            Problem = lease.Problem ?? DisplayProbe.NoDisplayMessage;
            _runtime.Logger.Error(Problem);
            return WindowRunResult.NoDisplay;
        }

        RL.SetTraceLogLevel(_options.VerboseNativeLog ? TraceLogLevel.Info : TraceLogLevel.Warning);

        // With the mouse and keyboard as they come (nothing recorded or replayed), the first frame's logic runs while the
        // window opens; a recorded or replayed run keeps every frame on this thread, each with its input.
        var early = _options.FirstFrameWhileOpening && InputSource is RaylibInputSource && _runtime.GetService<InputState>()?.Source is null
            ? EarlyFrame.Start(_runtime, _options.Width, _options.Height, _options.FixedFrameTime ?? 0f)
            : null;
        bool opened;
        try
        {
            opened = OpenWindow();
        }
        finally
        {
            _earlyFailure = early?.Finish();
        }

        if (opened)
        {
            ApplyGraphics();
        }

        _earlyFrameRan = early is not null;
        _frameClock = early?.Clock;
        _lastFrameStart = 0;
        if (!opened && _earlyFailure is { } failed)
        {
            _runtime.Logger.Exception(failed.SourceException, "The first frame, run while the window opened");
        }

        // The window holds its own connection now (or never will): the probe's may go.
        lease.Dispose();
        if (!opened)
        {
            Problem = "Could not open a window: the X display refused it or lacks OpenGL 3.3 (the lines above say which)";
            _runtime.Logger.Error(Problem);
            return WindowRunResult.WindowFailed;
        }

        _windowOpen = true;
        var result = WindowRunResult.Completed;
        try
        {
            // Escape is the back button here, never a way out.
            RL.SetExitKey(KeyboardKey.Null);
            ApplyFrameRate();
            OpenAudio();
            ConnectInput();
            foreach (var pass in _passes.ToArray())
            {
                pass.Initialize(_runtime);
            }

            result = Loop();
            _runtime.Logger.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"Window run finished after {FramesRun} frames ({_runtime.Time.UnscaledTime:0.000} s of game time)"));
            _runtime.Quit();
        }
        finally
        {
            Shutdown();
        }

        return result;
    }

    /// <summary>
    /// Opens the window in the graphics mode the options ask for. Multisampling has to be chosen before the window
    /// exists, but whether the renderer is a software one is known only after: so an automatic choice opens the window
    /// hidden and without it, reads the renderer, and either shows that window (light) or opens it again with
    /// multisampling (full, a hardware renderer, where opening twice costs little).
    /// </summary>
    private bool OpenWindow()
    {
        var preference = _options.Multisampling ? _options.Graphics : GraphicsPreference.Light;
        var probe = preference == GraphicsPreference.Auto;
        if (!Open(multisampling: preference == GraphicsPreference.Full, hidden: probe))
        {
            return false;
        }

        var renderer = GlRendererInfo.Renderer();
        var mode = GraphicsChoice.Resolve(preference, renderer);
        if (probe)
        {
            if (mode == GraphicsMode.Full)
            {
                RL.CloseWindow();
                if (!Open(multisampling: true, hidden: false))
                {
                    return false;
                }
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.HiddenWindow);
            }
        }

        // The runtime hears of the mode once the first frame is done (see ApplyGraphics): it may still be running.
        Graphics = mode;
        _renderer = renderer;
        var why = preference == GraphicsPreference.Auto ? (mode == GraphicsMode.Light ? ", chosen for a software renderer" : ", chosen for a hardware renderer") : string.Empty;
        _runtime.Logger.Info($"Graphics: {(mode == GraphicsMode.Light ? "light" : "full")}{why} (renderer '{renderer}')");
        return true;
    }

    /// <summary>Tells the runtime the graphics mode the window opened in and the renderer's name.</summary>
    private void ApplyGraphics()
    {
        var settings = GraphicsSettings.Of(_runtime);
        settings.Mode = Graphics;
        settings.Renderer = _renderer;
    }

    private bool Open(bool multisampling, bool hidden)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        RL.SetConfigFlags(flags);
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        return RL.IsWindowReady();
    }

    private WindowRunResult Loop()
    {
        var result = WindowRunResult.Completed;
        while (!RL.WindowShouldClose() && !_runtime.QuitRequested)
        {
            var keys = InputSource as IKeyPressSource;
            _state.Observe(RL.IsWindowMinimized(), RL.IsWindowFocused(), keys?.TakePress(ScriptKeys.Pause) ?? false);

            // A back press while paused waits for the game to resume (a replayed one), or goes unheard (the keyboard's).
            if (!_state.Paused && (keys?.TakePress(ScriptKeys.Back) ?? false))
            {
                BackPressed?.Invoke();
            }

            if (!_state.Paused && (keys?.TakePress(ScriptKeys.Debug) ?? false))
            {
                DebugKeyPressed?.Invoke();
            }

            var ranFrame = false;
            if (_earlyFrameRan)
            {
                // The first frame's logic ran while the window opened; this pass draws it (or throws what it threw).
                _earlyFrameRan = false;
                _earlyFailure?.Throw();
                FramesRun++;
                ranFrame = true;
            }
            else if (!_state.Paused)
            {
                ApplyFrameRate();

                // Game code in this frame (cameras, UI scaling) reads the window's current size.
                var screen = Burgmark.Engine.Rendering.ScreenInfo.Of(_runtime);
                screen.Width = RL.GetScreenWidth();
                screen.Height = RL.GetScreenHeight();
                // Game time: what a replayed recording says this frame lasted, else a scripted run's fixed step, else
                // the measured frame time. A scripted frame is then the same game moment on a slow machine as on a fast one.
                _runtime.Frame((InputSource as IFrameTimeSource)?.NextFrameTime ?? _options.FixedFrameTime ?? FrameTime());
                FramesRun++;
                ranFrame = true;
            }
            else
            {
                // A paused frame's length is nobody's: the frame after the pause is timed from here.
                _ = FrameTime();
            }

            // A frame drawn while the pause key holds the game counts too, so a scripted run that pauses still ends (and
            // its screenshot shows the paused view).
            var counted = ranFrame || (_state.PausedByKey && !_state.Minimized);
            if (counted)
            {
                FramesCounted++;
            }

            var last = counted && _options.Frames is { } n && FramesCounted >= n;
            RL.BeginDrawing();
            RL.ClearBackground(_options.ClearColor);
            if (!_state.Minimized)
            {
                Context.ScreenWidth = RL.GetScreenWidth();
                Context.ScreenHeight = RL.GetScreenHeight();
                // By index over the passes there were when the frame began: no copy per frame.
                var passes = _passes.Count;
                for (var i = 0; i < passes && i < _passes.Count; i++)
                {
                    _passes[i].Draw(_runtime, Context);
                }

                if (_state.PausedByKey)
                {
                    RL.DrawRectangle(0, 0, Context.ScreenWidth, Context.ScreenHeight, PausedColors.Dim);
                    DrawPausedLabel();
                }
            }

            if (last && _options.ScreenshotPath is { } path && !SaveScreenshot(path))
            {
                result = WindowRunResult.ScreenshotFailed;
            }

            RL.EndDrawing();
            if (last)
            {
                break;
            }
        }

        return result;
    }

    /// <summary>A dark chip in the middle of the screen with the paused label on it, in the bold face at its own pixel size.</summary>
    private void DrawPausedLabel()
    {
        string text;
        try
        {
            text = PausedLabel?.Invoke() ?? string.Empty;
        }
        catch (Exception e)
        {
            // A broken lookup must not take the window down while the game is paused.
            _runtime.Logger.Exception(e, "RaylibWindowHost.PausedLabel");
            text = string.Empty;
        }

        if (text.Length == 0)
        {
            return;
        }

        var size = Math.Max(20, (int)MathF.Round(48f * Context.ScreenWidth / 1920f));
        if (_pausedFont is null || _pausedFontSize != size)
        {
            UnloadPausedFont();
            _pausedFont = GameFonts.Load(_runtime.Resources.ContentRoot, GameFonts.BoldFile, size, _runtime.Logger, out _pausedFontOwned);
            _pausedFontSize = size;
        }

        var font = _pausedFont.Value;
        var measured = RL.MeasureTextEx(font, text, size, 0f);
        var centre = new System.Numerics.Vector2(Context.ScreenWidth / 2f, Context.ScreenHeight / 2f);
        var pad = new System.Numerics.Vector2(size * 0.9f, size * 0.45f);
        var chip = new Rectangle(centre.X - (measured.X / 2f) - pad.X, centre.Y - (measured.Y / 2f) - pad.Y, measured.X + (2f * pad.X), measured.Y + (2f * pad.Y));
        RL.DrawRectangleRounded(chip, 1f, 16, PausedColors.Chip);
        var at = new System.Numerics.Vector2(MathF.Round(centre.X - (measured.X / 2f)), MathF.Round(centre.Y - (measured.Y / 2f)));
        RL.DrawTextEx(font, text, at, size, 0f, PausedColors.Label);
    }

    private void UnloadPausedFont()
    {
        if (_pausedFont is { } font && _pausedFontOwned)
        {
            RL.UnloadFont(font);
        }

        _pausedFont = null;
        _pausedFontOwned = false;
    }

    /// <summary>Reads the frame just drawn (before the buffers swap, so it is this frame and not an undefined one).</summary>
    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Problem = $"Could not write the screenshot {path}: {e.Message}";
            _runtime.Logger.Error(Problem);
            return false;
        }

        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full))
            {
                Problem = $"Could not write the screenshot {full}";
                _runtime.Logger.Error(Problem);
                return false;
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }

        _runtime.Logger.Info(string.Create(CultureInfo.InvariantCulture, $"Screenshot of frame {FramesRun} saved to {full}"));
        return true;
    }

    /// <summary>
    /// The measured length of the frame before. The window's timer starts when the window opens, so after a first frame
    /// run while it opened the host times the frames itself, each from the start of the one before (the first from the
    /// start of that early frame): the game's clock then counts the whole start-up, once.
    /// </summary>
    private float FrameTime()
    {
        if (_frameClock is not { } clock)
        {
            return RL.GetFrameTime();
        }

        var length = (float)(clock.Elapsed.TotalSeconds - _lastFrameStart);
        _lastFrameStart = clock.Elapsed.TotalSeconds;
        return length;
    }

    private void ApplyFrameRate()
    {
        var rate = _runtime.Time.TargetFrameRate;
        if (rate != _appliedFrameRate)
        {
            _appliedFrameRate = rate;
            RL.SetTargetFPS(Math.Max(rate, 0));
        }
    }

    private void OpenAudio()
    {
        if (!_options.Audio)
        {
            return;
        }

        RL.InitAudioDevice();
        AudioAvailable = RL.IsAudioDeviceReady();
        if (AudioAvailable)
        {
            _runtime.Logger.Info("Audio device opened");

            // The game's sources play through the device from now on.
            AudioService.Of(_runtime).UseBackend(RaylibAudioBackend.Create(_runtime.Logger));
        }
        else
        {
            _runtime.Logger.Warning("No audio device could be opened; the game runs silently");
        }
    }

    private void ConnectInput()
    {
        var input = _runtime.GetService<InputState>();
        if (input is null)
        {
            input = new InputState();
            _runtime.AddSystem(input);
            _runtime.SetService(input);
        }

        input.Source = InputSource;
    }

    private void Shutdown()
    {
        for (var i = _passes.Count - 1; i >= 0; i--)
        {
            try
            {
                _passes[i].Dispose();
            }
            catch (Exception e)
            {
                // One pass failing to unload must not keep the window (and the GL context) open.
                _runtime.Logger.Exception(e, $"{_passes[i].GetType().Name}.Dispose");
            }
        }

        if (AudioAvailable)
        {
            // The device's sounds are unloaded before the device closes; anything still playing goes silent.
            AudioService.Of(_runtime).UseBackend(new SilentAudioBackend());
            RL.CloseAudioDevice();
            AudioAvailable = false;
        }

        UnloadPausedFont();
        RL.CloseWindow();
        _windowOpen = false;
    }
}
