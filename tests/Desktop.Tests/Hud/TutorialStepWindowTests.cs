using Burgmark.Desktop.Tests.Launch;

namespace Burgmark.Desktop.Tests.Hud;

/// <summary>
/// Two tutorial steps in the real executable, resumed from a save that stopped in them: the first house step, with the
/// hand sliding from the building button into the town, and the market message in the guide's dialogue window.
/// BURGMARK_SCREENSHOTS keeps the pictures.
/// </summary>
public sealed class TutorialStepWindowTests
{
    private const int Width = ReplayRun.Width;
    private const int Height = ReplayRun.Height;
    private const int Frame = 260;

    /// <summary>A frame in the middle of the hand's slide, its cycle counted from the resumed step's start.</summary>
    private const int DragFrame = 290;

    private static readonly (int R, int G, int B) Parchment = (244, 230, 198);
    private static readonly (int R, int G, int B) Glove = (255, 248, 232);

    [WindowFact]
    public void The_first_house_step_shows_the_drag_hand_and_the_market_message_shows_the_guide_in_his_dialogue()
    {
        using var folder = new TempFolder();
        var drag = Resumed(folder, "drag", 2, "DragNDrop (FirstHouse)", DragFrame);
        var dialogue = Resumed(folder, "dialogue", 7, "Message (Market)", Frame);

        // The hand is on its way from the button at the lower left towards the middle: cream glove pixels above the button row.
        Assert.True(drag.Share(100, 200, 1000, 600, Glove) > 0.0005, "no drag hand over the town");

        // The dialogue: the full-screen parchment with the guide's speech.
        Assert.True(dialogue.Share(0, 0, Width, Height, Parchment) > 0.2, "no dialogue parchment");
        Assert.True(drag.Share(0, 0, Width, Height, Parchment) < 0.2, "the drag step is covered by a window");
    }

    private static PngImage Resumed(TempFolder folder, string name, int stepId, string stepName, int frame)
    {
        var data = folder.Combine(name);
        using (var game = new SavedGame(data))
        {
            game.Host.Runtime.MakeCurrent();
            game.Host.RunFrames(5);
            ProgressController.PlayerData.Tutorial = new TutorialData { StepID = stepId, StepName = stepName };
            game.Host.Runtime.Quit();
        }

        var shot = ScreenshotFolder.For("tutorial-" + name);
        return ReplayRun.Picture(data, shot, frame, tutorial: true);
    }
}
