namespace Burgmark.Game.Economy;

/// <summary>Where a harbour ship is.</summary>
public enum ShipState
{
    /// <summary>Away at sea.</summary>
    floating = 0,

    /// <summary>Arrived, sailing up to its dock.</summary>
    inHarbour = 1,

    /// <summary>Moored at its dock.</summary>
    inDock = 2,
}

public enum ShipType
{
    Common = 0,
    Royal = 1,
}

/// <summary>
/// One city's ship of one kind: away, arriving or docked, with the reward it brings. Its arrival timer runs on the
/// game clock of the controller that owns it. Nothing of it is saved.
/// </summary>
public sealed class Ship
{
    /// <summary>The reward, set at every arrival.</summary>
    public List<Cash> earningResource = new();

    public int cityID;

    public ShipState _state;

    public IDisposable? _timer;

    public Ship(int cityID) => this.cityID = cityID;

    /// <summary>Raised at every arrival, with the ship.</summary>
    public event Action<Ship>? OnAppear;

    public bool IsInHarbour => _state != ShipState.floating;

    public bool IsInDock => _state == ShipState.inDock;

    /// <summary>The component whose life and game clock the arrival timer follows.</summary>
    internal Component? Owner { get; set; }

    /// <summary>Arrives after <paramref name="time"/> of game time; a pending arrival is replaced.</summary>
    public void StartAppearTimer(TimeSpan time)
    {
        _timer?.Dispose();
        _timer = Observe.Timer((float)time.TotalSeconds, Appear, TimeClock.Scaled, Owner);
    }

    /// <summary>Empties the reward and fills it with the given items in order.</summary>
    public void SetReward(Cash[] cashes)
    {
        ArgumentNullException.ThrowIfNull(cashes);
        earningResource.Clear();
        earningResource.AddRange(cashes);
    }

    public void Appear()
    {
        _state = ShipState.inHarbour;
        OnAppear?.Invoke(this);
    }

    /// <summary>Arrives now, whatever its state, and forgets the pending arrival.</summary>
    public void ForceAppear()
    {
        Appear();
        _timer?.Dispose();
        _timer = null;
    }

    public void Leave() => _state = ShipState.floating;

    public void Dock() => _state = ShipState.inDock;

    internal void RemoveAppearHandler(Action<Ship> handler) => OnAppear -= handler;

    internal void AddAppearHandler(Action<Ship> handler) => OnAppear += handler;
}
