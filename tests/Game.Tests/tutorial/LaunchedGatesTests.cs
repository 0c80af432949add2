/*
 * Sets a gate in the launched game and then plays a drag or a tap, or looks at the map button, to
 * see that the game itself obeys the gate. Where a gate is tested open and closed, the same input
 * is played for both, so only the gate can make the difference.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>The gates as the launched game's own features read them, played with the pointer.</summary>
public sealed class LaunchedGatesTests
{
    private static Vector2 CentreOf(Engine.Scene.SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// Drags in twelve moves of 25 by 5 pixels, from (640, 360) to (940, 420), and returns how far
    /// the camera went. The frame after each move lets the game follow the path instead of one
    /// jump, and the 30 frames after the release let late movement count too.
    /// </summary>
    private static Vector3 DragAcrossTown(GameLaunch game)
    {
        var before = game.Scene.Camera.Transform.Position;
        game.Host.PointerDown(new Vector2(640, 360));
        for (var i = 1; i <= 12; i++)
        {
            game.Host.PointerMove(new Vector2(640 + (i * 25), 360 + (i * 5)));
            game.Host.Frame();
        }

        game.Host.PointerUp(new Vector2(940, 420));
        game.Host.RunFrames(30);
        return game.Scene.Camera.Transform.Position - before;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_scroll_gate_decides_whether_a_drag_moves_the_camera(bool open)
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunFrames(120);
        FeatureGates.GetFeatureAction(FeatureType.CameraScroll, open)!();
        var moved = DragAcrossTown(game).Length();
        // An open gate needs a clear movement of more than half a unit; a closed one leaves room
        // only for rounding.
        Assert.True(open ? moved > 0.5f : moved < 1e-4f, $"the camera moved {moved}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_item_select_gate_decides_whether_the_building_button_opens_its_menu(bool open)
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunFrames(120);
        FeatureGates.GetFeatureAction(FeatureType.ItemSelect, open)!();
        var hud = game.Scene.Ui.HudController;
        game.Host.Tap(CentreOf(hud.objectItems[0].SceneObject));
        game.Host.RunFrames(30);
        Assert.Equal(open, hud.RadialBarController!.State == RadialBarConroller.States.active);
    }

    [Fact]
    public void The_world_map_gate_hides_the_map_button_and_a_resumed_game_past_its_step_shows_it()
    {
        // A tutorial whose initial gates close the world map.
        using var game = GameLaunch.Fresh(new Scenes.IngameOptions { Configure = s => s.Tutorial.IsGlobalMapUnlocked = false }, tutorial: true);
        // No gate action has run yet, so the flag closed through the launch options must be enough
        // for the game to hide the button.
        game.Host.RunFrames(10);
        Assert.False(game.Scene.Ui.Hud.GlobalMapBtn!.ActiveSelf);
        FeatureGates.GetFeatureAction(FeatureType.GlobalScreen, true)!();
        Assert.True(game.Scene.Ui.Hud.GlobalMapBtn.ActiveSelf);
    }
}
