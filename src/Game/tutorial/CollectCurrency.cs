using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.City.Markets;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>The goal of a collect step is a specialization's first price instead of its fixed amount.</summary>
public sealed class CollectAmountReplacer : Component
{
    public Currency Spec;

    public long Value => SpecItem.GetPrice(Spec, 1);
}

/// <summary>
/// The goal of a collect step is the wallet when the step is first reached, rounded to one digit and multiplied, and
/// kept in the saved progress under <see cref="ID"/> so a restart asks for the same amount.
/// </summary>
public sealed class CollectMultiplier : Component
{
    public int Multiplier = 1;
    public int ID;

    /// <summary>
    /// The value rounded to its first digit (halves to the even digit) times the multiplier: 15 gives 20, 25 gives 20,
    /// 1 234 gives 1 000. Values under 10 (negative ones too) are not rounded.
    /// </summary>
    public long MultiplyValue(long value)
    {
        var p = 0;
        if (value >= 10)
        {
            for (var v = value; v >= 10; v /= 10)
            {
                p++;
            }
        }

        var scale = Math.Pow(10, p);
        var b = value / scale;
        var rounded = Math.Round(b, MidpointRounding.ToEven);
        var result = rounded * scale * Multiplier;
        return result >= long.MaxValue ? long.MaxValue : result <= long.MinValue ? long.MinValue : (long)result;
    }
}

/// <summary>The saved goals of the collect steps, indexed by their multiplier's ID; −1 marks a goal not reached yet.</summary>
public static class CachedGoals
{
    public const long NotComputed = -1;

    public static bool HasGoal(List<long>? goals, int id) => goals is not null && id >= 0 && id < goals.Count && goals[id] >= 0;

    /// <summary>Sets the goal at its ID, padding the goals before it as not computed; a bad ID stores nothing.</summary>
    public static void Set(List<long> goals, int id, long goal)
    {
        ArgumentNullException.ThrowIfNull(goals);
        if (id < 0)
        {
            return;
        }

        while (goals.Count <= id)
        {
            goals.Add(NotComputed);
        }

        goals[id] = goal;
    }
}

/// <summary>A step that ends once a wallet holds the required amount: the step's city, or all cities for a worldwide step.</summary>
public sealed class CollectCurrencyModel : ProgressStepModel
{
    public const string CollectToBuyCityKey = "Tutorial.Goal.CollectToBuyCity.Text";
    public const string CollectWorldwideKey = "Tutorial.Goal.CollectWorldwide";

    public Currency Currency;
    public bool IsVisible;

    /// <summary>Where the kept goals live; the saved progress's unless set.</summary>
    public Func<List<long>>? GoalStore { get; set; }

    public override long RequiredValue
    {
        get
        {
            var value = requiredValue;
            if (GetComponent<CollectAmountReplacer>() is { } replacer)
            {
                value = replacer.Value;
            }

            if (GetComponent<CollectMultiplier>() is { } multiplier)
            {
                value = GetSmartGoalValue(multiplier);
            }

            return value;
        }

        set => requiredValue = value;
    }

    public static void Read(StepModel model, StepFields f)
    {
        var m = (CollectCurrencyModel)model;
        m.Currency = f.Enum<Currency>("Currency");
        m.IsVisible = f.Bool("IsVisible");
    }

    /// <summary>The kept goal of the multiplier, or the one computed now from the wallet and kept.</summary>
    public long GetSmartGoalValue(CollectMultiplier m)
    {
        ArgumentNullException.ThrowIfNull(m);
        var goals = (GoalStore ?? TutorialController.CachedGoalStore)();
        if (CachedGoals.HasGoal(goals, m.ID))
        {
            return goals[m.ID];
        }

        var goal = m.MultiplyValue(CurrentAmount());
        CachedGoals.Set(goals, m.ID, goal);
        return goal;
    }

    /// <summary>The amount watched: the global wallet for a worldwide step, else the step's city's wallet.</summary>
    public long CurrentAmount()
    {
        if (Worldwide)
        {
            return World.Instance?.GlobalBank.GetWallet(Currency)?.Amount ?? 0;
        }

        return CityRecord.GetByID(CityID) is { } city && city.Bank.TryGetWallet(Currency, out var w) ? w.Amount : 0;
    }

