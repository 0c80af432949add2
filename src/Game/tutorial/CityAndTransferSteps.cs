using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// Where the city and transfer steps point, by the window in front: the world map's button on the town, and whatever
/// the world map and the transfer windows name for a city or a transfer state. The windows fill the table as they
/// are built, so the steps do not depend on how the windows look.
/// </summary>
public static class TutorialLinks
{
    private static readonly RuntimeLocal<Table> Tables = new(() => new Table());

    /// <summary>The target for entering or buying a city, given the window in front and the city; none points nowhere.</summary>
    public static Func<WindowName, int, SceneObject?>? CityTarget
    {
        get => Tables.Value.City;
        set => Tables.Value.City = value;
    }

    /// <summary>The target for a transfer in a state, given the window in front and the transfer taught; none points nowhere.</summary>
    public static Func<WindowName, TransferStates, TransferLeg, SceneObject?>? TransferTarget
    {
        get => Tables.Value.Transfer;
        set => Tables.Value.Transfer = value;
    }

    public static SceneObject? WorldMapButton() => FeatureGates.WorldMapButton();

    public static SceneObject? ForCity(int city) => GetLink(UiController.Instance?.CurrentWindowName ?? WindowName.None, city);

    /// <summary>The city steps' pointer: on what leads to the city in the window in front, unchanged in a window that leads nowhere, gone once there.</summary>
    public static void PointTowards(int city, bool arrived, WindowName window)
    {
        if (arrived)
        {
            StepPointer.Hide();
        }
        else if (GetLink(window, city) is { } target)
        {
            StepPointer.PointAt(target);
        }
    }

    /// <summary>What leads on to the city from the window: the world-map button when none is open.</summary>
    public static SceneObject? GetLink(WindowName window, int city) => window == WindowName.None ? WorldMapButton() : CityTarget?.Invoke(window, city);

    /// <summary>
    /// Where the player goes on with a transfer in a state: the world-map button while no window is open and nothing
    /// is being set up; inside the windows, what they name. Goods under way need nothing tapped.
    /// </summary>
    public static SceneObject? ForTransfer(TransferStates state, TransferLeg leg)
    {
        var window = UiController.Instance?.CurrentWindowName ?? WindowName.None;
        if (state == TransferStates.Processing)
        {
            return null;
        }

        return window == WindowName.None && state is TransferStates.Idle or TransferStates.Finished
            ? WorldMapButton()
            : TransferTarget?.Invoke(window, state, leg);
    }

    private sealed class Table
    {
        public Func<WindowName, int, SceneObject?>? City { get; set; }

        public Func<WindowName, TransferStates, TransferLeg, SceneObject?>? Transfer { get; set; }
    }
}

/// <summary>The transfer a step teaches: the goods, from one city to another.</summary>
public readonly record struct TransferLeg(int From, int To, Currency Goods);

/// <summary>A step about one city: <see cref="To"/> is its ID.</summary>
public abstract class CityStepModel : StepModel
{
    public int To;

    public static void Read(StepModel model, StepFields f) => ((CityStepModel)model).To = f.Int("To");
}

public sealed class GoToCityModel : CityStepModel
{
}

public sealed class BuyCityModel : CityStepModel
{
    /// <summary>The first part of the city's price that the money of all cities does not cover, as the whole price to collect.</summary>
    public override List<TutorialDemand> GetDemands()
    {
        var list = base.GetDemands();
        if (CityRecord.GetByID(To) is { IsUnlocked: false } city)
        {
            foreach (var cash in city.UnlockCashes)
            {
                var have = World.Instance?.GlobalBank.GetWallet(cash.Currency)?.Amount ?? 0;
                if (have < cash.amount)
                {
                    list.Add(new TutorialDemand { DemandType = TutorialDemandType.NotEnoughCurrencyForCity, CityID = To, Cash = new Cash(cash.amount, cash.Currency) });
                    break;
                }
            }
        }

        return list;
    }
}

/// <summary>
/// A step about one city: the pointer shows the way to it from the window in front (in a window that does not lead
/// there it stays where it was), and the step ends once its goal for the city is met. By then the pointer is gone, so
/// it never shows the way again in the frame before the step ends.
/// </summary>
public abstract class CityStepController<TModel> : StepController
    where TModel : CityStepModel
{
    private readonly string _kind;
    private IDisposable? _focus;
    private TModel? _model;

    protected CityStepController(string kind)
    {
        _kind = kind;
    }

    public override void StartStep(StepModel stepModel)
    {
        _model = ModelAs<TModel>(stepModel, _kind);
        _focus = Events.WindowFocused.Subscribe(_ => OnWindowFocused());
        OnWindowFocused();
        EndWhenDone();
    }

    public void OnWindowFocused() => DisplayPointerInWindow(UiController.Instance?.CurrentWindowName ?? WindowName.None);

    public void DisplayPointerInWindow(WindowName name)
    {
        if (!IsFinished && _model is { } m)
        {
            TutorialLinks.PointTowards(m.To, IsCompleted(), name);
        }
    }

    public override bool IsCompleted() => _model is { } m && IsDone(m.To);

    public override void Dispose()
    {
        _focus?.Dispose();
        _focus = null;
        StepPointer.Hide();
    }

    /// <summary>Whether the goal is met for the city of that ID.</summary>
    protected abstract bool IsDone(int city);

    protected override void OnUpdate() => EndWhenDone();

    private void EndWhenDone()
    {
        if (!IsFinished && IsCompleted())
        {
            EndStep();
        }
    }
}

