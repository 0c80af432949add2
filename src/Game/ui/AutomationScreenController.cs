using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Persistence;
using Burgmark.Game.Services;

namespace Burgmark.Game.UI;

/// <summary>
/// The double-income window: an advert starts or extends double income, and after enough adverts a bonus reward is
/// taken, once a day, the rows in turn. The window follows the running countdown while it is open and shows one of
/// three bonus panels: the wait for the next bonus, the adverts watched toward it, or the bonus ready to take.
/// </summary>
public sealed class AutomationScreenController : WindowController
{
    public AutomationScreenView? _view;

    public SettingsData? _settings;

    public AutomationTimerView? _ingameTimerView;

    public TimerController? _timer;

    private Routine? _recheck;
    private bool _started;

    /// <summary>How the bonus panel was last chosen (tests read it).</summary>
    public AutomationPanel ShownPanel => _view?.ShownPanel ?? AutomationPanel.None;

    public override void Invoke()
    {
        EnsureStarted();
        base.Invoke();
        SetState(GlobalDoubleIncomeController.IsDoubleIncome);
    }

    /// <summary>Shows the countdown (when one runs) and the bonus panel the controller's state calls for.</summary>
    public void SetState(bool isExtend)
    {
        EnsureStarted();
        var view = _view!;
        var settings = _settings!;
        if (isExtend)
        {
            if (_timer is not { IsDisposed: false })
            {
                _timer = GlobalDoubleIncomeController.Timer;
                _timer?.AddOnTick(OnTimerTick).AddOnRelease(OnTimerRelease);
            }

            if (_timer is { } t)
            {
                OnTimerTick(t.CurrentTime);
            }
        }

        var rows = Math.Max(1, settings.DoubleBonusRewards.Length);
        var toNext = GlobalDoubleIncomeController.TimeToNextReward;
        view.Initialize(GlobalDoubleIncomeController.RewardTakeCount % rows, GlobalDoubleIncomeController.AdsViewCount, toNext);
        StopRoutine(_recheck);
        _recheck = null;
        if (toNext > 0)
        {
            _recheck = StartRoutine(RecheckAfterASecond(isExtend));
        }

        if (!isExtend && view.TimerFill is { } fill)
        {
            fill.FillAmount = 0f;
        }

        view.TimerText?.SceneObject.SetActive(isExtend);
    }

    public void OnTimerTick(float value)
    {
        if (_view is not { } view)
        {
            return;
        }

        if (view.TimerText is { } text)
        {
            text.Content = SecondsToString.GetShortString(value, 2);
            Util.Bounce(text.SceneObject, 1.07f);
        }

        if (view.TimerFill is { } fill && _settings is { AutomationMaxDuration: > 0f } s)
        {
            fill.FillAmount = Math.Clamp(value / s.AutomationMaxDuration, 0f, 1f);
        }
    }

    public void OnTimerRelease()
    {
        _timer = null;
        SetState(false);
    }

    /// <summary>The advert button: the countdown starts or grows only when the advert paid out.</summary>
    public void OnAutomateButtonClick() => AdsService.ShowRewardedVideo(AdPlacement.DoubleBonus, ActivateDoubleIncome);

    public void ActivateDoubleIncome()
    {
        GlobalDoubleIncomeController.Instance?.OnDoubleIncomeTriggered();
        if (_view?.IsShown == true)
        {
            SetState(true);
        }
    }

    /// <summary>The take button: the row whose turn it is is paid into the open city.</summary>
    public void OnTakeButtonClick()
    {
        var settings = _settings ?? Settings.Data;
        if (settings.DoubleBonusRewards.Length == 0 || GlobalDoubleIncomeController.TimeToNextReward > 0
            || GlobalDoubleIncomeController.AdsViewCount < settings.DoubleBonusAds)
        {
            // Nothing is due (a second tap on the same panel): nothing is paid.
            return;
        }

        var row = settings.DoubleBonusRewards[GlobalDoubleIncomeController.RewardTakeCount % settings.DoubleBonusRewards.Length];
        GlobalDoubleIncomeController.Instance?.OnTakeRewardTriggered(row.currency, row.Amount);
        SetState(GlobalDoubleIncomeController.IsDoubleIncome);
    }

    /// <summary>The plus button of the head-up countdown.</summary>
    public void OnPlusButtonClick() => UiController.ShowWindow(Name, Array.Empty<object>());

    public override void Close()
    {
        if (_timer is { } t)
        {
            t.RemoveOnTick(OnTimerTick);
            t.RemoveOnRelease(OnTimerRelease);
        }

        _timer = null;
        StopRoutine(_recheck);
        _recheck = null;
        base.Close();
    }

    protected override void OnStart() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        _view = View as AutomationScreenView
            ?? throw new InvalidOperationException($"AutomationScreenController: the view of window {Name} is not an AutomationScreenView");
        _settings ??= Settings.Data;
        _ingameTimerView ??= Runtime.Scenes.FindFirstOfType<AutomationTimerView>(includeInactive: true);
        _view.AdsButton?.OnClick.AddListener(OnAutomateButtonClick);
        _view.TakeRewardButton?.OnClick.AddListener(OnTakeButtonClick);
        _ingameTimerView?.PlusButton?.OnClick.AddListener(OnPlusButtonClick);
        _view.Inject(_settings);
    }

    private IEnumerator RecheckAfterASecond(bool isExtend)
    {
        yield return new WaitSeconds(1f);
        _recheck = null;
        SetState(isExtend);
    }
}
