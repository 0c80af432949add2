using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Geometry.Roads;
using Burgmark.Game.Kernel;
using Burgmark.Game.Services;

namespace Burgmark.Game.City.Areas;

/// <summary>What the areas ask of the window manager: the area window with its model, and closing every window.</summary>
public interface IAreaScreens
{
    void ShowWindow(WindowName name, object[] arguments);

    void CloseWindows();
}

/// <summary>
/// The entrance sign of a locked area: its buy button opens the area window, a purchase starts the unlock (at once for
/// an area without a waiting time), the countdown runs to the unlock, and the unlock opens the ground and shows the next
/// area's sign. Signs are made at launch for the locked and running areas of every city, under the scene object
/// "Entrances", and shown only while their city is open.
/// </summary>
public sealed class AreaController : Component
{
    public const string TemplatePath = "Prefabs/Objects/UiObjects/Dashboards/Area";
    public const string EntrancesName = "Entrances";

    /// <summary>Seconds over which a watched video takes the whole remaining time off.</summary>
    public const float unlockTimeReduceDuration = 1.0f;

    private static readonly RuntimeLocal<Hooks> HookSlots = new(() => new Hooks());

    public AreaModel? model;

    public AreaView? view;

    public AreaTimerController? timerController;

    /// <summary>The speed-up button, shown once the unlock runs.</summary>
    public SceneObject? rewardButton;

    /// <summary>The window manager, when the scene has one.</summary>
    public static IAreaScreens? Screens
    {
        get => HookSlots.Value.Screens;
        set => HookSlots.Value.Screens = value;
    }

    /// <summary>The transform of the scene object "Entrances", under which every sign stands (made when missing).</summary>
    public static Transform GetEntranceRootTransform
    {
        get
        {
            var found = SceneObject.Find(EntrancesName, includeInactive: true);
            if (found is null)
            {
                found = new SceneObject(EntrancesName);
            }

            return found.Transform;
        }
    }

    /// <summary>The first sign made at launch (the first child under "Entrances"); none when there is no sign.</summary>
    public static SceneObject? FirstElement
    {
        get
        {
            var root = GetEntranceRootTransform;
            return root.ChildCount > 0 ? root.GetChild(0).SceneObject : null;
        }
    }

    /// <summary>Makes the sign of an area at its entrance, under "Entrances", and returns its controller.</summary>
    public static AreaController? Create(AreaModel area)
    {
        ArgumentNullException.ThrowIfNull(area);
        var runtime = GameRuntime.Current ?? throw new InvalidOperationException("AreaController.Create: no runtime is current");
        AreaSign.EnsureTemplate(runtime.Resources);
        var root = GetEntranceRootTransform;
        var sign = Instantiation.Instantiate(runtime.Resources.LoadTemplate(TemplatePath)!, root, area.EntrancePosition, Quaternion.Identity);
        var controller = sign.GetComponentInChildren<AreaController>(includeInactive: true);
        if (controller is null)
        {
            Log.Error($"AreaController.Create: the template {TemplatePath} has no AreaController");
            SceneObject.Destroy(sign);
            return null;
        }

        controller.Initialize(area);
        return controller;
    }

    public void Initialize(AreaModel area)
    {
        model = area ?? throw new ArgumentNullException(nameof(area));
        if (area.timeState == TimeState.Proceccing)
        {
            StartTimer();
        }

        view?.AddButtonCallback(OnButtonClick);
        if (area.Id == 0 && area.City?.ID == 0)
        {
            // The tutorial shows the very first sign, whatever its state, when it is time for it (a launch replays the
            // steps already done). A countdown under way goes on while the sign is hidden.
            (Transform.Parent?.SceneObject ?? SceneObject).SetActive(false);
        }
    }

    /// <summary>
    /// Shows the sign when all the areas before it are open (true), or hides it; its countdown is drawn while it is
    /// shown. An unlock under way shows the countdown in place of the buy button.
    /// </summary>
    public void Display(bool value)
    {
        if (model is null || view is null)
        {
            return;
        }

        var city = model.City;
        view.Display(value && city is not null && city.UnlockedAreasCount >= model.Id);
        if (model.timeState == TimeState.Proceccing)
        {
            if (timerController is not null)
            {
                timerController.isVisible = value;
            }

            view.DisplayTimer(true);
        }
        else if (model.timeState == TimeState.Locked)
        {
            view.DisplayTimer(false);
        }
    }

