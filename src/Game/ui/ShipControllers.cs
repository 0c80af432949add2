using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.Services;
using Burgmark.Game.City.Cameras;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.UI;

/// <summary>
/// The common harbour ship of every playable city: it arrives a minute after the game starts or after it last left,
/// brings one currency drawn at random (a minimum plus <see cref="earningTime"/> seconds of the city's income in it)
/// and pays it at a press of the ship window's button. A tap on the ship opens the window; the ship leaves as soon as
/// the window is no longer the current one, and comes back a minute later.
/// </summary>
public class ShipController : Component
{
    /// <summary>From start or departure to arrival.</summary>
    public static readonly TimeSpan appearTime = TimeSpan.FromSeconds(60);

    /// <summary>The currencies a harbour reward is made of, in order.</summary>
    public static readonly Currency[] availableCurrencies = [Currency.Soft, Currency.Wood, Currency.Stone];

    /// <summary>How many seconds of the city's income a reward adds.</summary>
    public float earningTime = 30f;

    public ShipView? _shipView;

    /// <summary>The on-screen mark; both kinds may share one.</summary>
    public ShipButtonView? _shipButtonView;

    /// <summary>One ship per playable city, by city ID.</summary>
    public Ship[] cityShips = Array.Empty<Ship>();

    public int _currentCityId;

    /// <summary>
    /// False while a window this controller opened is pending. Each controller keeps its own, so a window that never
    /// closed (a scene torn down under it) cannot stop the other kind or the next game from opening ships.
    /// </summary>
    public bool isReadyToOpen = true;

    /// <summary>Where the reward pieces start: the ship window's button.</summary>
    public SceneObject? _rewardButtonTransform;

    /// <summary>Draws an index of <see cref="availableCurrencies"/> (0 to <c>count</c> − 1); the game's own sequence when not set.</summary>
    public Func<int, int>? DrawIndex;

    private IDisposable? _sessionSubscription;
    private IDisposable? _citySubscription;
    private IDisposable? _windowWatch;
    private Action? _startReward;
    private bool _initialized;
    private readonly HashSet<string> _missingWallets = new(StringComparer.Ordinal);
    private readonly List<Currency> _payable = new(availableCurrencies.Length);

    // The rewards handed to a ship, which copies them: one array of each length, kept.
    private Cash[] _rewardScratch = Array.Empty<Cash>();

    public Ship? CurrentShip => _currentCityId >= 0 && _currentCityId < cityShips.Length ? cityShips[_currentCityId] : null;

    public virtual RewardPlacement Placement => RewardPlacement.Ship;

    public virtual ShipType Type => ShipType.Common;

    public bool IsInitialized => _initialized;

    /// <summary>The reward amount of a currency for a city: the minimum plus what the city earns in it over <see cref="earningTime"/>.</summary>
    public virtual long GetCurrentRevenue(Currency currency, int cityID)
    {
        var minimum = GetMinimalRevenue(currency);
        if (CityRecord.GetByID(cityID) is not { } city)
        {
            Log.Error($"{GetType().Name}.GetCurrentRevenue: there is no city {cityID}; the ship brings the minimum");
            return minimum;
        }

        if (!city.Bank.TryGetWallet(currency, out _))
        {
            return minimum;
        }

        var earned = EconomyController.GetCurrentCityRevenueConsideringDoubleIncome(currency, earningTime, city);
        var sum = (Int128)minimum + earned;
        return sum > long.MaxValue ? long.MaxValue : sum < 0 ? 0 : (long)sum;
    }

    public virtual long GetMinimalRevenue(Currency currency) => currency switch
    {
        Currency.Soft => 500,
        Currency.Wood => 100,
        Currency.Stone => 50,
        _ => 0,
    };

    /// <summary>Pays the reward at once.</summary>
    public virtual void StartReward() => GiveReward();

    /// <summary>The tap on the ship: opens the ship window with this ship's reward, unless a ship window is pending.</summary>
    public virtual void ActivateShip()
    {
        if (!isReadyToOpen || CurrentShip is not { } ship)
        {
            return;
        }

        // One ship window at a time, whichever kind opened it.
        if (UiController.IsInQueue(WindowName.ShipScreen))
        {
            return;
        }

        if (UiController.ShowWindow(WindowName.ShipScreen, Array.Empty<object>()) is not ShipScreenController screen)
        {
            Log.Error($"{GetType().Name}.ActivateShip: the ship window did not open");
            return;
        }

        WatchForDeparture();
        screen.DisplayReward(ship.earningResource.ToArray());
        _startReward = StartReward;
        screen.VideoButton?.OnClick.AddListener(_startReward);
        screen.DisplayScreenVariant(Type);
        _rewardButtonTransform = screen.VideoButton?.SceneObject;
        isReadyToOpen = false;
    }

