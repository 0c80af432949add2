using Burgmark.Game.City;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.City.Placement;
using Burgmark.Game.Persistence.Migration;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// The driver of the step list: it picks the current step at launch (the saved one, by name or index), replays the
/// unlocks of the finished steps, resolves a step's demands before it starts (standing a dynamic collect step in when
/// the player lacks a city's price), starts the step through its kind's controller, and advances when it succeeds.
/// <para>
/// A step whose start throws sends the tutorial one step back and is tried again on the next frame; a step that fails
/// to start twice without the player finishing a step in between parks the tutorial, logged, instead of looping.
/// </para>
/// </summary>
public sealed class TutorialController : Component
{
    public const float FirstStepDelayTime = 1.3f;
    public const int maxResolveDeapth = 15;
    public const string DynamicStepName = "Dynamic_Step_Model";

    /// <summary>Start failures of one step that park the tutorial.</summary>
    public const int FailuresToPark = 2;

    private static readonly LiveInstance<TutorialController> Live = new();

#pragma warning disable IDE1006 // the game's field names
    public int resolveDeapth;
    public TutorialModel? model;
    public SceneObject? _stepController;
    public SceneObject? _dynamicStepModel;
#pragma warning restore IDE1006

    private readonly Dictionary<string, int> _startFailures = new(StringComparer.Ordinal);

    public static TutorialController? Instance => Live.Current;

    /// <summary>The kinds this engine pairs; the shipped ones unless set.</summary>
    public StepKindTable Kinds { get; set; } = StepKindTable.Default;

    /// <summary>The saved progress; the player record's unless set.</summary>
    public Func<TutorialData> SavedProgress { get; set; } = static () => ProgressController.PlayerData.Tutorial ?? ProgressController.GetInitialTutorial();

    /// <summary>Whether no player record existed at launch; the save folder's answer unless set.</summary>
    public Func<bool> IsFirstRun { get; set; } = static () => ProgressController.IsFirstRun;

    /// <summary>Maps a saved step name of an older version to today's; the save migration's unless set.</summary>
    public Func<string, string> ResolveStepName { get; set; } = static name => VersionResolver.Instance is { } r ? r.ResolveTutorialStep(name) : name;

    /// <summary>Pays a step's reward, then calls back; the reward controller's unless set.</summary>
    public Action<List<Cash>, Action> PayReward { get; set; } = static (cashes, done) =>
        RewardController.Instance?.GiveReward(cashes, RewardPlacement.TutorialGoal, (System.Numerics.Vector3?)null, done);

    /// <summary>The saved goals of the collect steps; the player record's, made when missing.</summary>
    public static List<long> CachedGoalStore()
    {
        var data = ProgressController.PlayerData.Tutorial ??= ProgressController.GetInitialTutorial();
        return data.CachedGoals ??= new List<long>();
    }

    public StepModel? CurrentStep
    {
        get => model?.CurrentStepModel;
        set
        {
            if (model is not null)
            {
                model.CurrentStepModel = value;
            }
        }
    }

    /// <summary>The controller of the step that runs now (or ran last).</summary>
    public StepController? RunningController { get; private set; }

    /// <summary>The step the running controller runs: the current step, or a dynamic step standing in.</summary>
    public StepModel? RunningStep => RunningController?.baseModel;

    /// <summary>True once a step failed to start too often: nothing more starts this session.</summary>
    public bool IsParked { get; private set; }

    /// <summary>True once the last step has succeeded, or when the launch found it current.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Once per launch, after the city has opened: the current step is chosen and started.</summary>
    public void Run()
    {
        Initialize();
        if (CurrentStep is not { } current)
        {
            return;
        }

        if (IsLast(current))
        {
            IsFinished = true;
            return;
        }

        if (current.ID != 0)
        {
            ResolveStep(current);
        }
        else
        {
            StartRoutine(AfterDelay(FirstStepDelayTime, () => ResolveStep(CurrentStep!)));
        }
    }

