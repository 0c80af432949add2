/*
 * Shows a docked ship's reward and takes the press that collects it. The static builder makes the
 * controller and its view and fills the view's arrays; at each opening the ship controller then
 * passes in the reward, adds its own button listener and picks the ship kind. Those calls reach
 * the view through the window controller and only switch prepared objects on or off and set their
 * text or sprite. The arrays are matched by index alone, cards by currency and pictures, icons and
 * button faces by ship kind, so builder and view must keep the same order. The ship pictures are
 * drawn in code and put into the interface atlas under names the builder uses.
 */
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The ship window: the ship's kind and its reward per currency, and the one button that collects it. The ship that
/// opened it fills it and adds its reward to the button; the window's own listener, first on the button, closes every
/// window before that reward runs.
/// </summary>
public sealed class ShipScreenController : WindowController
{
    /// <summary>
    /// Set once the closing listener is on the button, so that the two lifecycle calls cannot add
    /// it twice.
    /// </summary>
    private bool wired;

    /// <summary>
    /// Null while there is no view, or one of another type; the display calls below then do nothing
    /// and VideoButton is null too.
    /// </summary>
    public ShipScreenView? ShipScreenView => view as ShipScreenView;

    public Button? VideoButton => ShipScreenView?.videoButton;

    public void DisplayReward(Cash[] cashes) => ShipScreenView?.DisplayReward(cashes);

    public void DisplayScreenVariant(ShipType shipType) => ShipScreenView?.DisplayVariant(shipType);

    protected override void OnCreate() => Wire();

    protected override void OnStart() => Wire();

    /// <summary>
    /// Called from both OnCreate and OnStart because the builder assigns the button late. A call
    /// that finds no button leaves the flag false, so the next one can still succeed.
    /// </summary>
    private void Wire()
    {
        if (wired || VideoButton is not { } button)
        {
            return;
        }

        wired = true;
        // Closing the windows here also makes the ship leave: its controller watches the current
        // window frame by frame and departs when this one stops being it.
        button.OnClick.AddListener(() => UiController.Instance?.CloseWindows());
    }
}

/// <summary>The ship window's view: the two ship pictures, the soft, wood and stone cards, and the collect button.</summary>
public sealed class ShipScreenView : PopupView
{
    public const string NoIndexMessage = "there is no index by {0}";

    public Button? videoButton;

    /// <summary>Soft, wood and stone, in that order.</summary>
    public Text[] _rewardAmountTexts = Array.Empty<Text>();

    /// <summary>
    /// Cards by the index GetIndexByCurrency gives; the text at the same index belongs to the same
    /// card.
    /// </summary>
    public SceneObject[] _rewardAmountContainers = Array.Empty<SceneObject>();

    /// <summary>By ship kind: common, royal.</summary>
    public SceneObject[] _shipImages = Array.Empty<SceneObject>();

    /// <summary>
    /// The small icons on the collect button, one per ship kind; they are not the currency icons of
    /// the cards.
    /// </summary>
    public SceneObject[] _rewardIcons = Array.Empty<SceneObject>();

    /// <summary>The button's face per ship kind: green collect for the common ship, blue for the royal ship's video.</summary>
    public string[] buttonSprites = [UiSprites.ButtonGreen, UiSprites.ButtonBlue];

