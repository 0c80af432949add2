using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using CityRecord = Burgmark.Game.City.City;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The world map's normal view: a thumbnail for every city under <see cref="root"/> (the n-th child is city n), and
/// the pin over the city being played, which follows every change of city within a frame.
/// </summary>
public sealed class CitySelectionView : Component
{
    public SceneObject? root;

    public RectTransform? playerPointer;

    public readonly List<CityThumbnailController> cities = new();

    private IDisposable? pointerWatch;
    private IDisposable? unlockSubscription;

    public bool IsInitialized { get; private set; }

    /// <summary>Once: a controller on every thumbnail, then the pin's watch of the current city.</summary>
    public void Initialize()
    {
        if (IsInitialized || root is null)
        {
            return;
        }

        IsInitialized = true;
        foreach (var child in root.Transform.Children)
        {
            // The pin stands among the thumbnails until it is first placed; it is no city.
            if (ReferenceEquals(child.SceneObject, playerPointer?.SceneObject))
            {
                continue;
            }

            var thumbnail = child.SceneObject.GetComponent<CityThumbnailController>() ?? child.SceneObject.AddComponent<CityThumbnailController>();
            cities.Add(thumbnail);
        }

        foreach (var thumbnail in cities)
        {
            thumbnail.Initialize();
        }

        pointerWatch = Observe.EveryValueChanged(() => World.CurrentCity, PlacePointer, this);
        PlacePointer(World.CurrentCity);
        unlockSubscription = Events.CityUnlocked.Subscribe(id => ThumbnailOf(id)?.SetLockState(true));
    }

    public CityThumbnailController? ThumbnailOf(int id) => id >= 0 && id < cities.Count ? cities[id] : null;

    protected override void OnStart() => Initialize();

    protected override void OnDestroyed()
    {
        pointerWatch?.Dispose();
        unlockSubscription?.Dispose();
    }

    private void PlacePointer(CityRecord? city)
    {
        if (playerPointer is null || city is null || ThumbnailOf(city.ID) is not { } thumbnail)
        {
            return;
        }

        playerPointer.Transform.SetParent(thumbnail.view!.Content!.Transform, keepWorld: false);
        playerPointer.AnchoredPosition = new Vector2(0f, 96f);
        playerPointer.Transform.SetAsLastSibling();
    }
}

/// <summary>
/// One city's thumbnail on the world map. Its object is named like the city, ending in the city's ID. A tap on an
/// unlocked city opens the city window; on a locked one the purchase popup, or the not-implemented popup for a city
/// the game does not offer yet. It shows when the map opens or its normal view returns, and hides at once otherwise.
/// </summary>
public sealed class CityThumbnailController : Component
{
    public CityThumbnailView? view;

    private readonly CompositeDisposable subscriptions = new();
    private CityRecord? _model;

    /// <summary>The thumbnail's city, found once by the last digit of the object's name.</summary>
    public CityRecord? Model => _model ??= CityRecord.GetByID(GetIDbyName(SceneObject.Name));

    /// <summary>The last character of a name as a decimal digit; −1 when it is none.</summary>
    public static int GetIDbyName(string name) =>
        !string.IsNullOrEmpty(name) && char.IsAsciiDigit(name[^1]) ? name[^1] - '0' : -1;

    public void Initialize()
    {
        if (Model is not { } city)
        {
            Log.Error($"CityThumbnailController.Initialize: '{SceneObject.Name}' names no city");
            return;
        }

        view = GetComponent<CityThumbnailView>() ?? SceneObject.AddComponent<CityThumbnailView>();
        view.Initialize(city, this);
        view.Display(false);
        SetLockState(city.IsUnlocked);
        Events.WindowOpened(WindowName.Global).Subscribe(() => view.Display(true)).AddTo(subscriptions);
        Events.WindowClosed(WindowName.Global).Subscribe(() => view.Display(false)).AddTo(subscriptions);
        Events.GlobalMapSelectionState.Subscribe(() => view.Display(true)).AddTo(subscriptions);
        Events.GlobalMapGraphState.Subscribe(() => view.Display(false)).AddTo(subscriptions);
    }

