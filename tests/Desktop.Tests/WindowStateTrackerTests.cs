/*
 * Feeds WindowStateTracker one window state per step and checks which pause and focus hooks a
 * listening component hears, in what order, and whether tracker and runtime agree on being paused
 * at the end.
 */
using Burgmark.Engine.Raylib;

namespace Burgmark.Desktop.Tests;

public class WindowStateTrackerTests
{
    // Each step is one frame of window state: "on" shown and focused, "blur" shown without focus,
    // "min" minimised, "P" shown and focused with the pause key pressed, "minP" minimised with the key pressed.
    [Theory]
    [InlineData("on min on", "unfocus pause resume focus", false)]
    [InlineData("on min min min on on", "unfocus pause resume focus", false)]
    [InlineData("min", "unfocus pause", true)]
    [InlineData("P on", "pause", true)]
    [InlineData("P on P", "pause resume", false)]
    [InlineData("P min on", "pause unfocus focus", true)]
    [InlineData("P min on P", "pause unfocus focus resume", false)]
    [InlineData("blur on", "unfocus focus", false)]
    [InlineData("blur min blur on", "unfocus pause resume focus", false)]
    [InlineData("min minP on", "unfocus pause resume focus", false)]
    public void Window_state_becomes_pause_and_focus_in_order(string steps, string heard, bool pausedAtEnd)
    {
        using var host = new HeadlessHost();
        var recorder = new SceneObject("listener").AddComponent<HookRecorder>();
        host.RunFrames(1);
        var tracker = new WindowStateTracker(host.Runtime);

        // A pause from the key outlives minimising; one from minimising does not. In "P min on", P
        // pauses, min adds just unfocus, and on gives focus without resume. In "on min on", the
        // last step resumes first and then gives focus. The key does nothing while minimised.
        foreach (var step in steps.Split(' '))
        {
            var (minimized, focused, key) = step switch
            {
                "on" => (false, true, false),
                "blur" => (false, false, false),
                "min" => (true, false, false),
                "P" => (false, true, true),
                "minP" => (true, false, true),
                _ => throw new ArgumentException(step),
            };
            tracker.Observe(minimized, focused, key);
        }

        // The tracker starts out focused and running, so a leading "on" is silent.
        Assert.Equal(heard, string.Join(' ', recorder.Heard));
        Assert.Equal(pausedAtEnd, tracker.Paused);
        Assert.Equal(pausedAtEnd, host.Runtime.IsPaused);
    }
}
