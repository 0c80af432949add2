/*
 * Holds the views of the double-income and welcome-back windows and builds their object trees.
 * EconomyWindows.Add registers the template for an earnings row, then creates both windows and
 * stores their texts, bars and buttons in the views' fields. The views' Initialize methods later
 * fill those parts; for double income this also picks one of three bonus panels, two of which
 * share the base class's reward lookup. DailyDoubleController drives the welcome-back view: it
 * calls Initialize, fills the cash list, calls SetupCashGrid, and calls RevertCashGrid on closing.
 */
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>Which bonus panel the double-income window shows.</summary>
public enum AutomationPanel
{
    /// <summary>
    /// The value of ShownPanel until Initialize has run for the first time.
    /// </summary>
    None = 0,
    Wait = 1,
    Reward = 2,
    Take = 3,
}

/// <summary>The double-income window's view: the advert button, the countdown and one of three bonus panels.</summary>
public sealed class AutomationScreenView : PopupView
{
    public Button? AdsButton;

    /// <summary>
    /// The window's own countdown, separate from the one in the Wait panel. Initialize touches
    /// neither this text nor TimerFill.
    /// </summary>
    public Text? TimerText;

    public Image? TimerFill;

    public AutomationScreenViewReward? Reward;

    public AutomationScreenViewTake? Take;

    public AutomationScreenViewWait? Wait;

    /// <summary>
    /// While this is null, Initialize reads Settings.Data instead.
    /// </summary>
    public SettingsData? _settings;

    public Button? TakeRewardButton => Take?.btnTake;

    public AutomationPanel ShownPanel { get; private set; }

    /// <summary>
    /// Call it before Initialize but after the panels are assigned, since it hands the settings
    /// only to panels present at that moment. Wait gets none because it needs just the seconds
    /// passed to it.
    /// </summary>
    public void Inject(SettingsData settings)
    {
        _settings = settings;
        if (Reward is not null)
        {
            Reward._settings = settings;
        }

        if (Take is not null)
        {
            Take._settings = settings;
        }
    }

    /// <summary>
    /// Chooses the panel in a fixed order: a running wait comes before the advert count. With 3
    /// adverts needed, 60 seconds left shows Wait whatever was watched; with no time left, 2
    /// watched shows Reward and 3 shows Take.
    /// </summary>
    public AutomationScreenView Initialize(int rewardTakeCount, int adsViewCount, long timeToReward)
    {
        // Hiding all three first leaves just one visible, whichever was shown before.
        Take?.Hide();
        Reward?.Hide();
        Wait?.Hide();
        // With a setting of 0, an advert count of 0 is not below it, so the bonus can be taken as
        // soon as no wait is running.
        var ads = (_settings ?? Settings.Data).DoubleBonusAds;
        if (timeToReward > 0)
        {
            Wait?.Show();
            Wait?.Initialize(timeToReward);
            ShownPanel = AutomationPanel.Wait;
        }
        else if (adsViewCount < ads)
        {
            Reward?.Initialize(rewardTakeCount, adsViewCount);
            Reward?.Show();
            ShownPanel = AutomationPanel.Reward;
        }
        else
        {
            Take?.Initialize(rewardTakeCount);
            Take?.Show();
            ShownPanel = AutomationPanel.Take;
        }

        return this;
    }
}

