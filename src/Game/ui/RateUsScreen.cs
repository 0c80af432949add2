using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.UI;

/// <summary>
/// The game's page in the store: a base address from the player's own settings (the preference
/// <see cref="BaseAddressKey"/>, or the environment variable <see cref="BaseAddressVariable"/>, which wins), followed by
/// the escaped application identifier and "&amp;reviewId=0". Only an absolute https address is ever opened, and only
/// through the runtime's <see cref="IUrlOpener"/>; with no base set (the desktop default) nothing opens.
/// </summary>
public static class StorePage
{
    public const string BaseAddressKey = "StorePageUrl";
    public const string BaseAddressVariable = "BURGMARK_STORE_URL";
    public const string ReviewSuffix = "&reviewId=0";

    /// <summary>The base address as set, trimmed; empty when none is set.</summary>
    public static string BaseAddress(GameRuntime runtime, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var value = (environment ?? Environment.GetEnvironmentVariable)(BaseAddressVariable);
        if (string.IsNullOrWhiteSpace(value))
        {
            value = runtime.Services.Preferences.GetString(BaseAddressKey, string.Empty);
        }

        return value?.Trim() ?? string.Empty;
    }

    /// <summary>
    /// The page's address, or null (logged) when no base is set, the base is not an absolute https address, or the
    /// identifier is empty. The identifier is escaped, so it can neither leave the query nor change the host.
    /// </summary>
    public static Uri? Address(string? baseAddress, string? applicationId)
    {
        if (string.IsNullOrWhiteSpace(baseAddress))
        {
            Log.Info("StorePage: no store address is set; the store page is not opened");
            return null;
        }

        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var root) || !DesktopUrlOpener.IsOpenable(root))
        {
            Log.Warning("StorePage: the store address set is not an absolute https address; the store page is not opened");
            return null;
        }

        if (string.IsNullOrWhiteSpace(applicationId))
        {
            Log.Warning("StorePage: the application has no identifier; the store page is not opened");
            return null;
        }

        var text = baseAddress.Trim() + Uri.EscapeDataString(applicationId.Trim()) + ReviewSuffix;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var page) || !DesktopUrlOpener.IsOpenable(page)
            || !string.Equals(page.Host, root.Host, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning("StorePage: the store page's address does not make a valid https address; it is not opened");
            return null;
        }

        return page;
    }

    /// <summary>Opens the game's page; false when there is no valid address or no opener, or the opener refused.</summary>
    public static bool Open(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (Address(BaseAddress(runtime), runtime.Services.Application.Identifier) is not { } page)
        {
            return false;
        }

        if (runtime.GetService<IUrlOpener>() is not { } opener)
        {
            Log.Info("StorePage: there is no way to open web pages here; the store page is not opened");
            return false;
        }

        return opener.Open(page);
    }
}

/// <summary>
/// The rate-us window: one to five stars, then rate. Every rating is announced and remembered and the thanks show;
/// five stars also open the game's store page under the busy overlay until the player comes back. Leaving the game's
/// window counts as going to the store (the desktop pauses nothing for a browser); coming back closes the window and
/// takes the overlay down, and so does a wait of <see cref="StoreReturnTimeout"/> seconds with no sign of the store.
/// </summary>
public sealed class RateUsScreenController : WindowController
{
    /// <summary>Real seconds the overlay waits for the store to take the player away before it gives up.</summary>
    public const float StoreReturnTimeout = 20f;

    private static readonly LiveInstance<RateUsScreenController> Live = new();

    public bool _buttonPressedDown;

    public bool isCurrent;

    public int _rateMark;

    private readonly CompositeDisposable subscriptions = new();
    private bool handlersAdded;
    private bool waitingForStore;
    private float waitedFor;

    public static RateUsScreenController? Instance => Live.Current;

    public RateUsScreenView RateView => (RateUsScreenView)View;

    /// <summary>After a city loads: a rating given (now or in an earlier run) leaves only the thanks.</summary>
    public void CheckRateGiven()
    {
        if (ProgressController.PlayerData.RateGiven)
        {
            RateView.DisplayThank();
        }
    }

    public override void Invoke()
    {
        isCurrent = true;
        RateView.ResetScreen();

        // The city may have loaded before this window first listened.
        CheckRateGiven();
        base.Invoke();
    }

    public void SelectRateMark(int mark)
    {
        _rateMark = Math.Clamp(mark, 0, RateView._activeStars.Length);
        if (RateView._rateUsButton is { } rate)
        {
            rate.Interactable = _rateMark > 0;
        }

        RateView.DisplayMark(_rateMark);
    }

