using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Persistence;
using CityRecord = Burgmark.Game.City.City;
using L10n = Burgmark.Game.Kernel.Localization.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// The city window, opened over the world map for an unlocked city: its name, its number of buildings and its
/// wallets. Enter takes the player there: straight back to the game for the open city, else behind a fade to black,
/// with the city changed before both windows close. While a change is under way a second Enter does nothing.
/// </summary>
public sealed class CityScreenController : WindowController
{
    /// <summary>Seconds of game time the screen is faded before the city changes.</summary>
    public const float FadeTime = 0.7f;

    public CashListController? cashListController;

    public CityRecord? pickedCity;

    private Routine? entering;

    /// <summary>True from an Enter into another city until that city is open and the windows are closed.</summary>
    public bool IsEntering { get; private set; }

    private CityScreenView CityView => (CityScreenView)View;

    /// <exception cref="InvalidOperationException">The window was opened without a city.</exception>
    public override void Invoke()
    {
        var city = Argument<CityRecord>()
            ?? throw new InvalidOperationException("CityScreenController.Invoke: the city window needs a City as its first argument");

        base.Invoke();
        pickedCity = city;
        Initialize(city);
    }

    public void Initialize(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        cashListController?.Dispose();
        cashListController = null;
        if (CityView.cashListView is { } list)
        {
            cashListController = new CashListController(city.Bank.Wallets.Cast<ICash>().ToArray(), list, false);
            cashListController.subscribeControllers();
        }

        CityView.Initialize(LockedCityScreenController.CityKeyPrefix + city.Name, BuildingsCount(city));
    }

    /// <summary>The open city's living houses as they stand; another city's saved buildings.</summary>
    public static int BuildingsCount(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        return ReferenceEquals(city, World.CurrentCity) ? HudLinks.BuildController.houseBuildingList.Count() : CityFile.Buildings(city).Count;
    }

    public override void Close()
    {
        cashListController?.unsubscribeControllers();
        base.Close();
    }

    /// <summary>
    /// The Enter button. The open city: both windows close at once, with no fade and no save. Another city: the
    /// screen fades, and after <see cref="FadeTime"/> the city changes (saved first) and both windows close. Ignored
    /// while a change is under way.
    /// </summary>
    public void EnterCity()
    {
        if (IsEntering)
        {
            Log.Info("CityScreenController.EnterCity: a city change is under way; the second Enter is ignored");
            return;
        }

        if (pickedCity is not { } city)
        {
            return;
        }

        if (ReferenceEquals(city, World.CurrentCity))
        {
            CloseWithMap();
            return;
        }

        IsEntering = true;
        entering = StartRoutine(Enter(city));
    }

    /// <summary>The Enter button's object (a target of the tutorial's pointer).</summary>
    public SceneObject? GetActionButton() => CityView.EnterButton?.SceneObject;

    protected override void OnDestroyed()
    {
        entering?.Stop();
        entering = null;
        IsEntering = false;
    }

    private IEnumerator Enter(CityRecord city)
    {
        if (OverlapLayerController.HasInstance)
        {
            OverlapLayerController.Instance!.FadeIn();
        }

        yield return new WaitSeconds(FadeTime);
        try
        {
            if (ProgressController.Instance is { } progress)
            {
                progress.ChangeCity(city);
            }
            else
            {
                Log.Error("CityScreenController.EnterCity: there is no progress controller; the city does not change");
            }

            CloseWithMap();
        }
        finally
        {
            IsEntering = false;
            entering = null;
        }
    }

    /// <summary>This window, then the world map below it (each only when it is the one in front).</summary>
    private void CloseWithMap()
    {
        if (UiController.Instance is not { } manager)
        {
            return;
        }

        if (UiController.IsShowing(Name))
        {
            manager.CloseCurrentWindow();
        }

        if (UiController.IsShowing(WindowName.Global))
        {
            manager.CloseCurrentWindow();
        }
    }
}

