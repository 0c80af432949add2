/*
 * Drives tutorial steps in a launched game and checks which object the hand targets while windows
 * open and close. Start puts a step under the tutorial object and hands it to the controller; the
 * tests then read Pointer and Shown, and tap the Centre of a target. Finished steps are gathered
 * by name from TutorialStepCompleted, so the name given to a step is what a test later looks for.
 * The floor test needs no hand: it resolves the step's demands through the controller and then
 * builds.
 */
using Burgmark.Game.Tests.Persistence;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>
/// Where the city and transfer steps' hand points in the launched game's real windows, followed by taps on what it
/// points at; and what the town is given so that a floor step can be built at all.
/// </summary>
public sealed class CityAndTransferPointerTests
{
    private static T Start<T>(GameLaunch game, string name, Action<T> set)
        where T : StepModel, new()
    {
        // The order matters: the model is filled in before StartStep, so the controller never sees
        // it half set. Worldwide comes before the callback, which could therefore still override
        // it.
        var model = new SceneObject(name, game.Scene.Tutorial.Transform).AddComponent<T>();
        model.Worldwide = true;
        set(model);
        game.Scene.TutorialParts.Controller.StartStep(model);
        return model;
    }

    private static TapOnTargetView Pointer(GameLaunch game) => game.Scene.TutorialParts.Pointer;

    /// <summary>
    /// Also false when there is no pointer object, since the pattern does not match null.
    /// </summary>
    private static bool Shown(GameLaunch game) => Pointer(game).pointerGO is { ActiveSelf: true };

    private static Vector2 Centre(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect.Center;

    [Fact]
    public void The_purchase_hand_leads_through_the_world_map_and_the_popup_and_stays_put_in_a_window_that_leads_nowhere()
    {
        using var game = GameLaunch.Fresh();
        var thornbury = CityRecord.GetByID(1)!;
        Start<BuyCityModel>(game, "BuyCity (Test)", m => m.To = 1);
        Assert.Equal("GlobalMapBtn", Pointer(game).target?.Name);

        // A window that does not lead to the town leaves the hand where it was.
        UiController.ShowWindow(WindowName.Settings);
        Assert.Equal("GlobalMapBtn", Pointer(game).target?.Name);
        Assert.True(Shown(game));
        UiController.Instance!.CloseCurrentWindow();

        UiController.ShowWindow(WindowName.Global);
        game.Host.RunFrames(2);
        var thumbnail = Pointer(game).target!;
        Assert.Equal("LockedButton", thumbnail.Name);
        // The button's name does not tell the towns apart, so the town is read from the object two
        // levels above it.
        Assert.Equal(thornbury.Name, thumbnail.Transform.Parent!.Parent!.SceneObject.Name);

        // Another town's popup: the cross leads back out of it.
        UiController.ShowWindow(WindowName.LockedCity, [CityRecord.GetByID(2)!]);
        Assert.Same(UiController.Instance.GetCloseBtn(), Pointer(game).target);
        UiController.Instance.CloseCurrentWindow();

        UiController.ShowWindow(WindowName.LockedCity, [thornbury]);
        Assert.Same(UiController.GetWindow<LockedCityScreenController>()!.GetActionButton(), Pointer(game).target);
    }

    [Fact]
    public void The_visit_hand_goes_once_the_town_is_open_and_never_shows_the_way_out_again()
    {
        using var game = GameLaunch.Fresh();
        // The town is unlocked before the step starts, so its thumbnail offers ActiveButton here,
        // not the LockedButton of the purchase test.
        game.World.SetCityUnlocked(1);
        var thornbury = CityRecord.GetByID(1)!;
        var done = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => done.Add(r.Name));
        Start<GoToCityModel>(game, "GoToCity (Test)", m => m.To = 1);
        UiController.ShowWindow(WindowName.Global);
        game.Host.RunFrames(2);
        Assert.Equal("ActiveButton", Pointer(game).target?.Name);
        UiController.ShowWindow(WindowName.City, [thornbury]);
        Assert.Same(UiController.GetWindow<CityScreenController>()!.GetActionButton(), Pointer(game).target);

        // The town opens, then its windows close, all before the step next looks: the hand must not go back to the
        // world-map button, where a tap would open the map again over the new town.
        game.Progress.ChangeCity(thornbury);
        UiController.Instance!.CloseWindows();
        // Checked before another frame runs, so the hand has to be hidden by the town change and
        // the closing windows themselves. The frames after it give the step its chance to
        // complete.
        Assert.False(Shown(game));
        game.Host.RunFrames(2);
        Assert.Contains("GoToCity (Test)", done);
        Assert.Equal(WindowName.None, UiController.Instance.CurrentWindowName);
    }

    [Fact]
    public void A_transfer_is_sent_delivered_and_claimed_from_a_closed_map_by_tapping_only_where_the_hand_points()
    {
        using var game = GameLaunch.Fresh();
        game.World.SetCityUnlocked(1);
        Assert.True(game.Scene.Economy.Change(500, Currency.Wood));
        var done = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => done.Add(r.Name));
        var taps = new List<string>();