    /// <summary>The card of a harbour currency; any other currency is an error.</summary>
    public static int GetIndexByCurrency(Currency currency) => currency switch
    {
        Currency.Soft => 0,
        Currency.Wood => 1,
        Currency.Stone => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(currency), string.Format(CultureInfo.InvariantCulture, NoIndexMessage, currency)),
    };

    /// <summary>
    /// Hides every card first, then shows one per item, so an empty reward leaves none visible and
    /// nothing remains from the previous opening. A reward of 130 wood gives index 1: only the
    /// second card shows, with 130 passed through BigNumber. If a currency came twice, the later
    /// amount would replace the earlier one, not add to it.
    /// </summary>
    public void DisplayReward(Cash[] cashes)
    {
        ArgumentNullException.ThrowIfNull(cashes);
        HideAllRewardContainers();
        foreach (var cash in cashes)
        {
            if (cash is null)
            {
                continue;
            }

            // Throws for a currency without a card, which ends the loop; cards of the items before
            // it are already shown.
            var i = GetIndexByCurrency(cash.currency);
            // The arrays are empty until the builder fills them, so both lengths are checked
            // before use.
            if (i < _rewardAmountContainers.Length)
            {
                _rewardAmountContainers[i].SetActive(true);
            }

            if (i < _rewardAmountTexts.Length)
            {
                _rewardAmountTexts[i].Content = BigNumber.Get(cash.amount);
            }
        }
    }

    /// <summary>
    /// Uses the numeric value of the ship type as the index into pictures, icons and button faces,
    /// so a new ship kind needs an entry at its own number in all three. For a value outside an
    /// array, pictures and icons stay hidden and the button keeps its present face.
    /// </summary>
    public void DisplayVariant(ShipType shipType)
    {
        HideElements(_shipImages);
        HideElements(_rewardIcons);
        var i = (int)shipType;
        if (i >= 0 && i < _shipImages.Length)
        {
            _shipImages[i].SetActive(true);
        }

        if (i >= 0 && i < _rewardIcons.Length)
        {
            _rewardIcons[i].SetActive(true);
        }

        if (videoButton?.TargetGraphic is Image face && i >= 0 && i < buttonSprites.Length)
        {
            face.Sprite = UiSprites.For(SceneObject.Runtime).Find(buttonSprites[i]);
        }
    }

    public void HideAllRewardContainers() => HideElements(_rewardAmountContainers);

    /// <summary>
    /// Tolerates null elements but not a null array, which throws.
    /// </summary>
    public static void HideElements(SceneObject[] elements)
    {
        ArgumentNullException.ThrowIfNull(elements);
        foreach (var e in elements)
        {
            e?.SetActive(false);
        }
    }
}

/// <summary>Builds the ship window in the game's look.</summary>
public static class ShipScreenLayout
{
    public static readonly Vector2 Size = new(940f, 720f);

    public static ShipScreenController Build(Transform parent)
    {
        // Must come before the pictures below, which name these sprites.
        ShipSprites.Install(GameRuntime.Current);
        var parts = WindowLayout.Popup<ShipScreenController, ShipScreenView>(parent, WindowName.ShipScreen, "ShipScreen.Title", Size);
        var view = parts.View;
        var panel = parts.Panel.Transform;

        // Both ships get the same place and size, one over the other; DisplayVariant leaves one of
        // them active.
        var images = new List<SceneObject>();
        foreach (var sprite in new[] { ShipSprites.Common, ShipSprites.Royal })
        {
            var picture = ViewKit.Picture(panel, sprite, sprite, new Vector2(0.5f, 1f), new Vector2(384f, 240f), new Vector2(0f, -70f));
            images.Add(picture.SceneObject);
        }

        view._shipImages = images.ToArray();

        var text = ViewKit.LocalizedText(panel, "Text", "ShipScreen.Text", TextRole.Body, new Vector2(0.5f, 1f), new Vector2(800f, 50f), new Vector2(0f, -320f));
        text.RaycastTarget = false;

        // The reward cards in a centred row: only the currencies of the reward are shown.
        var row = UiKit.CreateNode(panel, "Rewards", new Vector2(0.5f, 1f), new Vector2(0f, 104f), new Vector2(0f, -386f));
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = true;
        // The row starts with zero width and takes it from its cards: all three need 3 × 250 + 2 ×
        // 24 = 798, which fits the 940 wide window.
        row.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var containers = new List<SceneObject>();
        var amounts = new List<Text>();
        // Cards are built in the order of this list but looked up by GetIndexByCurrency. Both now
        // run soft, wood, stone; change them together, or amounts land on the wrong card.
        foreach (var currency in ShipController.availableCurrencies)
        {
            var card = UiKit.CreateImage(row.Transform, "Reward_" + currency, UiSprites.Card, new Vector2(0.5f), new Vector2(250f, 96f), color: Palette.ParchmentDark);
            card.RaycastTarget = false;
            card.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 250f;
            var icon = ViewKit.Picture(card.Transform, "Icon", CurrencyIcons.IconName(currency), new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(48f, 0f));
            var amount = UiKit.CreateText(card.Transform, "Amount", string.Empty, TextRole.Heading, new Vector2(0.5f), new Vector2(150f, 64f), new Vector2(36f, 0f));
            amount.FontSize = 40f;
            amount.Wrap = false;
            amount.RaycastTarget = false;
            containers.Add(card.SceneObject);
            amounts.Add(amount);
        }

        view._rewardAmountContainers = containers.ToArray();
        view._rewardAmountTexts = amounts.ToArray();

        var button = ViewKit.LocalizedButton(panel, "VideoButton", "ShipScreen.Collect", ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(360f, 100f), new Vector2(0f, 70f));
        var content = button.Transform.Find("Content")!;
        var icons = new List<SceneObject>();
        // One icon per ship kind, in ship type order: the soft currency for the common ship, the
        // play sign for the royal ship's video.
        foreach (var sprite in new[] { CurrencyIcons.IconName(Currency.Soft), UiSprites.Play })
        {
            var icon = ViewKit.Picture(content, "RewardIcon", sprite, new Vector2(0.5f), new Vector2(44f, 44f));
            icon.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 44f;
            icon.Transform.SetSiblingIndex(0);
            icons.Add(icon.SceneObject);
        }

        // Common first: the loop put each new icon in front of the last.
        icons[1].Transform.SetSiblingIndex(0);
        view._rewardIcons = icons.ToArray();
        view.videoButton = button;
        // Needs the arrays and the button set above. Without it both ship pictures and both button
        // icons would be visible until the first opening chose a kind.
        view.DisplayVariant(ShipType.Common);
        return parts.Controller;
    }
}

