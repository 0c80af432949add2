using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Services;

namespace Burgmark.Game.UI;

/// <summary>
/// The video-gift window: five minutes of the open city's soft income for a rewarded video. After the window closes,
/// for whatever reason, the gift button on the head-up display is hidden for its cool-down.
/// </summary>
public sealed class VideoGiftsController : WindowController
{
    public const float earningTimeSec = 300f;
    public const Currency currency = Currency.Soft;

    /// <summary>How long the gift button stays hidden after a close.</summary>
    public static readonly TimeSpan coolDown = TimeSpan.FromSeconds(40);

    private static readonly LiveInstance<VideoGiftsController> Live = new();

    /// <summary>The gift the open window offers.</summary>
    public long _revenue;

    private IDisposable? _coolDownTimer;
    private bool _hasGifts = true;

    /// <summary>Raised when <see cref="HasGifts"/> changes.</summary>
    public event Action? StateChange;

    public static VideoGiftsController? Instance => Live.Current;

    /// <summary>Whether the gift button may be shown.</summary>
    public bool HasGifts => _hasGifts;

    public VideoGiftsView? GiftsView => view as VideoGiftsView;

    public override void Invoke()
    {
        base.Invoke();
        Initialize();
    }

    /// <summary>Works out the gift once per opening and shows it.</summary>
    public void Initialize()
    {
        _revenue = Math.Max(0, EconomyController.GetCurrentRevenue(currency, earningTimeSec));
        GiftsView?.Initialize(_revenue);
    }

    public void OnRewardButtonPressed() => AdsService.ShowRewardedVideo(AdPlacement.VideoGifts, AddReward);

    /// <summary>The video was watched: the window closes and the gift is paid, flying from the watch button.</summary>
    public void AddReward()
    {
        var gift = _revenue;
        UiController.Instance?.CloseCurrentWindow();
        if (RewardController.Instance is not { } rewards)
        {
            Burgmark.Engine.Platform.Log.Error("VideoGiftsController.AddReward: there is no reward controller; the gift is not paid");
            return;
        }

        rewards.GiveReward(new List<Cash> { new(gift, currency) }, RewardPlacement.RewardedVideo);
    }

    /// <summary>
    /// Hides the gift button for the cool-down. A close that comes while a cool-down runs starts it again rather than
    /// adding a second timer, so the button never shows before the last close's cool-down has run out.
    /// </summary>
    public void RestartTimer()
    {
        _coolDownTimer?.Dispose();
        SetHasGifts(false);
        _coolDownTimer = Observe.Timer((float)coolDown.TotalSeconds, () =>
        {
            _coolDownTimer = null;
            SetHasGifts(true);
        }, TimeClock.Scaled, this);
    }

    public void OnCloseButtonPressed() => RestartTimer();

    protected override void OnCreate() => Live.Set(this);

    protected override void OnDestroyed()
    {
        _coolDownTimer?.Dispose();
        Live.Release(this);
    }

    private void SetHasGifts(bool value)
    {
        if (_hasGifts == value)
        {
            return;
        }

        _hasGifts = value;
        StateChange?.Invoke();
    }
}

/// <summary>The video-gift window's view: the gift as "+" and its amount, and the watch button.</summary>
public sealed class VideoGiftsView : PopupView
{
    public Button? btnAds;

    public Text? textRevenue;

    public SceneObject? ButtonAdsTransform => btnAds?.SceneObject;

    public void Initialize(long revenue)
    {
        if (textRevenue is not null)
        {
            textRevenue.Content = "+" + BigNumber.Get(revenue);
        }
    }

    public void OnClickAdsButton() => VideoGiftsController.Instance?.OnRewardButtonPressed();

    public override void Close()
    {
        base.Close();
        VideoGiftsController.Instance?.RestartTimer();
    }
}

/// <summary>The gift button on the head-up display: opens the gift window, and is shown only while there are gifts.</summary>
public sealed class VideoGiftsButtonView : Component
{
    public Button? button;