        // Plays a player who knows nothing but the hand. Each round waits two poll intervals, so
        // that the step has looked again since the last tap, then taps the target if the hand is
        // shown and the target is active. Twelve rounds bound the loop: a hand that gets stuck
        // ends in a failed assertion, not an endless run.
        void Follow(string step)
        {
            for (var i = 0; i < 12 && !done.Contains(step); i++)
            {
                game.Host.RunSeconds(MakeTransferController.PollSeconds * 2f);
                if (Shown(game) && Pointer(game).target is { ActiveInHierarchy: true } target)
                {
                    taps.Add(target.Name);
                    game.Host.Tap(Centre(target));
                }
            }
        }

        // Input is locked during this step, so the taps also show that the lock lets through what
        // the hand points at.
        Start<MakeTransferModel>(game, "MakeTransfer (Send)", m => { m.From = 0; m.To = 1; m.ResourceToTransfer = Currency.Wood; m.LockInput = true; });
        Follow("MakeTransfer (Send)");
        // The list is exact: a tap without effect would be repeated in the next round and show up
        // as a second entry.
        Assert.Equal(["GlobalMapBtn", "TransferButton", "ItemWood", "Node0", "Node1", "Send"], taps);
        Assert.Equal(TransferStates.Processing, TransferController.Instance!.State);

        // On the way nothing needs a tap; the goods arrive in their time.
        taps.Clear();
        Start<MakeTransferModel>(game, "MakeTransfer (Deliver)", m => { m.From = 0; m.To = 1; m.ResourceToTransfer = Currency.Wood; m.TransferGoalType = TransferGoalTypes.Deliver; });
        game.Host.RunSeconds(1f);
        Assert.False(Shown(game));
        // Twenty times the speed lets the goods arrive within the 600 frames allowed. The scale
        // goes back to 1 before the claim, whose rounds are timed in seconds.
        game.Host.Runtime.Time.TimeScale = 20f;
        for (var i = 0; i < 600 && !done.Contains("MakeTransfer (Deliver)"); i++)
        {
            game.Host.Frame();
        }

        game.Host.Runtime.Time.TimeScale = 1f;
        Assert.Contains("MakeTransfer (Deliver)", done);

        // The player closes the map before claiming (or quits and comes back): the hand leads in again, through
        // the route view to the cargo.
        UiController.Instance!.CloseWindows();
        game.Host.RunFrames(2);
        // Read after the delivery and before the claim step starts, so a higher amount at the end
        // comes from claiming.
        var before = CityRecord.GetByID(1)!.Bank.GetWallet(Currency.Wood).Amount;
        Start<MakeTransferModel>(game, "MakeTransfer (Claim)", m => { m.From = 0; m.To = 1; m.ResourceToTransfer = Currency.Wood; m.TransferGoalType = TransferGoalTypes.Claim; });
        Follow("MakeTransfer (Claim)");
        // The list was cleared before the delivery, during which nothing was tapped, so it holds
        // the claim's taps alone.
        Assert.Equal(["GlobalMapBtn", "TransferButton", "Marker"], taps);
        Assert.True(CityRecord.GetByID(1)!.Bank.GetWallet(Currency.Wood).Amount > before);
        Assert.False(UiModel.Instance!.IsInputLocked);
    }

    [Fact]
    public void The_world_map_open_for_a_while_logs_no_missing_text_and_no_thumbnail_without_a_town()
    {
        using var game = GameLaunch.Fresh();
        // Errors logged during the launch are counted and skipped below, so only those from the
        // open map fail the test. Comparing the messages with an empty list prints them on
        // failure.
        var errors = game.Host.Log.Lines.Count(l => l.Level == LogLevel.Error);
        UiController.ShowWindow(WindowName.Global);
        game.Host.RunSeconds(1f);
        GlobalMapController.Instance!.OnTransferButtonClick();
        game.Host.RunSeconds(1f);
        Assert.Equal([], game.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Skip(errors).Select(l => l.Message));
    }

    [Fact]
    public void A_third_floor_step_in_a_town_without_stone_gives_it_what_the_floor_costs_and_the_floor_can_be_built()
    {
        using var game = GameLaunch.Fresh();
        var town = World.CurrentCity!;
        Assert.True(game.Scene.Economy.Change(1_000_000, Currency.Soft));
        // The last three numbers are x, height and z. Heights start at 1, so these two blocks are
        // the first two floors of one house.
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 2, 6));
        var stone = town.Bank.GetWallet(Currency.Stone);
        // Takes out exactly what the wallet holds. With stone left over, the step might have no
        // demand to make.
        Assert.True(game.Scene.Economy.Change(-stone.Amount, Currency.Stone));

        var step = new SceneObject("BuildAFloor (Test)", game.Scene.Tutorial.Transform).AddComponent<BuildAFloorModel>();
        // Floors count from 0 and heights from 1: floor 2 is the block built at height 3 below.
        step.Floor = 2;
        step.RequiredValue = 1;
        var demands = step.GetDemands();
        var demand = Assert.Single(demands, d => d.Cash.currency == Currency.Stone);
        Assert.Equal(TutorialDemandType.NotEnoughCurrency, demand.DemandType);
        Assert.Equal(town.ID, demand.CityID);
        foreach (var d in demands)
        {
            game.Scene.TutorialParts.Controller.AutoResolve(d);
        }

        // The demands are asked for anew, so they reflect the wallets after resolving.
        Assert.Empty(step.GetDemands());
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 3, 6), game.LastRefusal);
        Assert.Equal(1, step.Count());
    }
}