    /// <summary>The reward: one item of a currency drawn from those the city has a wallet of.</summary>
    public virtual void SetReward(Ship ship)
    {
        ArgumentNullException.ThrowIfNull(ship);
        var currencies = PayableCurrencies(ship.cityID);
        if (currencies.Count == 0)
        {
            ship.SetReward(Array.Empty<Cash>());
            return;
        }

        var i = Math.Clamp(Draw(currencies.Count), 0, currencies.Count - 1);
        RewardScratch(1)[0] = new Cash(GetCurrentRevenue(currencies[i], ship.cityID), currencies[i]);
        ship.SetReward(_rewardScratch);
    }

    /// <summary>Starts the ships' timers and takes the open city's ship; runs once, when the session starts.</summary>
    public void Initialize()
    {
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        var count = Math.Max(0, Settings.Data.ImplementedCitiesCount);
        cityShips = new Ship[count];
        for (var id = 0; id < count; id++)
        {
            var ship = new Ship(id) { Owner = this };
            ship.StartAppearTimer(appearTime);
            ship.AddAppearHandler(SetReward);
            cityShips[id] = ship;
        }

        if (_shipView is not null)
        {
            _shipView.OnClick += OnShipClick;
            _shipView.OnDock += OnViewDocked;
        }

        if (_shipButtonView is not null)
        {
            _shipButtonView.OnFree += OnMarkFree;
        }

        _citySubscription = Events.CityChanged.Subscribe(OnCityChange);
        if (World.CurrentCity is { } city)
        {
            AssignToCity(city);
        }
    }

    /// <summary>Makes that city's ship arrive now, whatever its state.</summary>
    public void ForceAppear(int cityID)
    {
        if (cityID < 0 || cityID >= cityShips.Length)
        {
            Log.Error($"{GetType().Name}.ForceAppear: there is no ship of city {cityID}");
            return;
        }

        cityShips[cityID].ForceAppear();
    }

    public void OnCityChange(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        CurrentShip?.RemoveAppearHandler(BringShip);
        AssignToCity(city);
    }

    public void AssignToCity(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        _currentCityId = city.ID;
        if (CurrentShip is not { } ship)
        {
            Log.Error($"{GetType().Name}.AssignToCity: city {city.ID} has no ship");
            return;
        }

        ship.AddAppearHandler(BringShip);
        if (ship._state != ShipState.floating)
        {
            InstantBringShip(ship);
        }
        else
        {
            InstantTakeAwayShip();
        }
    }

    public void BringShip(Ship ship)
    {
        ArgumentNullException.ThrowIfNull(ship);
        _shipView?.Appear();
        _shipView?.EnableClick(true);
        ShowBoard(ship);
    }

    public void InstantBringShip(Ship ship)
    {
        ArgumentNullException.ThrowIfNull(ship);
        ship._state = ShipState.inDock;
        _shipView?.InstantAppear();
        _shipView?.EnableClick(true);
        ShowBoard(ship);
    }

    public void TakeAwayShip()
    {
        BaseTakeAwayShip();
        _shipView?.Leave();
    }

    public void InstantTakeAwayShip()
    {
        BaseTakeAwayShip();
        _shipView?.InstantLeave();
    }

    public void BaseTakeAwayShip()
    {
        if (CurrentShip is { } ship)
        {
            ship._state = ShipState.floating;
        }

        _shipView?.EnableClick(false);
        _shipView?.HideReward();
        DisplayMark(false);
    }

    /// <summary>Engages the shared mark for this ship (true) or frees it (false).</summary>
    public void DisplayMark(bool value)
    {
        if (_shipButtonView is null)
        {
            return;
        }

        if (value)
        {
            _shipButtonView.Engage(LookToShip, this);
        }
        else if (_shipButtonView.Owner == this || _shipButtonView.Owner is null)
        {
            _shipButtonView.Free();
        }
    }

    public void TryDisplayMark()
    {
        if (_shipButtonView is { isOwned: false })
        {
            DisplayMark(true);
        }
    }

    /// <summary>The shared mark was freed: a docked ship of this kind takes it over.</summary>
    public void OnMarkFree()
    {
        if (CurrentShip is { IsInDock: true })
        {
            TryDisplayMark();
        }
    }

    /// <summary>Turns the city camera to the ship.</summary>
    public void LookToShip()
    {
        if (_shipView is null || CameraController.Instance is not { } camera)
        {
            return;
        }

        var p = _shipView.Transform.Position;
        camera.MoveCameraToTarget(new Vector3(p.X, 1.1f, p.Z));
    }

    public void OnShipClick() => ActivateShip();

    /// <summary>Pays the current ship's reward, flying from the ship.</summary>
    public void GiveReward()
    {
        if (CurrentShip is not { } ship || RewardController.Instance is not { } rewards)
        {
            Log.Error($"{GetType().Name}.GiveReward: there is no ship or no reward controller; nothing is paid");
            return;
        }

        var from = _shipView?.Transform.Position;
        rewards.GiveReward(new List<Cash>(ship.earningResource), Placement, from: from);
    }

