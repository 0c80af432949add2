using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>
/// The goal panel's counter in the launched game: however large the amounts of a collect goal grow, the counter reads
/// on one line inside its card, beside the bar rather than over it.
/// </summary>
public sealed class GoalCounterLayoutTests
{
    [Theory]
    [InlineData(0L, 4L)]
    [InlineData(3L, 4L)]
    [InlineData(17_500L, 60_000L)]
    [InlineData(999_999L, 999_999L)]
    [InlineData(999_999_999L, 999_999_999L)]
    public void The_counter_fits_on_one_line_beside_the_bar(long current, long required)
    {
        using var game = GameLaunch.Fresh(tutorial: true);
        game.Host.RunFrames(5);
        var view = game.Scene.TutorialParts.Goal.progressTypeGoalStagedView!;
        view.Initialize("Collect", required);
        view.UpdateProgress(current);
        var counter = view.ProgressTextField!;
        var card = view.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        var bar = view.ProgressBarIMG!.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        var box = counter.RectTransform.CanvasRect;

        Assert.True(counter.Layout.Lines.Count == 1, $"'{counter.Content}' takes {counter.Layout.Lines.Count} lines in {box.Width:F0} units");
        Assert.True(counter.PreferredWidth <= box.Width, $"'{counter.Content}' is {counter.PreferredWidth:F0} wide in a box of {box.Width:F0}");
        Assert.True(box.X >= bar.Max.X, $"the counter {box} lies over the bar {bar}");
        Assert.True(box.Max.X <= card.Max.X && box.Y >= card.Y, $"the counter {box} leaves its card {card}");
    }
}