    private VideoGiftsController? _controller;
    private bool _wired;

    public void OnClick() => UiController.ShowWindow(WindowName.VideoGifts, Array.Empty<object>());

    public void OnStateChange()
    {
        if (VideoGiftsController.Instance is { } c)
        {
            SceneObject.SetActive(c.HasGifts);
        }
    }

    /// <summary>Wires the button to its window's controller (once); the scene calls it when both exist.</summary>
    public void Wire(VideoGiftsController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (_wired)
        {
            return;
        }

        _wired = true;
        _controller = controller;
        button?.OnClick.AddListener(OnClick);
        controller.StateChange += OnStateChange;
        SceneObject.SetActive(controller.HasGifts);
    }

    protected override void OnDestroyed()
    {
        if (_controller is not null)
        {
            _controller.StateChange -= OnStateChange;
        }
    }
}

/// <summary>Builds the video-gift window and the gift button in the game's look.</summary>
public static class VideoGiftsLayout
{
    public static readonly Vector2 Size = new(820f, 640f);

    public static VideoGiftsController Build(Transform parent)
    {
        var parts = WindowLayout.Popup<VideoGiftsController, VideoGiftsView>(parent, WindowName.VideoGifts, "VideoGifts.Title", Size);
        var view = parts.View;
        var panel = parts.Panel.Transform;
        var gift = UiKit.CreateImage(panel, "GiftIcon", GameSprites.Gift, new Vector2(0.5f, 1f), new Vector2(160f, 160f), new Vector2(0f, -80f));
        gift.RaycastTarget = false;
        var play = UiKit.CreateImage(gift.Transform, "PlayBadge", UiSprites.Play, new Vector2(1f, 0f), new Vector2(64f, 64f), new Vector2(-12f, 16f));
        play.RaycastTarget = false;

        var text = ViewKit.LocalizedText(panel, "Text", "VideoGifts.Text", TextRole.Body, new Vector2(0.5f, 1f), new Vector2(740f, 80f), new Vector2(0f, -250f));
        text.RaycastTarget = false;

        var card = UiKit.CreateImage(panel, "RevenueCard", UiSprites.Card, new Vector2(0.5f, 1f), new Vector2(380f, 90f), new Vector2(0f, -350f), Palette.ParchmentDark);
        card.RaycastTarget = false;
        var coin = ViewKit.Picture(card.Transform, "Coin", CurrencyIcons.IconName(Currency.Soft), new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(52f, 0f));
        var revenue = UiKit.CreateText(card.Transform, "Revenue", "+0", TextRole.Heading, new Vector2(0.5f), new Vector2(260f, 64f), new Vector2(30f, 0f));
        revenue.FontSize = 44f;
        revenue.Wrap = false;
        revenue.RaycastTarget = false;
        view.textRevenue = revenue;

        var watch = ViewKit.LocalizedButton(panel, "BtnAds", "Common.Watch", ButtonStyle.Blue, new Vector2(0.5f, 0f), new Vector2(340f, 100f), new Vector2(0f, 70f), UiSprites.Play);
        watch.OnClick.AddListener(view.OnClickAdsButton);
        view.btnAds = watch;
        return parts.Controller;
    }

    /// <summary>The round gift button with a play badge, under the wallet strip.</summary>
    public static VideoGiftsButtonView BuildButton(Transform hudLayer)
    {
        ArgumentNullException.ThrowIfNull(hudLayer);
        var (node, button, _) = ViewKit.RoundButton(hudLayer, "VideoGiftsButton", new Vector2(0f, 1f), 88f, new Vector2(68f, -252f), GameSprites.Gift, 58f);
        var play = UiKit.CreateImage(node.Transform, "PlayBadge", UiSprites.Play, new Vector2(1f, 0f), new Vector2(34f, 34f), new Vector2(-10f, 12f));
        play.RaycastTarget = false;
        var view = node.SceneObject.AddComponent<VideoGiftsButtonView>();
        view.button = button;
        return view;
    }
}
