/*
 * Checks a shipment of goods between cities by playing it through TransferGame, which drives map,
 * windows, controller and saves together. Reach walks a fresh game to a chosen state by the taps a
 * player makes, and RunOut shortens the last leg of that walk; the tests then act, or quit and
 * relaunch, and compare the state, the wallets and the Heard list of published events. Heard also
 * collects what Reach publishes, so tests that compare it after an action clear it first, while
 * after a relaunch it holds just the new launch's events. Reach is also used by the tests of
 * cut-off saves.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// The transfer machine in the launched game: every transition with the events it publishes, every state across a
/// relaunch, and the faults it must not have (unpaid goods, restarts from the full time, lost or doubled cargo).
/// </summary>
public sealed class TransferMachineTests
{
    /// <summary>Drives a fresh game (cities 0 and 1 open, city 2 locked) to a state: wood from city 0 to city 1.</summary>
    internal static void Reach(TransferGame g, TransferStates target)
    {
        // The steps build on each other, so each target returns as soon as its state is reached
        // and a later one passes through all the earlier ones. The order matches the setup:
        // currency, source, destination, amount.
        g.OpenMap();
        if (target == TransferStates.Idle)
        {
            return;
        }

        g.OpenRouteView();
        if (target == TransferStates.SetupCurrency)
        {
            return;
        }

        g.ChooseCurrency(Currency.Wood);
        if (target == TransferStates.SetupFrom)
        {
            return;
        }

        g.TapNode(0);
        if (target == TransferStates.SetupTo)
        {
            return;
        }

        g.TapNode(1);
        if (target == TransferStates.SetupAmount)
        {
            return;
        }

        // The slider is left untouched, so city 0's whole 120 wood goes, on a journey of 60 s. The
        // figures 120 and 60 in the tests below come from this call.
        g.Send();
        if (target == TransferStates.Processing)
        {
            return;
        }

        RunOut(g);
    }

    /// <summary>Lets the journey run out: all but a moment of it taken off, then frames until it is delivered.</summary>
    internal static void RunOut(TransferGame g)
    {
        // A timer exists only for a transfer under way, so the game must be in Processing here.
        var timer = g.Controller.CurrentTimer!;
        // ReduceTime takes the amount to remove, not the time to leave: with 60 s on the timer it
        // removes 59.95 and leaves 0.05. Delivery is thus still reached by running frames.
        timer.ReduceTime(timer.CurrentTime - 0.05f);
        g.Host.RunUntil(() => g.State == TransferStates.Finished, 30);
    }

    private static void Act(TransferGame g, string action)
    {
        // Actions are plain words so that the rows of Transitions read as sentences; a word
        // without a case throws, so a misspelt row fails rather than passing without acting.
        switch (action)
        {
            case "open route view":
                g.OpenRouteView();
                break;
            case "choose wood":
                g.ChooseCurrency(Currency.Wood);
                break;
            // City 1's wood wallet is emptied by hand before the tap, which makes it useless as a
            // source of the chosen wood. That takes wood out of the world, so the caller leaves
            // its total check out for this action.
            case "tap empty city":
                // City 1 keeps no stone at the start of this game: it is tapped as a source of stone.
                g.City(1).Bank.GetWallet(Currency.Wood).Amount = 0;
                g.TapNode(1);
                break;
            case "tap 0":
                g.TapNode(0);
                break;
            case "tap 1":
                g.TapNode(1);
                break;
            case "tap locked 2":
                g.Controller.GetNode(2)!.OnNodeClick();
                break;
            case "apply":
                g.Send();
                break;
            case "run out":
                // Unlike RunOut, nothing is taken off the timer: the full 60 s journey is played,
                // so autosaves can happen on the way and the time in the delivery event depends on
                // the last of them.
                g.Host.RunUntil(() => g.State == TransferStates.Finished, 60 * 70);
                break;
            case "tap marker":
                g.TapMarker();
                break;
            // Cancelling takes two steps: the tap opens the confirmation window, and the transfer
            // ends with the confirmation.
            case "cancel":
                g.TapCancel();
                Assert.Equal(WindowName.TransferCancel, g.Ui.CurrentWindowName);
                g.ConfirmCancel();
                break;
            case "close":
                g.CloseMapView();
                break;
            default:
                throw new ArgumentException(action, nameof(action));
        }
    }

    /// <summary>
    /// Each row gives the starting state, the action, the state it must lead to and the exact
    /// events in order. An empty list demands silence. An event text such as "Sent sent Wood 120 60
    /// 0&gt;1" reads as currency, amount, seconds, then source and destination; in a delivery the
    /// seconds are those left, not the full duration.
    /// </summary>
    public static TheoryData<TransferStates, string, TransferStates, string[]> Transitions => new()
    {
        { TransferStates.Idle, "open route view", TransferStates.SetupCurrency, ["SetupCurrencyStarted"] },
        { TransferStates.SetupCurrency, "choose wood", TransferStates.SetupFrom, ["SetupFromStarted"] },
        { TransferStates.SetupFrom, "tap 0", TransferStates.SetupTo, ["SetupToStarted", "NodeSelected"] },
        { TransferStates.SetupFrom, "tap empty city", TransferStates.SetupFrom, ["NodeSelected"] },
        { TransferStates.SetupTo, "tap 0", TransferStates.SetupFrom, ["SetupFromStarted", "NodeSelected"] },
        { TransferStates.SetupTo, "tap 1", TransferStates.SetupAmount, ["SetupAmountStarted", "NodeSelected"] },
        { TransferStates.SetupTo, "tap locked 2", TransferStates.SetupTo, [] },
        { TransferStates.SetupAmount, "apply", TransferStates.Processing, ["Sent sent Wood 120 60 0>1"] },
        { TransferStates.Processing, "run out", TransferStates.Finished, ["Delivered received Wood 120 *"] },
        { TransferStates.Finished, "tap marker", TransferStates.Idle, ["Claimed"] },
        { TransferStates.Processing, "cancel", TransferStates.Idle, ["Cancelled"] },
        { TransferStates.Finished, "cancel", TransferStates.Idle, ["Cancelled"] },
        { TransferStates.SetupCurrency, "close", TransferStates.Idle, ["Cancelled"] },
        { TransferStates.SetupFrom, "close", TransferStates.Idle, ["Cancelled"] },
        { TransferStates.SetupTo, "close", TransferStates.Idle, ["Cancelled"] },
        { TransferStates.SetupAmount, "close", TransferStates.Idle, ["Cancelled"] },
        { TransferStates.Processing, "close", TransferStates.Processing, [] },
        { TransferStates.Finished, "close", TransferStates.Finished, [] },
    };

    /// <summary>
    /// Runs one row of Transitions: reach the state, note the money, act, then compare state,
    /// events and wallets. The wallets are judged by the action, since the same end state can mean
    /// different payments: Idle follows a claim, a cancel and a close.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transitions))]
    public void EachTransitionPublishesItsEventsAndMovesTheMoneyItShould(TransferStates from, string action, TransferStates to, string[] heard)
    {
        using var g = new TransferGame(unlock: 1);
        Reach(g, from);
        Assert.Equal(from, g.State);
        // Taken after Reach, so from Processing on the 120 has already left city 0. Cancelling is
        // therefore expected to add 120 to this figure, not to restore it.
        var wood = (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood));
        // Total counts the goods on their way as well as the wallets, which is why it must hold
        // even for "apply", where 120 leaves city 0 and reaches no city yet.
        var total = g.Total(Currency.Wood);
        g.Heard.Clear();

        Act(g, action);

        Assert.Equal(to, g.State);
        // Comparing the counts first catches extra events, which the loop over the expected ones
        // would miss, and keeps g.Heard[i] within range.
        Assert.Equal(heard.Length, g.Heard.Count);
        for (var i = 0; i < heard.Length; i++)
        {
            // A trailing star: the time a delivery carries is the time left at the last autosave.
            Assert.True(heard[i].EndsWith('*') ? g.Heard[i].StartsWith(heard[i].TrimEnd('*'), StringComparison.Ordinal) : g.Heard[i] == heard[i], $"heard {g.Heard[i]}, expected {heard[i]}");
        }
        if (action != "tap empty city")
        {
            Assert.Equal(total, g.Total(Currency.Wood));
        }

        var (w0, w1) = (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood));
        switch (action)
        {
            case "apply":
                Assert.Equal((wood.Item1 - 120, wood.Item2), (w0, w1));
                break;
            case "tap marker":
                Assert.Equal((wood.Item1, wood.Item2 + 120), (w0, w1));
                // A claim must clear the transfer in both places, the player's data and the
                // controller; if it stayed in the data, a later launch could deliver the same
                // goods again.
                Assert.Null(ProgressController.PlayerData.Transfer);
                Assert.Null(g.Controller.GetCurrentTransfer());
                break;
            case "cancel":
                // Back to the source, even from a delivered transfer.
                Assert.Equal((wood.Item1 + 120, wood.Item2), (w0, w1));
                Assert.Equal(WindowName.Global, g.Ui.CurrentWindowName);
                break;
            case "tap empty city":
                break;
            // The remaining actions, including the end of the journey itself, move no money: goods
            // reach city 1's wallet at the claim, not at delivery.
            default:
                Assert.Equal(wood, (w0, w1));
                break;
        }

        if (to == TransferStates.SetupAmount)
        {
            Assert.Equal(WindowName.TransferSetup, g.Ui.CurrentWindowName);
        }

        // Closing the map abandons a setup but leaves a paid transfer alone. The parentheses
        // matter: without them the pattern would read as "not Processing, or Finished" and let
        // Finished in.
        if (action == "close" && from is not (TransferStates.Processing or TransferStates.Finished))
        {
            // The setup window went with the setup, and the map is back in its normal view.
            Assert.Equal(WindowName.Global, g.Ui.CurrentWindowName);
            Assert.True(g.Map.TransferButton!.ActiveSelf);
        }
    }

    /// <summary>
    /// Outside SetupFrom and SetupTo a tap must not move the machine. Some states still publish
    /// NodeSelected, so the expected events are given per state; Idle and Processing stay silent.
    /// </summary>
    [Theory]
    [InlineData(TransferStates.Idle, new string[0])]
    [InlineData(TransferStates.Processing, new string[0])]
    [InlineData(TransferStates.SetupCurrency, new[] { "NodeSelected" })]
    [InlineData(TransferStates.SetupAmount, new[] { "NodeSelected" })]
    [InlineData(TransferStates.Finished, new[] { "NodeSelected" })]
    public void ANodeTappedOutsideTheChoiceOfCitiesChangesNothing(TransferStates state, string[] heard)
    {
        using var g = new TransferGame(unlock: 1);
        Reach(g, state);
        g.Heard.Clear();
        // The click is sent to the node itself, so the state is tested even where the map is not
        // open.
        g.Controller.GetNode(0)!.OnNodeClick();
        Assert.Equal(state, g.State);
        Assert.Equal(heard, g.Heard.ToArray());
    }

    [Fact]
    public void TheMarkerFollowsTheTimeLeftAlongTheLinksAndWaitsAtTheDestination()
    {
        using var g = new TransferGame(unlock: [1, 2]);
        // The whole wallet is sent, so this round amount fixes the duration at 2000 s and makes
        // the positions below easy to work out.
        g.City(2).Bank.GetWallet(Currency.Soft).Amount = 1_000_000;
        g.OpenMap();
        g.OpenRouteView();
        g.ChooseCurrency(Currency.Soft);
        g.TapNode(2);
        g.TapNode(0);
        g.Send();

        // 1 000 000 Soft over two links of weight 1: 2 000 s; from city 2 down to city 0.
        var c = g.Controller;
        Assert.Equal(2000, c.CurrentTransfer!.Duration);
        var timer = c.CurrentTimer!;
        // Leaves 1500 of 2000 s, so 500 are spent. Each link takes 1000 s, which puts the marker
        // at half of the first one; the next frame applies it to the link and the marker.
        timer.ReduceTime(timer.CurrentTime - 1500f);
        g.Host.Frame();

        // A quarter of the way: half along the first link (2 → 1), which fills from its top end.
        var first = c.currentPathLinks![0];
        // The link is stored as 1 to 2 while the goods go from 2 to 1, hence Forward is false
        // below although the marker is advancing.
        Assert.Equal((1, 2), (first.model.From.Index, first.model.To.Index));
        Assert.InRange(first.Fill, 0.49f, 0.51f);
        Assert.False(first.Forward);
        var mid = (first.model.From.Position + first.model.To.Position) / 2f;
        // The distance is allowed to be up to 3 because frames keep running and the marker is not
        // exactly at the midpoint.
        Assert.InRange(System.Numerics.Vector2.Distance(mid, c.marker.Position), 0f, 3f);

        // Leaves 900 s, so 1100 are spent: the first link is done and the second is a tenth of the
        // way along. City 1 has been passed and must look completed.
        timer.ReduceTime(timer.CurrentTime - 900f);
        g.Host.RunFrames(2);
        Assert.Equal(RouteNodeLook.Completed, c.GetNode(1)!.Look);
        Assert.Equal(c.currentPathLinks[1], c.currentLink);

        // A video takes half of the long journey off, over a second, and only once it was watched.
        g.Ads.RewardedDuration = 2f;
        var before = timer.CurrentTime;
        g.Tap(g.Map.reduceButton!);
        // The video lasts 2 s but is closed after 1, so it does not count. While it plays, the
        // timer may lose only the second that really passes.
        g.Host.RunSeconds(1f);
        Assert.InRange(timer.CurrentTime, before - 1.2f, before);
        g.Ads.Close();
        g.Host.RunSeconds(1.5f);
        Assert.DoesNotContain("TimeReduced", g.Heard);
        // Only the few seconds that were played are gone from the 900; a reduction granted by
        // mistake would land far below 800.
        Assert.True(timer.CurrentTime > 800f);

        // The player is told there was no video, and closes the message.
        Assert.Equal(WindowName.AdsFailed, g.Ui.CurrentWindowName);
        g.Tap(((SharedPopupView)UiController.GetWindow(WindowName.AdsFailed)!.View).currentButton!);
        Assert.Equal(WindowName.Global, g.Ui.CurrentWindowName);
        // This time 3.5 s cover the 2 s video and the second over which the time is taken off.
        // Fewer than 900 s are left, less than half of 2000, so the reduction ends the journey.
        g.Tap(g.Map.reduceButton!);
        g.Host.RunSeconds(3.5f);
        Assert.Contains("TimeReduced", g.Heard);
        Assert.Equal(TransferStates.Finished, g.State);
        g.Host.RunSeconds(1f);
        Assert.Equal(c.GetNode(0)!.model.Position, c.marker.Position);
        Assert.Equal(RouteNodeLook.Completed, c.GetNode(0)!.Look);
    }

    // ---------------------------------------------------------------- restarts

    [Theory]
    [InlineData(TransferStates.Idle, 50, TransferStates.Idle)]
    [InlineData(TransferStates.SetupCurrency, 50, TransferStates.Idle)]
    [InlineData(TransferStates.SetupFrom, 50, TransferStates.Idle)]
    [InlineData(TransferStates.SetupTo, 50, TransferStates.Idle)]
    [InlineData(TransferStates.SetupAmount, 50, TransferStates.Idle)]
    [InlineData(TransferStates.Processing, 20, TransferStates.Processing)]
    [InlineData(TransferStates.Processing, 100, TransferStates.Finished)]
    [InlineData(TransferStates.Finished, 5, TransferStates.Finished)]
    public void EveryStateSurvivesARelaunchWithTheGoodsNeitherLostNorDoubled(TransferStates state, double away, TransferStates after)
    {
        // The journey takes 60 s: 20 s away leaves it running, 100 s outlasts it. Setup states are
        // not kept, so the player returns to Idle, and since a setup takes nothing from a wallet
        // there is nothing to give back.
        using var g = new TransferGame(unlock: 1);
        Reach(g, state);
        var wood = (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood));
        var total = g.Total(Currency.Wood);
        // Read before the relaunch, because the relaunched game already has the time away taken
        // off.
        var left = g.Controller.Remaining;

        g.Relaunch(away);

        Assert.Equal(after, g.State);
        Assert.Equal(total, g.Total(Currency.Wood));
        Assert.Equal(wood, (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood)));
        if (after == TransferStates.Processing)
        {
            // A resumed transfer announces itself with Sent again, carrying the full 60 s and not
            // the time left. The unchanged wallets above show that this second event charges
            // nothing.
            Assert.Equal(["Sent sent Wood 120 60 0>1"], g.Heard);
            // Time is saved in whole seconds, so the fraction is dropped before subtracting: 59.9
            // s left and 20 s away give 59 - 20 = 39. The running timer may already be up to a
            // second below that, hence the range that follows.
            Assert.Equal((long)left - (long)away, g.Controller.CurrentTransfer!.CurrentTime);
            Assert.InRange(g.Controller.Remaining, (long)left - away - 1, (long)left - away);
        }
        else if (after == TransferStates.Finished)
        {
            // The text is matched only up to the amount, since the time left at the save varies.
            Assert.Single(g.Heard, h => h.StartsWith("Delivered received Wood 120 ", StringComparison.Ordinal));
            Assert.Equal(g.Controller.GetNode(1)!.model.Position, g.Controller.marker.Position);
        }
        else
        {
            Assert.Empty(g.Heard);
            // Looks at the saved player as well as the running game: either no transfer is stored
            // or one with no goods in it, and both count as none.
            Assert.Equal(0, g.Launch.ReadPlayer().Transfer?.Cash.amount ?? 0);
        }
    }

    [Fact]
    public void ALongTransferResumesWithTheTimeAwayTakenOffAndIsNotChargedAgain()
    {
        using var g = new TransferGame(unlock: 1);
        g.Launch.Fund();
        g.OpenMap();
        g.OpenRouteView();
        g.ChooseCurrency(Currency.Soft);
        g.TapNode(0);
        g.TapNode(1);
        g.Slide(0.3f);
        g.Send();
        // Amount and duration are read from the transfer instead of being written out, so the test
        // does not depend on how the slider rounds.
        var sent = g.Controller.CurrentTransfer!.Cash.amount;
        var duration = g.Controller.CurrentTransfer.Duration;
        // Taken after the send, so an equal figure after each relaunch means neither a second
        // charge nor a refund.
        var soft0 = g.Amount(0, Currency.Soft);
        var left = (long)g.Controller.Remaining;

        g.Relaunch(120);
        Assert.Equal(TransferStates.Processing, g.State);
        Assert.Equal([$"Sent sent Soft {sent} {duration} 0>1"], g.Heard);
        Assert.Equal(left - 120, g.Controller.CurrentTransfer!.CurrentTime);
        Assert.Equal(soft0, g.Amount(0, Currency.Soft));

        // Away half a second longer than was left: delivered, carrying the time that was left.
        long saved = 0;
        // The time away has to depend on what was saved, which is known only once the game has
        // quit. This form of Relaunch hands over the saved player and takes the seconds away as
        // the result, and saved keeps the figure for the check below.
        g.Relaunch(p =>
        {
            saved = p.Transfer!.CurrentTime;
            return saved + 0.5;
        });
        Assert.Equal(TransferStates.Finished, g.State);
        Assert.Equal([$"Delivered received Soft {sent} {saved} 0>1"], g.Heard);

        // Never claimed: delivered again at every launch, now with nothing left.
        g.Relaunch(3600);
        Assert.Equal([$"Delivered received Soft {sent} 0 0>1"], g.Heard);
        // Repeated deliveries are announcements only: city 0 is unchanged after all three
        // relaunches.
        Assert.Equal(soft0, g.Amount(0, Currency.Soft));
    }

    [Fact]
    public void ALaunchWithoutATransferOrWithAnEmptyOneStaysIdleAndQuiet()
    {
        using var g = new TransferGame(unlock: 1);
        g.Relaunch(10);
        Assert.Equal(TransferStates.Idle, g.State);
        Assert.Empty(g.Heard);

        var player = g.Launch.ReadPlayer();
        // Cities and times are valid here, so the zero amount alone must make the launch ignore
        // the record.
        player.Transfer = new TransferData { From = 0, To = 1, Cash = new Cash(0, Currency.Wood), Duration = 60, CurrentTime = 30 };
        // The game quits before the record is written, so the next launch reads the edited player
        // and not something the running game saved over it.
        g.Launch.Quit();
        g.Launch.WriteRecord(ProgressController.PlayerDataFileName, player);
        g.Relaunch(0);
        Assert.Equal(TransferStates.Idle, g.State);
        Assert.Empty(g.Heard);
    }

    // ---------------------------------------------------------------- faults

    [Fact]
    public void NothingLeftOfTheJourneyMeansDeliveredNeverTheFullTimeAgain()
    {
        using var g = new TransferGame(unlock: 1);
        Reach(g, TransferStates.Processing);
        // The cast drops the fraction just as the save does, so the time away equals the saved
        // seconds exactly. This tests the boundary: zero left must count as delivered.
        var saved = (long)g.Controller.Remaining;

        // Away exactly the time that was saved: nothing is left.
        g.Relaunch(saved);
        Assert.Equal(TransferStates.Finished, g.State);

        // A resume whose time left comes out at 0 delivers too, it does not start a new minute.
        using var h = new TransferGame(unlock: 1);
        Reach(h, TransferStates.Processing);
        // The record is fetched before Dispose and handed back to the same controller, which
        // replays a resume without a launch and allows a time left of exactly 0.
        var record = h.Controller.GetCurrentTransfer()!;
        h.Controller.Dispose();
        record.CurrentTime = 0;
        h.Controller.Resume(record, TimeSpan.Zero);
        Assert.Equal(TransferStates.Finished, h.State);
    }

    [Fact]
    public void TimeAwayBelowZeroIsNoTimeAndNeverLengthensTheJourney()
    {
        using var g = new TransferGame(unlock: 1);
        Reach(g, TransferStates.Processing);
        var record = g.Controller.GetCurrentTransfer()!;
        var left = record.CurrentTime;
        g.Controller.Dispose();
        // A clock set back gives a negative time away. Subtracting it unchecked would add five
        // hours, 18 000 s, to a journey of 60.
        g.Controller.Resume(record, TimeSpan.FromHours(-5));
        Assert.Equal(TransferStates.Processing, g.State);
        Assert.Equal(left, g.Controller.CurrentTransfer!.CurrentTime);
        Assert.InRange(g.Controller.Remaining, left - 1, left);

        // Coming back to the front after a clock set back: the timer keeps its time.
        var before = g.Controller.Remaining;
        Events.OnApplicationFocusIn.Publish(TimeSpan.FromHours(-5));
        // Exact equality works because no frame runs between the two readings; any difference
        // would come from the event.
        Assert.Equal(before, g.Controller.Remaining);
    }

    [Theory]
    [InlineData(120L, 120L, true)] // the whole wallet
    [InlineData(120L, 20L, true)] // the wallet fell after the amount was offered: only what is there goes
    [InlineData(120L, 0L, false)] // nothing left: refused, the setup stays on the amount
    public void GoodsNeverTravelUnpaid(long offeredFrom, long walletAtApply, bool sent)
    {
        using var g = new TransferGame(unlock: 1);
        // Confirms the starting wallet, so that the rows' first figure is really what the slider
        // offered.
        Assert.Equal(offeredFrom, g.Amount(0, Currency.Wood));
        Reach(g, TransferStates.SetupAmount);
        // The wallet changes after the setup has reached the amount, so the payment must be worked
        // out again at the moment of sending: with 20 left of the 120 offered, 20 travel and the
        // wallet ends at 0, not at -100.
        g.City(0).Bank.GetWallet(Currency.Wood).Amount = walletAtApply;
        g.Heard.Clear();
        g.Send();

        if (sent)
        {
            Assert.Equal(TransferStates.Processing, g.State);
            Assert.Equal(walletAtApply, g.Controller.CurrentTransfer!.Cash.amount);
            Assert.Equal(0, g.Amount(0, Currency.Wood));
        }
        else
        {
            Assert.Equal(TransferStates.SetupAmount, g.State);
            Assert.Empty(g.Heard);
            Assert.Equal(WindowName.TransferSetup, g.Ui.CurrentWindowName);
            // The window stays open with its button disabled, so the refused amount cannot simply
            // be applied again.
            Assert.False(g.Setup.applyAmountButton!.Interactable);
            Assert.Equal(0, g.Amount(0, Currency.Wood));
        }
    }

    [Fact]
    public void AClaimThatCannotPayKeepsTheTransferAndItsGoods()
    {
        using var g = new TransferGame(unlock: 1);
        Reach(g, TransferStates.Finished);
        var bank = g.City(1).Bank;
        var wallets = bank.Wallets;
        // Removing the wood wallet leaves city 1 nowhere to receive the cargo. CacheDict is called
        // after every swap of the array, here and when the wallets are put back, so that lookups
        // by currency match it.
        bank.Wallets = wallets.Where(w => w.currency != Currency.Wood).ToArray();
        bank.CacheDict();

        g.Controller.onMarkerSelect();
        Assert.Equal(TransferStates.Finished, g.State);
        Assert.NotNull(g.Controller.GetCurrentTransfer());
        Assert.DoesNotContain("Claimed", g.Heard);
        Assert.True(g.Launch.HasLogged(LogLevel.Error, "cannot be paid into city 1"));

        bank.Wallets = wallets;
        bank.CacheDict();
        // Read once the wallet is back, just before the second claim, so the 120 must come from
        // that claim and be paid once.
        var wood1 = g.Amount(1, Currency.Wood);
        g.Controller.onMarkerSelect();
        Assert.Equal(wood1 + 120, g.Amount(1, Currency.Wood));
        Assert.Equal(TransferStates.Idle, g.State);
    }

    [Theory]
    [InlineData(0, 42, 0)] // no such destination: back to the source
    [InlineData(42, 1, 1)] // no such source: on to the destination
    [InlineData(0, 0, 0)] // from a city to itself
    [InlineData(42, 43, -1)] // neither: dropped, and logged
    public void ASavedTransferNamingNoUsableCitiesIsNeverResumedAndItsGoodsGoWhereTheyCan(int from, int to, int receiver)
    {
        using var g = new TransferGame(unlock: 1);
        // Quits and launches once so that a saved player exists to edit; the wallets are noted
        // after it, as the launch under test will find them.
        g.Relaunch(1);
        var wood = (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood));
        var player = g.Launch.ReadPlayer();
        player.Transfer = new TransferData { From = from, To = to, Cash = new Cash(70, Currency.Wood), Duration = 60, CurrentTime = 30 };
        g.Launch.Quit();
        g.Launch.WriteRecord(ProgressController.PlayerDataFileName, player);
        g.Relaunch(0);

        Assert.Equal(TransferStates.Idle, g.State);
        Assert.Empty(g.Heard);
        Assert.True(g.Launch.HasLogged(LogLevel.Error, "names no usable cities or goods"));
        // With city 0 at 120 wood, the rows that return the goods there expect 190. A receiver of
        // -1 means that neither city exists, so both wallets must stay as they were.
        var expected = receiver switch
        {
            0 => (wood.Item1 + 70, wood.Item2),
            1 => (wood.Item1, wood.Item2 + 70),
            _ => wood,
        };
        Assert.Equal(expected, (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood)));

        // The next save holds the goods where they went, and no transfer.
        g.Relaunch(0);
        // The second relaunch shows that the payment was saved together with the removal of the
        // transfer; otherwise the 70 would be paid again or lost.
        Assert.Equal(expected, (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood)));
        Assert.Equal(0, g.Launch.ReadPlayer().Transfer?.Cash.amount ?? 0);
    }
}
