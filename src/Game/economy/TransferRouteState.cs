using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Economy;

/// <summary>The stages of a transfer, from choosing the goods to claiming them.</summary>
public enum TransferStates
{
    Idle = 0,
    SetupCurrency = 1,
    SetupFrom = 2,
    SetupTo = 3,
    SetupAmount = 4,
    Processing = 5,
    Finished = 6,
}

/// <summary>The two tabs of the transfer setup window.</summary>
public enum SetupTabs
{
    Currency = 0,
    Amount = 1,
}

/// <summary>How a route node is drawn.</summary>
public enum RouteNodeLook
{
    /// <summary>Empty ring in the lock colour.</summary>
    Idle,

    /// <summary>Filled, in the processing colour: on the route of goods under way.</summary>
    Processing,

    /// <summary>Filled, in the accent colour after a bounce: the source, or a node the goods have passed.</summary>
    Completed,
}

/// <summary>
/// What the route map shows of one part of the route (a city or a link), kept by the transfer controller. Its lock
/// state is read as soon as it is made.
/// </summary>
public abstract class RoutePartController<TModel>
    where TModel : class
{
    protected RoutePartController(TransferController transferController, TModel model)
    {
        this.transferController = transferController ?? throw new ArgumentNullException(nameof(transferController));
        this.model = model ?? throw new ArgumentNullException(nameof(model));
        SetLockState();
    }

    public readonly TransferController transferController;

    public readonly TModel model;

    /// <summary>Whether the city of that ID is one the player has unlocked.</summary>
    public static bool IsCityUnlockedByID(int cityID) => World.Instance?.AllCities.FirstOrDefault(c => c.ID == cityID) is { IsUnlocked: true };

    public abstract void SetLockState();

    public override string ToString() => model.ToString() ?? string.Empty;
}

/// <summary>
/// What the route map shows of one city: its look, whether it is dimmed, and the amount hint beside it while a
/// source is chosen. The transfer controller sets it; the route view draws it.
/// </summary>
public sealed class NodeController : RoutePartController<RouteNode>
{
    public NodeController(TransferController transferController, RouteNode model)
        : base(transferController, model)
    {
    }

    public int Index => model.Index;

    /// <summary>The node's city, or null (logged) when the route names a city the world does not have.</summary>
    public CityRecord? city => CityRecord.GetByID(model.Index);

    public bool IsCityUnlocked => IsCityUnlockedByID(model.Index);

    public RouteNodeLook Look { get; private set; }

    /// <summary>Dimmed (the lock colour): a locked city, or one that holds none of the chosen goods.</summary>
    public bool Dimmed { get; private set; }

    /// <summary>Counts the bounces asked for; the view bounces the node when it changes.</summary>
    public int Bounces { get; private set; }

    public bool HintShown { get; private set; }

    public Currency HintCurrency { get; private set; }

    /// <summary>The amount shown by the hint: what the city holds of the chosen goods.</summary>
    public long HintAmount => HintShown && city?.Bank.TryGetWallet(HintCurrency, out var w) == true ? w.Amount : 0;

    public override void SetLockState() => Dimmed = !IsCityUnlocked;

    /// <summary>A tap on the node: only an unlocked city's node answers.</summary>
    public void OnNodeClick()
    {
        if (IsCityUnlocked)
        {
            transferController.OnNodeSelected(this);
        }
    }

    public void SetAsFirstSelected() => SetAsCompleted();

    public void SetAsCompleted()
    {
        if (Look != RouteNodeLook.Completed)
        {
            Bounces++;
        }

        Look = RouteNodeLook.Completed;
    }

    public void SetAsProcessing() => Look = RouteNodeLook.Processing;

    public void SetAsIdle()
    {
        SetLockState();
        Look = RouteNodeLook.Idle;
    }

