using Burgmark.Game.Kernel;

namespace Burgmark.Game.UI;

/// <summary>
/// What a phone's back button does, for the desktop's Escape key: the window in front closes; with none open, the
/// game asks whether to quit (the question is a window too, so a second press takes it away again).
/// </summary>
public static class BackButton
{
    public static void Press(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (UiController.Instance is not { } manager)
        {
            // The loading screen: there is nothing to close and no window to ask in.
            runtime.Logger.Debug("Back pressed before the interface is up; nothing to close");
            return;
        }

        if (manager.GetCurrentWindow() is not null)
        {
            manager.CloseCurrentWindow();
            return;
        }

        UiController.ShowWindow(WindowName.QuitGame, new object[]
        {
            new SharedPopupModel
            {
                TitleText = "QuitGame.Title",
                UpperContentText = "QuitGame.Text",
                Button = new ButtonModel { Text = "QuitGame.Button", IsDefault = true, Callback = runtime.RequestQuit },
                CrossVisible = true,
            },
        });
    }
}
