using Burgmark.Game.City.Input;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;

namespace Burgmark.Game.UI;

/// <summary>
/// A harbour ship in the scene: its tap collider, the animator that sails it in and out and the one that sets and
/// furls its sails, and the reward board above it. The move animator's docked state tells it when the ship is moored.
/// </summary>
public sealed class ShipView : Component, IClickHandler
{
    public const string SpeedParameter = "SpeedMultiplayer";
    public const string AppearTrigger = "Appear";
    public const string LeaveTrigger = "Leave";
    public const string StopTrigger = "Stop";
    public const string IdleState = "Idle";

    public Collider? _clickCollider;

    public Animator? _moveAnimator;

    public Animator? _insideAnimator;

    public SceneObject? _rewardBoardRoot;

    public Text? _rewardAmountText;

    public Image? _rewardCurrencyImage;

    private ShipAnimatorState? _dockState;

    public event Action? OnClick;

    public event Action? OnDock;

    /// <summary>A tap on the ship's collider in the idle state.</summary>
    public void HandleClick() => OnClick?.Invoke();

    public void EnableClick(bool value)
    {
        if (_clickCollider is not null)
        {
            _clickCollider.Enabled = value;
        }
    }

    public void Appear()
    {
        Wire();
        Trigger(AppearTrigger, instead: LeaveTrigger);
    }

    public void Leave() => Trigger(LeaveTrigger, instead: AppearTrigger);

    /// <summary>Starts the ship's move (at its normal speed) and its deck on <paramref name="trigger"/>, dropping a pending <paramref name="instead"/>.</summary>
    private void Trigger(string trigger, string instead)
    {
        if (_moveAnimator is { } move)
        {
            move.SetFloat(SpeedParameter, 1f);
            move.SetTrigger(trigger);
            move.ResetTrigger(instead);
        }

        if (_insideAnimator is { } inside)
        {
            inside.SetTrigger(trigger);
            inside.ResetTrigger(instead);
        }
    }

    /// <summary>Moored at once (a city opened with its ship in harbour).</summary>
    public void InstantAppear()
    {
        Wire();
        _moveAnimator?.Play(IdleState);
        _insideAnimator?.Play(IdleState);
    }

    /// <summary>Sails off five times as fast.</summary>
    public void InstantLeave()
    {
        Leave();
        _moveAnimator?.SetFloat(SpeedParameter, 5f);
    }

    /// <summary>Moored: the sails come in, and the controller hears of it.</summary>
    public void Stop()
    {
        _insideAnimator?.SetTrigger(StopTrigger);
        OnDock?.Invoke();
    }

    public void DisplayReward(Cash cash)
    {
        ArgumentNullException.ThrowIfNull(cash);
        DisplayReward(cash.amount, cash.currency);
    }

    public void DisplayReward(long amount, Currency currency)
    {
        _rewardBoardRoot?.SetActive(true);
        if (_rewardCurrencyImage is not null)
        {
            var spec = Specialization.SpecByCurrency.GetValueOrDefault(currency);
            _rewardCurrencyImage.Sprite = GameSprites.Find(SceneObject.Runtime, spec?.CurrencyDashBoardSprite is { Length: > 0 } name ? name : GameSprites.SpecializationSprite(currency, "Dashboard"));
        }

        if (_rewardAmountText is not null)
        {
            _rewardAmountText.Content = BigNumber.Get(amount);
        }
    }

    public void HideReward() => _rewardBoardRoot?.SetActive(false);

    protected override void OnStart() => Wire();

    /// <summary>Listens to the docked state once; an arrival asked for before the view started wires it too.</summary>
    private void Wire()
    {
        if (_dockState is null && _moveAnimator?.GetComponent<ShipAnimatorState>() is { } dock)
        {
            _dockState = dock;
            dock.OnDock += Stop;
        }
    }

    protected override void OnDestroyed()
    {
        if (_dockState is not null)
        {
            _dockState.OnDock -= Stop;
        }
    }
}

/// <summary>Tells when the move animator enters (docked) and leaves its docked state.</summary>
public sealed class ShipAnimatorState : Component
{
    private string? _state;

    public event Action? OnDock;

    public event Action? OnUndock;

    /// <summary>Listens to <paramref name="animator"/>'s state <paramref name="stateName"/>.</summary>
    public void Attach(Animator animator, string stateName)
    {
        ArgumentNullException.ThrowIfNull(animator);
        _state = stateName;
        if (animator.GetState(stateName) is not { } state)
        {
            Log.Error($"ShipAnimatorState.Attach: the animator has no state {stateName}");
            return;
        }

        state.OnEnter += () => OnDock?.Invoke();
        state.OnExit += () => OnUndock?.Invoke();
    }

    public override string ToString() => $"ShipAnimatorState {_state}";
}

/// <summary>
/// The ship mark on the screen: shown while a docked ship owns it; a press turns the camera to that ship. Both kinds
/// of ship share one mark.
/// </summary>
public sealed class ShipButtonView : Component
{
    public Button? _button;

    /// <summary>A ship has engaged the mark.</summary>
    public bool isOwned;

    public event Action? OnFree;

    /// <summary>Who engaged the mark last.</summary>
    public object? Owner { get; private set; }

    public void Engage(Action call, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(call);
        isOwned = true;
        Owner = owner;
        SceneObject.SetActive(true);
        _button?.OnClick.RemoveAllListeners();
        _button?.OnClick.AddListener(call);
    }

    public void Free()
    {
        isOwned = false;
        Owner = null;
        SceneObject.SetActive(false);
        _button?.OnClick.RemoveAllListeners();
        OnFree?.Invoke();
    }
}