/// <summary>The harbour's pictures drawn by code: the two ships seen from the side for the ship window, and the ship mark.</summary>
public static class ShipSprites
{
    public const string Common = "Icon.Ship.Common";
    public const string Royal = "Icon.Ship.Royal";
    public const string Mark = "Icon.Ship";

    private static readonly UiColor Ink = Palette.Outline;
    private static readonly UiColor Timber = UiColor.Hex("#6B4A33");
    private static readonly UiColor TimberLight = UiColor.Hex("#8E6A48");
    private static readonly UiColor DoorDark = UiColor.Hex("#583822");
    private static readonly UiColor Gold = UiColor.Hex("#E2B04A");
    private static readonly UiColor Sail = UiColor.Hex("#F2E6CC");
    private static readonly UiColor Band = UiColor.Hex("#C4503F");
    private static readonly UiColor Purple = UiColor.Hex("#6E4AA8");
    private static readonly UiColor Water = UiColor.Hex("#6BB3C9");

    /// <summary>Adds the pictures to the running game's interface atlas (once).</summary>
    public static void Install(GameRuntime? runtime)
    {
        var atlas = UiSprites.For(runtime);
        // The common ship's entry stands for all three pictures, so repeated builds of the window
        // do not draw them again.
        if (atlas.TryGet(Common, out _))
        {
            return;
        }

        atlas.Add(Common, DrawShip(royal: false));
        atlas.Add(Royal, DrawShip(royal: true));
        var mark = new PixelImage(128, 128) { DesignScale = 2f };
        DrawMark(mark);
        atlas.Add(Mark, mark);
    }