/// <summary>A bonus panel that shows and hides its own object.</summary>
public abstract class AutomationPanelView : Component
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>
    /// A sprite name shorter than 6 characters counts as missing, and the currency's icon is used
    /// instead: for Currency.Wood, a null or "abc" gives "Icon_Wood". A name of 6 or more
    /// characters is used as it is.
    /// </summary>
    protected static string RowSprite(DoubleBonusReward row) =>
        string.IsNullOrEmpty(row.Sprite) || row.Sprite.Length < 6 ? CurrencyIcons.IconName(row.currency) : row.Sprite;

    /// <summary>
    /// The bonus reward after <paramref name="rewardTakeCount"/> taken (the last one once all were taken), its picture
    /// shown on <paramref name="image"/>; none when the settings list no bonus rewards.
    /// </summary>
    protected DoubleBonusReward? ShowReward(SettingsData settings, int rewardTakeCount, Image? image)
    {
        // This check must come before the clamp, which throws when its upper bound is -1. Both
        // callers answer the null by returning early and leave their panel's contents unchanged.
        if (settings.DoubleBonusRewards.Length == 0)
        {
            return null;
        }

        // With 3 rewards listed, a count of 1 gives the second, a count of 3 or 7 the last, and a
        // negative count the first.
        var row = settings.DoubleBonusRewards[Math.Clamp(rewardTakeCount, 0, settings.DoubleBonusRewards.Length - 1)];
        if (image is not null)
        {
            image.Sprite = GameSprites.Find(SceneObject.Runtime, RowSprite(row));
        }

        return row;
    }
}

/// <summary>The wait until the next bonus may be taken: the time left of the day's wait, and its fraction of a day.</summary>
public sealed class AutomationScreenViewWait : AutomationPanelView
{
    public Text? timerText;

    public Image? timerFill;

    public void Initialize(long seconds)
    {
        if (timerText is not null)
        {
            timerText.Content = SecondsToString.GetShortString(seconds, 2);
        }

        if (timerFill is not null)
        {
            // A day has 86,400 seconds, so 21,600 left fills a quarter of the bar. It empties as
            // the wait runs out, and a wait longer than a day shows as full.
            timerFill.FillAmount = Math.Clamp(seconds / 86_400f, 0f, 1f);
        }
    }
}

/// <summary>The bonus on its way: its picture and name, and how many of the adverts it needs were watched.</summary>
public sealed class AutomationScreenViewReward : AutomationPanelView
{
    public Image? imageReward;

    public Text? textReward;

    public Image? timerFill;

    public Text? countText;

    /// <summary>The fill shown after 0, 1, 2 … adverts; one more entry than adverts are needed.</summary>
    public float[] fills = Array.Empty<float>();

    public SettingsData? _settings;

    /// <summary>
    /// Keeps the key rather than the text, so that ShowName can look it up again when the language
    /// changes.
    /// </summary>
    private string _nameKey = string.Empty;
    /// <summary>
    /// Initialize can run many times on the same panel. This flag holds it to one subscription and
    /// tells OnDestroyed whether there is one to undo.
    /// </summary>
    private bool _subscribed;

    public void Initialize(int rewardTakeCount, int adsViewCount)
    {
        var settings = _settings ?? Settings.Data;
        if (ShowReward(settings, rewardTakeCount, imageReward) is not { } row)
        {
            return;
        }

        _nameKey = row.Name;
        ShowName();
        if (!_subscribed)
        {
            _subscribed = true;
            Events.LanguageChanged.Subscribe(ShowName);
        }

        // At least 1, so the division below has no zero divisor. With a setting of 0 and nothing
        // watched the count reads "0 / 1".
        var ads = Math.Max(1, settings.DoubleBonusAds);
        // With 3 adverts needed the steps are 0, 1/3, 2/3 and 1. An array that is already long
        // enough is kept, so steps assigned beforehand are respected.
        if (fills.Length < ads + 1)
        {
            fills = Enumerable.Range(0, ads + 1).Select(i => i / (float)ads).ToArray();
        }

        if (timerFill is not null)
        {
            // The clamp keeps the index inside the array when the count is negative or beyond the
            // last step.
            timerFill.FillAmount = fills[Math.Clamp(adsViewCount, 0, fills.Length - 1)];
        }

        if (countText is not null)
        {
            // The count shown stops at the goal: 4 watched of 3 reads "3 / 3".
            countText.Content = string.Create(CultureInfo.InvariantCulture, $"{Math.Min(adsViewCount, ads)} / {ads}");
        }
    }

