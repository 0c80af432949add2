/*
 * Holds the look's colours as static values parsed once from hex strings, and gathers part of them
 * into one KitColors object under the kit's own role names. Static initialisers run in textual
 * order, so each colour that Kit reads has to stay declared above it; moved below, it would be
 * copied while still at its default. Install then assigns that object to UiKit.Colors, replacing
 * whatever was set there before.
 */
namespace Burgmark.Game.UI;

/// <summary>
/// The interface colours of the game's look: parchment panels in wooden frames, dark ink, cream labels on coloured
/// faces, the red title ribbon and the button faces. <see cref="Install"/> gives them to the engine's interface kit.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Reaches the kit under another name, as Panel; likewise Cream becomes Light and WoodFrame
    /// becomes PanelFrame.
    /// </summary>
    public static readonly UiColor Parchment = UiColor.Hex("#F4E6C6");
    /// <summary>
    /// Not copied into Kit, so changing it leaves the kit's colours as they are.
    /// </summary>
    public static readonly UiColor ParchmentDark = UiColor.Hex("#E6D2A8");
    public static readonly UiColor WoodFrame = UiColor.Hex("#8A5B3A");
    public static readonly UiColor WoodFrameDark = UiColor.Hex("#5E3B25");
    public static readonly UiColor Ink = UiColor.Hex("#3B2A1E");
    public static readonly UiColor InkSoft = UiColor.Hex("#6E5440");
    public static readonly UiColor Cream = UiColor.Hex("#FFF8E8");
    public static readonly UiColor Outline = UiColor.Hex("#2E1F15");
    /// <summary>
    /// Has eight digits where most entries have six; with the fourth pair read as alpha, D9 is 217
    /// of 255, about 0.85.
    /// </summary>
    public static readonly UiColor HudPill = UiColor.Hex("#2C221CD9");
    public static readonly UiColor Ribbon = UiColor.Hex("#B9473A");
    public static readonly UiColor RibbonDark = UiColor.Hex("#873026");
    public static readonly UiColor ButtonGreen = UiColor.Hex("#6DAA45");
    public static readonly UiColor ButtonGreenDark = UiColor.Hex("#4C7F2E");
    public static readonly UiColor ButtonGold = UiColor.Hex("#E9A93B");
    public static readonly UiColor ButtonGoldDark = UiColor.Hex("#B57A1E");
    public static readonly UiColor ButtonBlue = UiColor.Hex("#4A8CC8");
    public static readonly UiColor ButtonBlueDark = UiColor.Hex("#30679A");
    public static readonly UiColor ButtonRed = UiColor.Hex("#CF5B45");
    public static readonly UiColor ButtonRedDark = UiColor.Hex("#963A2B");
    public static readonly UiColor ButtonGrey = UiColor.Hex("#A79C8E");
    public static readonly UiColor ButtonGreyDark = UiColor.Hex("#7C7266");
    /// <summary>
    /// Also eight digits: 59 is 89 of 255, about 0.35 as alpha.
    /// </summary>
    public static readonly UiColor Dim = UiColor.Hex("#1E161059");
    /// <summary>
    /// Equals PriceTagView.TapeGreen (5E, 9E, 3E are 94, 158, 62), but the price tags draw with
    /// their own field, so a change here does not recolour them.
    /// </summary>
    public static readonly UiColor TapeGreen = UiColor.Hex("#5E9E3E");
    public static readonly UiColor TapeRed = UiColor.Hex("#C2483A");
    public static readonly UiColor ProgressFill = UiColor.Hex("#7CC05A");
    public static readonly UiColor AutomatedFill = UiColor.Hex("#F2C14E");
    public static readonly UiColor Link = UiColor.Hex("#2F6FA8");

    /// <summary>
    /// Supplies both Star and Knob in Kit, so a change recolours the two together; AutomatedFill
    /// has the same value but is set separately.
    /// </summary>
    public static readonly UiColor Coin = UiColor.Hex("#F2C14E");

    /// <summary>The kit's colours in the game's look.</summary>
    public static KitColors Kit { get; } = new()
    {
        Panel = Parchment,
        PanelFrame = WoodFrame,
        PanelFrameDark = WoodFrameDark,
        Ink = Ink,
        InkSoft = InkSoft,
        Light = Cream,
        Outline = Outline,
        Ribbon = Ribbon,
        RibbonDark = RibbonDark,
        ButtonGreen = ButtonGreen,
        ButtonGreenDark = ButtonGreenDark,
        ButtonGold = ButtonGold,
        ButtonGoldDark = ButtonGoldDark,
        ButtonBlue = ButtonBlue,
        ButtonBlueDark = ButtonBlueDark,
        ButtonRed = ButtonRed,
        ButtonRedDark = ButtonRedDark,
        ButtonGrey = ButtonGrey,
        ButtonGreyDark = ButtonGreyDark,
        Dim = Dim,
        Star = Coin,
        StarEmpty = UiColor.Hex("#CFC2AC"),
        KnobRim = UiColor.Hex("#C58F2C"),
        Knob = Coin,
        KnobShine = UiColor.Hex("#F6CF62"),
    };

    /// <summary>Gives the engine's interface kit the game's colours; the game does it before it builds any interface.</summary>
    public static void Install() => UiKit.Colors = Kit;
}
