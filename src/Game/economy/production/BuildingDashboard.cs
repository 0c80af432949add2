using Burgmark.Game.City;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.City.Placement;
using Burgmark.Game.City.Cameras;

namespace Burgmark.Game.Economy.Production;

/// <summary>
/// The board above a building of the open city. The living and production kind runs the building's production cycle;
/// the market kind produces nothing. What it shows is kept as plain state (<see cref="RevenueLabel"/>,
/// <see cref="CurrencyIconName"/>) that a <see cref="DashboardView"/> draws, so the cycle runs the same without a screen.
/// </summary>
public abstract class BuildingDashboard : Component, IBuildingDashboard
{
    /// <summary>Seconds the board takes to grow in or shrink out.</summary>
    public const float hideTime = 0.25f;

    public const float hideCameraFieldOfViewThreshold = 15.0f;

    public const float offsetMultiplier = 1.0f;

    /// <summary>Seconds spent in the current cycle.</summary>
    public double currentTime;

    /// <summary>The cycle restarts by itself; switched on at set-up.</summary>
    public bool isAutomated;

    /// <summary>What the current cycle pays, fixed when the cycle starts.</summary>
    public long scheduledCollectAmount;

    /// <summary>The building served; none once disposed.</summary>
    public Building? building;

    public ResourceState state = ResourceState.Processing;

    private readonly CompositeDisposable _subscriptions = new();
    private bool _disposed;
    private Vector3 _position;

    /// <summary>The board's states; a running board stays in <see cref="Processing"/>.</summary>
    public enum ResourceState
    {
        Processing = 0,
        Sleep = 1,
        Wait = 2,
    }

    /// <summary>The revenue label: "+", the per-hour figure, "/" and the hour word.</summary>
    public string RevenueLabel { get; private set; } = string.Empty;

    /// <summary>The icon sprite of the building's currency, e.g. "Icon_Wood"; empty before a currency is set.</summary>
    public string CurrencyIconName { get; private set; } = string.Empty;

    /// <summary>The production field (icon and label) is shown: false for a hidden currency.</summary>
    public bool ProcessingFieldShown { get; private set; } = true;

    /// <summary>The fill of the progress bar, 0 to 1.</summary>
    public float ProgressFill { get; protected set; }

    /// <summary>Where the board hangs in the world: above its building, or beside the cell being built while the player builds.</summary>
    public Vector3 AnchorPosition => OffsetPosition ?? _position;

    /// <summary>Where the board floats while a block of its building is being placed; none otherwise.</summary>
    public Vector3? OffsetPosition { get; private set; }

    /// <summary>The board's scale: grows with the camera zoom while the player builds.</summary>
    public float Size { get; private set; } = 1f;

    public bool IsDisposed => _disposed;

    bool IBuildingDashboard.Enabled
    {
        get => Enabled;
        set => Enabled = value;
    }

    public virtual void Initialize(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        this.building = building;
        _disposed = false;
        TurnAutomation(true);
        StartNewCycle();
        if (_subscriptions.Count == 0)
        {
            Events.LanguageChanged.Subscribe(UpdateFields).AddTo(_subscriptions);
            Events.OnApplicationFocusIn.Subscribe(OnFocusBack).AddTo(_subscriptions);
        }

        SetCurrency(building.Currency);
        UpdateFields();
    }

    /// <summary>Ends the board: the building's unfinished cycle is settled once, then the board is gone.</summary>
    public virtual void Dispose()
    {
        // The building and the board's own object both dispose it; only the first one counts.
        if (_disposed)
        {
            return;
        }

        CancelProduction();
        _disposed = true;
        building = null;
        _subscriptions.Clear();

        if (SceneObject.IsAlive)
        {
            SceneObject.Destroy(SceneObject);
        }
    }

    public virtual void SetCurrency(Currency currency)
    {
        CurrencyIconName = "Icon_" + currency;
        ProcessingFieldShown = currency != Currency.Bread;
    }

    /// <summary>Pays an amount into the open city; the base board pays nothing.</summary>
    public virtual void SendCash(long amount)
    {
    }

    public void TurnAutomation(bool value)
    {
        isAutomated = value;
        if (value && state != ResourceState.Processing)
        {
            state = ResourceState.Processing;
        }
    }

    public void StartNewCycle()
    {
        scheduledCollectAmount = building?.collectAmount ?? 0;
        state = ResourceState.Processing;
    }

    public void UpdateFields()
    {
        if (building is not { } b)
        {
            return;
        }

        RevenueLabel = "+" + BigNumber.Get(Money.PerHour(b.Revenue)) + "/" + Localization.GetString(SecondsToString.HoursKey);
    }

