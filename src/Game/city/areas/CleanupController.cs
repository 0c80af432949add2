using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;

namespace Burgmark.Game.City.Areas;

/// <summary>
/// Drives the areas of every city over a run: at launch it advances running unlocks by the time away and makes the
/// signs of the areas still to open; when a city opens it opens the ground of its unlocked areas and shows its signs,
/// and when it closes it hides them.
/// </summary>
public sealed class CleanupController : Singleton<CleanupController>
{
    public const string AwayBeyondMessage = "userAwaySeconds > areaModel.CurrentTime";
    public const string AwayWithinMessage = "userAwaySeconds <= areaModel.CurrentTime";

    private readonly CompositeDisposable subscriptions = new();

    /// <summary>The time spent away since the last session; the progress controller's unless set (tests, tools).</summary>
    public Func<TimeSpan>? OfflineTime { get; set; }

    /// <summary>
    /// Runs once at launch, after the world data is loaded and the current city set, before the city opens: signs placed
    /// in the scene go, running unlocks are advanced by the time away (one whose time ran out while away is open at
    /// once, quietly), and every area of every city that is still to open gets its sign.
    /// </summary>
    public void Initialize()
    {
        EnsureSubscribed();
        var entrances = AreaController.GetEntranceRootTransform;
        foreach (var child in entrances.Children.ToArray())
        {
            // Out from under "Entrances" now, so the first sign made below is the first child.
            child.SetParent(null);
            SceneObject.Destroy(child.SceneObject);
        }

        if (World.Instance is not { } world)
        {
            Log.Error("CleanupController.Initialize: there is no world");
            return;
        }

        var away = Math.Max(0f, (float)(OfflineTime?.Invoke() ?? DefaultOfflineTime()).TotalSeconds);
        foreach (var city in world.AllCities)
        {
            city.InitialArea.City = city;
            foreach (var element in city.Areas)
            {
                if (element?.Model is not { } model)
                {
                    continue;
                }

                model.City = city;
                if (model.timeState == TimeState.Unlocked)
                {
                    continue;
                }

                if (model.timeState == TimeState.Proceccing)
                {
                    AdvanceByTimeAway(model, away);
                }

                if (model.timeState != TimeState.Unlocked)
                {
                    element.Controller = AreaController.Create(model);
                }
            }
        }
    }

    /// <summary>
    /// A running unlock after <paramref name="away"/> seconds away: open when its time ran out (no event, as nothing was
    /// there to see it), otherwise shorter by the time away.
    /// </summary>
    public static void AdvanceByTimeAway(AreaModel model, float away)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.currentTime < away)
        {
            Log.Debug(AwayBeyondMessage);
            model.timeState = TimeState.Unlocked;
            model.currentTime = 0f;
        }
        else
        {
            Log.Debug(AwayWithinMessage);
            model.currentTime -= away;
        }
    }

    /// <summary>The progress controller's time away; none in a scene without one.</summary>
    private static TimeSpan DefaultOfflineTime() =>
        ProgressController.HasInstance || SceneObject.FindFirstOfType<ProgressController>(includeInactive: true) is not null
            ? ProgressController.GetOfflineTime()
            : TimeSpan.Zero;

    /// <summary>Copies every running countdown's seconds left into its area record (before the city files are written).</summary>
    public void SaveTimers()
    {
        if (World.Instance is not { } world)
        {
            return;
        }

        foreach (var city in world.AllCities)
        {
            foreach (var element in city.Areas)
            {
                element?.Controller?.SaveTimer();
            }
        }
    }

    /// <summary>After an unlock: the next area's sign appears, when its city is the open one.</summary>
    public void OnAreaUnlocked(AreaModel areaModel)
    {
        ArgumentNullException.ThrowIfNull(areaModel);
        var city = areaModel.City;
        var next = areaModel.Id + 1;
        if (city is null || next < 0 || next >= city.Areas.Count || !city.IsCurrent)
        {
            return;
        }

        city.Areas[next]?.Controller?.Display(true);
    }

    /// <summary>The open city's areas: unlocked ground opened, the others shown locked with their signs.</summary>
    public void OnLevelLoaded()
    {
        if (World.CurrentCity is not { } city)
        {
            return;
        }

        var environment = EnvironmentController.Find();
        foreach (var element in city.Areas)
        {
            if (element?.Model is not { } model)
            {
                continue;
            }

            model.City ??= city;
            if (model.timeState == TimeState.Unlocked)
            {
                environment?.SetAreaState(model, true);
            }
            else
            {
                element.Controller?.Display(true);
                environment?.SetAreaState(model, false);
            }
        }
    }

    /// <summary>The closing city's signs are hidden.</summary>
    public void onLevelCleared()
    {
        if (World.CurrentCity is not { } city)
        {
            return;
        }

        foreach (var element in city.Areas)
        {
            if (element?.Model is { timeState: not TimeState.Unlocked })
            {
                element.Controller?.Display(false);
            }
        }
    }

    protected override void OnStart() => EnsureSubscribed();

    protected override void OnDestroyed()
    {
        subscriptions.Clear();

        base.OnDestroyed();
    }

    private void EnsureSubscribed()
    {
        // The launch opens the first city before the first frame's start step: the subscriptions must be in place by then.
        if (subscriptions.Count == 0)
        {
            Events.LevelLoaded.Subscribe(OnLevelLoaded).AddTo(subscriptions);
            Events.LevelCleared.Subscribe(onLevelCleared).AddTo(subscriptions);
        }
    }
}
