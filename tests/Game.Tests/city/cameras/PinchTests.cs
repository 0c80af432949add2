/*
 * Measures how far one wheel notch changes the field of view in the launched game at two saved
 * sensitivities, and checks the starting pan factor against the same preference.
 */
using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.City.Cameras;

/// <summary>The zoom of the launched game under the wheel (the desktop's pinch) follows the player's sensitivity.</summary>
public sealed class PinchTests
{
    [Fact]
    public void The_pinch_follows_the_players_saved_sensitivity_and_the_pan_starts_from_it()
    {
        using var g = new PlayGame();
        var prefs = ProgressController.PlayerData.Prefs!;
        var camera = g.Scene.Camera;
        Assert.Equal(prefs.Sensitivity * 20f, camera.dragSensitivity, 3);

        prefs.Sensitivity = 0.3f;
        var low = Zoom(g);
        prefs.Sensitivity = 0.9f;
        var high = Zoom(g);

        Assert.True(low > 0f);
        // Sensitivity 0.9 is three times 0.3, so the notch must zoom three times as far.
        Assert.Equal(3f * low, high, 3);
    }

    /// <summary>
    /// Returns the drop in field of view, positive when the view comes closer.
    /// </summary>
    private static float Zoom(PlayGame g)
    {
        var camera = g.Scene.Camera.MainCamera!;
        var before = camera.FieldOfView;
        g.Host.Wheel(1f);
        g.Host.RunFrames(3);
        return before - camera.FieldOfView;
    }
}
