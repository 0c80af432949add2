using Burgmark.Desktop.Tests.Launch;
using Burgmark.Engine.Physics;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.UI;

namespace Burgmark.Desktop.Tests.UI;

using static Burgmark.Desktop.Tests.Support.InterfaceColours;

/// <summary>
/// The harbour in the real executable: a replayed input script steps game time in quarter seconds past the ships'
/// first arrival, so both ships lie docked in the first city's harbour with their boards and the mark; a click on the
/// common ship then opens its window. The pictures are checked for the ships' and the window's parts and kept under
/// BURGMARK_SCREENSHOTS.
/// </summary>
public sealed class HarbourShipScreenshotTests : WindowTests
{
    /// <summary>The loading screen and the city's fade run at 1/60 s a frame up to here.</summary>
    private const int FastFrom = 300;

    /// <summary>Quarter-second frames from <see cref="FastFrom"/>: 70 s of game time, past the arrival and the docking.</summary>
    private const int FastFrames = 280;

    private const float FastFrameTime = 0.25f;

    private const int Settled = FastFrom + FastFrames + 20;

    [WindowFact]
    public void Both_ships_lie_docked_in_the_harbour_with_their_boards_and_a_click_opens_the_ship_window()
    {
        using var folder = new TempFolder();
        var data = folder.Combine("data");
        Vector2 common, royal, gift;
        using (var game = new SavedGame(data))
        {
            // Where the camera shows the docked ships (the same camera the executable opens the first city with).
            game.Host.Runtime.MakeCurrent();
            var harbour = game.Scene.Harbour;
            harbour.Common.ForceAppear(0);
            harbour.Royal.ForceAppear(0);
            game.Host.RunSeconds(ShipMeshes.ArriveSeconds + 1f);
            Assert.True(harbour.Common.CurrentShip!.IsInDock);
            common = ScreenOf(game, harbour.Common);
            royal = ScreenOf(game, harbour.Royal);
            gift = harbour.GiftButton.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;
            game.Quit();
        }

        Assert.InRange(common.X, 40f, Width - 40f);
        Assert.InRange(common.Y, 40f, Height - 40f);

        var dockedShot = ScreenshotFolder.For("harbour-docked-ships");
        var harbourPicture = Run(data, folder.Combine("docked.input"), dockedShot, Settled + 10, tapAt: null);

        // The royal ship's purple sails, the common ship's cream sail, and the boards above them.
        Assert.True(harbourPicture.Count((int)royal.X - 40, (int)royal.Y - 70, 80, 90, IsPurple) > 60, "no purple royal sails at the royal dock");
        Assert.True(harbourPicture.Count((int)common.X - 35, (int)common.Y - 60, 70, 80, IsSailCream) > 40, "no cream sail at the common dock");
        Assert.True(harbourPicture.Count((int)common.X - 120, (int)common.Y - 200, 240, 170, IsParchment) > 1_500, "no reward board above the common ship");

        var windowShot = ScreenshotFolder.For("harbour-ship-window");
        var picture = Run(data, folder.Combine("window.input"), windowShot, Settled + 50, tapAt: common);

        // The parchment panel, the ribbon over it, a reward card and the green collect button in its lower part.
        Assert.True(picture.Count(380, 200, 520, 300, IsParchment) > 40_000, "no parchment panel in the middle");
        Assert.True(picture.Count(440, 30, 400, 100, IsRibbon) > 3_000, "no title ribbon over the panel");
        Assert.True(picture.Count(440, 480, 400, 90, IsGreen) > 3_000, "no green collect button at the foot of the panel");
        Assert.True(picture.Count(520, 150, 240, 170, IsTimber) > 2_000, "no picture of the cog above the reward");

        // The gift button under the wallet strip opens the video-gift window with its blue advert button.
        var giftShot = ScreenshotFolder.For("video-gifts-window");
        var gifts = Run(data, folder.Combine("gift.input"), giftShot, Settled + 50, tapAt: gift);
        Assert.True(gifts.Count(380, 200, 520, 200, IsParchment) > 30_000, "no parchment panel in the middle");
        Assert.True(gifts.Count(440, 450, 400, 90, IsBlue) > 3_000, "no blue advert button at the foot of the panel");
    }

    private static Vector2 ScreenOf(SavedGame game, ShipController ship)
    {
        var box = (BoxCollider)ship._shipView!._clickCollider!;
        var p = game.Scene.Camera.MainCamera!.WorldToScreenPoint(box.WorldBounds.Center);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The town at the game's pace through the loading screen, then in quarter-second frames past the ships' docking, then
    /// at the game's pace again, with a tap once it has settled when <paramref name="tapAt"/> is given; its picture at
    /// <paramref name="frames"/>.
    /// </summary>
    private static PngImage Run(string data, string scriptPath, string shot, int frames, Vector2? tapAt)
    {
        var script = new TapScript(new Vector2(Width * 0.5f, Height * 0.1f))
            .Still(FastFrom, frameTime: FastFrameTime)
            .Still(FastFrom + FastFrames, frameTime: ReplayRun.FrameTime);
        if (tapAt is { } at)
        {
            script.Tap(Settled, at);
        }

        return ReplayRun.Picture(data, shot, frames, script.Still(frames - 1).Save(scriptPath));
    }

    private static bool IsTimber(int r, int g, int b) => r is > 80 and < 130 && g is > 55 and < 95 && b is > 35 and < 70;

    private static bool IsPurple(int r, int g, int b) => b > r + 20 && r > g + 15 && b > 80;

    private static bool IsSailCream(int r, int g, int b) => r > 170 && g > 150 && b > 120 && r - b is > 15 and < 60;
}
