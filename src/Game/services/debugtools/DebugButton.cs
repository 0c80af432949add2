using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using GameState = Burgmark.Game.Kernel.State;
using Loc = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.Services.DebugTools;

/// <summary>
/// The debug buttons: a hidden panel with buttons to show the console, empty the open city's wallets and open all its
/// areas. Showing the console puts the game in the ui state (so taps on the town do nothing), hiding it returns to idle.
/// </summary>
public sealed class DebugButton : Component
{
    public const string ShowConsoleKey = "DebugConsole.Show";
    public const string HideConsoleKey = "DebugConsole.Hide";

    /// <summary>The debug button panel is shown.</summary>
    public bool State;

    /// <summary>The console is shown.</summary>
    public bool CansoleState;

    public SceneObject? DebugBtnsRoot;
    public SceneObject? CansoleGO;
    public Text? CansoleBtnText;

    public void ShowBtns()
    {
        DebugBtnsRoot?.SetActive(!State);
        State = !State;
    }

    public void DisplayConsole()
    {
        if (CansoleState)
        {
            SetLabel(ShowConsoleKey);
            StateController.CurrentState = GameState.idle;
        }
        else
        {
            StateController.CurrentState = GameState.ui;
            SetLabel(HideConsoleKey);
        }

        CansoleGO?.SetActive(!CansoleState);
        CansoleState = !CansoleState;
    }

    /// <summary>The debug key: shows the panel and the console together, or hides both.</summary>
    public void Toggle()
    {
        var show = !(State && CansoleState);
        if (State != show)
        {
            ShowBtns();
        }

        if (CansoleState != show)
        {
            DisplayConsole();
        }
    }

    public void onResetBtnClick() => EconomyController.Instance?.ResetCurrentCity();

    public void UnlockCurrentCityAllAreas() => Util.UnlockCurrentCityAllAreas();

    private void SetLabel(string key)
    {
        if (CansoleBtnText?.GetComponent<Kernel.Localization.Localizator>() is { } localizator)
        {
            localizator.Key = key;
        }
        else if (CansoleBtnText is not null)
        {
            CansoleBtnText.Content = Loc.GetString(key);
        }
    }
}
