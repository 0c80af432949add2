using Burgmark.Engine.UI;
using Burgmark.Game.City.Markets;
using Burgmark.Game.Scenes;
using Burgmark.Game.Tutorial;
using Burgmark.Game.UI;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Tests.Support;

/// <summary>
/// A player who follows the tutorial in the launched game: taps what the pointer points at, drags blocks out of the
/// construction button onto free ground, taps marked buildings, presses the shop's buy buttons, dismisses the guide's
/// dialogues and waits out collect and area steps with the game clock sped up. Every input goes in as pointer input.
/// </summary>
public sealed class TutorialBot
{
    private readonly Engine.Hosting.HeadlessHost host;
    private Build.DenyReasons lastRefusal;

    /// <param name="host">The host of a game scene, launched or about to be (the bot hears the steps end from then on).</param>
    public TutorialBot(Engine.Hosting.HeadlessHost host)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        Events.BlockForbidden.Subscribe(r => lastRefusal = r);
        Events.TutorialStepCompleted.Subscribe(r => Completed.Add(r.ID + " " + r.Name));
    }

    /// <summary>The steps completed, "ID name", in order.</summary>
    public List<string> Completed { get; } = new();

    /// <summary>How many drag steps were done by following the hand's own slide (the others on a free cell of the bot's choosing).</summary>
    public int HandDrags { get; private set; }

    /// <summary>Where the bot tapped for the hand, "step: target in window", in order.</summary>
    public List<string> Taps { get; } = new();

    /// <summary>What the bot could not do, if it stopped.</summary>
    public string? StuckAt { get; private set; }

    public long Frames { get; private set; }

    private TutorialController Engine => game.Scene.TutorialParts.Controller;

    private Engine.Hosting.HeadlessHost Host => host;

    private GameView game => new(IngameScene.Current(host.Runtime) ?? throw new InvalidOperationException("TutorialBot: the game scene is not loaded"));

    /// <summary>Plays until the tutorial ends, the named step is current, or the bot cannot go on.</summary>
    public void Play(string? stopAtStep = null, int maxSteps = 64)
    {
        for (var i = 0; i < maxSteps && !Engine.IsFinished && StuckAt is null; i++)
        {
            if (!WaitForRunningStep())
            {
                return;
            }

            var step = Engine.RunningStep!;
            if (stopAtStep is not null && step.Name == stopAtStep)
            {
                return;
            }

            var before = Completed.Count;
            Act(step);
            if (StuckAt is null && Completed.Count == before && step.StepType == StepTypes.Static)
            {
                Run(() => Completed.Count > before || Engine.IsFinished, 600);
            }

            if (StuckAt is null && step.StepType == StepTypes.Static && !Completed.Contains(step.ID + " " + step.Name))
            {
                StuckAt = $"step {step} did not complete";
            }
        }
    }

    private bool WaitForRunningStep()
    {
        var ok = Run(() => Engine.IsFinished || (Engine.RunningController is { IsFinished: false } && Engine.RunningController.IsAlive), 600);
        if (!ok)
        {
            StuckAt = $"no step started after {Engine.CurrentStep}";
        }

        return ok && !Engine.IsFinished;
    }

    private void Act(StepModel step)
    {
        switch (step)
        {
            case OnScreenMessageModel:
                break;
            case TapOnTargetModel:
                var target = game.Scene.TutorialParts.Pointer.target ?? throw new InvalidOperationException("TutorialBot: the pointer has no target");
                Host.Tap(Centre(target));
                break;
            case MessageModel:
                if (!Run(() => UiController.IsShowing(WindowName.Dialogue), 120))
                {
                    StuckAt = $"no dialogue for {step}: windows {string.Join(", ", UiController.Instance!.WindowsQueue.Select(w => w.Name))}";
                    break;
                }

                // A game just opened still fades the town in; the player taps once the dialogue is what is seen.
                Run(() => Burgmark.Engine.UI.UiSystem.Get(Host.Runtime)!.Raycast(Host.ScreenSize / 2)?.Name == "TapCatcher", 300);
                Host.RunSeconds(0.7f);
                Host.Tap(Host.ScreenSize / 2);
                Host.RunFrames(3);
                if (UiController.IsShowing(WindowName.Dialogue))
                {
                    var hit = Burgmark.Engine.UI.UiSystem.Get(Host.Runtime)!.Raycast(Host.ScreenSize / 2);
                    StuckAt = $"the dialogue of {step} stays after a tap on {hit?.Name} under {hit?.Transform.Parent?.SceneObject.Name}; locked {UiModel.Instance!.IsInputLocked}";
                }
                break;
            case DragNDropModel drag:
                Place(drag);
                break;
            case BuildBlockModel blocks:
                while (StuckAt is null && !IsDone(step))
                {
                    PlaceAnywhere(step, StructureTypes.Building, blocks.specialization, onTop: false);
                }

                break;
            case BuildAFloorModel floors:
                while (StuckAt is null && !IsDone(step))
                {
                    PlaceAnywhere(step, StructureTypes.Building, Currency.Soft, onTop: true, floor: floors.Floor);
                }

                break;
            case CollectCurrencyModel { StepType: StepTypes.Dynamic } city:
                // A town's price takes an hour of play to save: the bot is handed the savings, and the stand-in ends on them.
                var running = Engine.RunningController!;
                game.Scene.Economy.Change(city.RequiredValue, city.Currency);
                Run(() => running.IsFinished, 120);
                break;
            case CollectCurrencyModel collect:
                FastForward(() => IsDone(step), 900);
                break;
            case BuyCityModel or GoToCityModel or MakeTransferModel:
                FollowPointer(step);
                break;
            case TapOn3DTargetModel:
                CloseWindows();
                Host.RunSeconds(1f);
                var at = game.Scene.Camera.MainCamera!.WorldToScreenPoint(((TapOn3DTargetController)Engine.RunningController!)._target);
                Host.Tap(new Vector2(at.X, at.Y));
                Host.RunSeconds(0.5f);
                if (step is TapOn3DTargetModel { ObjectType: TapOn3DTargetModel.ObjectTypes.Area })
                {
                    // The area window offers the land: its buy button.
                    Run(() => UiController.IsShowing(WindowName.Area), 120);
                }

                break;
            case BuySpecializationModel buy:
                BuyCard(i => i is BuySpecItem b && b.specialization == buy.Specialization, step);
                break;
            case UpgradeSpecializationModel upgrade:
                while (StuckAt is null && !IsDone(step))
                {
                    BuyCard(i => i is SpecItem s && s.Specialization == upgrade.Specialization, step);
                }

                break;
            case UpgradeBuildingCapacityModel:
                while (StuckAt is null && !IsDone(step))
                {
                    BuyCapacity(step);
                }

                break;
            case SetSpecializationModel set:
                BuyCard(i => i is BuildingItem b && b.Specialization == set.Specialization, step);
                break;
            case DoConditionModel when World.CurrentCity!.Areas.Count > 0 && World.CurrentCity.Areas[0].Model?.timeState == TimeState.Locked:
                for (var i = 0; i < 20 && StuckAt is null && World.CurrentCity.Areas[0].Model?.timeState == TimeState.Locked; i++)
                {
                    if (UiController.IsShowing(WindowName.Area))
                    {
                        BuyArea();
                        continue;
                    }

                    // Short of money: the notice goes, time passes, and the sign is tapped again.
                    CloseWindows();
                    Pass(30f);
                    if (Burgmark.Game.City.Areas.AreaController.FirstElement?.GetComponentInChildren<Burgmark.Game.City.Areas.SignButton>() is { } sign)
                    {
                        var seen = game.Scene.Camera.MainCamera!.WorldToScreenPoint(sign.Transform.Position);
                        Host.Tap(new Vector2(seen.X, seen.Y));
                        Host.RunSeconds(0.5f);
                    }
                }

                FastForward(() => IsDone(step), 3600);
                break;
            case DoConditionModel:
                FastForward(() => IsDone(step), 3600);
                break;
            default:
                StuckAt = $"the bot does not know how to play {step.GetType().Name} ({step})";
                break;
        }
    }

    /// <summary>
    /// Taps wherever the hand points until the step ends; while it points at nothing the player can tap (goods under
    /// way, a town fading in), game time passes faster.
    /// </summary>
    private void FollowPointer(StepModel step)
    {
        var pointer = game.Scene.TutorialParts.Pointer;
        for (var taps = 0; taps < 40 && StuckAt is null && !IsDone(step); taps++)
        {
            if (!Run(() => IsDone(step) || Tappable(pointer), 120))
            {
                FastForward(() => IsDone(step) || Tappable(pointer), 600);
            }

            if (StuckAt is not null || IsDone(step))
            {
                return;
            }

            var target = pointer.target!;
            Taps.Add($"{step.ID}: {target.Name} in {UiController.Instance!.CurrentWindowName} (city {World.CurrentCity?.ID})");
            Host.Tap(Centre(target));
            Run(() => IsDone(step) || !ReferenceEquals(pointer.target, target) || !Tappable(pointer), 90);
        }

        if (StuckAt is null && !Run(() => IsDone(step), 120))
        {
            StuckAt = $"{step} did not end after the taps where the hand pointed (pointer on {pointer.target?.Name}, window {UiController.Instance!.CurrentWindowName})";
        }
    }

    /// <summary>The hand shows on something on screen that a tap at its centre reaches (through the input lock, when it is on).</summary>
    private bool Tappable(TapOnTargetView pointer)
    {
        if (pointer.pointerGO is not { ActiveSelf: true } || pointer.target is not { IsAlive: true, ActiveInHierarchy: true } target)
        {
            return false;
        }

        if (pointer.inputLockOverlay is { IsShown: true })
        {
            return true;
        }

        var hit = Burgmark.Engine.UI.UiSystem.Get(Host.Runtime)!.Raycast(Centre(target));
        for (var o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (ReferenceEquals(o, target))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Closes the windows in front with their crosses, as a player would before tapping the town.</summary>
    private void CloseWindows()
    {
        for (var i = 0; i < 4 && UiController.Instance!.CurrentWindowName != WindowName.None; i++)
        {
            var cross = UiController.Instance.SceneObject.Walk(includeInactive: false)
                .LastOrDefault(o => o.Name is "Cross" or "Close" && o.GetComponent<Button>() is { Interactable: true });
            if (cross is null)
            {
                StuckAt = $"no cross closes {UiController.Instance.CurrentWindowName}";
                return;
            }

            Host.Tap(Centre(cross));
            Host.RunSeconds(0.5f);
        }
    }

    private bool IsDone(StepModel step) => Completed.Contains(step.ID + " " + step.Name) || Engine.IsFinished;

    private bool Run(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.Frame();
            Frames++;
        }

        return condition();
    }

    /// <summary>Lets game time pass eight times faster until the condition holds.</summary>
    private void FastForward(Func<bool> condition, float gameSeconds)
    {
        var time = Host.Runtime.Time;
        time.TimeScale = 8f;
        try
        {
            if (!Run(condition, (int)(gameSeconds / 8f * 60f)))
            {
                StuckAt = $"waited {gameSeconds} s of game time in {Engine.RunningStep} (window {UiController.Instance!.CurrentWindowName}, area 0 {World.CurrentCity!.Areas[0].Model?.timeState}, soft {World.CurrentCity.Bank.SoftAmount})";
            }
        }
        finally
        {
            time.TimeScale = 1f;
        }
    }

    /// <summary>Lets game time pass eight times faster, for money to come in.</summary>
    private void Pass(float gameSeconds)
    {
        var time = Host.Runtime.Time;
        time.TimeScale = 8f;
        Run(() => false, (int)(gameSeconds / 8f * 60f));
        time.TimeScale = 1f;
    }

    private void Place(DragNDropModel drag)
    {
        var onTop = drag.ConditionContainer is IsFloorMatched;
        var floor = drag.ConditionContainer is IsFloorMatched f ? f.requiredHight : 0;
        var before = Completed.Count;

        // First as the hand shows it: from the construction button to the end of its slide, again after a wait when
        // the town is short of money.
        var hand = game.Scene.TutorialParts.View.GetComponentInChildren<DragHandView>(includeInactive: true);
        for (var wait = 0; wait < 20 && hand is not null && Run(() => hand.IsPlaying, 120); wait++)
        {
            Pick(drag.ObjectType, drag.ItemCurrency);
            lastRefusal = Build.DenyReasons.none;
            DragFinger(hand.End);
            if (Run(() => Completed.Count > before, 10))
            {
                HandDrags++;
                return;
            }

            if (lastRefusal != Build.DenyReasons.RunOutOfMoney)
            {
                break;
            }

            Pass(20f);
        }

        for (var attempt = 0; attempt < 6 && Completed.Count == before && StuckAt is null; attempt++)
        {
            PlaceAnywhere(drag, drag.ObjectType, drag.ItemCurrency, onTop, floor);
            Run(() => Completed.Count > before, 10);
        }
    }

    /// <summary>Drags a block out of the construction button onto the first cell that takes it; waits for money when none can be paid.</summary>
    private void PlaceAnywhere(StepModel step, StructureTypes type, Currency currency, bool onTop, int floor = 0)
    {
        var site = game.Site;
        Pick(type, currency);
        for (var wait = 0; wait < 30; wait++)
        {
            foreach (var cell in Candidates(type, currency, onTop, floor))
            {
                var built = site.LastBuildedCell;
                lastRefusal = Build.DenyReasons.none;
                DragTo(cell);
                if (!ReferenceEquals(built, site.LastBuildedCell) || IsDone(step))
                {
                    return;
                }
            }

            Pass(20f);
        }

        StuckAt = $"no {type} {currency} block could be placed for {Engine.RunningStep} (last refusal {lastRefusal}, soft {World.CurrentCity!.Bank.SoftAmount}, button {game.Scene.Ui.HudController.objectItems[0].currentItem?.type} {game.Scene.Ui.HudController.objectItems[0].currentItem?.specialization}, fan {game.Scene.Ui.HudController.RadialBarController!.GetItem(currency)?.SceneObject.ActiveInHierarchy}, window {UiController.Instance!.CurrentWindowName})";
    }

    /// <summary>Chooses the building in the construction button's fan when the button carries another.</summary>
    private void Pick(StructureTypes type, Currency currency)
    {
        var item = game.Scene.Ui.HudController.objectItems[0];
        if (type != StructureTypes.Building || item.currentItem is { type: StructureTypes.Building } current && current.specialization == currency)
        {
            return;
        }

        var fan = game.Scene.Ui.HudController.RadialBarController!;
        Host.Tap(Centre(item.SceneObject));
        Host.RunFrames(30);
        if (fan.GetItem(currency) is { } entry && entry.SceneObject.ActiveInHierarchy)
        {
            Host.Tap(Centre(entry.SceneObject));
            Host.RunFrames(5);
        }
    }

    private IEnumerable<Vector3Int> Candidates(StructureTypes type, Currency currency, bool onTop, int floor)
    {
        var site = game.Site;
        if (onTop)
        {
            return site.houseBuildingList.Where(b => b.Currency == currency && b.HighPoint <= floor + 1 && !b.isLocked)
                .OrderByDescending(b => b.HighPoint == floor)
                .SelectMany(b => b.Cells).Where(c => site.Grid.GetInstance<Block>(Up(c.Pos)) is null)
                .Select(c => Up(c.Pos)).Take(12).ToList();
        }

        var cells = World.CurrentCity!.AvailableCells;
        var centre = World.CurrentCity.ID == 0 ? new Vector2(12, 6) : new Vector2((float)cells.Average(c => c.x), (float)cells.Average(c => c.y));
        var others = site.buildingList.Where(b => type != StructureTypes.Building || b is MarketBuilding || b.Currency != currency)
            .SelectMany(b => b.Cells).Select(c => c.Pos).ToList();
        int Gap(Vector3Int p) => others.Count == 0 ? 99 : others.Min(o => Math.Max(Math.Abs(o.x - p.x), Math.Abs(o.z - p.z)));
        var ground = World.CurrentCity!.AvailableCells.Distinct()
            .Select(v => new Vector3Int(v.x, 1, v.y))
            .Where(p => site.Grid.GetInstance<Block>(p) is null)
            .Where(p => Gap(p) >= (type == StructureTypes.Market ? 4 : 3))
            .OrderBy(p => Vector2.Distance(new Vector2(p.x, p.z), centre))
            .Where(p => (p.x + p.z) % 2 == 0);
        return ground.Take(16).ToList();
    }

    private static Vector3Int Up(Vector3Int p) => new(p.x, p.y + 1, p.z);

    private void DragTo(Vector3Int cell)
    {
        var camera = game.Scene.Camera.MainCamera!;
        var p = camera.WorldToScreenPoint(new Vector3(cell.x, cell.y - 1 + 0.5f, cell.z));
        DragFinger(new Vector2(p.X, p.Y) + new Vector2(0, BuildController_FingerOffset));
    }

    /// <summary>A finger from the construction button to the point, lifted there.</summary>
    private void DragFinger(Vector2 finger)
    {
        var item = game.Scene.Ui.HudController.objectItems[0];
        var from = Centre(item.SceneObject);
        Host.PointerDown(from);
        Host.Frame();
        for (var i = 1; i <= 6; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, finger, i / 6f));
            Host.Frame();
        }

        Host.RunFrames(4);
        Host.PointerUp(finger);
        Host.Frame();
        Host.RunFrames(2);
        Frames += 14;
    }

    private static float BuildController_FingerOffset => Burgmark.Game.City.Placement.BuildController.FingerOffset;

    /// <summary>Opens the window the shop step buys in, when a restart left none open: a tap on the market or on a house.</summary>
    private void OpenShop(bool market)
    {
        if (Run(() => UiController.Instance!.CurrentWindowName != WindowName.None, 120))
        {
            return;
        }

        var site = game.Site;
        Building? building = market ? site.marketBuildingList.FirstOrDefault() : site.houseBuildingList.FirstOrDefault(b => b.Currency == Currency.Soft);
        if (building?.Cells is not { Count: > 0 } cells)
        {
            return;
        }

        var top = cells.MaxBy(c => c.Pos.y)!.Pos;
        var seen = game.Scene.Camera.MainCamera!.WorldToScreenPoint(new Vector3(top.x, top.y - 0.5f, top.z));
        Host.Tap(new Vector2(seen.X, seen.Y));
        Run(() => UiController.Instance!.CurrentWindowName != WindowName.None, 120);
    }

    private void BuyCard(Func<Item, bool> match, StepModel step)
    {
        OpenShop(market: step is not SetSpecializationModel);
        for (var wait = 0; wait < 12 && !IsDone(step); wait++)
        {
            var card = UiController.Instance!.SceneObject.Walk(includeInactive: false)
                .Select(o => o.GetComponent<ItemView>()).FirstOrDefault(v => v?.item is { } i && match(i));
            if (card?.BuyButton is not { } button)
            {
                // The specialization tab shows the cards.
                if (UiController.GetWindowView<MarketScreenView>()?.SpecializationTabToggle is { IsOn: false } tab)
                {
                    Host.Tap(Centre(tab.SceneObject));
                    Host.RunFrames(5);
                    continue;
                }

                StuckAt = $"no card to buy for {step}";
                return;
            }

            Host.Tap(Centre(button.SceneObject));
            Host.RunFrames(5);
            if (!IsDone(step) && Run(() => IsDone(step), 90))
            {
                return;
            }

            if (!IsDone(step))
            {
                Pass(30f);
            }
        }
    }

    private void BuyCapacity(StepModel step)
    {
        OpenShop(market: true);
        var card = UiController.Instance!.SceneObject.Walk(includeInactive: false)
            .Select(o => o.GetComponent<BuildingCapacityItemView>()).FirstOrDefault(v => v is not null);
        if (card?.buyButton is not { } button)
        {
            StuckAt = $"no capacity card for {step}";
            return;
        }

        var level = game.World.CurrentCity()?.Market.CapacityStep;
        Host.Tap(Centre(button.SceneObject));
        Host.RunFrames(5);
        if (World.CurrentCity!.Market.CapacityStep == level && !IsDone(step))
        {
            Pass(30f);
        }
    }

    private void BuyArea()
    {
        var buttons = UiController.Instance!.SceneObject.Walk(includeInactive: false)
            .Where(o => o.GetComponent<Button>() is { Interactable: true } && o.Transform.Parent?.SceneObject.Name != "Root")
            .ToList();
        var buy = buttons.FirstOrDefault(o => o.Name.Contains("Buy", StringComparison.OrdinalIgnoreCase) || o.Name.Contains("Unlock", StringComparison.OrdinalIgnoreCase));
        if (buy is null)
        {
            StuckAt = "the area window has no buy button: " + string.Join(", ", buttons.Select(b => b.Name));
            return;
        }

        Host.Tap(Centre(buy));
        Host.RunFrames(5);
    }

    private static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;
}

/// <summary>The parts of the game scene the bot reaches.</summary>
internal readonly record struct GameView(IngameScene Scene)
{
    public ConstructionSite Site => Scene.Site;

    public World World => Scene.World;
}

internal static class WorldExtensions
{
    public static CityRecord? CurrentCity(this World world) => World.CurrentCity;
}