    public override string GetGoalText()
    {
        if (StepType == StepTypes.Dynamic)
        {
            var name = DynamicDemand is { } d && CityRecord.GetByID(d.CityID) is { } city ? Localization.GetString("City." + city.Name) : string.Empty;
            return AmountAndCurrency(Localization.GetString(CollectToBuyCityKey)).Replace("<CityName>", name, StringComparison.Ordinal);
        }

        return Worldwide ? AmountAndCurrency(Localization.GetString(CollectWorldwideKey)) : base.GetGoalText();
    }

    private string AmountAndCurrency(string text) => text
        .Replace("<Amount>", BigNumber.Get(RequiredValue), StringComparison.Ordinal)
        .Replace("<Currency>", $"<sprite=\"SpriteAsset_{Currency}\" index=0>", StringComparison.Ordinal);
}

/// <summary>Watches the wallet of the step's currency and ends the step once the goal is reached.</summary>
public sealed class CollectCurrencyController : StepController
{
    public const float CollectDelayTime = 0.1f;

#pragma warning disable IDE1006 // the game's field names
    public CollectCurrencyModel? model;
    public bool isStopHand;
#pragma warning restore IDE1006

    private IDisposable? _changed;
    private IDisposable? _automation;
    private Building? _pointed;

    public static CollectCurrencyController? Instance { get; private set; }

    /// <summary>The collect hand under the tutorial view, found once.</summary>
    public CollectCurrencyView? View => _view ??= TutorialView.Instance?.GetComponentInChildren<CollectCurrencyView>(includeInactive: true);

    private CollectCurrencyView? _view;

    /// <summary>Whether the hand may point at a producing building: only where the bank does not collect by itself.</summary>
    public bool MayDisplayView => model is { IsVisible: true } && View is { } view && !view.Automated();

    public long GetCurrenctCash() => model?.CurrentAmount() ?? 0;

    public override bool IsCompleted() => model is { } m && GetCurrenctCash() >= m.RequiredValue;

    public override void StartStep(StepModel stepModel)
    {
        Instance = this;
        model = ModelAs<CollectCurrencyModel>(stepModel, "a collect step");
        Events.CollectCurrencyStepStarted.Publish(model.Currency);
        if (MayDisplayView && CollectCurrencyView.Target(model.Currency) is { } target)
        {
            // The hand comes just after the building's production cycle ends, where the player taps to collect.
            _pointed = target.Building;
            View!.Initialize(target.Block);
            StartRoutine(DisplayView(CollectCurrencyView.UntilCycleEnds(target.Building) + CollectDelayTime));
        }

        _changed = Events.CashAmountChanged(model.Currency).Subscribe(OnCurrencyChanged);
        _automation = Events.DoubleIncomeTemporaryStarted.Subscribe(OnAutomationStarted);
        GoalController.Instance?.UpdateProgress(GetCurrenctCash());
        if (IsCompleted())
        {
            EndStep();
        }
    }

    public void StopHand() => isStopHand = true;

    /// <summary>Double income collects by itself: the hand goes.</summary>
    public void OnAutomationStarted() => View?.Display(false);

    public override void Dispose()
    {
        _changed?.Dispose();
        _changed = null;
        _automation?.Dispose();
        _automation = null;
        isStopHand = true;
        if (MayDisplayView)
        {
            View!.Display(false);
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private void OnCurrencyChanged()
    {
        if (IsFinished)
        {
            return;
        }

        GoalController.Instance?.UpdateProgress(GetCurrenctCash());
        if (IsCompleted())
        {
            EndStep();
            return;
        }

        if (MayDisplayView && _pointed is { } building)
        {
            // Collected: the hand steps back for one production cycle.
            View!.HideForSeconds(building.CollectTime + CollectDelayTime);
        }
    }

    private IEnumerator DisplayView(float delay)
    {
        yield return new WaitSeconds(delay);
        if (isStopHand)
        {
            isStopHand = false;
            yield break;
        }

        View?.Display(true);
    }
}
