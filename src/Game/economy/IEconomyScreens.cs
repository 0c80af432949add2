using Burgmark.Game.Kernel;

namespace Burgmark.Game.Economy;

/// <summary>
/// What the economy asks of the user interface: which window is in front, opening a window, the tutorial's input
/// lock and the head-up display's wallet views. The window manager implements it; without one the economy simply
/// shows nothing.
/// </summary>
public interface IEconomyScreens
{
    /// <summary>A window is open and <paramref name="name"/> is the one in front (the head of the window queue).</summary>
    bool IsCurrentWindow(WindowName name);

    void ShowWindow(WindowName name, object[] arguments);

    /// <summary>The tutorial holds the input.</summary>
    bool IsInputLocked { get; }

    /// <summary>Shows or hides the head-up display's wallet view of a currency.</summary>
    void DisplayCashView(Currency currency, bool state);
}

/// <summary>A building whose production counts toward its city's revenue: its currency and income per second.</summary>
public interface IProducingBuilding
{
    Currency Currency { get; }

    /// <summary>Income per second.</summary>
    float Revenue { get; }
}
