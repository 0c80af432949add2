using System.Runtime.ExceptionServices;
using Burgmark.Engine.Rendering;

namespace Burgmark.Engine.Raylib;

/// <summary>
/// The game's first frame, run on a thread of its own while the window opens: opening the window and its GL context
/// is the driver's work and the first frame's (the first scene built and created) is the game's, so neither waits for
/// the other. The frame sees the screen at the size the window is asked for. Only game logic runs in it: the input
/// and the sound are connected to the window afterwards, so nothing of the frame calls into the window's library, and
/// the window thread leaves the runtime alone until the frame is done. The graphics mode is known only once the
/// window is open, so the first frame (the loading screen being built) must not depend on it; the game scene, which
/// does, is built from the second frame on.
/// </summary>
internal sealed class EarlyFrame
{
    // Building a scene can nest deeply; the thread gets the stack the process's own main thread has.
    private const int StackBytes = 8 * 1024 * 1024;

    private readonly Thread _thread;
    private readonly System.Diagnostics.Stopwatch _since = new();
    private ExceptionDispatchInfo? _failure;

    private EarlyFrame(GameRuntime runtime, int width, int height, float frameTime)
    {
        _thread = new Thread(() => Run(runtime, width, height, frameTime), StackBytes) { Name = "First frame", IsBackground = true };
    }

    /// <summary>Starts the first frame; its logic is the runtime's until <see cref="Finish"/> returns.</summary>
    public static EarlyFrame Start(GameRuntime runtime, int width, int height, float frameTime)
    {
        var frame = new EarlyFrame(runtime, width, height, frameTime);
        frame._since.Start();
        frame._thread.Start();
        return frame;
    }

    /// <summary>Started as the first frame began: the frames after it are timed from it (see the window host).</summary>
    public System.Diagnostics.Stopwatch Clock => _since;

    /// <summary>Waits for the frame; returns what it threw, for the window's thread to throw where the frame would have.</summary>
    public ExceptionDispatchInfo? Finish()
    {
        _thread.Join();
        return _failure;
    }

    private void Run(GameRuntime runtime, int width, int height, float frameTime)
    {
        try
        {
            var screen = ScreenInfo.Of(runtime);
            screen.Width = width;
            screen.Height = height;
            runtime.Frame(frameTime);
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
