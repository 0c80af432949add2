using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using Burgmark.Game.City.Areas;

namespace Burgmark.Game.Tutorial;

/// <summary>A game feature the tutorial opens and closes. The numbers are the data's; there is no 14.</summary>
public enum FeatureType
{
    none = 0,
    MarketScreen = 1,
    BuildingScreen = 2,
    Editing = 3,
    CameraScroll = 4,
    UiElement = 5,
    Area = 6,
    FirstFloor = 7,
    Build = 8,
    Hints = 9,
    ItemSelect = 10,
    MarketBlock = 11,
    GlobalScreen = 12,
    ResourceCollecton = 13,
    HideAllSpecs = 15,
    EnableWoodSpec = 16,
    EnableStoneSpec = 17,
    EnableBreadSpec = 18,
    EnableSoftSpec = 19,
    EnableElementInteraction = 20,
}

/// <summary>
/// What the market window offers the tutorial: which specialization groups it shows. The market window registers
/// itself in <see cref="FeatureGates.MarketMask"/> when it is built.
/// </summary>
public interface IMarketSpecializationMask
{
    /// <summary>No specialization group is shown.</summary>
    void SetFullMask();

    /// <summary>The groups of these specializations are shown (true) or hidden.</summary>
    void EnableSpecialization(bool value, Currency[] specializations);

    /// <summary>The items are drawn again after a mask change.</summary>
    void UpdateView();
}

/// <summary>
/// The one registry of the tutorial's feature gates: each <see cref="FeatureType"/> maps to the action that switches
/// its feature. The flags live on <see cref="TutorialModel"/> and are read by the features themselves (the build
/// controller, the market and other buildings, the construction button and its radial menu, the head-up display);
/// the parts that are switched directly (the world-map button, the first area sign, the first construction button,
/// the market's specialization groups, the hints) are reached through the hooks here.
/// </summary>
public static class FeatureGates
{
    private static readonly RuntimeLocal<Hooks> Slots = new(() => new Hooks());

    /// <summary>The market window's specialization groups; none until the market window registers.</summary>
    public static IMarketSpecializationMask? MarketMask
    {
        get => Slots.Value.MarketMask;
        set => Slots.Value.MarketMask = value;
    }

    /// <summary>Whether the hints may speak (the hint controller reads it).</summary>
    public static bool HintsEnabled
    {
        get => Slots.Value.HintsEnabled;
        set => Slots.Value.HintsEnabled = value;
    }

    /// <summary>The world-map button of the head-up display; found on the display unless set.</summary>
    public static Func<SceneObject?> WorldMapButton
    {
        get => Slots.Value.WorldMapButton;
        set => Slots.Value.WorldMapButton = value ?? DefaultWorldMapButton;
    }

    /// <summary>The first area entrance sign; the first child of "Entrances" unless set.</summary>
    public static Func<SceneObject?> FirstAreaSign
    {
        get => Slots.Value.FirstAreaSign;
        set => Slots.Value.FirstAreaSign = value ?? DefaultFirstAreaSign;
    }

    /// <summary>The gate flags, found as the scene's tutorial model unless set.</summary>
    private static TutorialModel Model => TutorialModel.Instance
        ?? throw new InvalidOperationException("FeatureGates: there is no tutorial model");

    /// <summary>The gate action of a feature with the value captured; none for the features without one.</summary>
    public static Action? GetFeatureAction(FeatureType feature, bool value) => feature switch
    {
        FeatureType.MarketScreen => () =>
        {
            Model.IsMarketPlaceUnlocked = value;
            if (value)
            {
                Events.MarketScreenUnlocked.Publish();
            }
        },
        FeatureType.BuildingScreen => () => Model.IsBuildingScreenUnlocked = value,
        FeatureType.Editing => () => Model.IsEditingUnlocked = value,
        FeatureType.CameraScroll => () => Model.IsNavigationUnlocked = value,
        FeatureType.Area => () => ShowFirstAreaSign(value),
        FeatureType.FirstFloor => () => Model.IsFirstFloorAllowed = value,
        FeatureType.Build => () => RequireHud("Build").EnableFirstItem(value),
        FeatureType.Hints => () => HintsEnabled = value,
        FeatureType.ItemSelect => () =>
        {
            Model.IsItemSelectUnlocked = value;
            RequireHud("ItemSelect").LockFirstItemTouch(!value);
        },
        FeatureType.MarketBlock => () =>
        {
            Model.IsMarketBlockUnlocked = value;
            if (value)
            {
                Events.MarketBlockUnlocked.Publish();
            }
        },
        FeatureType.GlobalScreen => () =>
        {
            Model.IsGlobalMapUnlocked = value;
            ShowWorldMapButton(value);
        },
        FeatureType.ResourceCollecton => () => Model.IsResourceCollectionUnlocked = value,
        FeatureType.HideAllSpecs => () => Mask(m => m.SetFullMask()),
        FeatureType.EnableWoodSpec => () => Mask(m => m.EnableSpecialization(true, [Currency.Wood])),
        FeatureType.EnableStoneSpec => () => Mask(m => m.EnableSpecialization(true, [Currency.Stone])),
        FeatureType.EnableBreadSpec => () => Mask(m => m.EnableSpecialization(true, [Currency.Bread])),
        FeatureType.EnableSoftSpec => () => Mask(m => m.EnableSpecialization(true, [Currency.Soft])),
        _ => null,
    };

    /// <summary>The world-map button follows the gate.</summary>
    public static void ShowWorldMapButton(bool value) => WorldMapButton()?.SetActive(value);

    private static void ShowFirstAreaSign(bool value)
    {
        if (FirstAreaSign() is { } sign)
        {
            sign.SetActive(value);
        }
        else
        {
            Log.Warning("FeatureGates: there is no area entrance sign to " + (value ? "show" : "hide"));
        }
    }

    private static void Mask(Action<IMarketSpecializationMask> change)
    {
        if (MarketMask is not { } mask)
        {
            // The market window registers when it is built; until then its groups are all shown.
            Log.Debug("FeatureGates: the market window has no specialization mask yet");
            return;
        }

        change(mask);
        mask.UpdateView();
    }

    private static IngameController RequireHud(string feature) => IngameController.Instance
        ?? throw new InvalidOperationException($"FeatureGates.{feature}: there is no head-up display");

    private static SceneObject? DefaultWorldMapButton() =>
        IngameController.Instance?.ingameView?.GlobalMapBtn;

    private static SceneObject? DefaultFirstAreaSign() => AreaController.FirstElement;

    private sealed class Hooks
    {
        public IMarketSpecializationMask? MarketMask { get; set; }

        public bool HintsEnabled { get; set; } = true;

        public Func<SceneObject?> WorldMapButton { get; set; } = DefaultWorldMapButton;

        public Func<SceneObject?> FirstAreaSign { get; set; } = DefaultFirstAreaSign;
    }
}