    public void OnRateButtonClick()
    {
        if (_rateMark <= 0)
        {
            return;
        }

        Events.Rated.Publish(new Rating(RateResult.Store, _rateMark));
        RateView.DisplayThank();
        ProgressController.PlayerData.RateGiven = true;
        if (_rateMark > 4 && StorePage.Open(Runtime))
        {
            OnButtonClick();
        }
    }

    /// <summary>The store page is in front: the overlay shows until the player comes back.</summary>
    public void OnButtonClick()
    {
        Events.ProcessingStarted.Publish();
        _buttonPressedDown = true;
        waitingForStore = true;
        waitedFor = 0f;
    }

    /// <summary>The game went to the background (or lost its window's focus) while this window was open.</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!isCurrent)
        {
            return;
        }

        if (paused)
        {
            if (_buttonPressedDown)
            {
                StateController.CurrentState = State.externalActivity;
                _buttonPressedDown = false;
            }

            return;
        }

        if (StateController.CurrentState == State.externalActivity && waitingForStore)
        {
            FinishStoreVisit();
        }
    }

    public void OnLaterButtonClick() => UiController.Instance?.CloseWindows();

    public override void Close()
    {
        isCurrent = false;
        if (waitingForStore)
        {
            // Closed while the overlay waited: it must not outlive the window.
            waitingForStore = false;
            _buttonPressedDown = false;
            Events.ProcessingEnded.Publish();
        }

        base.Close();
    }

    protected override void OnCreate()
    {
        Live.Set(this);
        AddHandlers();
    }

    protected override void OnStart()
    {
        AddHandlers();
        if (subscriptions.Count == 0)
        {
            Events.LevelLoaded.Subscribe(CheckRateGiven).AddTo(subscriptions);
        }
    }

    protected override void OnUpdate()
    {
        if (!waitingForStore || !_buttonPressedDown)
        {
            return;
        }

        // The page was asked for but the game never left the front: the store did not come up.
        waitedFor += Runtime.Time.UnscaledDeltaTime;
        if (waitedFor >= StoreReturnTimeout)
        {
            Log.Warning($"RateUsScreenController: the store page did not take the game's place within {StoreReturnTimeout} s; the wait ends");
            FinishStoreVisit();
        }
    }

    protected override void OnDestroyed()
    {
        subscriptions.Clear();
        Live.Release(this);
    }

    private void FinishStoreVisit()
    {
        waitingForStore = false;
        _buttonPressedDown = false;
        if (UiController.IsShowing(WindowName.RateUs))
        {
            UiController.Instance?.CloseCurrentWindow();
        }

        Events.ProcessingEnded.Publish();
    }

    private void AddHandlers()
    {
        if (handlersAdded || view is not RateUsScreenView v)
        {
            return;
        }

        handlersAdded = true;
        v._rateUsButton?.OnClick.AddListener(OnRateButtonClick);
        v._laterButton?.OnClick.AddListener(OnLaterButtonClick);
        v.OnStarClick.AddListener(SelectRateMark);
    }
}

/// <summary>Hands the game's pause and window focus to the rate-us window: on the desktop a browser only takes the focus.</summary>
public sealed class RateUsApplicationWatcher : Component
{
    public RateUsScreenController? controller;

    protected override void OnPause(bool paused) => controller?.OnApplicationPause(paused);

    protected override void OnFocus(bool focused) => controller?.OnApplicationPause(!focused);
}

/// <summary>The rate-us window's view: five star buttons with their lit stars, rate and later, and the thanks.</summary>
public sealed class RateUsScreenView : PopupView
{
    public Button? _rateUsButton;

    public Button? _laterButton;

    public Button[] _rateStarButtons = Array.Empty<Button>();

    public SceneObject[] _activeStars = Array.Empty<SceneObject>();

    public SceneObject? _starsContainer;

    public SceneObject? _thankMessage;

    public UiEvent<int> OnStarClick = new();

    private bool starsReady;

    public Button? RateUsButton => _rateUsButton;

    public Button? LaterButton => _laterButton;

    public void InitializeStars()
    {
        if (starsReady)
        {
            return;
        }

        starsReady = true;
        for (var i = 0; i < _rateStarButtons.Length; i++)
        {
            var mark = i + 1;
            _rateStarButtons[i].OnClick.AddListener(() => OnStarClick.Invoke(mark));
        }
    }

