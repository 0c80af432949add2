using Burgmark.Game.Kernel;
using Burgmark.Game.Persistence;
using Burgmark.Game.UI;

namespace Burgmark.Game.Tutorial;

/// <summary>
/// An add-on of a step that does one thing when the step starts, when it ends (after its goal), or both.
/// </summary>
public abstract class StepAction : Component
{
    public enum ActionTypes
    {
        DoAtStart = 0,
        UndoAtEnd = 1,
        Both = 2,
    }

    public ActionTypes ActionType;

    public abstract void OnStepStart();

    public abstract void OnStepEnd();

#pragma warning disable IDE1006 // the game's member names
    public void onStartBase()
    {
        if (ActionType != ActionTypes.UndoAtEnd)
        {
            OnStepStart();
        }
    }

    public void onEndBase()
    {
        if (ActionType != ActionTypes.DoAtStart)
        {
            OnStepEnd();
        }
    }
#pragma warning restore IDE1006
}

/// <summary>Editing is closed at the start and opened at the end.</summary>
public sealed class LockEditing : StepAction
{
    public override void OnStepStart() => Model().IsEditingUnlocked = false;

    public override void OnStepEnd() => Model().IsEditingUnlocked = true;

    private static TutorialModel Model() => TutorialModel.Instance ?? throw new InvalidOperationException("LockEditing: there is no tutorial model");
}

/// <summary>The first construction button cannot be dragged from.</summary>
public sealed class LockItemDrag : StepAction
{
    public override void OnStepStart() => Hud().LockFirstItemDrag(true);

    public override void OnStepEnd() => Hud().LockFirstItemDrag(false);

    internal static IngameController Hud() => IngameController.Instance ?? throw new InvalidOperationException("StepAction: there is no head-up display");
}

/// <summary>The first construction button cannot be pressed.</summary>
public sealed class LockItemTouch : StepAction
{
    public override void OnStepStart() => LockItemDrag.Hud().LockFirstItemTouch(true);

    public override void OnStepEnd() => LockItemDrag.Hud().LockFirstItemTouch(false);
}

/// <summary>The first transfer of the tutorial is a short one.</summary>
public sealed class DoFirstTransferShort : StepAction
{
    private static readonly RuntimeLocal<Flag> Flags = new(() => new Flag());

    /// <summary>Read by the transfer when it times the goods' journey.</summary>
    public static bool IsTutorialTransfer
    {
        get => Flags.Value.Value;
        set => Flags.Value.Value = value;
    }

    public override void OnStepStart() => IsTutorialTransfer = true;

    public override void OnStepEnd() => IsTutorialTransfer = false;

    private sealed class Flag
    {
        public bool Value { get; set; }
    }
}

/// <summary>Ships are called to a city's harbour, at the start and again at the end.</summary>
public sealed class StepShipAppear : StepAction
{
    private static readonly RuntimeLocal<Hook> Hooks = new(() => new Hook());

#pragma warning disable IDE1006 // scene data
    public int _cityID;
    public int _shipCount = 1;
#pragma warning restore IDE1006

    /// <summary>Makes a ship of the city appear; set by the harbour when it is built.</summary>
    public static Action<int>? ForceAppear
    {
        get => Hooks.Value.ForceAppear;
        set => Hooks.Value.ForceAppear = value;
    }

    public override void OnStepStart() => Appear();

    public override void OnStepEnd() => Appear();

    private void Appear()
    {
        if (ForceAppear is not { } appear)
        {
            Engine.Platform.Log.Warning($"StepShipAppear on '{Name}': there is no harbour to call ships to");
            return;
        }

        for (var i = 0; i < _shipCount; i++)
        {
            appear(_cityID);
        }
    }

    private sealed class Hook
    {
        public Action<int>? ForceAppear { get; set; }
    }
}

/// <summary>The rate-us window, unless the player has rated.</summary>
public sealed class StepShowRateUs : StepAction
{
    public override void OnStepStart() => Show();

    public override void OnStepEnd() => Show();

    private static void Show()
    {
        if (!ProgressController.PlayerData.RateGiven)
        {
            UiController.ShowWindow(WindowName.RateUs, Array.Empty<object>());
        }
    }
}

/// <summary>A window that takes no arguments.</summary>
public sealed class StepShowWindow : StepAction
{
#pragma warning disable IDE1006 // scene data
    public WindowName _windowName;
#pragma warning restore IDE1006

    /// <summary>The windows a step may open: those that need no model to show.</summary>
    public static readonly IReadOnlySet<WindowName> NoArgumentWindows = new HashSet<WindowName>
    {
        WindowName.MarketPlace, WindowName.Settings, WindowName.Global, WindowName.RateUs, WindowName.ChangeLog,
        WindowName.NotifyMe, WindowName.VideoGifts, WindowName.Automation, WindowName.TransferSetup,
    };

    public override void OnStepStart() => UiController.ShowWindow(_windowName, Array.Empty<object>());

    public override void OnStepEnd() => UiController.ShowWindow(_windowName, Array.Empty<object>());
}
