namespace Burgmark.Desktop.Tests.Support;

/// <summary>
/// The interface's colours as a screenshot shows them (red, green, blue from 0 to 255), loose enough for shading and
/// antialiasing, tight enough to tell the windows' parts apart.
/// </summary>
public static class InterfaceColours
{
    /// <summary>A window's parchment panel.</summary>
    public static bool IsParchment(int r, int g, int b) => r is > 225 and < 253 && g is > 210 and < 242 && b is > 170 and < 215 && r > g && g > b;

    /// <summary>The red title ribbon over a panel.</summary>
    public static bool IsRibbon(int r, int g, int b) => r is > 160 and < 205 && g is > 55 and < 90 && b is > 45 and < 75;

    /// <summary>A gold buy button.</summary>
    public static bool IsGold(int r, int g, int b) => r > 200 && g is > 140 and < 190 && b < 90;

    /// <summary>A blue advert button.</summary>
    public static bool IsBlue(int r, int g, int b) => b > 170 && r < 110 && g is > 110 and < 160;

    /// <summary>A green collect button, a switched-on toggle or a chosen entry.</summary>
    public static bool IsGreen(int r, int g, int b) => g > 150 && r is > 80 and < 130 && b < 90;
}
