using Burgmark.Game.Kernel;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// What a running step does: it watches the game and ends the step once (success) or fails it (the step can no
/// longer be done where it is). The engine adds one controller per started step and removes it when the next starts.
/// </summary>
public abstract class StepController : Component
{
#pragma warning disable IDE1006 // the game's field names
    [Bind]
    public TutorialModel? _tutorialModel;

    public StepModel? baseModel;
#pragma warning restore IDE1006

    private IDisposable? _language;
    private bool _finished;

    /// <summary>The engine that started this controller.</summary>
    public TutorialController? Engine { get; internal set; }

    /// <summary>True once the step has ended or failed: neither happens twice.</summary>
    public bool IsFinished => _finished;

    /// <summary>The frame the step started in.</summary>
    public long StartFrame { get; private set; }

    /// <summary>The step before the current one; none for the first.</summary>
    public StepModel? prevStep => _tutorialModel is { CurrentStepModel: { } c } m && c.ID > 0 ? m.Steps[c.ID - 1] : null;

    /// <summary>
    /// The step's model as the kind this controller runs (<paramref name="kind"/> names it for the message); a step of
    /// another kind handed to it is a programming error.
    /// </summary>
    protected T ModelAs<T>(StepModel stepModel, string kind)
        where T : StepModel =>
        stepModel as T ?? throw new InvalidOperationException($"{GetType().Name}: step {stepModel} is a {stepModel.GetType().Name}, not {kind}");

    /// <summary>The kind's own start: takes the model and begins watching. It may end the step at once.</summary>
    public virtual void StartStep(StepModel stepModel)
    {
    }

    /// <summary>Undoes what <see cref="StartStep"/> set up; called once per run.</summary>
    public virtual void Dispose()
    {
    }

    public virtual bool IsCompleted() => false;

    /// <summary>The life cycle's start: mutes, start actions, goal, the kind's start, language follow.</summary>
    public void RunStep(StepModel stepModel)
    {
        ArgumentNullException.ThrowIfNull(stepModel);
        baseModel = stepModel;
        StartFrame = Runtime.Time.FrameCount;
        Run(stepModel.MutableActions(false));
        foreach (var action in stepModel.MiscActions)
        {
            action.onStartBase();
        }

        GoalController.Instance?.StartGoal(stepModel);
        StartStep(stepModel);
        _language?.Dispose();
        _language = Events.LanguageChanged.Subscribe(OnLanguageChanged);
    }

    /// <summary>The step succeeded: the next step may start inside this call, before the reward is paid.</summary>
    public void EndStep()
    {
        if (_finished || baseModel is not { } step)
        {
            return;
        }

        _finished = true;
        Dispose();
        Engine?.OnStepSucced(step);
        if (GoalController.Instance is { } goal)
        {
            goal.CompleteGoal(step, OnGoalCompleted);
        }
        else
        {
            OnGoalCompleted();
        }

        if (step.GetComponent<StepReward>() is { } reward)
        {
            GiveReward(reward, OnRewardGiven);
        }

        _language?.Dispose();
        _language = null;
    }

    /// <summary>The step can no longer be done here: its mutes end and the engine starts it again.</summary>
    public void FailStep()
    {
        if (_finished || baseModel is not { } step)
        {
            return;
        }

        _finished = true;
        Dispose();
        Run(step.MutableActions(true));
        GoalController.Instance?.AbandonGoal(step);
        _language?.Dispose();
        _language = null;
        Engine?.OnStepFailded();
    }

    /// <summary>After the goal: the step's unlocks, unmutes and end actions, then the next step.</summary>
    public void OnGoalCompleted()
    {
        if (baseModel is not { } step)
        {
            return;
        }

        Run(step.UnlockingActions(true));
        Run(step.MutableActions(true));
        foreach (var action in step.MiscActions)
        {
            action.onEndBase();
        }

        Engine?.OnStepShown(step);
    }

    public void OnLanguageChanged()
    {
        if (baseModel is { } step)
        {
            GoalController.Instance?.OnLocalizationChanged(step);
        }
    }

    public void OnRewardGiven()
    {
    }

    public void GiveReward(StepReward reward, Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(reward);
        if (Engine is { } engine)
        {
            engine.PayReward(reward.Cashes, onComplete);
        }
    }

    /// <summary>Runs each action in order; none runs nothing.</summary>
    public static void Run(List<Action>? actions)
    {
        if (actions is null)
        {
            return;
        }

        foreach (var a in actions)
        {
            a();
        }
    }

    /// <summary>A start that threw: what the start had switched is undone, as far as it got.</summary>
    internal void AbortFailedStart()
    {
        _finished = true;
        _language?.Dispose();
        _language = null;
        if (baseModel is not { } step)
        {
            return;
        }

        TryRun("dispose", Dispose);
        foreach (var unmute in step.MutableActions(true))
        {
            TryRun("unmute", unmute);
        }

        TryRun("goal", () => GoalController.Instance?.AbandonGoal(step));

        void TryRun(string what, Action action)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Tutorial step {step} could not {what} after its failed start");
            }
        }
    }
}