    /// <summary>A currency of <see cref="availableCurrencies"/> drawn uniformly.</summary>
    public Currency GetRandomCurrency() => availableCurrencies[Math.Clamp(Draw(availableCurrencies.Length), 0, availableCurrencies.Length - 1)];

    /// <summary>
    /// The harbour currencies, in order, that the city has a wallet of: a reward in a currency the city cannot hold is
    /// left out (logged once per city and currency) rather than break the arrival or the payment. The list is kept
    /// for the next call (ships arrive all through a session): read it before asking again.
    /// </summary>
    protected List<Currency> PayableCurrencies(int cityID)
    {
        var city = CityRecord.GetByID(cityID);
        var list = _payable;
        list.Clear();
        foreach (var c in availableCurrencies)
        {
            if (city is null || city.Bank.TryGetWallet(c, out _))
            {
                list.Add(c);
            }
            else if (_missingWallets.Add(cityID + " " + c))
            {
                Log.Warning($"{GetType().Name}: city {city.Name} has no {c} wallet; its ships bring none");
            }
        }

        return list;
    }

    /// <summary>The kept reward array of that length, emptied (<see cref="Ship.SetReward"/> copies what it is given).</summary>
    protected Cash[] RewardScratch(int length)
    {
        if (_rewardScratch.Length != length)
        {
            _rewardScratch = length == 0 ? Array.Empty<Cash>() : new Cash[length];
        }

        Array.Clear(_rewardScratch);
        return _rewardScratch;
    }

    protected override void OnCreate() => _sessionSubscription ??= Events.SessionStarted.Subscribe(_ => Initialize());

    protected override void OnDestroyed()
    {
        _sessionSubscription?.Dispose();
        _citySubscription?.Dispose();
        _windowWatch?.Dispose();
        foreach (var ship in cityShips)
        {
            ship._timer?.Dispose();
        }
    }

    private int Draw(int count) => DrawIndex?.Invoke(count) ?? Rand.NextInSequence(0, count);

    private void ShowBoard(Ship ship)
    {
        if (ship.earningResource.Count > 0)
        {
            _shipView?.DisplayReward(ship.earningResource[0]);
        }
        else
        {
            _shipView?.HideReward();
        }
    }

    private void OnViewDocked()
    {
        if (CurrentShip is not { } ship)
        {
            return;
        }

        ship._state = ShipState.inDock;
        DisplayMark(true);
    }

    /// <summary>The ship leaves once the window it opened stops being the current one (closed, or covered by another).</summary>
    private void WatchForDeparture()
    {
        _windowWatch?.Dispose();
        WindowController? previous = UiController.CurrentWindow;
        _windowWatch = Observe.EveryFrame(
            () =>
            {
                var current = UiController.CurrentWindow;
                if (ReferenceEquals(current, previous))
                {
                    return;
                }

                var was = previous;
                previous = current;
                if (was is { Name: WindowName.ShipScreen })
                {
                    Depart();
                }
            },
            this);
    }

    private void Depart()
    {
        _windowWatch?.Dispose();
        _windowWatch = null;
        TakeAwayShip();
        CurrentShip?.StartAppearTimer(appearTime);
        if (_startReward is not null && UiController.GetWindow<ShipScreenController>() is { VideoButton: { } button })
        {
            button.OnClick.RemoveListener(_startReward);
        }

        _startReward = null;
        isReadyToOpen = true;
    }
}

/// <summary>
/// The royal ship: it brings all three harbour currencies, larger minimums and a minute of the city's income in each,
/// and pays them after a rewarded video.
/// </summary>
public sealed class RoyalShipController : ShipController
{
    public RoyalShipController() => earningTime = 60f;

    public override RewardPlacement Placement => RewardPlacement.RoyalShip;

    public override ShipType Type => ShipType.Royal;

    public override long GetMinimalRevenue(Currency currency) => currency switch
    {
        Currency.Soft => 1000,
        Currency.Wood => 500,
        Currency.Stone => 300,
        _ => 0,
    };

    public override void SetReward(Ship ship)
    {
        ArgumentNullException.ThrowIfNull(ship);
        var currencies = PayableCurrencies(ship.cityID);
        var rewards = RewardScratch(currencies.Count);
        for (var i = 0; i < rewards.Length; i++)
        {
            rewards[i] = new Cash(GetCurrentRevenue(currencies[i], ship.cityID), currencies[i]);
        }

        ship.SetReward(rewards);
    }

    /// <summary>The reward comes with the video's finish, which only a video watched to its end brings.</summary>
    public override void StartReward() => AdsService.ShowRewardedVideo(AdPlacement.RoyalShip, GiveReward);
}