/// <summary>Ends once the city is the open one; the pointer shows the way from the town through the world map.</summary>
public sealed class GoToCityController : CityStepController<GoToCityModel>
{
    public GoToCityController()
        : base("a city visit")
    {
    }

    protected override bool IsDone(int city) => World.CurrentCity?.ID == city;
}

/// <summary>Ends once the city is bought; the pointer shows the way to its purchase.</summary>
public sealed class BuyCityController : CityStepController<BuyCityModel>
{
    public BuyCityController()
        : base("a city purchase")
    {
    }

    protected override bool IsDone(int city) => CityRecord.GetByID(city) is { IsUnlocked: true };
}

public enum TransferGoalTypes
{
    Send = 0,
    Deliver = 1,
    Claim = 2,
}

public sealed class MakeTransferModel : StepModel
{
    /// <summary>What the source city is given when it has none of the goods to send.</summary>
    public const long MinTransferAmount = 5;

    public int From;
    public int To;
    public bool LockInput;
    public Currency ResourceToTransfer;
    public TransferGoalTypes TransferGoalType;

    public static void Read(StepModel model, StepFields f)
    {
        var m = (MakeTransferModel)model;
        m.From = f.Int("From");
        m.To = f.Int("To");
        m.LockInput = f.Bool("LockInput");
        m.ResourceToTransfer = f.Enum<Currency>("ResourceToTransfer");
        m.TransferGoalType = f.Enum<TransferGoalTypes>("TransferGoalType");
    }

    /// <summary>A send step needs goods in the source city; the demand names that city, so it is the one paid.</summary>
    public override List<TutorialDemand> GetDemands()
    {
        var list = base.GetDemands();
        if (TransferGoalType == TransferGoalTypes.Send && CityRecord.GetByID(From) is { } from
            && (!from.Bank.TryGetWallet(ResourceToTransfer, out var w) || w.Amount <= 0))
        {
            list.Add(new TutorialDemand { DemandType = TutorialDemandType.NotEnoughCurrency, CityID = From, Cash = new Cash(MinTransferAmount, ResourceToTransfer) });
        }

        return list;
    }
}

/// <summary>
/// Follows the transfer machine every quarter second, points at what the player taps next, and ends when the
/// transfer reaches the step's goal: sent (under way), delivered (waiting to be claimed) or claimed (idle again).
/// The goal is looked at when the pointer's target changes (the route view opening moves it from the transfer button
/// to the cargo, say), and on the first look, so a transfer already under way when a send step starts ends it.
/// </summary>
public sealed class MakeTransferController : StepController
{
    public const float PollSeconds = 0.25f;

#pragma warning disable IDE1006 // the game's field names
    public MakeTransferModel? _model;
#pragma warning restore IDE1006

    /// <summary>The last target looked at; a sentinel before the first look.</summary>
    private object? _currentTarget = FirstLook;
    private static readonly object FirstLook = new();

    public override void StartStep(StepModel stepModel)
    {
        _model = ModelAs<MakeTransferModel>(stepModel, "a transfer step");
        Tick();
        if (!IsFinished)
        {
            StartRoutine(Poll());
        }
    }

    public override bool IsCompleted() => TransferController.Instance?.State is { } s && _model!.TransferGoalType switch
    {
        TransferGoalTypes.Send => s == TransferStates.Processing,
        TransferGoalTypes.Deliver => s == TransferStates.Finished,
        _ => s == TransferStates.Idle,
    };

    public override void Dispose() => StepPointer.View?.Dispose();

    /// <summary>One look at the machine: the pointer follows the state, and on a change of target the goal is tested.</summary>
    public void Tick()
    {
        if (IsFinished || _model is null)
        {
            return;
        }

        var state = TransferController.Instance?.State ?? TransferStates.Idle;
        var target = TutorialLinks.ForTransfer(state, new TransferLeg(_model.From, _model.To, _model.ResourceToTransfer));
        if (ReferenceEquals(_currentTarget, target))
        {
            return;
        }

        _currentTarget = target;
        if (IsCompleted())
        {
            EndStep();
            return;
        }

        if (StepPointer.View is { } view)
        {
            view.Dispose();
            if (target is { IsAlive: true })
            {
                view.Initialize(null, target, _model.LockInput).Setup(default, 0f, false, 1f).Display(true);
            }
        }
    }

    private IEnumerator Poll()
    {
        while (!IsFinished)
        {
            yield return new WaitSeconds(PollSeconds);
            Tick();
        }
    }
}
