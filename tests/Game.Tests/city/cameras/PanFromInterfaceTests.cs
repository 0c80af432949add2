using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.City.Cameras;

/// <summary>A finger that comes down on the interface and slides over the town leaves the town where it is.</summary>
public sealed class PanFromInterfaceTests
{
    private static Vector3 Slide(GameLaunch game, Vector2 from)
    {
        var rig = game.Scene.Camera.RigPosition;
        game.Host.PointerDown(from);
        game.Host.RunFrames(2);
        for (var i = 1; i <= 10; i++)
        {
            game.Host.PointerMove(from + new Vector2(-24f * i, 12f * i));
            game.Host.Frame();
        }

        game.Host.PointerUp(from + new Vector2(-240f, 120f));
        game.Host.RunSeconds(1f);
        return game.Scene.Camera.RigPosition - rig;
    }

    [Fact]
    public void A_slide_that_starts_on_a_panel_moves_no_town_and_the_same_slide_beside_it_does()
    {
        using var game = GameLaunch.Fresh();
        game.Host.RunSeconds(2f);

        // A panel in the middle of the screen, as a window, the fade over a town opening or a bar of the display is.
        var centre = game.Host.ScreenSize / 2;
        var panel = UiKit.CreateImage(game.Scene.Ui.Canvas.Transform, "Panel", null, new Vector2(0.5f), new Vector2(200f, 200f));
        panel.RaycastTarget = true;
        game.Host.Frame();
        Assert.Same(panel.SceneObject, UiSystem.Get(game.Host.Runtime)!.Raycast(centre));

        Assert.Equal(Vector3.Zero, Slide(game, centre));

        Assert.NotEqual(Vector3.Zero, Slide(game, centre + new Vector2(300f, 0f)));
    }
}