    /// <summary>A side view on a 256 × 160 design grid: hull on a strip of water, masts, sails and pennants.</summary>
    private static PixelImage DrawShip(bool royal)
    {
        // 512 × 320 pixels at scale 2 give the 256 × 160 grid; y grows downwards, with the deck at
        // 102 and the keel at 132.
        var img = new PixelImage(512, 320) { DesignScale = 2f };
        var hullColour = royal ? DoorDark : Timber;
        var left = royal ? 22f : 48f;
        var right = royal ? 234f : 208f;
        var hull = Shape.Polygon(new(left, 102), new(right, 102), new(right - 22, 132), new(left + 24, 132));
        // Fore and after castles all end at y 104, two units below the deck line, so no gap opens
        // between them and the hull.
        var castle = royal
            ? Shape.Rect(new UiRect(left + 4, 80, 52, 24)).Union(Shape.Rect(new UiRect(right - 40, 86, 34, 18)))
            : Shape.Rect(new UiRect(left + 4, 86, 38, 18)).Union(Shape.Rect(new UiRect(right - 34, 90, 28, 14)));
        // Per mast: centre, top, height of the yard, half the sail's width and the sail's drop.
        // The common sail spans x 88 to 168 and y 30 to 92, ending above the deck.
        var masts = royal
            ? new[] { (X: 150f, Top: 14f, Yard: 30f, Half: 40f, Drop: 58f), (X: 92f, Top: 30f, Yard: 44f, Half: 32f, Drop: 46f) }
            : new[] { (X: 128f, Top: 16f, Yard: 30f, Half: 40f, Drop: 62f) };

        var outline = hull.Union(castle);
        foreach (var m in masts)
        {
            outline = outline.Union(Shape.Rect(new UiRect(m.X - 3, m.Top, 6, 102 - m.Top)))
                .Union(Shape.Rect(new UiRect(m.X - m.Half, m.Yard, 2 * m.Half, m.Drop)));
        }

        img.Fill(Shape.RoundedRect(new UiRect(8, 126, 240, 22), 11), Water.WithAlpha(0.8f));
        // The joined silhouette, grown by 3, is inked once beneath the coloured parts. That gives
        // one contour around the ship instead of lines at every joint. Later fills cover earlier
        // ones, so the order from here on matters.
        img.Fill(outline.Grow(3f), Ink);
        img.Fill(hull, hullColour);
        img.Fill(castle, hullColour);
        // The two planks shorten with the hull's taper: on the common ship the upper runs from x
        // 58 to 194, the lower from 66 to 186.
        img.Fill(Shape.Rect(new UiRect(left + 10, 110, right - left - 24, 5)), royal ? Gold : TimberLight);
        img.Fill(Shape.Rect(new UiRect(left + 18, 120, right - left - 40, 4)), royal ? DoorDark.Lightened(0.2f) : TimberLight);
        foreach (var m in masts)
        {
            img.Fill(Shape.Rect(new UiRect(m.X - 3, m.Top, 6, 102 - m.Top)), Timber);
            var cloth = Shape.RoundedRect(new UiRect(m.X - m.Half, m.Yard, 2 * m.Half, m.Drop), 4);
            img.Fill(cloth, royal ? Purple : Sail);
            if (royal)
            {
                // Centres the crown a little above the sail's middle: on the taller mast 30 + 58 ×
                // 0.45 = 56.1, so it spans y 46.1 to 64.1 on a sail from 30 to 88.
                var cy = m.Yard + (m.Drop * 0.45f);
                var crown = Shape.Polygon(new(m.X - 14, cy + 8), new(m.X + 14, cy + 8), new(m.X + 14, cy - 6), new(m.X + 7, cy), new(m.X, cy - 10), new(m.X - 7, cy), new(m.X - 14, cy - 6));
                img.Fill(crown, Gold);
            }
            else
            {
                img.Fill(Shape.Rect(new UiRect(m.X - m.Half, m.Yard + (m.Drop * 0.38f), 2 * m.Half, m.Drop * 0.22f)), Band);
            }

            // Drawn after the cloth to cover its top edge; it sticks out 4 units on each side.
            img.Fill(Shape.Rect(new UiRect(m.X - m.Half - 4, m.Yard - 3, (2 * m.Half) + 8, 5)), TimberLight);
            img.Fill(Shape.Polygon(new(m.X + 3, m.Top), new(m.X + 30, m.Top + 5), new(m.X + 3, m.Top + 11)), Band);
        }

        img.Fill(Shape.Ellipse(new Vector2(left + 40, 112), 16, 3), UiColor.White.WithAlpha(0.15f));
        return img;
    }

    /// <summary>The mark's glyph: a small cog on a wave, on the 64 grid.</summary>
    private static void DrawMark(PixelImage img)
    {
        var hull = Shape.Polygon(new(10, 38), new(54, 38), new(46, 50), new(18, 50));
        var sail = Shape.RoundedRect(new UiRect(20, 14, 24, 20), 3);
        var mast = Shape.Rect(new UiRect(30.5f, 8, 3, 31));
        img.Fill(hull.Union(sail).Union(mast).Grow(2.5f), Ink);
        // The mast goes under the sail and hull, leaving it visible only above the sail and in the
        // gap between sail and deck.
        img.Fill(mast, Timber);
        img.Fill(sail, Sail);
        img.Fill(Shape.Rect(new UiRect(20, 22, 24, 5)), Band);
        img.Fill(hull, Timber);
        img.Fill(Shape.Rect(new UiRect(14, 42, 36, 3)), TimberLight);
        img.Fill(Shape.Line(new Vector2(8, 56), new Vector2(56, 56), 4), Water);
    }
}
