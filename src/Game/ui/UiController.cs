using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.UI;

/// <summary>The three flags of an opening decision: shown now or queued, and which background goes behind it.</summary>
public record struct DisplaySetup
{
    public bool MustDisplayimmediately { get; private set; }

    public bool MustBlurDynamically { get; private set; }

    public bool MustBlurWithCustomImage { get; private set; }

    public void Set(bool mustDisplayimmediately, bool mustBlurDynamically, bool mustBlurWithCustomImage)
    {
        MustDisplayimmediately = mustDisplayimmediately;
        MustBlurDynamically = mustBlurDynamically;
        MustBlurWithCustomImage = mustBlurWithCustomImage;
    }
}

/// <summary>
/// The one manager of the game scene's windows. Windows are opened by name with an argument array: a window opened
/// while none is open is shown at once over a fresh blurred still of the town, the head-up display hides and the
/// game goes into the ui state; an ordinary window opened while another is shown waits in a queue, while sub-windows
/// of the current window and shared popups open on top at once. Closing the last window brings the town back, sets
/// the idle state and runs the small actions that waited for it.
/// </summary>
[ExecutionOrder(-50)]
public sealed class UiController : Component, IEconomyScreens, IWindowRequests
{
    internal const string AlreadyOpenedMessage = "Window is alredy opened";

    private static readonly RuntimeLocal<Holder> Holders = new(() => new Holder());

    public UiModel? model;

    public Canvas? Canvas;

    /// <summary>The canvas whose reference resolution the popup scale and the custom background follow.</summary>
    public Canvas? CanvasScaler;

    /// <summary>Parent of the popup views; holds the child "SharedPopups".</summary>
    public Transform? PopupsRoot;

    /// <summary>Parent of the shared popup controllers made on demand.</summary>
    public Transform? sharedPopupControllers;

    /// <summary>The current window first; windows shown on top go in front, waiting ones at the back.</summary>
    public List<WindowController> WindowsQueue = new();

    public Windows windows;

    public List<Action> additionalUIActions = new();

    /// <summary>The one close cross over popups; its first child is the button.</summary>
    public SceneObject? CrossButtonRootGO;

    public CreateBlurBackground? Blur;

    /// <summary>A fixed background behind sub-windows.</summary>
    public SceneObject? CustomBackgroundGO;

    public SceneObject? GlobalMapScreenRootGO;

    public SceneObject? TutorialBoyGO;

    public SceneObject? CurrentCityBankViewGO;

    /// <summary>Parent of the head-up display's construction items.</summary>
    public Transform? ScrollGO;

    public ObjectItemController[] objectItems = Array.Empty<ObjectItemController>();

    /// <summary>Template path of a shared popup controller.</summary>
    public string sharedPopupGO = UiTemplates.SharedPopupController;

    private readonly List<WindowController> _shownDuringClose = new();
    private WindowController? _closing;
    private bool _closeAllAfterClose;

    public UiController()
    {
        windows = new Windows(this);
    }

    /// <summary>The manager of the running game, set when it is created.</summary>
    public static UiController? Instance
    {
        get => Holders.Value.Manager is { IsAlive: true } m ? m : null;
        private set => Holders.Value.Manager = value;
    }

    /// <summary>Shows or hides the guide character's speech container; the tutorial sets it.</summary>
    public static Action<bool>? DisplayCharContainer
    {
        get => Holders.Value.CharContainer;
        set => Holders.Value.CharContainer = value;
    }

    /// <summary>The current window, or none.</summary>
    public static WindowController? CurrentWindow => Instance?.GetCurrentWindow();

    /// <summary>The scene object of the interface's canvas.</summary>
    public SceneObject UiRootGO => Canvas?.SceneObject ?? SceneObject;

    /// <summary>The name of the current window, or <see cref="WindowName.None"/>.</summary>
    public WindowName CurrentWindowName => GetCurrentWindow()?.Name ?? WindowName.None;

    /// <summary>A new shared popup controller made from the template; every read makes one.</summary>
    public SharedPopupController SharedPopup
    {
        get
        {
            var parent = sharedPopupControllers ?? Transform;
            var made = Instantiation.Instantiate(sharedPopupGO, parent);
            if (made?.GetComponent<SharedPopupController>() is { } controller)
            {
                return controller;
            }

            Log.Error($"UiController.SharedPopup: template {sharedPopupGO} gives no shared popup controller; a bare one is made");
            if (made is not null)
            {
                SceneObject.Destroy(made);
            }

            return new SceneObject("SharedPopupController", parent).AddComponent<SharedPopupController>();
        }
    }