    /// <summary>Stores a new unlock state and does what it brings.</summary>
    public void SetState(TimeState state)
    {
        if (model is null)
        {
            return;
        }

        var wasUnlocked = model.timeState == TimeState.Unlocked;
        model.timeState = state;
        switch (state)
        {
            case TimeState.Unlocked:
                // The countdown ends for every city: left running it would restart and unlock the area again.
                timerController?.Stop();
                if (wasUnlocked)
                {
                    return;
                }

                model.currentTime = 0f;
                if (model.City is { IsCurrent: true })
                {
                    view?.Destroy();
                    EnvironmentController.Find()?.SetAreaState(model, true);
                    RoadController.Find()?.OnAreaOpened(model);
                }

                CleanupController.Instance?.OnAreaUnlocked(model);
                Events.AreaUnlocked.Publish(new(model.City?.ID ?? -1, model.Id, model.Currency, "open"));
                break;
            case TimeState.Proceccing:
                StartTimer();
                Display(true);
                break;
        }
    }

    /// <summary>Starts the countdown from the seconds left (the whole waiting time when none are recorded).</summary>
    public void StartTimer()
    {
        if (model is null || timerController is null)
        {
            Log.Error($"AreaController on '{Name}': there is no countdown to start");
            return;
        }

        timerController.Initialize(model.duration, OnTimerRelease, false, 1.0f, model.currentTime);
    }

    /// <summary>The buy button: the area window with the area and what to do once it is paid.</summary>
    public void OnButtonClick()
    {
        if (model is null)
        {
            return;
        }

        if ((Screens ?? (WindowRequests.Current is not null ? WindowManagerScreens.Instance : null)) is not { } screens)
        {
            Log.Warning($"AreaController: there is no window manager to sell area {model.Id}");
            return;
        }

        screens.ShowWindow(WindowName.Area, new object[] { model, (Action)OnAreaBuy });
    }

    /// <summary>The area was paid: it opens at once, or its countdown starts and the speed-up is offered.</summary>
    public void OnAreaBuy()
    {
        (Screens ?? (WindowRequests.Current is not null ? WindowManagerScreens.Instance : null))?.CloseWindows();
        if (model is null)
        {
            return;
        }

        if (model.duration == 0f)
        {
            SetState(TimeState.Unlocked);
        }
        else
        {
            SetState(TimeState.Proceccing);
            rewardButton?.SetActive(true);
        }
    }

    /// <summary>The speed-up button: a rewarded video, after which the remaining time runs out.</summary>
    public void StartGainReward() => AdsService.ShowRewardedVideo(AdPlacement.Transfer, ReduceUnlockTime);

    /// <summary>Takes the whole waiting time off over one second; the next whole-second step then unlocks.</summary>
    public void ReduceUnlockTime() => timerController?.ReduceTime(timerController.releaseTime, unlockTimeReduceDuration);

    /// <summary>Copies the countdown's seconds left into the area record (before the city files are written).</summary>
    public void SaveTimer()
    {
        if (model is { timeState: TimeState.Proceccing } && timerController is { Enabled: true } timer)
        {
            model.currentTime = Math.Max(0f, timer.Remaining);
        }
    }

    /// <summary>The countdown reached zero.</summary>
    public void OnTimerRelease() => SetState(TimeState.Unlocked);

    private sealed class Hooks
    {
        public IAreaScreens? Screens { get; set; }
    }

    /// <summary>The game's window manager as the areas use it.</summary>
    private sealed class WindowManagerScreens : IAreaScreens
    {
        public static readonly WindowManagerScreens Instance = new();

        public void ShowWindow(WindowName name, object[] arguments) => WindowRequests.Current?.ShowWindowIfBuilt(name, arguments);

        public void CloseWindows() => WindowRequests.Current?.CloseWindows();
    }
}