    public void SetLockState(bool unlocked) => view?.SetLockState(unlocked);

    /// <summary>An unlocked city tapped: its city window.</summary>
    public void OnActiveButtonPress()
    {
        if (Model is { } city)
        {
            UiController.ShowWindow(WindowName.City, new object[] { city });
        }
    }

    /// <summary>A locked city tapped: its purchase popup, or word that it is not in the game yet.</summary>
    public void OnLockedButtonPress()
    {
        if (Model is not { } city)
        {
            return;
        }

        if (city.ID < Settings.Data.ImplementedCitiesCount)
        {
            UiController.ShowWindow(WindowName.LockedCity, new object[] { city });
            return;
        }

        UiController.ShowWindow(WindowName.NotImplemented, new object[]
        {
            new SharedPopupModel
            {
                TitleText = "NotImplementedScreen.Title",
                UpperContentText = "NotImplementedScreen.City.Text",
                Button = new ButtonModel { Text = "Common.GotIt", IsDefault = true, Callback = () => UiController.Instance?.CloseCurrentWindow() },
            },
        });
    }

    protected override void OnDestroyed() => subscriptions.Clear();
}

/// <summary>
/// A thumbnail's look: its content (the unlocked and the locked button and the name) shows a moment after it is asked
/// to, the cities one after another about every twelfth of a second; hiding is at once and cancels a show still due.
/// </summary>
public sealed class CityThumbnailView : Component
{
    /// <summary>Seconds between the thumbnails of neighbouring cities.</summary>
    public const float DelayPerCity = 1f / 12f;

    public CityRecord? model;

    public CityThumbnailController? controller;

    public Routine? displayCoroutine;

    public bool mayUnhide;

    public Button? ActiveButton;

    public Button? LockedButton;

    public Text? cityText;

    private IDisposable? languageSubscription;

    /// <summary>The one child that holds the buttons and the name.</summary>
    public SceneObject? Content => Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;

    public bool IsShown => Content is { ActiveSelf: true };

    /// <summary>The delay of a thumbnail's appearance: a random hundredth part (0 to 9) plus a twelfth of a second per city.</summary>
    public static float AppearDelay(int random, int cityId) => (random / 100f) + (cityId / 12f);

    public void Initialize(CityRecord city, CityThumbnailController owner)
    {
        model = city ?? throw new ArgumentNullException(nameof(city));
        controller = owner ?? throw new ArgumentNullException(nameof(owner));
        if (Content is { } content && content.Transform.ChildCount >= 3)
        {
            ActiveButton = content.Transform.GetChild(0).SceneObject.GetComponent<Button>();
            LockedButton = content.Transform.GetChild(1).SceneObject.GetComponent<Button>();
            cityText = content.Transform.GetChild(2).SceneObject.GetComponent<Text>();
        }

        ActiveButton?.OnClick.AddListener(owner.OnActiveButtonPress);
        LockedButton?.OnClick.AddListener(owner.OnLockedButtonPress);
        UpdateLocalization();
        languageSubscription ??= Events.LanguageChanged.Subscribe(UpdateLocalization);
    }

    public void UpdateLocalization()
    {
        if (cityText is not null && model is not null)
        {
            cityText.Content = L10n.GetString(LockedCityScreenController.CityKeyPrefix + model.Name);
        }
    }

    public void Display(bool value)
    {
        if (!value)
        {
            mayUnhide = false;
            Content?.SetActive(false);
            return;
        }

        mayUnhide = true;
        if (displayCoroutine is { IsRunning: true })
        {
            return;
        }

        var delay = AppearDelay(Rand.NextInSequence(0, 10), model?.ID ?? 0);
        if (!IsActiveAndEnabled)
        {
            Unhide();
            return;
        }

        displayCoroutine = StartRoutine(ShowLater(delay));
    }

