using System.Runtime.CompilerServices;
using Burgmark.Engine.Input;
using Burgmark.Engine.Platform;

namespace Burgmark.Engine.Hosting;

/// <summary>Options of a headless run.</summary>
public sealed class HostOptions
{
    /// <summary>Folder for saves, preferences and logs. When null a fresh temporary folder is made and removed on dispose.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Content folder; when null the host looks for a "content" folder beside the program, then up the tree.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>Length of every frame, seconds. Frames longer than the runtime's stall cap raise the cap, so each frame is this long.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public IClock? Clock { get; init; }

    public PlatformServices? Services { get; init; }

    /// <summary>Screen size the host pretends to have.</summary>
    public Vector2 ScreenSize { get; init; } = new(1280, 720);
}

/// <summary>
/// Runs the game with a fixed frame time, no window and no audio: what tests and benchmarks drive.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataFolder;
    private RawInput _pointer;

    public HeadlessHost(HostOptions? options = null)
    {
        options ??= new HostOptions();
        if (!(options.FrameTime > 0f) || float.IsInfinity(options.FrameTime))
        {
            throw new ArgumentOutOfRangeException(nameof(options), "HeadlessHost: HostOptions.FrameTime must be a positive number of seconds");
        }

        FrameTime = options.FrameTime;
        if (options.DataFolder is null)
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "burgmark-test-" + Guid.NewGuid().ToString("N"));
            _ownsDataFolder = true;
        }
        else
        {
            DataFolder = options.DataFolder;
        }

        LocalFiles.CreateFolder(DataFolder);
        Log = new MemoryLogSink();
        var services = options.Services ?? CreateServices(DataFolder, options.Clock ?? new ManualClock());
        services.Logger.AddSink(Log);
        Runtime = new GameRuntime(services, options.ContentRoot ?? FindContentRoot());
        if (Runtime.Time.MaximumDeltaTime < FrameTime)
        {
            Runtime.Time.MaximumDeltaTime = FrameTime;
        }

        ScreenSize = options.ScreenSize;
        Runtime.SetService(new Burgmark.Engine.Rendering.ScreenInfo((int)ScreenSize.X, (int)ScreenSize.Y));
        Input = new InputState();
        Runtime.AddSystem(Input);
        Runtime.SetService(Input);
    }

    public GameRuntime Runtime { get; }

    public InputState Input { get; }

    public string DataFolder { get; }

    public float FrameTime { get; }

    public Vector2 ScreenSize { get; }

    /// <summary>Every log line of this run.</summary>
    public MemoryLogSink Log { get; }

    public ManualClock? ManualClock => Runtime.Services.Clock as ManualClock;

    /// <summary>When true, the manual clock moves with the frames.</summary>
    public bool AdvanceClockWithFrames { get; set; } = true;

    /// <summary>Builds services for a data folder: memory preferences and fixed application facts.</summary>
    public static PlatformServices CreateServices(string dataFolder, IClock clock) => PlatformServices.CreateForTests(dataFolder, clock);

    /// <summary>Runs one frame of <see cref="FrameTime"/>; when the game asked to quit during it, quits after it.</summary>
    public void Frame()
    {
        if (Runtime.HasQuit)
        {
            return;
        }

        Runtime.MakeCurrent();
        if (AdvanceClockWithFrames && ManualClock is { } clock)
        {
            clock.AdvanceSeconds(FrameTime);
        }

        Runtime.Frame(FrameTime);
        if (Runtime.QuitRequested && !Runtime.HasQuit)
        {
            Runtime.Quit();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames, fewer when the game quits on the way.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames && !Runtime.HasQuit; i++)
        {
            Frame();
        }
    }

    /// <summary>
    /// Runs frames until the condition holds and returns how many ran (0 when it already held). Throws, naming the
    /// condition, when it still does not hold after <paramref name="maxFrames"/> frames or the game quit first.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 600, [CallerArgumentExpression(nameof(condition))] string conditionText = "")
    {
        ArgumentNullException.ThrowIfNull(condition);
        Runtime.MakeCurrent();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            if (Runtime.HasQuit)
            {
                throw new TimeoutException($"Condition '{conditionText}' did not hold before the game quit (after {i} frames)");
            }

            Frame();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException($"Condition '{conditionText}' did not hold within {maxFrames} frames");
    }

    /// <summary>Runs frames covering at least <paramref name="seconds"/> of unscaled time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)Math.Ceiling((seconds / FrameTime) - 1e-4));

    // ---- pointer input: each call changes what the following frames read ----

    /// <summary>The pointer state the next frame will read.</summary>
    public RawInput Pointer => _pointer;

    public void PointerMove(Vector2 position) => SetPointer(_pointer with { MousePosition = position });

    public void PointerDown(Vector2 position) => SetPointer(_pointer with { MousePosition = position, LeftHeld = true });

    public void PointerUp(Vector2 position) => SetPointer(_pointer with { MousePosition = position, LeftHeld = false });

    public void SecondaryDown(Vector2 position) => SetPointer(_pointer with { MousePosition = position, RightHeld = true });

    public void SecondaryUp(Vector2 position) => SetPointer(_pointer with { MousePosition = position, RightHeld = false });

    /// <summary>A wheel turn read by the next frame only.</summary>
    public void Wheel(float amount)
    {
        Input.Inject(_pointer with { Wheel = amount });
    }

    /// <summary>Press, hold for a frame, release: a tap at a screen point.</summary>
    public void Tap(Vector2 position)
    {
        PointerDown(position);
        Frame();
        PointerUp(position);
        Frame();
    }

    private void SetPointer(RawInput state)
    {
        _pointer = state with { Wheel = 0f };
        Input.Inject(_pointer);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        if (_ownsDataFolder)
        {
            // A file still held open leaves the folder behind in the temporary folder, which is harmless.
            LocalFiles.TryDeleteFolder(DataFolder);
        }
    }

    /// <summary>The content folder beside the program, or the repository's one found by walking up.</summary>
    public static string? FindContentRoot()
    {
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