    /// <summary>
    /// Without this the language event would hold on to the destroyed panel and go on calling
    /// ShowName on it.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_subscribed)
        {
            Events.LanguageChanged.Unsubscribe(ShowName);
        }
    }

    /// <summary>
    /// Serves both Initialize and the language event. With an empty key the text stays as it was.
    /// </summary>
    private void ShowName()
    {
        if (textReward is not null && _nameKey.Length > 0)
        {
            textReward.Content = Localization.GetString(_nameKey);
        }
    }
}

/// <summary>The bonus ready to take: its picture and the take button.</summary>
public sealed class AutomationScreenViewTake : AutomationPanelView
{
    public Image? imageReward;

    public Button? btnTake;

    public Text? textReward;

    public SettingsData? _settings;

    public Button? ButtonTake => btnTake;

    /// <summary>
    /// Given the same settings and count, this finds the same row as the Reward panel, so the
    /// picture does not change when the last advert switches one panel for the other.
    /// </summary>
    public void Initialize(int rewardTakeCount)
    {
        var settings = _settings ?? Settings.Data;
        if (ShowReward(settings, rewardTakeCount, imageReward) is not { } row)
        {
            return;
        }

        if (textReward is not null)
        {
            textReward.Content = "+" + BigNumber.Get(row.Amount);
        }
    }
}

/// <summary>The welcome-back window's view: the upper text, the grid of earnings, and the double or the confirm button.</summary>
public sealed class DailyDoubleView : PopupView
{
    /// <summary>
    /// Up to this many earnings, the cells are made taller by ThicknessMultiplier: 72 units become
    /// 97.2.
    /// </summary>
    public const int CashCountToThick = 2;
    /// <summary>
    /// A single earning also takes the width of the grid's parent, less one spacing.
    /// </summary>
    public const int CashCountToSetAsWide = 1;
    public const float ThicknessMultiplier = 1.35f;

    public Text? ContentUpperText;

    public SceneObject? DailyDoubleButtonGO;

    public SceneObject? ConfirmButtonGO;

    /// <summary>
    /// The cell size as built, saved by the first SetupCashGrid. Later sizes are worked out from
    /// it, and RevertCashGrid restores it.
    /// </summary>
    public Vector2 initialGridSize;

    public CashListView? cashListView;

    private bool _sizeKept;

    public void Initialize(string cityName, bool mustSuggestDailyDouble, CashListView cashListView)
    {
        this.cashListView = cashListView;
        if (ContentUpperText is not null)
        {
            ContentUpperText.Content = Localization.GetString("City." + cityName) + " " + Localization.GetString("DailyDouble.UpperContentText");
        }

        if (DailyDoubleButtonGO?.GetComponent<Button>() is { } doubleButton)
        {
            // Initialize runs again at each opening, so the earlier handlers are dropped first.
            // Otherwise a second opening would leave two of them, and one press would ask for two
            // adverts.
            doubleButton.OnClick.RemoveAllListeners();
            doubleButton.OnClick.AddListener(() => DailyDoubleController.Instance?.OnDailyButtonPressed());
        }

        if (ConfirmButtonGO?.GetComponent<Button>() is { } confirm)
        {
            confirm.OnClick.RemoveAllListeners();
            confirm.OnClick.AddListener(() => UiController.Instance?.CloseCurrentWindow());
        }

        DisplayDailyDoubleButton(mustSuggestDailyDouble);
    }

    /// <summary>
    /// Shows one button and hides the other, as they occupy the same place. DailyDoubleController
    /// passes false once the double is paid, which leaves the confirm button for closing the
    /// window.
    /// </summary>
    public void DisplayDailyDoubleButton(bool value)
    {
        DailyDoubleButtonGO?.SetActive(value);
        ConfirmButtonGO?.SetActive(!value);
    }