    public void Activate(bool value)
    {
    }

    /// <summary>While the player builds the board grows with the zoom, so it stays readable zoomed out; otherwise its own size.</summary>
    public void SetSize(bool mayZoomToCamera)
    {
        var zoom = CameraController.Instance?.CurrentZoomFactor ?? 0f;
        Size = !mayZoomToCamera || StateController.CurrentState == State.init || !float.IsFinite(zoom) ? 1f : 1f + Math.Clamp(zoom, 0f, 1f);
    }

    /// <summary>
    /// While a block of the building is being placed, the board floats beside the cell being edited (down and to the
    /// left as the camera sees it, further the more it is zoomed out), so it never hides the block; off, it goes back
    /// above its building.
    /// </summary>
    public void SetOffset(bool value)
    {
        if (!value || BuildController.Instance is not { IsAlive: true } builder)
        {
            OffsetPosition = null;
            return;
        }

        var zoom = CameraController.Instance?.CurrentZoomFactor ?? 0f;
        var view = CameraController.Instance?.MainCamera?.Transform;
        var right = view?.Right ?? Vector3.UnitX;
        var up = view?.Up ?? Vector3.UnitY;
        var p = builder.currentPos;
        OffsetPosition = new Vector3(p.x, p.y, p.z) - ((right + up) * ((float.IsFinite(zoom) ? zoom : 0f) + 1f) * offsetMultiplier);
    }

    public void SetPosition(Vector3 position) => _position = position;

    public void StartCycleAt(double seconds) => currentTime = double.IsFinite(seconds) && seconds > 0 ? seconds : 0;

    /// <summary>The game came back after time away: the cycle moves on by it; the time away is paid elsewhere.</summary>
    public void OnFocusBack(TimeSpan away)
    {
        var seconds = Math.Max(0d, away.TotalSeconds);
        var cycle = building?.CollectTime ?? 0f;
        currentTime = isAutomated && cycle > 0f ? (currentTime + seconds) % cycle : currentTime + seconds;
    }

    /// <summary>Lets the camera's zoom hide and show the board, growing it in and shrinking it out.</summary>
    public void EnableCullingByCameraDistance()
    {
        if (GetComponent<CullingByCameraZoom>() is not null)
        {
            return;
        }

        var culling = SceneObject.AddComponent<CullingByCameraZoom>();
        culling.OnCrossThreshold = OnCrossCullingThreshold;
        culling.Initialize(hideCameraFieldOfViewThreshold);
    }

    public void OnCrossCullingThreshold(bool value) => StartRoutine(ActivateDelay(value, hideTime));

    /// <summary>
    /// A soft-money building that ends mid-cycle leaves a third of what the cycle has made so far as bread: the share of
    /// the cycle that has run, so a building grabbed and put back at once leaves next to nothing.
    /// </summary>
    public void CancelProduction()
    {
        if (state == ResourceState.Processing && building is { } b && b.Currency == Currency.Soft)
        {
            double cycle = b.CollectTime;
            var share = cycle > 0 && currentTime > 0 ? Math.Min(1d, currentTime / cycle) : 0d;
            PayOpenCity(Economy.Money.Truncate(scheduledCollectAmount * share) / 3, Currency.Bread);
        }
    }

    /// <summary>Pays into the open city's wallet of a currency, visibly; a missing city or wallet is logged and pays nothing.</summary>
    protected void PayOpenCity(long amount, Currency currency)
    {
        if (amount == 0)
        {
            return;
        }

        if (EconomyController.Instance is not { } economy)
        {
            Log.Error($"{GetType().Name}.{nameof(PayOpenCity)}: there is no economy controller");
            return;
        }

        if (World.CurrentCity is not { } city || !city.Bank.TryGetWallet(currency, out _))
        {
            Log.Error($"{GetType().Name}.{nameof(PayOpenCity)}: the open city has no {currency} wallet");
            return;
        }

        economy.Change(amount, currency, city, true);
    }

    protected override void OnDestroyed() => Dispose();

    private System.Collections.IEnumerator ActivateDelay(bool value, float duration)
    {
        var from = value ? 1f : 0f;
        var to = value ? 0f : 1f;
        var r = duration;
        while (r > 0f)
        {
            r -= Runtime.Time.DeltaTime;
            var k = Math.Clamp(r / duration, 0f, 1f);
            Size = from + ((to - from) * k);
            yield return null;
        }

        Size = from;
    }
}
