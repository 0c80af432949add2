using Easing = Burgmark.Engine.Animation.Easing;
using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>A goal view that shows progress.</summary>
public interface IUpgradable
{
    void UpdateProgress(long currentProgress);
}

/// <summary>A goal view: the panel's text.</summary>
public class GoalBaseView : Component
{
    public Text? Text;

#pragma warning disable IDE1006 // the game's member name
    public void displayTextField(string value)
    {
        if (Text is not null)
        {
            Text.Content = value;
        }
    }
#pragma warning restore IDE1006
}

/// <summary>A text goal, with a check mark shown when done.</summary>
public sealed class TextTypeGoalView : GoalBaseView
{
    public SceneObject? Check;

    public void Initialize(string textContent)
    {
        Check?.SetActive(false);
        displayTextField(textContent);
    }

    public void SetCompleted(long currentProgress) => Check?.SetActive(true);
}

/// <summary>A goal with a bar that fills towards the reported share, 0.005 a frame, and drops at once.</summary>
public class ProgressTypeGoalView : GoalBaseView, IUpgradable
{
    public const float FillPerFrame = 0.005f;

    public Image? ProgressBarIMG;
    public long maxProgressStageCached;
    public float previousFillAmount;

    private Routine? _fill;

    public virtual void Initialize(string textContent, long maxProgressStage)
    {
        maxProgressStageCached = maxProgressStage;
        displayTextField(textContent);
        if (ProgressBarIMG is not null)
        {
            ProgressBarIMG.FillAmount = 0f;
        }
    }

    public virtual void UpdateProgress(long currentProgress)
    {
        var rate = maxProgressStageCached == 0 ? 1f : currentProgress / (float)maxProgressStageCached;
        if (previousFillAmount > rate)
        {
            if (ProgressBarIMG is not null)
            {
                ProgressBarIMG.FillAmount = rate;
            }
        }
        else
        {
            StopRoutine(_fill);
            if (SceneObject.ActiveInHierarchy)
            {
                _fill = StartRoutine(Fill(rate));
            }
        }

        previousFillAmount = rate;
    }

    private IEnumerator Fill(float gate)
    {
        while (ProgressBarIMG is { } bar && gate > bar.FillAmount)
        {
            bar.FillAmount += FillPerFrame;
            yield return null;
        }
    }
}

/// <summary>A progress goal with a counter of the current and the required amount.</summary>
public sealed class ProgressTypeGoalStagedView : ProgressTypeGoalView
{
    public Text? ProgressTextField;

    public override void Initialize(string textContent, long maxProgressStage)
    {
        base.Initialize(textContent, maxProgressStage);
        if (ProgressTextField is not null)
        {
            ProgressTextField.Content = "0/" + maxProgressStage.ToString(CultureInfo.InvariantCulture);
        }
    }

    public override void UpdateProgress(long currentProgress)
    {
        base.UpdateProgress(currentProgress);
        if (ProgressTextField is not null)
        {
            ProgressTextField.Content = BigNumber.Get(currentProgress).Trim() + "/" + BigNumber.Get(maxProgressStageCached).Trim();
        }
    }
}

/// <summary>
/// The goal panel on the left edge: which of its three views shows, its show-up and exit motions, and the wait after
/// each that lets a finished step's goal complete. A play asked for while the panel is switched off waits for it.
/// </summary>
public sealed class GoalView : Component
{
    public const float PlaySeconds = 1.3f;
    public const float MotionSeconds = 0.35f;

    /// <summary>How far left of its place the panel waits off screen (canvas units).</summary>
    public const float SlideDistance = 760f;

    private static readonly LiveInstance<GoalView> Live = new();

#pragma warning disable IDE1006 // scene data and state
    public GoalController? controller;
    public TextTypeGoalView? textTypeGoalView;
    public ProgressTypeGoalView? progressTypeGoalView;
    public ProgressTypeGoalStagedView? progressTypeGoalStagedView;
    public SceneObject[] GoalsGOs = [];
    public SceneObject? _activeGoalGO;
    public Action? _onEnable;
#pragma warning restore IDE1006

    private Routine? _play;
    private float _stateTime;
    private Vector2 _restPosition;
    private bool _restKnown;