    /// <summary>
    /// Has to run after the cash list is filled, because the cell size depends on the number of
    /// earnings. With cells of 400 by 72, a spacing of 20 and a parent 820 wide, one earning gives
    /// 800 by 97.2, two give 400 by 97.2, and three or more keep 400 by 72.
    /// </summary>
    public void SetupCashGrid()
    {
        if (cashListView?.Layout is not GridLayoutGroup grid)
        {
            return;
        }

        // Saved only once, so the factor is not applied to a cell that is already enlarged, which
        // would turn 72 into 97.2 and then 131.22.
        if (!_sizeKept)
        {
            initialGridSize = grid.CellSize;
            _sizeKept = true;
        }

        var (w, h) = (initialGridSize.X, initialGridSize.Y);
        var n = cashListView.AdditionalCashesCount;
        if (n <= CashCountToThick)
        {
            h *= ThicknessMultiplier;
            if (n == CashCountToSetAsWide && grid.Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent)
            {
                w = parent.Rect.Width - grid.Spacing.X;
            }
        }

        grid.CellSize = new Vector2(w, h);
        // With no earnings the grid is hidden; setting the state both ways lets a later opening
        // with earnings show it again.
        grid.SceneObject.SetActive(n != 0);
    }

    /// <summary>
    /// Called when the window closes. It does nothing if no grid was ever set up, since there is no
    /// saved size to restore.
    /// </summary>
    public void RevertCashGrid()
    {
        if (_sizeKept && cashListView?.Layout is GridLayoutGroup grid)
        {
            grid.CellSize = initialGridSize;
        }
    }
}

/// <summary>Builds the double-income and welcome-back windows under the window manager's popup root.</summary>
public static class EconomyWindows
{
    /// <summary>
    /// Add registers BuildCashRow under this key and the cash list is given the same key, so both
    /// sides must use this constant.
    /// </summary>
    public const string WelcomeCashRow = "UI/WelcomeCashRow";

    public static readonly Vector2 AutomationSize = new(980f, 700f);

    public static readonly Vector2 DailyDoubleSize = new(960f, 640f);

    /// <summary>Adds both windows (before the window manager starts, which registers them).</summary>
    public static void Add(Transform popupsRoot)
    {
        ArgumentNullException.ThrowIfNull(popupsRoot);
        // The root's own runtime is preferred. If GameRuntime.Current gives none either, the row
        // template is not registered.
        var runtime = popupsRoot.SceneObject.Runtime ?? GameRuntime.Current;
        runtime?.Resources.RegisterTemplate(WelcomeCashRow, BuildCashRow);
        BuildAutomation(popupsRoot);
        BuildDailyDouble(popupsRoot);
    }

    private static void BuildAutomation(Transform parent)
    {
        var parts = WindowLayout.Popup<AutomationScreenController, AutomationScreenView>(parent, WindowName.Automation, "Automation.Title", AutomationSize);
        var view = parts.View;
        var panel = parts.Panel.Transform;

        var about = ViewKit.LocalizedText(panel, "About", "Automation.Description", TextRole.Body, new Vector2(0.5f, 1f), new Vector2(860f, 80f), new Vector2(0f, -100f));

        // The countdown: hourglass, time left and how full the bank of double income is.
        var timerRow = UiKit.CreateImage(panel, "TimerRow", UiSprites.Card, new Vector2(0.5f, 1f), new Vector2(860f, 96f), new Vector2(0f, -196f), Palette.ParchmentDark);
        // Raycasts are off for decoration such as this, so it does not take taps meant for what
        // lies behind it.
        UiKit.CreateImage(timerRow.Transform, "Icon", GameSprites.Hourglass, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(48f, 0f)).RaycastTarget = false;
        view.TimerFill = ViewKit.ProgressBar(timerRow.Transform, "TimerFill", new Vector2(0.5f), new Vector2(520f, 24f), new Vector2(-40f, 0f), Palette.AutomatedFill);
        view.TimerText = UiKit.CreateText(timerRow.Transform, "TimerText", string.Empty, TextRole.Heading, new Vector2(1f, 0.5f), new Vector2(180f, 56f), new Vector2(-110f, 0f));
        view.TimerText.Wrap = false;

        // The bonus card with its three panels in one place.
        var card = UiKit.CreateImage(panel, "Bonus", UiSprites.Card, new Vector2(0.5f, 1f), new Vector2(860f, 230f), new Vector2(0f, -312f), Palette.ParchmentDark);
        // The three panels cover the same card and none is hidden here.
        // AutomationScreenView.Initialize has to run before the card shows a single one.
        view.Wait = BuildWait(card.Transform);
        view.Reward = BuildReward(card.Transform);
        view.Take = BuildTake(card.Transform);

        view.AdsButton = ViewKit.LocalizedButton(panel, "AdsButton", "Automation.Watch", ButtonStyle.Blue, new Vector2(0.5f, 0f), new Vector2(520f, UiKit.ButtonHeight), new Vector2(0f, 40f), UiSprites.Play);
    }

