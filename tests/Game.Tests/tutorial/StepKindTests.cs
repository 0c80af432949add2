/*
 * Runs the real step kinds in a launched game and ends them by what a player causes: building,
 * earning, tapping or raising an event. Step adds a model under the tutorial object, the engine's
 * StartStep starts it, and the list from Completed gathers the names of finished steps. Where the
 * engine must restart a step or move to the next one, Tutorial.Initialize and CurrentStep are set
 * up first. Much state is static, such as World.CurrentCity, Events and HintController.Instance,
 * so it is read after a game has launched. Two launches on the same folder act as a quit and a
 * restart.
 */
using Burgmark.Game.Tests.Persistence;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Tutorial;

/// <summary>The step kinds, each started by the engine in the launched game and ended by what the player does.</summary>
public sealed class StepKindTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so saves do not leak between cases, while a
    /// test that launches twice finds its own save again.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Attaches and configures a step without starting it. The set callback runs last and can
    /// override Worldwide, which is true unless a test asks for a step tied to one town.
    /// </summary>
    private static T Step<T>(GameLaunch game, string name, Action<T>? set = null, bool worldwide = true)
        where T : StepModel, new()
    {
        var o = new SceneObject(name, game.Scene.Tutorial.Transform);
        var model = o.AddComponent<T>();
        model.Worldwide = worldwide;
        set?.Invoke(model);
        return model;
    }

    /// <summary>Places a block as the build controller's release does, announcing it.</summary>
    private static bool Built(GameLaunch game, StructureTypes type, Currency currency, int x, int y, int z)
    {
        // A refused block returns before anything is announced, so a running step does not hear of
        // it.
        if (!game.Build(type, currency, x, y, z))
        {
            return false;
        }

        // Set before the event is published, so that a listener reading the last built cell finds
        // this block and not the one before.
        game.Site.LastBuildedCell = game.Site.Grid.GetInstance<Block>(new Vector3Int(x, y, z));
        Events.BlockBuilded.Publish();
        return true;
    }

    /// <summary>
    /// The list fills as steps end. Call this before StartStep, because some steps end inside that
    /// call and their event would be missed.
    /// </summary>
    private static List<string> Completed()
    {
        var list = new List<string>();
        Events.TutorialStepCompleted.Subscribe(r => list.Add(r.Name));
        return list;
    }

    /// <summary>
    /// The leading digit is rounded and the rest zeroed: 15 is 1.5 tens and goes to 20, 25 is 2.5
    /// tens and also goes to 20, 95 becomes 100. Rounding comes before multiplying: 1234 times 3 is
    /// 1000 x 3 = 3000, whereas 3702 rounded afterwards would be 4000. A single digit is kept, so 5
    /// times 3 is 15, and -25 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(7, 1, 7)]
    [InlineData(15, 1, 20)]
    [InlineData(25, 1, 20)]
    [InlineData(95, 1, 100)]
    [InlineData(1234, 1, 1000)]
    [InlineData(2500, 1, 2000)]
    [InlineData(3500, 1, 4000)]
    [InlineData(1234, 3, 3000)]
    [InlineData(5, 3, 15)]
    [InlineData(0, 3, 0)]
    [InlineData(-25, 1, -25)]
    public void A_collect_goal_is_the_wallet_rounded_to_one_digit_halves_to_even_times_the_multiplier(long wallet, int multiplier, long goal) =>
        Assert.Equal(goal, new CollectMultiplier { Multiplier = multiplier }.MultiplyValue(wallet));

    [Fact]
    public void Kept_goals_are_indexed_by_their_ID_and_stay_put_whatever_the_wallet_does_later()
    {
        using var game = new GameLaunch(folder.Path);
        var goals = new List<long>();
        var city = World.CurrentCity!;
        var step = Step<CollectCurrencyModel>(game, "CollectCurrency (Kept)", m => m.Currency = Currency.Soft, worldwide: false);
        // Points the step at a local list, so the test can inspect what is kept.
        step.GoalStore = () => goals;
        step.SceneObject.AddComponent(new CollectMultiplier { ID = 2, Multiplier = 3 });
        // Change adds a difference, so subtracting the present amount sets the wallet to exactly
        // 1234.
        game.Scene.Economy.Change(1234 - city.Bank.SoftAmount, Currency.Soft);

        // The first read computes the goal and keeps it: 1234 rounds to 1000, times 3 is 3000.
        Assert.Equal(3000, step.RequiredValue);
        // Computed afresh, the goal would now be 150,000: 51,234 rounds to 50,000, times 3.
        game.Scene.Economy.Change(50_000, Currency.Soft);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(3000, step.RequiredValue);
        }

        // The list does not grow with every read: the goal sits at its ID, the goals before it not yet reached.
        Assert.Equal([CachedGoals.NotComputed, CachedGoals.NotComputed, 3000], goals);
        // Index 0 exists in the list but holds the NotComputed marker, which does not count as a
        // goal.
        Assert.False(CachedGoals.HasGoal(goals, 0));
        Assert.True(CachedGoals.HasGoal(goals, 2));
    }

    [Fact]
    public void A_kept_goal_survives_a_restart_in_the_saved_progress()
    {
        using (var first = new GameLaunch(folder.Path))
        {
            first.Scene.Economy.Change(1234 - World.CurrentCity!.Bank.SoftAmount, Currency.Soft);
            var step = Step<CollectCurrencyModel>(first, "CollectCurrency (Saved)", m => m.Currency = Currency.Soft, worldwide: false);
            step.SceneObject.AddComponent(new CollectMultiplier { ID = 0, Multiplier = 3 });
            // This read is what creates the goal; without it there would be nothing for the save
            // to keep.
            Assert.Equal(3000, step.RequiredValue);
            first.Quit();
        }

        // Reads the save without launching a game, so the file is checked before the second launch
        // can touch it.
        Assert.Equal([3000L], new GameLaunch(folder.Path, launch: false).ReadPlayer().Tutorial!.CachedGoals);
        using var second = new GameLaunch(folder.Path);
        second.Scene.Economy.Change(90_000, Currency.Soft);
        var again = Step<CollectCurrencyModel>(second, "CollectCurrency (Saved)", m => m.Currency = Currency.Soft, worldwide: false);
        // The new step finds the kept goal through the multiplier's ID, which must again be 0. The
        // extra 90,000 would have given a far higher goal had it been computed anew.
        again.SceneObject.AddComponent(new CollectMultiplier { ID = 0, Multiplier = 3 });
        Assert.Equal(3000, again.RequiredValue);
    }

    [Fact]
    public void A_collect_step_ends_on_the_amount_follows_spending_and_ends_at_once_when_the_wallet_already_holds_it()
    {
        using var game = new GameLaunch(folder.Path);
        var engine = game.Scene.TutorialParts.Controller;
        var done = Completed();
        var soft = World.CurrentCity!.Bank.SoftAmount;
        // The goal is fixed at 1000 above the present wallet. The changes add up to +600, +300 and
        // then +1000, so the step ends on exactly the required amount.
        var step = Step<CollectCurrencyModel>(game, "CollectCurrency (Soft)", m => { m.Currency = Currency.Soft; m.requiredValue = soft + 1000; }, worldwide: false);
        engine.StartStep(step);
        game.Scene.Economy.Change(600, Currency.Soft);
        game.Scene.Economy.Change(-300, Currency.Soft);
        Assert.Empty(done);
        game.Scene.Economy.Change(700, Currency.Soft);
        Assert.Equal(["CollectCurrency (Soft)"], done);

        var reached = Step<CollectCurrencyModel>(game, "CollectCurrency (Reached)", m => { m.Currency = Currency.Soft; m.requiredValue = 10; }, worldwide: false);
        // The wallet already holds more than 10, so the step ends inside this call, with no change
        // of money to trigger it.
        engine.StartStep(reached);
        Assert.Equal("CollectCurrency (Reached)", done[^1]);
        // A change after the end must not report the step a second time.
        game.Scene.Economy.Change(5, Currency.Soft);
        Assert.Equal(2, done.Count);
    }

    [Fact]
    public void A_worldwide_collect_counts_every_bought_town_and_a_town_step_only_its_own()
    {
        using var game = new GameLaunch(folder.Path);
        var other = CityRecord.GetByID(1)!;
        // The town must be bought before its bank counts towards the worldwide amount.
        game.World.SetCityUnlocked(1);
        game.Scene.Economy.Change(5000, Currency.Soft, other, false);
        var here = World.CurrentCity!.Bank.SoftAmount;
        var worldwide = Step<CollectCurrencyModel>(game, "CollectCurrency (World)", m => m.Currency = Currency.Soft);
        var town = Step<CollectCurrencyModel>(game, "CollectCurrency (Town)", m => m.Currency = Currency.Soft, worldwide: false);
        Assert.Equal(here + other.Bank.SoftAmount, worldwide.CurrentAmount());
        Assert.Equal(here, town.CurrentAmount());
    }

    [Fact]
    public void The_stand_in_for_a_town_price_asks_for_it_by_name_in_the_city_of_the_step_it_stands_in_for()
    {
        using var game = new GameLaunch(folder.Path);
        var engine = game.Scene.TutorialParts.Controller;
        // Two different towns are used on purpose: town 1 is for sale, and the step itself belongs
        // to town 2. Mixing them up would show in the assertions below.
        var buy = Step<BuyCityModel>(game, "BuyDorurIdaro", m => m.To = 1);
        buy.SceneObject.AddComponent<CityPointer>().CityIndex = 2;
        game.Scene.Tutorial.Initialize();
        engine.CurrentStep = buy;
        var demand = buy.GetDemands().Single(d => d.DemandType == TutorialDemandType.NotEnoughCurrencyForCity);
        Assert.Equal((1, 2_100_000L, Currency.Soft), (demand.CityID, demand.Cash.amount, demand.Cash.currency));

        var stand = (CollectCurrencyModel)engine.GetDynamicStep(demand)!;
        Assert.Equal(2, stand.CityID);
        Assert.Equal(2_100_000, stand.RequiredValue);
        Assert.Contains("Thornbury", stand.GetGoalText(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_free_house_costs_nothing_while_the_shared_base_price_stays_as_it_was()
    {
        using var game = new GameLaunch(folder.Path);
        var engine = game.Scene.TutorialParts.Controller;
        // Read before the step starts, as the reference for the shared price. The table is static,
        // so a price changed there would reach every other reader and outlast this game.
        var basePrice = Specialization.SpecByCurrency[Currency.Soft].BaseSettingPrice;
        var soft = World.CurrentCity!.Bank.SoftAmount;
        var done = Completed();
        var step = Step<DragNDropModel>(game, "DragNDrop (Free)", m => { m.ItemCurrency = Currency.Soft; m.isFree = true; }, worldwide: false);
        step.SceneObject.AddComponent<AlwaysTrue>();
        engine.StartStep(step);
        Assert.Equal(basePrice, Specialization.SpecByCurrency[Currency.Soft].BaseSettingPrice);

        // Other kinds are refused while the step runs.
        Assert.False(Built(game, StructureTypes.Building, Currency.Bread, 16, 1, 6));
        Assert.Empty(done);
        // The wallet is compared after this build for exact equality, so even a charge that is
        // small would be noticed.
        Assert.True(Built(game, StructureTypes.Building, Currency.Soft, 12, 1, 6));
        Assert.Equal(soft, World.CurrentCity!.Bank.SoftAmount);
        Assert.Equal(["DragNDrop (Free)"], done);

        // The next house is paid for again.
        Assert.True(Built(game, StructureTypes.Building, Currency.Soft, 12, 1, 9));
        Assert.True(World.CurrentCity!.Bank.SoftAmount < soft);
        // The waiver is kept in FreePlacement and not in the price table. It is gone once the step
        // has ended, which is why the second house was charged.
        Assert.Null(game.Scene.Tutorial.FreePlacement);
    }

    [Fact]
    public void A_game_quit_during_the_free_house_step_opens_again_with_its_prices_whole_and_the_house_still_free()
    {
        using (var first = new GameLaunch(folder.Path, tutorial: true))
        {
            // Stops with the free house step running and not done, so the save is made while the
            // waiver is in force.
            new TutorialBot(first.Host).Play(stopAtStep: "DragNDrop (FirstHouse)");
            Assert.Equal("DragNDrop (FirstHouse)", first.Scene.TutorialParts.Controller.RunningStep!.Name);
            first.Quit();
        }

        using var second = new GameLaunch(folder.Path, tutorial: true);
        // Gives the resumed tutorial a few frames before the log and the running step are looked
        // at.
        second.Host.RunFrames(5);
        Assert.False(second.HasLogged(Engine.Platform.LogLevel.Error, "divide"));
        Assert.Equal("DragNDrop (FirstHouse)", second.Scene.TutorialParts.Controller.RunningStep!.Name);
        Assert.Equal(10, Specialization.SpecByCurrency[Currency.Soft].BaseSettingPrice);
        // Taken after the restart, so the last assertion measures just what this session's house
        // cost.
        var soft = World.CurrentCity!.Bank.SoftAmount;
        var bot = new TutorialBot(second.Host);
        bot.Play(stopAtStep: "BuildBlock (Houses)");
        // A new bot lists what was completed in this session: the one step, by its ID and name.
        Assert.Equal(["2 DragNDrop (FirstHouse)"], bot.Completed);
        Assert.Equal(soft, World.CurrentCity!.Bank.SoftAmount);
    }

    [Fact]
    public void A_drag_step_fails_and_starts_again_when_the_player_leaves_its_town()
    {
        using var game = new GameLaunch(folder.Path);
        var engine = game.Scene.TutorialParts.Controller;
        var step = Step<DragNDropModel>(game, "DragNDrop (Town)", m => m.ItemCurrency = Currency.Soft, worldwide: false);
        step.SceneObject.AddComponent<AlwaysTrue>();
        game.Scene.Tutorial.Initialize();
        engine.CurrentStep = step;
        engine.StartStep(step);
        // Kept before the event, because the engine replaces its controller while the event is
        // handled and the old one must still be checked.
        var running = engine.RunningController!;
        // Raises the event alone, without moving the world to the other town; the step reacts to
        // the announcement.
        Events.CityChanged.Publish(CityRecord.GetByID(1)!);
        Assert.True(running.IsFinished);
        Assert.NotSame(running, engine.RunningController);
        Assert.False(game.Scene.Tutorial.HasLockedSpecializations && ReferenceEquals(running, engine.RunningController));
    }

    [Fact]
    public void A_market_step_tops_up_the_town_to_the_market_price_and_no_more()
    {
        using var game = new GameLaunch(folder.Path);
        var step = Step<DragNDropModel>(game, "DragNDrop (Market)", m => m.ObjectType = StructureTypes.Market, worldwide: false);
        var hard = Specialization.SpecByCurrency[Currency.Hard].BaseSettingPrice;
        var soft = World.CurrentCity!.Bank.SoftAmount;
        var demand = step.GetDemands().Single();
        // The demand is the shortfall and not the whole price: 32 times the Hard base price, less
        // the Soft already in the bank. It is aimed at town 0.
        Assert.Equal((TutorialDemandType.NotEnoughCurrency, (32L * hard) - soft, 0), (demand.DemandType, demand.Cash.amount, demand.CityID));
        // Paying in exactly the shortfall clears the demand, so a wallet equal to the price is
        // enough.
        game.Scene.Economy.Change((32L * hard) - soft, Currency.Soft);
        Assert.Empty(step.GetDemands());
    }

    [Fact]
    public void A_transfer_step_short_of_goods_is_given_them_in_the_source_town_not_the_open_one()
    {
        using var game = new GameLaunch(folder.Path);
        game.World.SetCityUnlocked(1);
        var source = CityRecord.GetByID(1)!;
        var step = Step<MakeTransferModel>(game, "MakeTransfer (Send)", m => { m.From = 1; m.To = 0; m.ResourceToTransfer = Currency.Wood; });
        // Takes away all the wood the source town has, so the step is certain to be short of it.
        game.Scene.Economy.Change(-source.Bank.GetWallet(Currency.Wood).Amount, Currency.Wood, source, false);
        var openWood = World.CurrentCity!.Bank.GetWallet(Currency.Wood).Amount;
        var demand = step.GetDemands().Single();
        // The demand names the source town, and AutoResolve pays into the town named there. The
        // open town's wood, noted above, must stay the same.
        Assert.Equal(1, demand.CityID);
        game.Scene.TutorialParts.Controller.AutoResolve(demand);
        // The source started from zero, so it now holds exactly the minimum a transfer needs.
        Assert.Equal(MakeTransferModel.MinTransferAmount, source.Bank.GetWallet(Currency.Wood).Amount);
        Assert.Equal(openWood, World.CurrentCity!.Bank.GetWallet(Currency.Wood).Amount);
        Assert.Empty(step.GetDemands());
    }

    /// <summary>
    /// No transfer is made in any case. Claim counts as met in that state and ends by itself, while
    /// Send and Deliver stay open.
    /// </summary>
    [Theory]
    [InlineData(TransferGoalTypes.Claim, true)]
    [InlineData(TransferGoalTypes.Send, false)]
    [InlineData(TransferGoalTypes.Deliver, false)]
    public void A_transfer_step_looks_at_its_goal_on_its_first_tick(TransferGoalTypes goal, bool endsAtOnce)
    {
        using var game = new GameLaunch(folder.Path);
        var done = Completed();
        var step = Step<MakeTransferModel>(game, "MakeTransfer (" + goal + ")", m => { m.TransferGoalType = goal; m.ResourceToTransfer = Currency.Soft; });
        game.Scene.TutorialParts.Controller.StartStep(step);
        // The goal is looked at on a tick and not in StartStep, so the clock has to run before the
        // check.
        game.Host.RunSeconds(1f);
        Assert.Equal(endsAtOnce, done.Contains(step.Name));
    }

    [Fact]
    public void A_wait_step_ends_once_its_delay_after_the_first_publish()
    {
        using var game = new GameLaunch(folder.Path);
        var done = Completed();
        var step = Step<WaitForEventModel>(game, "Wait (Market)", m => { m.EventName = "MarketScreenOpened"; m.PostEventDelayTime = 0.5f; });
        game.Scene.TutorialParts.Controller.StartStep(step);
        // The second publish must neither restart the delay nor end the step twice. After 0.4 s of
        // the 0.5 s nothing is done; at 0.6 s the step is reported once.
        Events.MarketScreenOpened.Publish();
        Events.MarketScreenOpened.Publish();
        game.Host.RunSeconds(0.4f);
        Assert.Empty(done);
        game.Host.RunSeconds(0.2f);
        Assert.Equal(["Wait (Market)"], done);

        var now = Step<WaitForEventModel>(game, "Wait (Rated)", m => m.EventName = "Rated");
        game.Scene.TutorialParts.Controller.StartStep(now);
        // The payload is a null or default value, since the step waits for the event and not for
        // what it carries.
        Events.Rated.Publish(default!);
        // Still one entry right after the publish: even without a delay set, the step ends on a
        // later frame and not inside the event.
        Assert.Single(done);
        game.Host.RunFrames(2);
        Assert.Equal("Wait (Rated)", done[^1]);
    }

    [Fact]
    public void Two_messages_in_a_row_each_show_in_the_dialogue_and_each_end_on_their_own_close()
    {
        using var game = new GameLaunch(folder.Path);
        game.Host.RunFrames(120);
        var engine = game.Scene.TutorialParts.Controller;
        var done = Completed();
        var first = Step<MessageModel>(game, "Message (One)", m => m.Text = "Tutorial.Msg.Market.Text");
        var second = Step<MessageModel>(game, "Message (Two)", m => m.Text = "Tutorial.Msg.WorldMap.Text");
        // Registers both messages and, with the next line, marks where the engine stands, so that
        // closing the first leads to the second.
        game.Scene.Tutorial.Initialize();
        engine.CurrentStep = first;
        engine.StartStep(first);
        Assert.True(UiController.IsShowing(WindowName.Dialogue));
        // One window serves both messages. The same object is asked again later, and its text key
        // must have changed by then.
        var dialogue = UiController.GetWindow<DialogueScreenController>()!;
        Assert.Equal("Tutorial.Msg.Market.Text", dialogue.TextKey);

        // A tap too soon after it shows is not taken.
        game.Host.Tap(game.Host.ScreenSize / 2);
        Assert.True(UiController.IsShowing(WindowName.Dialogue));
        // Waits until the window accepts a tap.
        game.Host.RunSeconds(0.6f);
        game.Host.Tap(game.Host.ScreenSize / 2);
        game.Host.RunFrames(3);
        // The first message's close must neither hide the window the second has just opened nor
        // end the second step, so the list still holds one name.
        Assert.Same(second, engine.RunningStep);
        Assert.True(UiController.IsShowing(WindowName.Dialogue));
        Assert.Equal("Tutorial.Msg.WorldMap.Text", dialogue.TextKey);
        Assert.Equal(["Message (One)"], done);
        game.Host.RunSeconds(0.6f);
        game.Host.Tap(game.Host.ScreenSize / 2);
        game.Host.RunFrames(5);
        Assert.Equal(["Message (One)", "Message (Two)"], done);
        Assert.False(UiController.IsShowing(WindowName.Dialogue));
    }

    [Fact]
    public void A_capacity_step_without_a_capacity_item_logs_it_and_counts_as_done()
    {
        using var game = new GameLaunch(folder.Path);
        var done = Completed();
        // With no capacity item the required value of 2 cannot be reached. The step logs an error
        // and ends inside StartStep, so the tutorial is not stuck on it.
        World.CurrentCity!.Market.BuildingCapacityItems.Clear();
        var step = Step<UpgradeBuildingCapacityModel>(game, "UpgradeBuildingCapacity (None)", m => m.requiredValue = 2);
        game.Scene.TutorialParts.Controller.StartStep(step);
        Assert.True(game.HasLogged(Engine.Platform.LogLevel.Error, UpgradeBuildingCapacityController.NoItemMessage));
        Assert.Equal([step.Name], done);
    }

    [Fact]
    public void A_block_step_counts_the_blocks_there_are_and_ends_on_the_one_that_makes_the_number()
    {
        using var game = new GameLaunch(folder.Path);
        game.Fund();
        var done = Completed();
        Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
        // The goal is taken from the count after the first house stands, so blocks built earlier
        // are included and one more Soft block completes it.
        var step = Step<BuildBlockModel>(game, "BuildBlock (Two)", m => { m.specialization = Currency.Soft; m.requiredValue = game.Site.BlockCountByCurrency(Currency.Soft) + 1; });
        game.Scene.TutorialParts.Controller.StartStep(step);
        Assert.Empty(done);
        // This block is announced like the others but has another currency, so the count stays
        // where it was.
        Assert.True(Built(game, StructureTypes.Building, Currency.Bread, 16, 1, 10));
        Assert.Empty(done);
        Assert.True(Built(game, StructureTypes.Building, Currency.Soft, 12, 1, 7));
        Assert.Equal([step.Name], done);
    }

    [Fact]
    public void After_the_resolve_limit_the_next_step_gets_its_demands_met_again()
    {
        using var game = new GameLaunch(folder.Path);
        var engine = game.Scene.TutorialParts.Controller;

        // A demand nothing resolves: the limit starts the step as it is.
        var stuck = Step<MakeTransferModel>(game, "MakeTransfer (Stuck)", m => { m.From = 99; m.ResourceToTransfer = Currency.Wood; });
        stuck.SceneObject.AddComponent<CityPointer>();
        engine.ResolveStep(Step<BuyCityModel>(game, "BuyCity (Far)", m => m.To = 5));
        // The counter must be back at zero, or the market step would begin at the limit and start
        // with its demands unmet.
        Assert.Equal(0, engine.resolveDeapth);
        var market = Step<DragNDropModel>(game, "DragNDrop (Market)", m => m.ObjectType = StructureTypes.Market, worldwide: false);
        market.SceneObject.AddComponent<IsAMarketBlock>();
        engine.ResolveStep(market);
        // The market step lacked the money for its block; an empty list means the engine has
        // supplied it.
        Assert.Empty(market.GetDemands());
    }

    /// <summary>
    /// The nth reminder needs more than n times 5 skips, counted from the reminder before: 6, then
    /// 11, then 16 changes, which puts them at 6, 17 and 33. The loop ends at 33, just on the
    /// third. In the other case the bank is automated, nothing waits to be collected and no line is
    /// said.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void The_hint_reminds_a_waiting_player_after_more_than_n_times_the_skips_and_only_where_the_bank_waits(bool waits, int lines)
    {
        using var game = new GameLaunch(folder.Path);
        var hints = HintController.Instance!;
        var said = new List<string>();
        hints.Automated = () => !waits;
        hints.SkipsToWarn = () => 5;
        hints.MinBlocksToWarn = () => 2;
        hints.Say = said.Add;
        FeatureGates.HintsEnabled = true;
        Events.CollectCurrencyStepStarted.Publish(Currency.Soft);
        var at = new List<int>();
        for (var i = 1; i <= 33; i++)
        {
            game.Scene.Economy.Change(1, Currency.Soft);
            // Compares lines said with positions noted, so the number of the change that caused a
            // new line is recorded.
            if (said.Count > at.Count)
            {
                at.Add(i);
            }
        }

        Assert.Equal(lines, said.Count);
        if (waits)
        {
            Assert.Equal([6, 17, 33], at);
        }
    }

    [Fact]
    public void A_player_who_builds_during_a_collect_step_learns_the_hint_and_keeps_it_in_the_save()
    {
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            var hints = HintController.Instance!;
            var said = new List<string>();
            hints.Automated = () => false;
            hints.SkipsToWarn = () => 5;
            hints.MinBlocksToWarn = () => 2;
            hints.Say = said.Add;
            FeatureGates.HintsEnabled = true;
            Events.CollectCurrencyStepStarted.Publish(Currency.Soft);
            // Three blocks are built after the collect step is announced, with the limit set to 2,
            // and this teaches the hint. Without it, the 20 changes below would bring reminders at
            // 6 and 17.
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 6));
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 7));
            Assert.True(game.Build(StructureTypes.Building, Currency.Soft, 12, 1, 8));
            for (var i = 0; i < 20; i++)
            {
                game.Scene.Economy.Change(1, Currency.Soft);
            }

            Assert.Empty(said);
            Assert.Equal([HintType.PlaceNewBlocks], hints.LearnedHints);
            game.Quit();
        }

        // Reads the save back without launching a game, so the learned hint is shown to be in the
        // file and not just in memory.
        Assert.Equal([HintType.PlaceNewBlocks], new GameLaunch(folder.Path, launch: false).ReadPlayer().LearnedHints);
    }
}
