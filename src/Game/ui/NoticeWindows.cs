/*
 * Builds and drives four popups: the change log, the issue reward, the notify-me prompt and the
 * notice about reshaped ground. Each static layout class creates the panel, puts the button and
 * text fields into the view and returns the controller. The controllers then work through those
 * view fields, so a layout has to fill them before the controller starts or is invoked. Three
 * controllers attach their button handler once in OnStart, while the notify-me one hands its
 * handler to the view on every Invoke. Closing goes through UiController's current window, and the
 * reward window alone changes game state, by paying into the economy first.
 */
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Services;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>The change-log window: what the new version changed; its button closes it.</summary>
public sealed class ChangeLogController : WindowController
{
    /// <summary>
    /// Becomes true only once a listener is attached, so repeated starts cannot stack a second
    /// close on the same button.
    /// </summary>
    private bool bound;

    protected override void OnStart()
    {
        // The pattern also fails while the view has no Button yet; bound then stays false and a
        // later start can still attach the handler.
        if (!bound && view is ChangeLogView { Button: { } button })
        {
            bound = true;
            // The controller instance is looked up at the press, not at binding, and it closes
            // whichever window is current then. Two listeners would therefore close two windows on
            // one press.
            button.OnClick.AddListener(() => UiController.Instance?.CloseCurrentWindow());
        }
    }
}

public sealed class ChangeLogView : PopupView
{
    public Button? Button;
}

/// <summary>
/// The issue-reward window: a fixed compensation in soft money, wood and stone, added to the open city's wallets in
/// one call when its button is pressed; then it closes. The save migration opens it right behind the change log.
/// </summary>
public sealed class IssueRewardController : WindowController
{
    /// <summary>
    /// Read at two moments: OnStart writes it on the card and the button press pays it. Change it
    /// before OnStart, or the card keeps the old number while the new one is paid.
    /// </summary>
    public long SoftAmount = 2000;

    public long WoodAmount = 300;

    public long StoneAmount = 150;

    private bool bound;
    /// <summary>
    /// Guards one opening, unlike bound, which lasts for the controller's lifetime.
    /// </summary>
    private bool paid;

    /// <summary>
    /// The cast relies on IssueRewardLayout pairing this controller with an IssueRewardView; a view
    /// of another type throws here.
    /// </summary>
    public IssueRewardView RewardView => (IssueRewardView)View;

    public override void Invoke()
    {
        // Rearms the button for the new opening; without it a reused controller would ignore
        // presses from its second opening on, and the window would not close by its button.
        paid = false;
        base.Invoke();
    }

    /// <summary>The button: the three amounts once, then the window closes.</summary>
    public void OnButtonClick()
    {
        // A second press in the same opening pays nothing more and closes nothing more (not the window behind).
        if (paid)
        {
            return;
        }

        // Set before the payment and the close, so a press arriving after this point returns
        // early.
        paid = true;
        {
            // Negative amounts count as zero, so the reward can never take money: -50 becomes 0,
            // while 2000 stays 2000. The three entries go to the economy as one list.
            var cashes = new List<Cash>
            {
                new(Math.Max(0, SoftAmount), Currency.Soft),
                new(Math.Max(0, WoodAmount), Currency.Wood),
                new(Math.Max(0, StoneAmount), Currency.Stone),
            };
            // A missing economy controller and an Add that returns false end the same way: an
            // error is logged and the window still closes.
            if (EconomyController.Instance is not { } economy || !economy.Add(cashes))
            {
                Log.Error("IssueRewardController: the compensation could not be added to the open city");
            }
        }

        UiController.Instance?.CloseCurrentWindow();
    }

    protected override void OnStart()
    {
        if (!bound)
        {
            bound = true;
            RewardView.Button?.OnClick.AddListener(OnButtonClick);
        }

        // Outside the bound check, so each start rewrites the amounts although the listener is
        // attached once.
        RewardView.SetFieldsText(SoftAmount, WoodAmount, StoneAmount);
    }
}

public sealed class IssueRewardView : PopupView
{
    public Text? SoftField;

    public Text? WoodField;

    public Text? StoneField;

    public Button? Button;

    /// <summary>Each amount in plain digits.</summary>
    public void SetFieldsText(long soft, long wood, long stone)
    {
        Write(SoftField, soft);
        Write(WoodField, wood);
        Write(StoneField, stone);
    }