    private static AutomationScreenViewWait BuildWait(Transform card)
    {
        // Each panel gets a stretched node of its own, so Hide switches off its contents and
        // leaves the card and the other panels alone.
        var node = UiKit.CreateStretched(card, "Wait");
        var wait = node.SceneObject.AddComponent<AutomationScreenViewWait>();
        UiKit.CreateImage(node.Transform, "Icon", GameSprites.Hourglass, new Vector2(0f, 0.5f), new Vector2(96f, 96f), new Vector2(80f, 0f)).RaycastTarget = false;
        var label = ViewKit.LocalizedText(node.Transform, "Label", "Automation.Wait", TextRole.Body, new Vector2(0.5f, 1f), new Vector2(600f, 60f), new Vector2(60f, -50f));
        wait.timerText = UiKit.CreateText(node.Transform, "Time", string.Empty, TextRole.Heading, new Vector2(0.5f), new Vector2(600f, 50f), new Vector2(60f, 0f));
        wait.timerFill = ViewKit.ProgressBar(node.Transform, "Fill", new Vector2(0.5f), new Vector2(600f, 24f), new Vector2(60f, -60f), Palette.Coin);
        return wait;
    }

    private static AutomationScreenViewReward BuildReward(Transform card)
    {
        var node = UiKit.CreateStretched(card, "Reward");
        var reward = node.SceneObject.AddComponent<AutomationScreenViewReward>();
        // Starts without a sprite; the panel's Initialize sets it from the reward row, along with
        // the name, the fill and the count.
        reward.imageReward = ViewKit.Picture(node.Transform, "Image", null, new Vector2(0f, 0.5f), new Vector2(112f, 112f), new Vector2(90f, 0f));
        reward.textReward = UiKit.CreateText(node.Transform, "Name", string.Empty, TextRole.Heading, new Vector2(0.5f, 1f), new Vector2(600f, 60f), new Vector2(60f, -50f));
        var hint = ViewKit.LocalizedText(node.Transform, "Hint", "Automation.Progress", TextRole.Secondary, new Vector2(0.5f), new Vector2(600f, 40f), new Vector2(60f, 4f));
        reward.timerFill = ViewKit.ProgressBar(node.Transform, "Fill", new Vector2(0.5f), new Vector2(480f, 24f), new Vector2(0f, -60f), Palette.ProgressFill);
        reward.countText = UiKit.CreateText(node.Transform, "Count", string.Empty, TextRole.Heading, new Vector2(1f, 0.5f), new Vector2(120f, 50f), new Vector2(-90f, -60f));
        return reward;
    }

    private static AutomationScreenViewTake BuildTake(Transform card)
    {
        var node = UiKit.CreateStretched(card, "Take");
        var take = node.SceneObject.AddComponent<AutomationScreenViewTake>();
        take.imageReward = ViewKit.Picture(node.Transform, "Image", null, new Vector2(0f, 0.5f), new Vector2(112f, 112f), new Vector2(90f, 0f));
        take.textReward = UiKit.CreateText(node.Transform, "Amount", string.Empty, TextRole.Heading, new Vector2(0.5f, 1f), new Vector2(500f, 60f), new Vector2(0f, -56f));
        // No click handler is attached here. The button can be reached through the window view's
        // TakeRewardButton.
        take.btnTake = ViewKit.LocalizedButton(node.Transform, "TakeButton", "Automation.Take", ButtonStyle.Green, new Vector2(0.5f), new Vector2(360f, 80f), new Vector2(60f, -34f));
        return take;
    }