    /// <summary>After the goods are chosen: a city that holds some shows how much; the others are dimmed.</summary>
    public void OnCurrencySelected(Currency currency)
    {
        var c = IsCityUnlocked ? city : null;
        if (c is not null && c.ID < Settings.Data.ImplementedCitiesCount && c.Bank.TryGetWallet(currency, out var w) && w.Amount != 0)
        {
            DisplayAmountHint(currency);
        }
        else
        {
            DisplaAmountHint(false);
            Dimmed = true;
        }
    }

    public void DisplayAmountHint(Currency currency)
    {
        HintCurrency = currency;
        HintShown = true;
    }

#pragma warning disable IDE1006 // the game's member name
    public void DisplaAmountHint(bool value) => HintShown = value;
#pragma warning restore IDE1006
}

/// <summary>What the route map shows of one link: dimmed or not, and how far goods under way have filled it.</summary>
public sealed class LinkController : RoutePartController<RouteLink>
{
    public LinkController(TransferController transferController, RouteLink model)
        : base(transferController, model)
    {
    }

    public float Weight => model.Weight;

    /// <summary>Both end cities are unlocked.</summary>
    public bool Unlocked { get; private set; }

    /// <summary>Goods are under way along it: the flowing and filling layers show.</summary>
    public bool Processing { get; private set; }

    /// <summary>Travel from the lower index to the higher.</summary>
    public bool Forward { get; private set; } = true;

    /// <summary>0 to 1 from the end the goods came in.</summary>
    public float Fill { get; private set; }

    public static bool IsUnlocked(RouteLink link)
    {
        ArgumentNullException.ThrowIfNull(link);
        return IsCityUnlockedByID(link.From.Index) && IsCityUnlockedByID(link.To.Index);
    }

    public override void SetLockState() => Unlocked = IsUnlocked(model);

    public void SetAsStarted(bool forward)
    {
        Forward = forward;
        Fill = 0f;
        Processing = true;
    }

    public void SetProgress(float fraction) => Fill = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);

    public void SetDefaultState()
    {
        Forward = true;
        Fill = 0f;
        Processing = false;
        SetLockState();
    }

    /// <summary>The map point a fraction of the way along the link in the direction of travel.</summary>
    public Vector2 PosByWeight(float fraction, bool forward)
    {
        var f = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);
        return Vector2.Lerp(model.From.Position, model.To.Position, forward ? f : 1f - f);
    }
}

/// <summary>What the hint panel of the route map shows: a hint, or the time left with the reduce or skip offer.</summary>
public sealed class TransferHint
{
    public bool Shown { get; private set; }

    public bool TimerShown { get; private set; }

    /// <summary>Localization key of the hint.</summary>
    public string HintKey { get; private set; } = string.Empty;

    /// <summary>The time left as shown, or empty.</summary>
    public string TimeText { get; private set; } = string.Empty;

    public bool SkipShown { get; private set; }

    /// <summary>Seconds a video would take off.</summary>
    public long ReduceSeconds { get; private set; }

    public int Bounces { get; private set; }

    public int TimerBounces { get; private set; }

    public TransferHint Display(bool value)
    {
        Shown = value;
        return this;
    }

    public TransferHint DisplayTimer(bool value)
    {
        TimerShown = value;
        return this;
    }

    public void SetHint(string key)
    {
        Bounces++;
        HintKey = key ?? string.Empty;
    }

    public void SetTime(float seconds)
    {
        var text = Kernel.Localization.SecondsToString.GetShortString(Math.Max(0f, seconds), 2);
        if (!string.Equals(text, TimeText, StringComparison.Ordinal))
        {
            TimerBounces++;
        }

        TimeText = text;
    }

    public void SetReduceTime(long seconds) => ReduceSeconds = seconds;

    public void DisplaySkip(bool value) => SkipShown = value;
}

/// <summary>The cargo marker on the route map: the goods, and where on the map they are.</summary>
public sealed class TransferMarker
{
    public bool Shown { get; set; }

    public Currency Currency { get; set; }

    public long Amount { get; set; }

    /// <summary>Map position (as <see cref="RouteNode.Position"/>).</summary>
    public Vector2 Position { get; set; }
}
