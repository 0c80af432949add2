
namespace Burgmark.Desktop.Tests.Hud;

/// <summary>
/// The tutorial's opening in the real executable on a fresh save: some seconds after the town fades in the guide
/// welcomes the player in his speech bubble, the goal panel says what to do, the pointing hand sits on the building
/// button and the input lock darkens the town around it. The same frame of a run started past the tutorial shows none
/// of it. BURGMARK_SCREENSHOTS keeps both pictures.
/// </summary>
public sealed class TutorialWindowTests
{
    /// <summary>Past the first step's wait and the guide's arrival, while the welcome line is still said.</summary>
    private const int Frame = 300;

    private static readonly (int R, int G, int B) Parchment = (244, 230, 198);
    private static readonly (int R, int G, int B) Cap = (185, 71, 58);
    private static readonly (int R, int G, int B) Glove = (255, 248, 232);

    [WindowFact]
    public void The_guide_bubble_goal_panel_and_hand_are_drawn_over_the_darkened_town()
    {
        using var folder = new TempFolder();
        var shot = ScreenshotFolder.For("tutorial-opening");
        var plain = ScreenshotFolder.For("tutorial-skipped");
        var image = ReplayRun.Picture(folder.Combine("data"), shot, Frame, tutorial: true);
        var without = ReplayRun.Picture(folder.Combine("data2"), plain, Frame);

        // The goal card on the left, under the wallet strip, and the speech bubble right of the guide: parchment.
        Assert.True(image.Share(40, 170, 380, 230, Parchment) > 0.6, "no goal card at the left edge");
        Assert.True(image.Share(560, 480, 880, 560, Parchment) > 0.5, "no speech bubble");
        Assert.True(without.Share(40, 170, 380, 230, Parchment) < 0.1, "a goal card without the tutorial");

        // The guide's red cap, and the cream glove beside the building button.
        Assert.True(image.Share(350, 520, 490, 570, Cap) > 0.3, "no guide in his red cap");
        Assert.True(image.Share(110, 600, 160, 660, Glove) > 0.08, "no pointing hand at the building button");

        // The lock darkens the town away from the button.
        var dark = Brightness(image, 900, 300, 1200, 420) / Brightness(without, 900, 300, 1200, 420);
        Assert.True(dark < 0.75, $"the town is not darkened by the lock (brightness ratio {dark:0.00})");
    }

    private static double Brightness(PngImage image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        var all = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = image[x, y];
                sum += (p >> 24) + ((p >> 16) & 0xFF) + ((p >> 8) & 0xFF);
                all++;
            }
        }

        return sum / all;
    }
}