/// <summary>The city window's view: title, building count, the wallet rows and the Enter button.</summary>
public sealed class CityScreenView : PopupView
{
    public Text? cityTitle;

    public Text? buildingsCountField;

    public SceneObject? AdditionalWalletsRoot;

    public Button? EnterButton;

    public CashListView? cashListView;

    public void Initialize(string cityName, int buildingsCount)
    {
        if (cityTitle is not null)
        {
            var localizator = cityTitle.GetComponent<Localizator>() ?? cityTitle.SceneObject.AddComponent<Localizator>();
            localizator.Key = cityName;
            cityTitle.Content = L10n.GetString(cityName);
        }

        if (buildingsCountField is not null)
        {
            buildingsCountField.Content = buildingsCount.ToString(CultureInfo.InvariantCulture);
        }

        if (AdditionalWalletsRoot is { } root)
        {
            root.SetActive(root.Transform.Children.Any(c => c.SceneObject.ActiveSelf));
        }
    }

    public override void Close()
    {
        AdditionalWalletsRoot?.SetActive(true);
        base.Close();
    }
}

/// <summary>Builds the city window in the game's look.</summary>
public static class CityScreenLayout
{
    public const string BuildingsKey = "CityScreen.Buildings";
    public const string EnterKey = "CityScreen.Enter";

    public static readonly Vector2 Size = new(940f, 600f);

    public static CityScreenController Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var parts = WindowLayout.Popup<CityScreenController, CityScreenView>(parent, WindowName.City, "City.Ashford0", Size);
        var view = parts.View;
        view.cityTitle = parts.Title;
        var panel = parts.Panel.Transform;

        // The building count on a card: a house and the number.
        var card = UiKit.CreateImage(panel, "BuildingsCard", UiSprites.Card, new Vector2(0.5f, 1f), new Vector2(560f, 88f), new Vector2(0f, -110f), Palette.ParchmentDark);
        card.RaycastTarget = false;
        var house = UiKit.CreateImage(card.Transform, "House", GameSprites.House, new Vector2(0f, 0.5f), new Vector2(64f, 64f), new Vector2(24f, 0f));
        house.RaycastTarget = false;
        var label = UiKit.CreateText(card.Transform, "Label", BuildingsKey, TextRole.Body, new Vector2(0f, 0.5f), new Vector2(320f, 56f), new Vector2(104f, 0f), TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        label.Wrap = false;
        label.SceneObject.AddComponent<Localizator>();
        var count = UiKit.CreateText(card.Transform, "Count", "0", TextRole.Heading, new Vector2(1f, 0.5f), new Vector2(120f, 56f), new Vector2(-24f, 0f), TextAnchor.MiddleRight);
        count.RectTransform.Pivot = new Vector2(1f, 0.5f);
        count.FontSize = 40f;
        count.RaycastTarget = false;
        view.buildingsCountField = count;

        // The wallets in a grid of rows.
        var gridNode = UiKit.CreateNode(panel, "Wallets", new Vector2(0.5f, 1f), new Vector2(820f, 176f), new Vector2(0f, -300f));
        var grid = gridNode.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(400f, 72f);
        grid.Spacing = new Vector2(20f, 16f);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var list = gridNode.SceneObject.AddComponent<CashListView>();
        list.sampleCashGO = EconomyWindows.WelcomeCashRow;
        list.additionalWalletsRootTransform = gridNode.SceneObject;
        view.cashListView = list;
        view.AdditionalWalletsRoot = gridNode.SceneObject;

        var enter = UiKit.CreateButton(panel, "EnterButton", EnterKey, ButtonStyle.Green, new Vector2(0.5f, 0f), new Vector2(380f, UiKit.ButtonHeight), new Vector2(0f, 90f), GameSprites.House);
        UiKit.ButtonLabel(enter)?.SceneObject.AddComponent<Localizator>();
        enter.OnClick.AddListener(() => parts.Controller.EnterCity());
        view.EnterButton = enter;
        return parts.Controller;
    }
}
