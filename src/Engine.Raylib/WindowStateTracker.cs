namespace Burgmark.Engine.Raylib;

/// <summary>
/// Turns what the window reports each frame into the runtime's pause and focus, the way a phone reports going to the
/// background and coming back: minimising pauses, restoring resumes, and the pause key does the same by hand.
/// Focus is lost before the pause starts and comes back after it ends, so a component always hears them in that order.
/// </summary>
public sealed class WindowStateTracker
{
    private readonly GameRuntime _runtime;

    public WindowStateTracker(GameRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    /// <summary>True while the pause key holds the game paused.</summary>
    public bool PausedByKey { get; private set; }

    public bool Minimized { get; private set; }

    /// <summary>While true the host stops running frames: a paused game does not tick, as on a phone in the background.</summary>
    public bool Paused => Minimized || PausedByKey;

    /// <summary>Feeds one frame's window state.</summary>
    public void Observe(bool minimized, bool focused, bool pauseKeyPressed)
    {
        if (pauseKeyPressed && !minimized)
        {
            PausedByKey = !PausedByKey;
        }

        Minimized = minimized;
        var hasFocus = focused && !minimized;
        if (!hasFocus)
        {
            _runtime.SetFocus(false);
        }

        _runtime.SetPaused(Paused);
        if (hasFocus)
        {
            _runtime.SetFocus(true);
        }
    }
}