    public void ResetScreen()
    {
        InitializeStars();
        if (_rateUsButton is not null)
        {
            _rateUsButton.Interactable = false;
        }

        DisplayMark(0);
    }

    public void DisplayMark(int value)
    {
        for (var i = 0; i < _activeStars.Length; i++)
        {
            _activeStars[i].SetActive(i < value);
        }
    }

    public void DisplayThank()
    {
        _rateUsButton?.SceneObject.SetActive(false);
        _laterButton?.SceneObject.SetActive(false);
        _starsContainer?.SetActive(false);
        _thankMessage?.SetActive(true);
    }

    protected override void OnStart() => InitializeStars();
}

/// <summary>Records that the player has rated the game.</summary>
public sealed class RatingController : Component
{
    private readonly CompositeDisposable subscriptions = new();

    protected override void OnStart()
    {
        if (subscriptions.Count == 0)
        {
            Events.Rated.Subscribe(_ => ProgressController.PlayerData.isRated = true).AddTo(subscriptions);
        }
    }

    protected override void OnDestroyed() => subscriptions.Clear();
}

/// <summary>Builds the rate-us popup.</summary>
public static class RateUsScreenLayout
{
    public static readonly Vector2 Size = new(900f, 600f);

    public static RateUsScreenController Build(Transform parent)
    {
        WindowSprites.Install(GameRuntime.Current);
        var parts = WindowLayout.Popup<RateUsScreenController, RateUsScreenView>(parent, WindowName.RateUs, "RateUs.Title", Size);
        var view = parts.View;
        parts.Controller.SceneObject.AddComponent<RateUsApplicationWatcher>().controller = parts.Controller;
        parts.Controller.SceneObject.AddComponent<RatingController>();
        var panel = parts.Panel.Transform;

        var stars = UiKit.CreateNode(panel, "Stars", new Vector2(0.5f, 1f), new Vector2(760f, 340f), new Vector2(0f, -110f));
        var text = ViewKit.LocalizedText(stars.Transform, "Text", "RateUs.Text", TextRole.Body, new Vector2(0.5f, 1f), new Vector2(740f, 100f), new Vector2(0f, -10f));
        text.RaycastTarget = false;
        var buttons = new List<Button>();
        var lit = new List<SceneObject>();
        for (var i = 0; i < 5; i++)
        {
            var node = UiKit.CreateNode(stars.Transform, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f), new Vector2(112f, 112f), new Vector2((i - 2) * 132f, -40f));
            var empty = UiKit.AddImage(node, UiSprites.StarEmpty);
            var button = node.SceneObject.AddComponent<Button>();
            button.TargetGraphic = empty;
            button.PressedOffset = new Vector2(0f, -3f);
            var full = UiKit.CreateImage(node.Transform, "Lit", UiSprites.Star, new Vector2(0.5f), new Vector2(112f, 112f));
            full.RaycastTarget = false;
            full.SceneObject.SetActive(false);
            buttons.Add(button);
            lit.Add(full.SceneObject);
        }

        view._rateStarButtons = buttons.ToArray();
        view._activeStars = lit.ToArray();
        view._starsContainer = stars.SceneObject;

        var rate = ViewKit.LocalizedButton(panel, "RateButton", "RateUs.Rate", ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(300f, 96f), new Vector2(170f, 84f));
        view._rateUsButton = rate;
        var later = ViewKit.LocalizedButton(panel, "LaterButton", "RateUs.Later", ButtonStyle.Grey, new Vector2(0.5f, 0f), new Vector2(300f, 96f), new Vector2(-170f, 84f));
        view._laterButton = later;

        var thanks = UiKit.CreateNode(panel, "Thanks", new Vector2(0.5f), new Vector2(760f, 300f), new Vector2(0f, -20f));
        var heart = UiKit.CreateImage(thanks.Transform, "Heart", WindowSprites.Heart, new Vector2(0.5f, 1f), new Vector2(128f, 128f), new Vector2(0f, -64f));
        heart.RaycastTarget = false;
        var thankText = ViewKit.LocalizedText(thanks.Transform, "Text", "RateUs.Thanks", TextRole.Heading, new Vector2(0.5f, 0f), new Vector2(740f, 120f), new Vector2(0f, 60f));
        thankText.RaycastTarget = false;
        thanks.SceneObject.SetActive(false);
        view._thankMessage = thanks.SceneObject;
        return parts.Controller;
    }
}
