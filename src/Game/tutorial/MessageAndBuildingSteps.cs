using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.UI;

namespace Burgmark.Game.Tutorial;

/// <summary>A step in which the guide speaks in the dialogue window; it ends when the window closes.</summary>
public sealed class MessageModel : StepModel
{
    public string Sprite = string.Empty;
    public string Text = string.Empty;

    public static void Read(StepModel model, StepFields f)
    {
        var m = (MessageModel)model;
        m.Sprite = f.String("Sprite");
        m.Text = f.RequiredString("Text");
    }
}

public sealed class MessageController : StepController
{
    private IDisposable? _closed;

    public override void StartStep(StepModel stepModel)
    {
        var model = ModelAs<MessageModel>(stepModel, "a message");

        // Subscribed before the window opens; a dialogue already closing (the message before) is not this one's close.
        _closed = Events.WindowClosed(WindowName.Dialogue).Subscribe(OnClosed);
        if (UiController.ShowWindow(WindowName.Dialogue, [model.Text, model.Sprite]) is null)
        {
            Log.Error($"MessageController: there is no dialogue window to show {model.Text}; the step ends");
            EndStep();
        }
    }

    public override void Dispose()
    {
        _closed?.Dispose();
        _closed = null;
    }

    private void OnClosed()
    {
        if (!IsFinished)
        {
            EndStep();
        }
    }
}

/// <summary>A step that ends a set time after the first publish of a named event of the game's event registry.</summary>
public sealed class WaitForEventModel : StepModel
{
    public string EventName = string.Empty;
    public float PostEventDelayTime;

    public static void Read(StepModel model, StepFields f)
    {
        var m = (WaitForEventModel)model;
        m.EventName = f.EventName("EventName");
        m.PostEventDelayTime = f.Float("PostEventDelayTime");
        if (m.PostEventDelayTime < 0f)
        {
            f.Problem("PostEventDelayTime must not be negative");
        }
    }
}

public sealed class WaitForEventController : StepController
{
#pragma warning disable IDE1006 // the game's field names
    public Routine? endStepCoroutine;
#pragma warning restore IDE1006

    private IDisposable? _event;
    private WaitForEventModel? _model;

    public override void StartStep(StepModel stepModel)
    {
        _model = ModelAs<WaitForEventModel>(stepModel, "a wait step");
        if (string.IsNullOrEmpty(_model.EventName))
        {
            throw new InvalidOperationException("eventName may not be Empty");
        }

        if (Events.GetEvent(_model.EventName) is { } plain)
        {
            _event = plain.Subscribe(onEvent);
        }
        else if (Events.GetEventArg(_model.EventName) is { } withArg)
        {
            _event = withArg.SubscribeUntyped(onEventArg);
        }
        else
        {
            throw new InvalidOperationException("Event with " + _model.EventName + " name is not found");
        }
    }

#pragma warning disable IDE1006 // the game's names
    public void onEventArg(object? argument) => onEvent();

    public void onEvent()
#pragma warning restore IDE1006
    {
        if (IsFinished || endStepCoroutine is not null)
        {
            return;
        }

        _event?.Dispose();
        _event = null;
        endStepCoroutine = StartRoutine(EndAfter(_model!.PostEventDelayTime));
    }

    public override void Dispose()
    {
        _event?.Dispose();
        _event = null;
    }

    private IEnumerator EndAfter(float seconds)
    {
        if (seconds > 0f)
        {
            yield return new WaitSeconds(seconds);
        }
        else
        {
            yield return null;
        }

        EndStep();
    }
}

/// <summary>Ends once enough buildings of the open city reach the floor (1 is the first floor above the ground floor).</summary>
public sealed class BuildAFloorModel : ProgressStepModel
{
    public int Floor = 1;

    public static void Read(StepModel model, StepFields f) => ((BuildAFloorModel)model).Floor = f.Int("Floor", 1);

    /// <summary>Living buildings of the open city standing above the floor.</summary>
    public int Count() => TutorialSite.Site?.houseBuildingList.Count(b => b.HighPoint > Floor) ?? 0;

    /// <summary>
    /// A floor is paid partly in goods the town may not make (wood from the second floor, stone from the third): in
    /// the open town of the step, what it lacks of them for the cheapest building that one floor more lifts above the
    /// step's floor. Soft money the town earns by itself.
    /// </summary>
    public override List<TutorialDemand> GetDemands()
    {
        var list = base.GetDemands();
        if (list.Count > 0 || TutorialSite.Site is not { } site || World.CurrentCity is not { } city || Count() >= RequiredValue)
        {
            return list;
        }

        var price = site.houseBuildingList.Where(b => b.HighPoint == Floor && !b.isLocked)
            .Select(b => b.PriceOneFloorHigher())
            .MinBy(p => p.FirstOrDefault(c => c.currency == Currency.Soft)?.amount ?? 0);
        foreach (var cash in price ?? [])
        {
            var have = city.Bank.TryGetWallet(cash.currency, out var w) ? w.Amount : 0;
            if (cash.currency != Currency.Soft && have < cash.amount)
            {
                list.Add(new TutorialDemand { DemandType = TutorialDemandType.NotEnoughCurrency, CityID = city.ID, Cash = new Cash(cash.amount - have, cash.currency) });
            }
        }

        return list;
    }
}

/// <summary>Ends once the open city has enough blocks of the specialization.</summary>
public sealed class BuildBlockModel : ProgressStepModel
{
    public Currency specialization = Currency.Soft;

    public static void Read(StepModel model, StepFields f) => ((BuildBlockModel)model).specialization = f.Enum("specialization", Currency.Soft);

    public int Count() => TutorialSite.Site?.BlockCountByCurrency(specialization) ?? 0;
}

/// <summary>A building step: it counts at start and after every placed block, and ends at the required count.</summary>
public sealed class BuildingStepController : StepController
{
    private IDisposable? _built;

    public override void StartStep(StepModel stepModel)
    {
        if (stepModel is not (BuildAFloorModel or BuildBlockModel))
        {
            throw new InvalidOperationException($"BuildingStepController: step {stepModel} is a {stepModel.GetType().Name}, not a building step");
        }

        _built = Events.BlockBuilded.Subscribe(CheckProgress);
        CheckProgress();
    }

    public override bool IsCompleted() => baseModel is ProgressStepModel p && Count() >= p.RequiredValue;

    public void CheckProgress()
    {
        if (IsFinished)
        {
            return;
        }

        GoalController.Instance?.UpdateProgress(Count());
        if (IsCompleted())
        {
            EndStep();
        }
    }

    public override void Dispose()
    {
        _built?.Dispose();
        _built = null;
    }

    private int Count() => baseModel switch
    {
        BuildAFloorModel f => f.Count(),
        BuildBlockModel b => b.Count(),
        _ => 0,
    };
}
