using Burgmark.Game.City;
using Burgmark.Game.City.Markets;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>The shared pointer, used without a lock by the steps that point the way through the windows.</summary>
public static class StepPointer
{
    public static TapOnTargetView? View => TutorialView.Instance?.GetComponentInChildren<TapOnTargetView>(includeInactive: true);

    /// <summary>Points at the target (a tap there does nothing more than it would); none hides the pointer.</summary>
    public static void PointAt(SceneObject? target, float scale = 1f)
    {
        if (View is not { } view)
        {
            return;
        }

        view.Dispose();
        if (target is not { IsAlive: true })
        {
            return;
        }

        view.Initialize(null, target, false).Setup(default, 0f, false, scale).Display(true);
    }

    public static void Hide() => View?.Dispose();

    /// <summary>The interface element behind a step's target path; none when the path is empty or finds nothing.</summary>
    public static SceneObject? Find(string path) => path.Length == 0 ? null : UiTargets.Find(path);
}

/// <summary>Points the way to a specialization's card in the market window: its opener, then the tab, then the card.</summary>
public sealed class SpecializationNavigation
{
    public const float TabScale = 3.5f;

    private readonly string _marketOpener;
    private readonly Currency _specialization;

    public SpecializationNavigation(string marketOpener, Currency specialization)
    {
        _marketOpener = marketOpener;
        _specialization = specialization;
    }

    public bool TryGetNavigationHandTarget(out SceneObject? target, out float scaleMultiplayer)
    {
        scaleMultiplayer = 1f;
        target = null;
        if (UiController.IsShowing(WindowName.MarketPlace) && UiController.GetWindowView<MarketScreenView>() is { } view)
        {
            if (view.SpecializationTabToggle is { IsOn: false } tab)
            {
                target = tab.SceneObject;
                scaleMultiplayer = TabScale;
            }
            else
            {
                target = view.TryGetItemByCurrency(_specialization);
            }

            return target is not null;
        }

        if (UiController.Instance?.CurrentWindowName is null or WindowName.None)
        {
            target = StepPointer.Find(_marketOpener);
            return target is not null;
        }

        return false;
    }

    private SceneObject? _pointed;

    /// <summary>
    /// The pointer on the next control of the way to the card (left alone when it is there already, so its tap
    /// animation runs on); hidden when the way is closed or leads nowhere from the window in front.
    /// </summary>
    public void Refresh(bool open = true)
    {
        if (!open || !TryGetNavigationHandTarget(out var target, out var scale))
        {
            _pointed = null;
            StepPointer.Hide();
            return;
        }

        if (!ReferenceEquals(target, _pointed))
        {
            _pointed = target;
            StepPointer.PointAt(target, scale);
        }
    }
}

public sealed class BuySpecializationModel : StepModel
{
    public Currency Specialization;
    public string marketScreenOpener = string.Empty;

    public static void Read(StepModel model, StepFields f)
    {
        var m = (BuySpecializationModel)model;
        (m.Specialization, m.marketScreenOpener) = ReadSpecialization(f);
    }

    /// <summary>What the steps about one specialization read: the specialization and what opens its market window.</summary>
    internal static (Currency Specialization, string MarketScreenOpener) ReadSpecialization(StepFields f) =>
        (f.Enum<Currency>("Specialization"), f.String("marketScreenOpener"));
}

/// <summary>Ends when the step's city buys the specialization; the pointer shows the way while that city is open.</summary>
public sealed class BuySpecializationController : StepController
{
    private readonly List<IDisposable> _subscriptions = new();
    private BuySpecializationModel? _model;
    private SpecializationNavigation? _specializationNavigation;

    private bool StepCityOpen => _model is { } m && World.CurrentCity?.ID == m.CityID;

    public override void StartStep(StepModel stepModel)
    {
        _model = ModelAs<BuySpecializationModel>(stepModel, "a specialization purchase");
        _specializationNavigation = new SpecializationNavigation(_model.marketScreenOpener, _model.Specialization);
        if (CityRecord.GetByID(_model.CityID) is { } city && city.Specializations.Contains(_model.Specialization))
        {
            EndStep();
            return;
        }

        _subscriptions.Add(Events.ItemBought.Subscribe(OnItemBought));
        _subscriptions.Add(Events.WindowFocused.Subscribe(_ => Navigate()));
        _subscriptions.Add(Events.CityChanged.Subscribe(_ => Navigate()));
        Navigate();
    }

    protected override void OnUpdate()
    {
        // The card appears when the tab turns on; the pointer follows it there.
        if (!IsFinished && StepCityOpen && UiController.IsShowing(WindowName.MarketPlace))
        {
            Navigate();
        }
    }

    public override void Dispose()
    {
        foreach (var s in _subscriptions)
        {
            s.Dispose();
        }

        _subscriptions.Clear();
        StepPointer.Hide();
    }

    private void Navigate()
    {
        if (!IsFinished)
        {
            _specializationNavigation?.Refresh(StepCityOpen);
        }
    }