    public static GoalView? Instance => Live.Current;

    /// <summary>The animation playing: a show-up, an exit or "Idle"; empty before the first.</summary>
    public string Animation { get; private set; } = string.Empty;

    /// <summary>The panel's root that slides in and out.</summary>
    public RectTransform? Panel { get; set; }

    public void DisplayGoalGO(string name)
    {
        foreach (var o in GoalsGOs)
        {
            o.SetActive(o.Name == name);
            if (o.Name == name)
            {
                _activeGoalGO = o;
            }
        }
    }

    public void DisplayGoalGO(bool value) => _activeGoalGO?.SetActive(value);

    public void HideActiveGoalGO() => DisplayGoalGO(false);

    /// <summary>Plays an animation, stopping a play still waiting; queued while the panel is switched off.</summary>
    public void Play(string animName, bool mayCompleteStep)
    {
        void Start()
        {
            StopRoutine(_play);
            _play = StartRoutine(PlayRoutine(animName, mayCompleteStep));
        }

        if (IsActiveAndEnabled)
        {
            Start();
        }
        else
        {
            _onEnable += Start;
        }
    }

    /// <summary>Rests the panel when the step after the next one has no exit of its own.</summary>
    public void PlayAnIdle()
    {
        if (TutorialModel.Instance is { CurrentStepModel: { } current } model && current.ID + 1 < model.Steps.Length
            && !model.Steps[current.ID + 1].hasCompleteAnimation)
        {
            SetAnimation("Idle");
        }
    }

    protected override void OnCreate() => Live.Set(this);

    protected override void OnEnabled()
    {
        var queued = _onEnable;
        _onEnable = null;
        queued?.Invoke();
    }

    protected override void OnUpdate()
    {
        if (Panel is not { } panel)
        {
            return;
        }

        if (!_restKnown)
        {
            _restPosition = panel.AnchoredPosition;
            _restKnown = true;
        }

        _stateTime += Runtime.Time.DeltaTime;
        var x = Animation switch
        {
            "TextTypeGoalShowUp" or "ProgressTypeGoalShowUp" => -SlideDistance * (1f - Easing.Evaluate(Ease.OutBack, Math.Clamp(_stateTime / MotionSeconds, 0f, 1f))),

            // The finished goal stays a moment with its check, then slides out.
            "TextTypeGoalExit" or "ProgressTypeGoalExit" => -SlideDistance * Easing.Evaluate(Ease.InBack, Math.Clamp((_stateTime - 0.6f) / MotionSeconds, 0f, 1f)),
            _ => 0f,
        };
        panel.AnchoredPosition = _restPosition + new Vector2(x, 0f);
    }

    protected override void OnDestroyed()
    {
        Live.Release(this);
    }

    private void SetAnimation(string name)
    {
        Animation = name;
        _stateTime = 0f;
    }

    private IEnumerator PlayRoutine(string animName, bool mayCompleteStep)
    {
        SetAnimation(animName);
        if (animName.EndsWith("Exit", StringComparison.Ordinal))
        {
            textTypeGoalView?.Check?.SetActive(true);
        }

        yield return new WaitSeconds(PlaySeconds);
        PlayAnIdle();
        if (mayCompleteStep)
        {
            HideActiveGoalGO();
            controller?.OnGoalCompleted?.Invoke();
        }
    }
}

/// <summary>
/// Decides which goal view a step shows and when: shown at the step's start in the step's city, completed with the
/// exit motion at its end (the step's callback then comes 1.3 s later), or at once when the step has no panel.
/// </summary>
public sealed class GoalController : Component
{
    public const string TextView = "TextTypeGoalView";
    public const string ProgressView = "ProgressTypeGoalView";
    public const string StagedView = "ProgressTypeGoalStagedView";

    private static readonly LiveInstance<GoalController> Live = new();

#pragma warning disable IDE1006 // state, the game's names
    public GoalView? view;
    public GoalBaseView? currentView;
    public Action? OnGoalCompleted;
    public int _stepCityID;
#pragma warning restore IDE1006

    private IDisposable? _cityChanged;