    private static void BuildDailyDouble(Transform parent)
    {
        var parts = WindowLayout.Popup<DailyDoubleController, DailyDoubleView>(parent, WindowName.DailyDouble, "DailyDouble.Title", DailyDoubleSize);
        var view = parts.View;
        var panel = parts.Panel.Transform;
        view.ContentUpperText = UiKit.CreateText(panel, "UpperText", string.Empty, TextRole.Body, new Vector2(0.5f, 1f), new Vector2(860f, 80f), new Vector2(0f, -110f));

        var gridParent = UiKit.CreateNode(panel, "Cashes", new Vector2(0.5f, 1f), new Vector2(820f, 260f), new Vector2(0f, -300f));
        var gridNode = UiKit.CreateStretched(gridParent.Transform, "Grid");
        var grid = gridNode.SceneObject.AddComponent<GridLayoutGroup>();
        // Two cells and the spacing fill the 820 wide parent exactly: 400 + 20 + 400.
        // SetupCashGrid takes this size as its base, so a change here also changes the enlarged
        // cells.
        grid.CellSize = new Vector2(400f, 72f);
        grid.Spacing = new Vector2(20f, 16f);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var list = gridNode.SceneObject.AddComponent<CashListView>();
        list.sampleCashGO = WelcomeCashRow;
        // The object that carries the grid is also the root for the rows, so the layout group can
        // arrange them.
        list.additionalWalletsRootTransform = gridNode.SceneObject;
        view.cashListView = list;

        var doubleButton = ViewKit.LocalizedButton(panel, "DailyDoubleButton", "DailyDouble.Double", ButtonStyle.Blue, new Vector2(0.5f, 0f), new Vector2(520f, UiKit.ButtonHeight), new Vector2(0f, 90f), UiSprites.Play);
        view.DailyDoubleButtonGO = doubleButton.SceneObject;
        var confirm = ViewKit.LocalizedButton(panel, "ConfirmButton", "Common.OK", ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(360f, UiKit.ButtonHeight), new Vector2(0f, 90f));
        view.ConfirmButtonGO = confirm.SceneObject;
        // Both buttons sit at the same spot, so one starts hidden. DailyDoubleView.Initialize sets
        // the pair again at each opening.
        confirm.SceneObject.SetActive(false);
    }

    /// <summary>One earning of the welcome-back grid: the currency icon and the amount on a pill.</summary>
    private static void BuildCashRow(SceneObject o)
    {
        o.Layer = Layers.UI;
        // Works on objects that already have a RectTransform as well as on those without one.
        var rt = o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
        // The same 400 by 72 as the grid's starting cell; keep the two in step.
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 72f));
        var back = UiKit.CreateStretched(o.Transform, "Back");
        UiKit.AddImage(back, UiSprites.Pill, Palette.ParchmentDark).RaycastTarget = false;
        var icon = ViewKit.Picture(o.Transform, "Icon", null, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(16f, 0f));
        var amount = UiKit.CreateText(o.Transform, "Amount", "0", TextRole.Heading, new Vector2(0.5f), new Vector2(260f, 48f), new Vector2(30f, 0f));
        amount.Wrap = false;
        amount.RaycastTarget = false;
        var view = o.AddComponent<CashView>();
        view.DisplayBigIcon = true;
        // CashView is given the icon and amount objects built above, which hold no earning yet:
        // the picture has no sprite and the text reads "0".
        view.CurrencyIconGO = icon.SceneObject;
        view.TextFiledGO = amount.SceneObject;
    }
}