    /// <summary>The step list and the current step; the unlocks of the steps before it are replayed.</summary>
    public void Initialize()
    {
        model ??= TutorialModel.Instance ?? throw new InvalidOperationException("TutorialController.Initialize: there is no tutorial model");
        EnsureHolders();
        model.Initialize();
        var steps = model.Steps;
        if (steps.Length == 0)
        {
            Log.Error("TutorialController: the tutorial has no steps; nothing starts");
            IsParked = true;
            return;
        }

        CurrentStep = ChooseCurrent(steps);
        for (var i = 0; i < CurrentStep.ID; i++)
        {
            foreach (var action in steps[i].UnlockingActions(true))
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"Tutorial: replaying the unlocks of step {steps[i]} failed; the launch goes on");
                }
            }
        }
    }

    /// <summary>Checks the step's demands and starts it, or a dynamic step in its place.</summary>
    public void ResolveStep(StepModel step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (IsParked)
        {
            return;
        }

        resolveDeapth++;
        if (resolveDeapth > maxResolveDeapth)
        {
            // The limit starts the step as it is; the count starts again, so later steps still get their demands met.
            resolveDeapth = 0;
            StartStep(step);
            return;
        }

        var demands = step.GetDemands();
        if (demands.Count == 0)
        {
            resolveDeapth = 0;
            StartStep(step);
            return;
        }

        var demand = demands[0];
        if (GetDynamicStep(demand) is { } dynamic)
        {
            resolveDeapth = 0;
            StartStep(dynamic);
            return;
        }

        AutoResolve(demand);
        ResolveStep(step);
    }

    /// <summary>A static step succeeded: announced, and the current step moves on unless it was the last.</summary>
    public void OnStepSucced(StepModel step)
    {
        ArgumentNullException.ThrowIfNull(step);
        if (RunningController is { } running && Runtime.Time.FrameCount > running.StartFrame)
        {
            // The player finished a step: earlier start failures no longer count towards parking.
            _startFailures.Clear();
        }

        if (step.StepType == StepTypes.Dynamic)
        {
            return;
        }

        Events.TutorialStepCompleted.Publish(new TutorialStepReport(step.ID, step.Name));
        if (IsLast(step))
        {
            IsFinished = true;
        }
        else
        {
            Move(1);
        }
    }

    /// <summary>The ended step's goal has finished: the current step is resolved unless the ended one was the last.</summary>
    public void OnStepShown(StepModel shownStep)
    {
        ArgumentNullException.ThrowIfNull(shownStep);
        if (!IsLast(shownStep) && CurrentStep is { } current)
        {
            ResolveStep(current);
        }
    }

    /// <summary>A step failed: it starts again.</summary>
    public void OnStepFailded()
    {
        if (CurrentStep is { } current)
        {
            ResolveStep(current);
        }
    }

    public void Move(int offset)
    {
        var steps = model?.Steps ?? [];
        if (steps.Length == 0 || CurrentStep is not { } current)
        {
            return;
        }

        CurrentStep = steps[Math.Clamp(current.ID + offset, 0, steps.Length - 1)];
    }

    public void MoveNext() => Move(1);

    public void MovePrev() => Move(-1);

    public bool IsLast(StepModel step) => step.ID + 1 == (model?.Steps.Length ?? 0);

    public bool IsFirst(StepModel step) => step.ID == 0;

    /// <summary>The saved place: the current step's index and name.</summary>
    public void SaveProgress(TutorialData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (CurrentStep is { IsAlive: true } step)
        {
            data.StepID = step.ID;
            data.StepName = step.Name;
        }
    }

    /// <summary>Only a city's missing price has a stand-in step: a collect step for the whole price.</summary>
    public StepModel? GetDynamicStep(TutorialDemand demand)
    {
        ArgumentNullException.ThrowIfNull(demand);
        if (demand.DemandType != TutorialDemandType.NotEnoughCurrencyForCity)
        {
            return null;
        }

        if (Kinds.DynamicCollect is not { } make)
        {
            Log.Error($"Tutorial: there is no collect step to stand in for {demand}");
            return null;
        }

        EnsureHolders();
        foreach (var old in _dynamicStepModel!.GetComponents<StepModel>())
        {
            _dynamicStepModel.RemoveComponent(old);
        }

        if (make(demand) is not { } dynamic)
        {
            return null;
        }

        _dynamicStepModel.AddComponent(dynamic);
        dynamic.StepType = StepTypes.Dynamic;
        dynamic.Worldwide = true;
        dynamic.DynamicDemand = demand;
        dynamic.ID = StepModel.DynamicStepID;
        dynamic.isProgressBarTextVisible = true;
        dynamic.isGoalVisiable = true;
        dynamic.hasCompleteAnimation = true;
        dynamic.hasShowUpAnimation = true;

        // The stand-in shows its panel in the city of the step it stands in for.
        dynamic.CityID = CurrentStep?.CityID ?? 0;
        return dynamic;
    }

    /// <summary>What the engine does about a demand itself.</summary>
    public void AutoResolve(TutorialDemand demand)
    {
        ArgumentNullException.ThrowIfNull(demand);
        switch (demand.DemandType)
        {
            case TutorialDemandType.NotEnoughCurrency:
                // The demand names the city whose wallet is short, which need not be the open one.
                if (EconomyController.Instance is { } economy)
                {
                    var city = demand.CityID >= 0 ? CityRecord.GetByID(demand.CityID) : null;
                    _ = city is not null ? economy.Add(demand.Cash, city) : economy.Add(demand.Cash);
                }

                break;
            case TutorialDemandType.CityLocked:
                World.Instance?.SetCityUnlocked(demand.CityID);
                break;
            case TutorialDemandType.BuildingNotExist:
                BuildController.Instance?.SpawnSingletone(demand.GridObjectType);
                break;
            case TutorialDemandType.FeatureLocked:
                FeatureGates.GetFeatureAction(demand.Feature, true)?.Invoke();
                break;
        }
    }

    /// <summary>Starts a step on a new controller of its kind; a start that throws takes the step-back rule.</summary>
    public void StartStep(StepModel stepModel)
    {
        ArgumentNullException.ThrowIfNull(stepModel);
        StepController? controller = null;
        try
        {
            controller = SelectController(stepModel);
            controller.RunStep(stepModel);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Tutorial step {stepModel} failed to start");
            HandleStepException(stepModel, controller);
        }
    }

    /// <summary>Removes the old controllers (at the end of the frame) and adds the new step's.</summary>
    public StepController SelectController(StepModel stepModel)
    {
        ArgumentNullException.ThrowIfNull(stepModel);
        EnsureHolders();
        foreach (var old in _stepController!.GetComponents<StepController>())
        {
            Destroy(old);
        }

        var kind = Kinds.KindOf(stepModel)
            ?? throw new InvalidOperationException($"TutorialController: the step model {stepModel.GetType().Name} has no controller");
        var controller = kind.NewController();
        controller._tutorialModel = model;
        controller.Engine = this;
        _stepController.AddComponent(controller);
        RunningController = controller;
        return controller;
    }

    protected override void OnCreate() => Live.Set(this);

    protected override void OnDestroyed() => Live.Release(this);

    private void HandleStepException(StepModel failed, StepController? controller)
    {
        controller?.AbortFailedStart();
        var key = failed.StepType == StepTypes.Dynamic ? DynamicStepName : failed.Name;
        var count = _startFailures[key] = _startFailures.GetValueOrDefault(key) + 1;
        if (count >= FailuresToPark)
        {
            IsParked = true;
            Log.Error($"Tutorial step {failed} failed to start {count} times; the tutorial stops here for this session");
            return;
        }

        Move(-1);

        // Tried again on the next frame, not inside this call, so a step that keeps failing cannot nest without end.
        StartRoutine(AfterFrame(() =>
        {
            if (CurrentStep is { } current)
            {
                ResolveStep(current);
            }
        }));
    }

    private StepModel ChooseCurrent(StepModel[] steps)
    {
        if (IsFirstRun())
        {
            return steps[0];
        }

        var saved = SavedProgress();
        var name = string.IsNullOrEmpty(saved.StepName) ? saved.StepName : ResolveStepName(saved.StepName);
        if (model!.TryGetStep(name, out var byName))
        {
            return byName!;
        }

        return steps[Math.Clamp(saved.StepID, 0, steps.Length - 1)];
    }

    private void EnsureHolders()
    {
        if (_stepController is not { IsAlive: true })
        {
            _stepController = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : new SceneObject("StepController", Transform);
        }

        if (_dynamicStepModel is not { IsAlive: true })
        {
            _dynamicStepModel = _stepController.Transform.ChildCount > 0
                ? _stepController.Transform.GetChild(0).SceneObject
                : new SceneObject(DynamicStepName, _stepController.Transform);
        }
    }

    private static IEnumerator AfterDelay(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    private static IEnumerator AfterFrame(Action action)
    {
        yield return null;
        action();
    }
}