    public static GoalController? Instance => Live.Current;

    /// <summary>The step whose goal shows; null when none does.</summary>
    public StepModel? Step { get; private set; }

    public void StartGoal(StepModel stepModel)
    {
        ArgumentNullException.ThrowIfNull(stepModel);
        if (!stepModel.isGoalVisiable || view is not { } v)
        {
            return;
        }

        Step = stepModel;
        _stepCityID = stepModel.CityID;
        string name;
        if (stepModel is ProgressStepModel progress)
        {
            if (stepModel.isProgressBarTextVisible)
            {
                v.progressTypeGoalStagedView?.Initialize(stepModel.GetGoalText(), progress.RequiredValue);
                currentView = v.progressTypeGoalStagedView;
                name = StagedView;
            }
            else
            {
                v.progressTypeGoalView?.Initialize(stepModel.GetGoalText(), progress.RequiredValue);
                currentView = v.progressTypeGoalView;
                name = ProgressView;
            }
        }
        else
        {
            v.textTypeGoalView?.Initialize(stepModel.GetGoalText());
            currentView = v.textTypeGoalView;
            name = TextView;
        }

        v.DisplayGoalGO(name);

        // One subscription at a time: a goal started again after a failure does not add another.
        _cityChanged?.Dispose();
        _cityChanged = stepModel.Worldwide ? null : Events.CityChanged.Subscribe(OnCityChanged);
        v.DisplayGoalGO(_stepCityID == (World.CurrentCity?.ID ?? -1));
        if (stepModel.hasShowUpAnimation)
        {
            v.Play(currentView is IUpgradable ? "ProgressTypeGoalShowUp" : "TextTypeGoalShowUp", false);
        }
    }

    /// <summary>The step ended: its callback runs once, at once or after the exit motion.</summary>
    public void CompleteGoal(StepModel stepModel, Action onGoalCompleted)
    {
        ArgumentNullException.ThrowIfNull(stepModel);
        ArgumentNullException.ThrowIfNull(onGoalCompleted);
        OnGoalCompleted = onGoalCompleted;
        if (!stepModel.Worldwide)
        {
            _cityChanged?.Dispose();
            _cityChanged = null;
        }

        if (!stepModel.isGoalVisiable || view is not { } v)
        {
            onGoalCompleted();
            return;
        }

        Step = null;
        if (stepModel.hasCompleteAnimation)
        {
            Kernel.Sound.SoundController.Instance?.OnTutorialStepCompleted();
            v.Play(currentView is IUpgradable ? "ProgressTypeGoalExit" : "TextTypeGoalExit", true);
        }
        else
        {
            v.DisplayGoalGO(false);
            onGoalCompleted();
        }
    }

    /// <summary>A step that failed or never started: its panel hides and it no longer follows the city.</summary>
    public void AbandonGoal(StepModel stepModel)
    {
        ArgumentNullException.ThrowIfNull(stepModel);
        _cityChanged?.Dispose();
        _cityChanged = null;
        if (ReferenceEquals(Step, stepModel))
        {
            view?.DisplayGoalGO(false);
            Step = null;
        }
    }

    public void UpdateProgress(long currentProgress)
    {
        if (currentView is IUpgradable progress)
        {
            progress.UpdateProgress(currentProgress);
        }
    }

    public void OnLocalizationChanged(StepModel stepModel)
    {
        ArgumentNullException.ThrowIfNull(stepModel);
        if (stepModel.isGoalVisiable)
        {
            currentView?.displayTextField(stepModel.GetGoalText());
        }
    }

    public void OnCityChanged(CityRecord city)
    {
        ArgumentNullException.ThrowIfNull(city);
        view?.DisplayGoalGO(_stepCityID == city.ID);
    }

    public bool IsGoalAccesable() => TutorialModel.Instance?.CurrentStepModel?.isGoalVisiable ?? false;

    public bool CheckCity(CityRecord city) => city is not null && _stepCityID == city.ID;

    protected override void OnCreate()
    {
        Live.Set(this);
        view ??= GoalView.Instance;
    }

    protected override void OnDestroyed()
    {
        _cityChanged?.Dispose();
        Live.Release(this);
    }
}
