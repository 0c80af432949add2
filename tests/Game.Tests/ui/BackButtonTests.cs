using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.UI;

/// <summary>Escape on the desktop is a phone's back button: in the launched game it closes the window in front, else asks to quit.</summary>
public sealed class BackButtonTests
{
    [Fact]
    public void BackClosesTheWindowInFrontThenAsksBeforeQuittingAndASecondBackTakesTheQuestionAway()
    {
        using var game = GameLaunch.Fresh();
        var runtime = game.Host.Runtime;
        var manager = UiController.Instance!;
        game.Host.RunFrames(5);

        UiController.ShowWindow(WindowName.Settings);
        game.Host.RunFrames(30);
        Assert.Equal(WindowName.Settings, manager.CurrentWindowName);

        Assert.Equal(WindowName.None, Back());
        Assert.False(runtime.QuitRequested);

        // Nothing open: the game asks, in the player's language, and does not quit yet.
        Assert.Equal(WindowName.QuitGame, Back());
        var question = (SharedPopupView)UiController.GetWindow(WindowName.QuitGame)!.View;
        Assert.Equal("QuitGame.Title", question.model!.TitleText);
        Assert.False(runtime.QuitRequested);

        // Back again is "no": the question goes and the game runs on.
        Assert.Equal(WindowName.None, Back());
        Assert.False(runtime.QuitRequested);

        // Asked again and confirmed with its button, the game quits.
        Assert.Equal(WindowName.QuitGame, Back());
        question = (SharedPopupView)UiController.GetWindow(WindowName.QuitGame)!.View;
        question.model!.Button.Callback!.Invoke();
        Assert.True(runtime.QuitRequested);

        // The back button pressed, and the window in front half a second later.
        WindowName Back()
        {
            BackButton.Press(runtime);
            game.Host.RunFrames(30);
            return manager.CurrentWindowName;
        }
    }
}