    /// <summary>
    /// A view without one of the fields is accepted and that amount is just not shown; 2000 is
    /// written as "2000", with no separators.
    /// </summary>
    private static void Write(Text? field, long amount)
    {
        if (field is not null)
        {
            field.Content = amount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The notify-me window: for an advert placement, what the player would be told about; its button closes it.</summary>
public sealed class NotifyMeScreenController : WindowController
{
    public PushNotificationsController? _pushNotificationsController;

    /// <summary>The title and content keys of a placement; empty for a placement with nothing to tell.</summary>
    public static (string Title, string Content) Keys(AdPlacement placement) => placement switch
    {
        AdPlacement.DoubleBonus => ("NotifyMe.Automation.Title", "NotifyMe.Automation.Content"),
        AdPlacement.Transfer => ("NotifyMe.Transfer.Title", "NotifyMe.Transfer.Content"),
        _ => (string.Empty, string.Empty),
    };

    public override void Invoke()
    {
        base.Invoke();
        // No parameter, or a first one of another type, falls back to none, for which Keys gives
        // two empty keys. Transfer, in contrast, gives NotifyMe.Transfer.Title and
        // NotifyMe.Transfer.Content.
        var placement = InitialParameters.Length > 0 && InitialParameters[0] is AdPlacement p ? p : AdPlacement.none;
        var (title, content) = Keys(placement);
        ((NotifyMeScreenView)View).Initialize(Text(title), Text(content), L10n.GetString("NotifyMe.Button"), OnNotifyButtonClick);
    }

    public void OnNotifyButtonClick() => UiController.Instance?.CloseCurrentWindow();

    /// <summary>
    /// A controller assigned earlier is kept; the scenes are searched only when the field is null.
    /// </summary>
    protected override void OnStart() => _pushNotificationsController ??= Runtime.Scenes.FindFirstOfType<PushNotificationsController>();

    /// <summary>
    /// An empty key yields empty text without a lookup, so a placement with nothing to tell shows a
    /// blank title and content.
    /// </summary>
    private static string Text(string key) => key.Length == 0 ? string.Empty : L10n.GetString(key);
}

public sealed class NotifyMeScreenView : PopupView
{
    public Text? TitleText;

    public Text? ContentText;

    public Text? ButtonText;

    public Button? ActionButton;

    public void Initialize(string title, string content, string actionBtn, Action onButtonClick)
    {
        // Checked before any text is written, so a null handler leaves the view unchanged.
        ArgumentNullException.ThrowIfNull(onButtonClick);
        if (TitleText is not null)
        {
            TitleText.Content = title;
        }

        if (ContentText is not null)
        {
            ContentText.Content = content;
        }

        if (ButtonText is not null)
        {
            ButtonText.Content = actionBtn;
        }

        // Runs on every Invoke with no bound flag, hence SetListener here where the other windows
        // use AddListener.
        ActionButton?.OnClick.SetListener(onButtonClick);
    }
}

/// <summary>
/// The notice after the save migration reshaped the cities' ground: the old buildings could not stand on it, the
/// money of every city went to the first one. Its button closes it.
/// </summary>
public sealed class ShapeConflictNoticeController : WindowController
{
    private bool bound;

    protected override void OnStart()
    {
        // Tests for ChangeLogView because this window is built by ChangeLogLayout.Notice, which
        // creates that view for every controller type.
        if (!bound && view is ChangeLogView { Button: { } button })
        {
            bound = true;
            button.OnClick.AddListener(() => UiController.Instance?.CloseCurrentWindow());
        }
    }
}

/// <summary>Builds the change-log, issue-reward, notify-me and ground-change notice popups.</summary>
public static class ChangeLogLayout
{
    public static ChangeLogController Build(Transform parent) => Notice<ChangeLogController>(parent, WindowName.ChangeLog, "ChangeLog.Title", "ChangeLog.Text", WindowSprites.Scroll);

    /// <summary>
    /// Shared builder for notices with one icon, one text and an OK button. A controller used as
    /// TController must expect a ChangeLogView and do its own button binding, since only the Button
    /// field is filled here.
    /// </summary>
    internal static TController Notice<TController>(Transform parent, WindowName name, string titleKey, string textKey, string icon)
        where TController : WindowController, new()
    {
        WindowSprites.Install(GameRuntime.Current);
        var parts = WindowLayout.Popup<TController, ChangeLogView>(parent, name, titleKey, new Vector2(960f, 640f));
        var panel = parts.Panel.Transform;
        var glyph = UiKit.CreateImage(panel, "Icon", icon, new Vector2(0.5f, 1f), new Vector2(112f, 112f), new Vector2(0f, -120f));
        // The picture takes no pointer hits, as with the text below.
        glyph.RaycastTarget = false;
        var text = ViewKit.LocalizedText(panel, "Text", textKey, TextRole.Body, new Vector2(0.5f), new Vector2(840f, 200f), new Vector2(0f, -40f));
        text.RaycastTarget = false;
        var ok = ViewKit.LocalizedButton(panel, "Button", "Common.OK", ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(280f, 96f), new Vector2(0f, 84f));
        parts.View.Button = ok;
        parts.View.IsCrossHidden = true;
        return parts.Controller;
    }
}

public static class ShapeConflictNoticeLayout
{
    public static ShapeConflictNoticeController Build(Transform parent) =>
        ChangeLogLayout.Notice<ShapeConflictNoticeController>(parent, WindowName.BuildAreaShapeConflictCompensation, "ShapeConflict.Title", "ShapeConflict.Text", GameSprites.Gift);
}

public static class IssueRewardLayout
{
    public static IssueRewardController Build(Transform parent)
    {
        WindowSprites.Install(GameRuntime.Current);
        var parts = WindowLayout.Popup<IssueRewardController, IssueRewardView>(parent, WindowName.IssueReward, "IssueReward.Title", new Vector2(900f, 660f));
        var view = parts.View;
        var panel = parts.Panel.Transform;
        var gift = UiKit.CreateImage(panel, "Gift", GameSprites.Gift, new Vector2(0.5f, 1f), new Vector2(112f, 112f), new Vector2(0f, -110f));
        gift.RaycastTarget = false;
        var text = ViewKit.LocalizedText(panel, "Text", "IssueReward.Text", TextRole.Body, new Vector2(0.5f, 1f), new Vector2(800f, 90f), new Vector2(0f, -228f));
        text.RaycastTarget = false;
        view.SoftField = Row(panel, 0, Currency.Soft);
        view.WoodField = Row(panel, 1, Currency.Wood);
        view.StoneField = Row(panel, 2, Currency.Stone);
        var button = ViewKit.LocalizedButton(panel, "Button", "IssueReward.Button", ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(300f, 96f), new Vector2(0f, 84f));
        // Has to be in place before the controller first starts, because its binding is attempted
        // once.
        view.Button = button;
        view.IsCrossHidden = true;
        return parts.Controller;
    }

    /// <summary>A card with the currency's icon and its amount.</summary>
    private static Text Row(Transform panel, int index, Currency currency)
    {
        // Index 1 sits in the middle: 0, 1 and 2 give x offsets of -260, 0 and 260. With cards 240
        // wide this leaves gaps of 20, and the row spans 760 of the panel's 900.
        var card = UiKit.CreateImage(panel, currency + "Row", UiSprites.Card, new Vector2(0.5f), new Vector2(240f, 96f), new Vector2((index - 1) * 260f, -60f), Palette.ParchmentDark);
        card.RaycastTarget = false;
        var icon = ViewKit.Picture(card.Transform, "Icon", CurrencyIcons.IconName(currency), new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(48f, 0f));
        // The "0" shows until the controller's OnStart writes the real amount through the view.
        var amount = UiKit.CreateText(card.Transform, "Amount", "0", TextRole.Heading, new Vector2(0f, 0.5f), new Vector2(140f, 60f), new Vector2(160f, 0f), TextAnchor.MiddleLeft);
        amount.Wrap = false;
        amount.RaycastTarget = false;
        return amount;
    }
}

public static class NotifyMeLayout
{
    public static NotifyMeScreenController Build(Transform parent)
    {
        WindowSprites.Install(GameRuntime.Current);
        // The title key given here does not last: its Localizator is removed and the text emptied
        // just below.
        var parts = WindowLayout.Popup<NotifyMeScreenController, NotifyMeScreenView>(parent, WindowName.NotifyMe, "NotifyMe.Button", new Vector2(900f, 600f));
        var view = parts.View;

        // Title and content are the placement's, written at each opening.
        parts.Title.SceneObject.RemoveComponent<Localizator>();
        parts.Title.Content = string.Empty;
        view.TitleText = parts.Title;
        var panel = parts.Panel.Transform;
        var bell = UiKit.CreateImage(panel, "Bell", WindowSprites.Bell, new Vector2(0.5f, 1f), new Vector2(112f, 112f), new Vector2(0f, -120f));
        bell.RaycastTarget = false;
        var content = UiKit.CreateText(panel, "Content", string.Empty, TextRole.Body, new Vector2(0.5f), new Vector2(800f, 200f), new Vector2(0f, -50f));
        content.RaycastTarget = false;
        view.ContentText = content;
        // Created with an empty label, since Initialize writes the localized one through
        // ButtonText at each opening.
        var button = UiKit.CreateButton(panel, "ActionButton", string.Empty, ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(320f, 96f), new Vector2(0f, 84f));
        view.ActionButton = button;
        view.ButtonText = UiKit.ButtonLabel(button);
        return parts.Controller;
    }
}