    private void OnItemBought(Item item)
    {
        if (IsFinished || !StepCityOpen || item is not BuySpecItem buy || buy.specialization != _model!.Specialization)
        {
            return;
        }

        EndStep();
        UiController.Instance?.CloseWindows();
    }
}

public sealed class SetSpecializationModel : StepModel
{
    public Currency Specialization;

    public static void Read(StepModel model, StepFields f) => ((SetSpecializationModel)model).Specialization = f.Enum<Currency>("Specialization");
}

/// <summary>Ends when a building is switched to the specialization through the building window.</summary>
public sealed class SetSpecializationController : StepController
{
    private IDisposable? _bought;
    private SetSpecializationModel? _model;

    public override void StartStep(StepModel stepModel)
    {
        _model = ModelAs<SetSpecializationModel>(stepModel, "a specialization switch");
        _bought = Events.ItemBought.Subscribe(OnItemBought);
    }

    public override void Dispose()
    {
        _bought?.Dispose();
        _bought = null;
    }

    private void OnItemBought(Item item)
    {
        if (!IsFinished && item is BuildingItem b && b.Specialization == _model!.Specialization)
        {
            EndStep();
        }
    }
}

public sealed class UpgradeBuildingCapacityModel : ProgressStepModel
{
    public string marketScreenOpener = string.Empty;

    public static void Read(StepModel model, StepFields f) => ((UpgradeBuildingCapacityModel)model).marketScreenOpener = f.String("marketScreenOpener");
}

/// <summary>
/// A shop step that counts levels bought: the goal panel shows the level reached, the step ends at the required one,
/// and the shop windows close behind it.
/// </summary>
public abstract class ShopLevelStepController : StepController
{
    private IDisposable? _bought;

    public override void Dispose()
    {
        _bought?.Dispose();
        _bought = null;
        if (IsFinished)
        {
            UiController.Instance?.CloseWindows();
        }
    }

    /// <summary>From now on every purchase goes to <see cref="OnItemBought"/> while the step runs.</summary>
    protected void ListenToPurchases() => _bought = Events.ItemBought.Subscribe(item =>
    {
        if (!IsFinished)
        {
            OnItemBought(item);
        }
    });

    protected abstract void OnItemBought(Item item);

    /// <summary>Shows the level reached and ends the step once it is the required one.</summary>
    protected void ReportLevel(long level)
    {
        GoalController.Instance?.UpdateProgress(level);
        if (baseModel is ProgressStepModel { } model && level >= model.RequiredValue)
        {
            EndStep();
        }
    }
}

/// <summary>Ends when the step's city has bought the required level of the living-house capacity (the first level is 1).</summary>
public sealed class UpgradeBuildingCapacityController : ShopLevelStepController
{
    public const string NoItemMessage = "There is no building capacity item";

    private UpgradeBuildingCapacityModel? _model;

    public override void StartStep(StepModel stepModel)
    {
        _model = ModelAs<UpgradeBuildingCapacityModel>(stepModel, "a capacity upgrade");
        ListenToPurchases();
        if (CityRecord.GetByID(_model.CityID)?.Market.BuildingCapacityItems is [{ } item, ..])
        {
            CheckItem(item);
        }
        else
        {
            Log.Error(NoItemMessage);
            EndStep();
        }
    }

    public void CheckItem(BuildingCapacityItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        ReportLevel(item.Step + 1);
    }

    protected override void OnItemBought(Item item)
    {
        if (item is BuildingCapacityItem capacity && World.CurrentCity?.ID == _model!.CityID)
        {
            CheckItem(capacity);
        }
    }
}

public sealed class UpgradeSpecializationModel : ProgressStepModel
{
    public Currency Specialization;
    public string marketScreenOpener = string.Empty;

    public static void Read(StepModel model, StepFields f)
    {
        var m = (UpgradeSpecializationModel)model;
        (m.Specialization, m.marketScreenOpener) = BuySpecializationModel.ReadSpecialization(f);
    }
}

/// <summary>Ends when the step's city has upgraded the specialization to the required level (bought once: level 2).</summary>
public sealed class UpgradeSpecializationController : ShopLevelStepController
{
    private UpgradeSpecializationModel? _model;

    public override void StartStep(StepModel stepModel)
    {
        _model = ModelAs<UpgradeSpecializationModel>(stepModel, "a specialization upgrade");
        var item = CityRecord.GetByID(_model.CityID)?.Market.SpecItems.FirstOrDefault(i => i.Specialization == _model.Specialization)
            ?? throw new InvalidOperationException($"UpgradeSpecializationController: the market of city {_model.CityID} offers no {_model.Specialization} upgrade");
        ListenToPurchases();
        CheckItem(item, false);
    }

    /// <summary>A listed item offers the next level; a bought one is the level just reached.</summary>
    public void CheckItem(SpecItem item, bool isBoughtItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        ReportLevel(isBoughtItem ? item.Step : item.Step - 1);
    }

    protected override void OnItemBought(Item item)
    {
        if (item is SpecItem spec && spec.Specialization == _model!.Specialization && World.CurrentCity?.ID == _model.CityID)
        {
            CheckItem(spec, true);
        }
    }
}