    public void Unhide()
    {
        if (mayUnhide)
        {
            Content?.SetActive(true);
        }

        displayCoroutine = null;
    }

    public void SetLockState(bool unlocked)
    {
        ActiveButton?.SceneObject.SetActive(unlocked);
        cityText?.SceneObject.SetActive(unlocked);
        LockedButton?.SceneObject.SetActive(!unlocked);
    }

    public SceneObject? GetLockedCityButton() => LockedButton?.SceneObject;

    public SceneObject? GetUnlockedCityButton() => ActiveButton?.SceneObject;

    protected override void OnDestroyed()
    {
        languageSubscription?.Dispose();
        displayCoroutine?.Stop();
    }

    private IEnumerator ShowLater(float delay)
    {
        yield return new WaitSeconds(delay);
        Unhide();
    }
}

/// <summary>Builds the thumbnails of the world map's normal view and the player's pin.</summary>
public static class CitySelectionLayout
{
    public const float ThumbnailSize = 120f;

    /// <summary>A thumbnail per city at its place on the map (a map point, y downwards), in city order.</summary>
    public static CitySelectionView Build(RectTransform map, IReadOnlyList<CityRecord> cities, Func<int, Vector2> placeOf)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(cities);
        ArgumentNullException.ThrowIfNull(placeOf);
        var layer = UiKit.CreateStretched(map.Transform, "SelectionLayer");
        var selection = layer.SceneObject.AddComponent<CitySelectionView>();
        var root = UiKit.CreateStretched(layer.Transform, "Cities");
        selection.root = root.SceneObject;
        foreach (var city in cities.OrderBy(c => c.ID))
        {
            var at = GlobalMapView.ToCanvas(placeOf(city.ID));
            var thumb = UiKit.CreateNode(root.Transform, city.Name, Vector2.Zero, new Vector2(ThumbnailSize), at);
            thumb.Pivot = new Vector2(0.5f);
            var content = UiKit.CreateStretched(thumb.Transform, "Content");

            var active = UiKit.CreateImage(content.Transform, "ActiveButton", WorldMapSprites.Thumbnail, new Vector2(0.5f), new Vector2(ThumbnailSize));
            var activeButton = active.SceneObject.AddComponent<Button>();
            activeButton.TargetGraphic = active;
            var locked = UiKit.CreateImage(content.Transform, "LockedButton", WorldMapSprites.ThumbnailLocked, new Vector2(0.5f), new Vector2(ThumbnailSize));
            var lockedButton = locked.SceneObject.AddComponent<Button>();
            lockedButton.TargetGraphic = locked;
            var name = UiKit.CreateText(content.Transform, "Name", "City." + city.Name, TextRole.Heading, new Vector2(0.5f, 0f), new Vector2(300f, 48f), new Vector2(0f, -34f));
            name.Wrap = false;
            name.RaycastTarget = false;
            name.Color = Palette.Cream;
            name.OutlineWidth = 3f;
            content.SceneObject.SetActive(false);
        }

        var pin = UiKit.CreateImage(root.Transform, "PlayerPointer", WorldMapSprites.Pin, new Vector2(0.5f), new Vector2(72f, 96f));
        pin.RaycastTarget = false;
        pin.SceneObject.AddComponent<PinBounce>();
        selection.playerPointer = pin.RectTransform;
        return selection;
    }
}

/// <summary>The map pin's small bounce over the city being played.</summary>
public sealed class PinBounce : Component
{
    private float time;

    protected override void OnUpdate()
    {
        time += Runtime.Time.UnscaledDeltaTime;
        var lift = MathF.Abs(MathF.Sin(time * MathF.PI / 0.9f)) * 10f;
        Transform.LocalScale = Vector3.One;
        if (GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(0f, 96f + lift);
        }
    }
}
