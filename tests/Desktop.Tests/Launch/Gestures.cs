namespace Burgmark.Desktop.Tests.Launch;

/// <summary>Input scripts of what a player does.</summary>
internal static class Gestures
{
    /// <summary>Frames the loading screen shows before the game scene loads, with a margin.</summary>
    public const int LoadingFrames = 135;

    /// <summary>A press on the construction button, a drag out of it to the drop point in 20-pixel steps, a release.</summary>
    public static InputScript DragOutAndDrop(Vector2 button, Vector2 drop)
    {
        var track = new PointerTrack();
        var script = track.Script;
        void At(Vector2 p, bool held, int frames) => track.At(p, held, frames);

        // The loading screen comes first (its consent wait is 2 s), then the game's screen fades in over 1.2 s, and the
        // fade takes the taps meanwhile.
        At(button, false, LoadingFrames + 90);
        At(button, true, 6);
        var steps = (int)MathF.Ceiling(Vector2.Distance(button, drop) / 20f);
        for (var i = 1; i <= steps; i++)
        {
            At(Vector2.Lerp(button, drop, i / (float)steps), true, 2);
        }

        At(drop, true, 10);
        At(drop, false, 30);

        // A still pointer writes no lines, so the script would end at the release. Its last line comes 30 frames later
        // (a one-pixel move with no button held, which the game does not see), so "played to its end" means the release
        // has been handled.
        script.Add(track.Frame, RawInput.None(drop + Vector2.UnitX));
        return script;
    }
}

/// <summary>An input script written frame after frame, as a pointer is held somewhere for a number of frames.</summary>
internal sealed class PointerTrack
{
    public InputScript Script { get; } = new();

    /// <summary>The next frame to write.</summary>
    public long Frame { get; private set; }

    /// <summary>The pointer at <paramref name="p"/>, its left button held or not, for <paramref name="frames"/> frames.</summary>
    public void At(Vector2 p, bool held, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Script.Add(Frame++, new RawInput(p, held, false, 0f));
        }
    }
}