    // ---- the ways every caller opens and finds windows ----

    /// <summary>Opens a window through the manager; the way every caller opens one. Null when there is no manager.</summary>
    public static WindowController? ShowWindow(WindowName name, object[]? args = null)
    {
        if (Instance is not { } manager)
        {
            Log.Error($"UiController.ShowWindow: there is no window manager to open {name}");
            return null;
        }

        return manager.OpenWindow(name, args ?? Array.Empty<object>());
    }

    /// <summary>
    /// Opens a window of its own (not the shared popup that stands in for an unknown name) when the game has one yet;
    /// otherwise it is logged at debug level and nothing shows. Taps on the city open their windows this way.
    /// </summary>
    public static WindowController? ShowWindowIfBuilt(WindowName name, object[]? args = null)
    {
        if (!HasOwnWindow(name))
        {
            Log.Debug($"UiController: there is no {name} window yet; nothing opens");
            return null;
        }

        return ShowWindow(name, args);
    }

    /// <summary>True when a window of its own is registered under the name (a shared popup made for an unknown name is not).</summary>
    public static bool HasOwnWindow(WindowName name) =>
        Instance is { } manager && manager.windows.TryGet(name, out var window) && window is not SharedPopupController;

    /// <summary>The window registered under the name; an unregistered name gets a new shared popup.</summary>
    public static WindowController? GetWindow(WindowName name) => Instance?.windows[name];

    public static T? GetWindow<T>()
        where T : WindowController => Instance?.windows.Get<T>();

    public static T? GetWindowView<T>()
        where T : WindowView => Instance?.windows.GetView<T>();

    /// <summary>True when a window is open and the current one has this name.</summary>
    public static bool IsShowing(WindowName name) => Instance?.GetCurrentWindow() is { } head && head.Name == name;

    /// <summary>Whether the window of this name stands anywhere in the queue (nothing is made for an unknown name).</summary>
    public static bool IsInQueue(WindowName name) =>
        Instance is { } m && m.windows.TryGet(name, out var w) && m.WindowsQueue.Contains(w);

    public WindowController? GetCurrentWindow() => WindowsQueue.Count > 0 ? WindowsQueue[0] : null;

    // ---- opening ----

    /// <summary>Opens a window by name: shown at once or queued, as the rules of the manager decide; returns its controller.</summary>
    public WindowController OpenWindow(WindowName name, object[]? args)
    {
        args ??= Array.Empty<object>();
        var item = windows[name];
        item.InitialParameters = args;
        if (item is SharedPopupController && args.Length == 0)
        {
            item.InitialParameters = new object[] { (model ?? UiModel.Instance!).GetPopupModel(name) };
        }

        var setup = default(DisplaySetup);
        var head = GetCurrentWindow();
        if (head is null)
        {
            setup.Set(true, true, false);
        }
        else if (head.Name == name && !head.MayShowCopies)
        {
            Log.Exception(new InvalidOperationException(AlreadyOpenedMessage), $"UiController.OpenWindow({name})");
            return head;
        }
        else if (head.SubWindows.Contains(item))
        {
            setup.Set(true, false, true);
        }
        else if (item is SharedPopupController)
        {
            setup.Set(true, true, false);
        }
        else
        {
            setup.Set(false, false, false);
        }

        if (setup.MustDisplayimmediately)
        {
            head?.OnFocus(false);
            DisplayIngameLayer(false);
            item.Invoke();
            WindowsQueue.Insert(0, item);
            if (_closing is not null)
            {
                _shownDuringClose.Add(item);
            }

            item.OnFocus(true);
            StateController.CurrentState = State.ui;
        }
        else
        {
            WindowsQueue.Add(item);
        }

        if (setup.MustBlurDynamically)
        {
            BlurDynamicly(true);
        }

        if (setup.MustBlurWithCustomImage)
        {
            BlurWithCustomImage(GetBlurSpriteBy(name));
        }

        return item;
    }

    // ---- closing ----

