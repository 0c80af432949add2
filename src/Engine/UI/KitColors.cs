namespace Burgmark.Engine.UI;

/// <summary>
/// The colours the interface kit draws in: its sprites (panels, ribbons, buttons, the cross, stars, the knob and the
/// hand) and the colours of its type roles. The engine's own set is plain and neutral; a game gives its look by setting
/// <see cref="UiKit.Colors"/> before it builds its interface.
/// </summary>
public sealed record KitColors
{
    /// <summary>Plain greys (never pure black or white) and primary button faces: the kit without a game's look.</summary>
    public static KitColors Neutral { get; } = new()
    {
        Panel = UiColor.Hex("#EEEEEE"),
        PanelFrame = UiColor.Hex("#8C8C8C"),
        PanelFrameDark = UiColor.Hex("#5A5A5A"),
        Ink = UiColor.Hex("#222222"),
        InkSoft = UiColor.Hex("#595959"),
        Light = UiColor.Hex("#F7F7F7"),
        Outline = UiColor.Hex("#141414"),
        Ribbon = UiColor.Hex("#7A7A7A"),
        RibbonDark = UiColor.Hex("#4D4D4D"),
        ButtonGreen = UiColor.Hex("#4CAF50"),
        ButtonGreenDark = UiColor.Hex("#357A38"),
        ButtonGold = UiColor.Hex("#FFB300"),
        ButtonGoldDark = UiColor.Hex("#B27D00"),
        ButtonBlue = UiColor.Hex("#2196F3"),
        ButtonBlueDark = UiColor.Hex("#1769AA"),
        ButtonRed = UiColor.Hex("#F44336"),
        ButtonRedDark = UiColor.Hex("#AA2E25"),
        ButtonGrey = UiColor.Hex("#9E9E9E"),
        ButtonGreyDark = UiColor.Hex("#6E6E6E"),
        Dim = UiColor.Hex("#00000059"),
        Star = UiColor.Hex("#FFC107"),
        StarEmpty = UiColor.Hex("#BDBDBD"),
        KnobRim = UiColor.Hex("#8C8C8C"),
        Knob = UiColor.Hex("#BDBDBD"),
        KnobShine = UiColor.Hex("#E0E0E0"),
    };

    /// <summary>The face of panels.</summary>
    public required UiColor Panel { get; init; }

    /// <summary>The frame round a panel, and its darker rim.</summary>
    public required UiColor PanelFrame { get; init; }

    public required UiColor PanelFrameDark { get; init; }

    /// <summary>Text on panels: headings, body and captions.</summary>
    public required UiColor Ink { get; init; }

    /// <summary>Secondary text on panels.</summary>
    public required UiColor InkSoft { get; init; }

    /// <summary>Text and strokes on coloured faces: titles, button labels, amounts, the cross and the check.</summary>
    public required UiColor Light { get; init; }

    /// <summary>Outlines round sprites and outlined text; the shadow's colour.</summary>
    public required UiColor Outline { get; init; }

    /// <summary>The title ribbon's band and its folded tails.</summary>
    public required UiColor Ribbon { get; init; }

    public required UiColor RibbonDark { get; init; }

    public required UiColor ButtonGreen { get; init; }

    public required UiColor ButtonGreenDark { get; init; }

    public required UiColor ButtonGold { get; init; }

    public required UiColor ButtonGoldDark { get; init; }

    public required UiColor ButtonBlue { get; init; }

    public required UiColor ButtonBlueDark { get; init; }

    public required UiColor ButtonRed { get; init; }

    public required UiColor ButtonRedDark { get; init; }

    public required UiColor ButtonGrey { get; init; }

    public required UiColor ButtonGreyDark { get; init; }

    /// <summary>The darkening behind a popup.</summary>
    public required UiColor Dim { get; init; }

    /// <summary>A lit star, and an empty one.</summary>
    public required UiColor Star { get; init; }

    public required UiColor StarEmpty { get; init; }

    /// <summary>A slider's knob: its rim, face and shine.</summary>
    public required UiColor KnobRim { get; init; }

    public required UiColor Knob { get; init; }

    public required UiColor KnobShine { get; init; }
}
