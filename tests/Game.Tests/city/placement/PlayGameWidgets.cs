namespace Burgmark.Game.Tests.City.Placement;

/// <summary>The player's taps on the interface of a launched game.</summary>
internal static class PlayGameWidgets
{
    /// <summary>Taps a widget at its centre on the screen, once nothing lies over it.</summary>
    public static void Press(this PlayGame game, Component widget)
    {
        var rect = widget.GetComponent<RectTransform>()!;
        var ui = UiSystem.Get(game.Host.Runtime)!;
        game.Host.RunUntil(() => ui.Raycast(rect.ScreenRect.Center) is { } top && top.Transform.IsChildOf(rect.Transform), 120);
        game.Host.Tap(rect.ScreenRect.Center);
        game.Hold(2);
    }
}