    /// <summary>
    /// Closes the current window. A waiting window that becomes current is shown; when none is left the town comes
    /// back. A close asked for from inside a window's own close is refused: that window is closing already.
    /// </summary>
    public void CloseCurrentWindow()
    {
        if (WindowsQueue.Count == 0)
        {
            return;
        }

        if (_closing is not null)
        {
            Log.Warning($"UiController.CloseCurrentWindow: {_closing.Name} is closing already; the close asked for during it is refused");
            return;
        }

        var closed = WindowsQueue[0];
        _closing = closed;
        _shownDuringClose.Clear();
        try
        {
            closed.Close();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"UiController.CloseCurrentWindow: closing {closed.Name} failed");
        }
        finally
        {
            _closing = null;
        }

        try
        {
            FinishClose(closed);
        }
        finally
        {
            if (_closeAllAfterClose)
            {
                _closeAllAfterClose = false;
                CloseWindows();
            }
        }
    }

    private void FinishClose(WindowController closed)
    {
        // By identity: a window shown on top during the close now stands in front of the one that closed.
        WindowsQueue.Remove(closed);
        var shownDuringClose = _shownDuringClose.ToArray();
        _shownDuringClose.Clear();

        if (WindowsQueue.Count > 0)
        {
            var head = WindowsQueue[0];
            if (Array.IndexOf(shownDuringClose, head) >= 0)
            {
                // Opened from the close itself: it was shown and given focus then.
                return;
            }

            HideCustomBlurImage();

            // A window below a sub-window or a shared popup is shown already; one whose view is hidden (it waited, or it
            // stood twice in the queue) must be shown now, or it would hold the ui state invisibly.
            if ((!head.SubWindows.Contains(closed) && closed is not SharedPopupController) || !head.View.IsShown)
            {
                head.Invoke();

                // Showing a waiting window closes the radial menus, which sets the idle state under an open window.
                if (StateController.CurrentState == State.idle)
                {
                    StateController.CurrentState = State.ui;
                }
            }

            head.OnFocus(true);
            return;
        }

        StateController.CurrentState = State.idle;
        DisplayIngameLayer(true);
        Blur?.HideBlurredImage();
        HideCustomBlurImage();
        ExecuteAllUIActions();
        Events.WindowFocused.Publish(WindowName.None);
    }

    /// <summary>The current window closes normally; a waiting one leaves the queue without closing; an absent one: nothing.</summary>
    public void CloseWindow(WindowName name)
    {
        if (!IsInQueue(name))
        {
            return;
        }

        if (IsShowing(name))
        {
            CloseCurrentWindow();
            return;
        }

        WindowsQueue.Remove(windows[name]);
    }

    /// <summary>
    /// Closes windows until the queue is empty, those that closing windows open included. Asked for from inside a
    /// window's close, it runs once that close is over. A queue that keeps refilling itself is stopped after a bounded
    /// number of closes and logged.
    /// </summary>
    public void CloseWindows()
    {
        if (_closing is not null)
        {
            _closeAllAfterClose = true;
            return;
        }

        var budget = WindowsQueue.Count + MaxClosesBeyondQueue;
        while (WindowsQueue.Count > 0)
        {
            if (budget-- <= 0)
            {
                Log.Error($"UiController.CloseWindows: windows keep opening as others close; stopped with {WindowsQueue.Count} open ({CurrentWindowName} in front)");
                return;
            }

            CloseCurrentWindow();
        }
    }

    /// <summary>Closes the current window <paramref name="count"/> times; surplus closes do nothing.</summary>
    public void CloseWindows(int count)
    {
        for (var i = 0; i < count; i++)
        {
            CloseCurrentWindow();
        }
    }

    /// <summary>How many closes past the queue's length <see cref="CloseWindows()"/> allows.</summary>
    public const int MaxClosesBeyondQueue = 64;

    // ---- deferred actions ----

    /// <summary>Runs the action now when no window is open, else once the last window has closed.</summary>
    public void AddUIAction(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (WindowsQueue.Count > 0)
        {
            additionalUIActions.Add(action);
        }
        else
        {
            action();
        }
    }

    /// <summary>
    /// Runs the waiting actions in the order they were added and empties the list. An action that opens a window does
    /// not stop the others of the run; an action added during the run waits for the next one; a failing action is logged.
    /// </summary>
    public void ExecuteAllUIActions()
    {
        if (additionalUIActions.Count == 0)
        {
            return;
        }

        var run = additionalUIActions.ToArray();
        additionalUIActions.Clear();
        foreach (var action in run)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "UiController.ExecuteAllUIActions");
            }
        }
    }

    // ---- the layer, the background and the cross ----

    /// <summary>The current window loses focus while the busy overlay shows, and gets it back after.</summary>
    public void OnProcessingFocus(bool value) => GetCurrentWindow()?.OnFocus(value);

    public void DisplayCrossButton(bool value) => CrossButtonRootGO?.SetActive(value);

    /// <summary>Puts the shared cross on the upper-right corner of a popup's panel, overlapping it.</summary>
    public void PlaceCrossButton(RectTransform anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        if (CrossButtonRootGO?.GetComponent<RectTransform>() is not { } cross)
        {
            return;
        }

        var corners = anchor.GetCanvasCorners();
        var parent = cross.ParentRectTransform;
        var parentCorner = parent is null ? Vector2.Zero : parent.GetCanvasCorners()[0];
        var scale = parent is null ? 1f : Math.Max(1e-6f, parent.Transform.LossyScale.X);
        cross.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), (corners[2] - parentCorner) / scale, cross.SizeDelta);
    }

    public SceneObject? GetCloseBtn() =>
        CrossButtonRootGO is { } root && root.Transform.ChildCount > 0 ? root.Transform.GetChild(0).SceneObject : null;

    /// <summary>The world-map screen, the guide's speech container and the guide character, shown during the launch.</summary>
    public void DisplayForInitialization(bool value)
    {
        GlobalMapScreenRootGO?.SetActive(value);
        DisplayCharContainer?.Invoke(value);
        TutorialBoyGO?.SetActive(value);
    }

    /// <summary>Finds every construction item under the bar, inactive ones included, and sets each up.</summary>
    public void InitializeObjectItems()
    {
        objectItems = ScrollGO is null
            ? Array.Empty<ObjectItemController>()
            : ScrollGO.SceneObject.GetComponentsInChildren<ObjectItemController>(includeInactive: true);
        foreach (var item in objectItems)
        {
            item.Initialize();
        }
    }

    /// <summary>A placed block was grabbed: every construction item turns into a bin.</summary>
    public void DisplayBin()
    {
        foreach (var item in objectItems)
        {
            if (item.IsAlive)
            {
                item.OnThisTypeObjectSelected();
            }
        }
    }

    /// <summary>Shows or hides the head-up display; the camera hears the layer events and switches the 3D view.</summary>
    public void DisplayIngameLayer(bool value)
    {
        if (value)
        {
            Events.IngameLayerEnabled.Publish();
        }
        else
        {
            Events.IngameLayerDisabled.Publish();
            DisplayCharContainer?.Invoke(false);
        }

        IngameController.Instance?.Display(value);
    }

    public void BlurDynamicly(bool value)
    {
        if (Blur is null)
        {
            return;
        }

        if (value)
        {
            Blur.ActivateBluredImage(false);
        }
        else
        {
            Blur.HideBlurredImage();
        }
    }

    /// <summary>The fixed background of a sub-window, by the window's name.</summary>
    public string GetBlurSpriteBy(WindowName name)
    {
        var m = model ?? UiModel.Instance!;
        return name switch
        {
            WindowName.LockedCity or WindowName.City => m.GlobalMapBlurBackGround,
            WindowName.RateUs => m.SettingsBlurBackground,
            _ => m.BlurredBackDefault,
        };
    }

    /// <summary>Shows the custom background right behind the current window's content, over what lies below.</summary>
    public void BlurWithCustomImage(string sprite)
    {
        if (CustomBackgroundGO is null)
        {
            return;
        }

        CustomBackgroundGO.SetActive(true);
        if (GetCurrentWindow()?.View.Root?.Transform.Parent is { } parent)
        {
            CustomBackgroundGO.Transform.SetParent(parent, keepWorld: false);
            CustomBackgroundGO.Transform.SetAsFirstSibling();
        }

        if (CustomBackgroundGO.GetComponent<RectTransform>() is { } rt)
        {
            var m = model ?? UiModel.Instance!;
            var reference = (CanvasScaler ?? Canvas)?.ReferenceResolution ?? new Vector2(1920f, 1080f);
            var factor = Math.Max(1e-3f, m.PopupsScaleFactor);
            rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, reference / factor);
        }

        if (CustomBackgroundGO.GetComponent<Image>() is { } image)
        {
            image.Sprite = GameSprites.Find(SceneObject.Runtime, sprite);
        }
    }

    public void HideCustomBlurImage() => CustomBackgroundGO?.SetActive(false);

    // ---- what the economy asks ----

    bool IEconomyScreens.IsCurrentWindow(WindowName name) => IsShowing(name);

    void IEconomyScreens.ShowWindow(WindowName name, object[] arguments) => OpenWindow(name, arguments);

    bool IEconomyScreens.IsInputLocked => (model ?? UiModel.Instance)?.IsInputLocked ?? false;

    void IWindowRequests.ShowWindow(WindowName name, object[] arguments) => ShowWindow(name, arguments);

    void IWindowRequests.ShowWindowIfBuilt(WindowName name, object[] arguments) => ShowWindowIfBuilt(name, arguments);

    void IEconomyScreens.DisplayCashView(Currency currency, bool state) => IngameController.Instance?.GetCashView(currency)?.Display(state);

    // ---- lifecycle ----

    protected override void OnCreate()
    {
        Instance = this;
        Canvas ??= GetComponent<Canvas>() ?? GetComponentInParent<Canvas>();
        CanvasScaler ??= Canvas;
        model = UiModel.Instance;
        WindowsQueue = new List<WindowController>();
        additionalUIActions = new List<Action>();
        CacheWindows();
        TutorialBoyGO?.SetActive(true);
        MatchPopups();
        EconomyController.Screens = this;
        WindowRequests.Link(this);
        CityRecord.InterfaceSpecializationAdded += OnSpecializationAdded;
    }

    protected override void OnDestroyed()
    {
        CityRecord.InterfaceSpecializationAdded -= OnSpecializationAdded;
        if (ReferenceEquals(EconomyController.Screens, this))
        {
            EconomyController.Screens = null;
        }

        var holder = Holders.For(SceneObject.Runtime);
        if (ReferenceEquals(holder.Manager, this))
        {
            holder.Manager = null;
        }
    }

    private void CacheWindows()
    {
        windows = new Windows(this);
        foreach (var controller in SceneObject.GetComponentsInChildren<WindowController>(includeInactive: false))
        {
            if (windows.Contains(controller.Name))
            {
                Log.Error($"UiController: window {controller.Name} is already registered by '{windows[controller.Name].SceneObject.Name}'; the one on '{controller.SceneObject.Name}' is left out");
                continue;
            }

            windows.Add(controller.Name, controller);
            controller.View.BaseSetup();
        }
    }

    private void MatchPopups()
    {
        var factor = (model ?? UiModel.Instance!).PopupsScaleFactor;
        foreach (var controller in windows)
        {
            if (controller.view is { WindowType: WindowTypes.Popup, Root: { } root })
            {
                root.Transform.LocalScale = new Vector3(factor);
            }
        }
    }

    private void OnSpecializationAdded(CityRecord city, Currency currency)
    {
        if (city.IsCurrent)
        {
            InitializeObjectItems();
        }
    }

    /// <summary>
    /// The registry: window controllers by name in registration order. Reading a name that is not registered makes
    /// and registers a shared popup for it, so every name can be opened.
    /// </summary>
    public sealed class Windows : IEnumerable<WindowController>
    {
        private readonly UiController _owner;

        internal Windows(UiController owner)
        {
            _owner = owner;
        }

        public OrderedDictionary<WindowName, WindowController> WindowByName { get; } = new();

        public int Count => WindowByName.Count;

        public WindowController this[WindowName name]
        {
            get
            {
                if (!WindowByName.TryGetValue(name, out var controller))
                {
                    controller = _owner.SharedPopup;
                    controller.Name = name;
                    Add(name, controller);
                }

                return controller;
            }
        }

        public bool Contains(WindowName name) => WindowByName.ContainsKey(name);

        public bool TryGet(WindowName name, out WindowController controller) => WindowByName.TryGetValue(name, out controller!);

        /// <exception cref="ArgumentException">The name is registered already.</exception>
        public void Add(WindowName name, WindowController controller)
        {
            ArgumentNullException.ThrowIfNull(controller);
            if (!WindowByName.TryAdd(name, controller))
            {
                throw new ArgumentException($"UiController.Windows.Add: {name} is registered already", nameof(name));
            }
        }

        public T? Get<T>()
            where T : WindowController => WindowByName.Values.OfType<T>().FirstOrDefault();

        public T? GetView<T>()
            where T : WindowView
        {
            foreach (var c in WindowByName.Values)
            {
                if (c.View is T view)
                {
                    return view;
                }
            }

            return null;
        }

        public IEnumerator<WindowController> GetEnumerator() => WindowByName.Values.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private sealed class Holder
    {
        public UiController? Manager { get; set; }

        public Action<bool>? CharContainer { get; set; }
    }
}
