/*
 * Tests the conservation of goods in two ways. The random test repeats Step, which looks at the
 * current state and picks a plausible move for it, and compares the totals of all goods with the
 * starting ones after each move; Relaunch adds quits and crashes to the mix. The cut-off test
 * kills a save at a given step, opens a second game on the same folder and accepts only the world
 * before the move or the one after it. It borrows Reach from TransferMachineTests to get to its
 * starting state.
 */
using Burgmark.Game.Tests.Persistence;

namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// Money is never made or lost by transfers: over random plays of sending, waiting, videos, cancelling, claiming,
/// quitting and crashing, what the cities hold plus the goods on their way stays the same in every currency; and a
/// save cut off at any step leaves the cargo in exactly one place.
/// </summary>
public sealed class TransferMoneyTests
{
    private static readonly Currency[] Goods = [Currency.Soft, Currency.Wood, Currency.Stone];

    /// <summary>
    /// Total includes the cargo of a transfer under way, so a send or a claim leaves these figures
    /// unchanged.
    /// </summary>
    private static Dictionary<Currency, long> Totals(TransferGame g) => Goods.ToDictionary(c => c, g.Total);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void RandomSendsCancelsClaimsAndRelaunchesNeverMakeOrLoseMoney(int seed)
    {
        // One generator serves every choice in Step and Relaunch, so a seed fixes all the choices
        // of the play. An added or removed call to it changes everything that follows for that
        // seed.
        var random = new Random(seed);
        using var g = new TransferGame(unlock: [1, 2]);
        var initial = Totals(g);
        var log = new List<string>();
        for (var step = 0; step < 30; step++)
        {
            var action = Step(g, random);
            // The whole history goes into the failure message, since the move that breaks a total
            // may only expose what an earlier one did.
            log.Add($"{action} -> {g.State}");
            var now = Totals(g);
            Assert.True(
                Goods.All(c => now[c] == initial[c]),
                $"seed {seed}, after {string.Join("; ", log)}: " + string.Join(", ", Goods.Select(c => $"{c} {initial[c]} -> {now[c]}")));
            Assert.True(g.State is TransferStates.Idle or TransferStates.Processing or TransferStates.Finished or TransferStates.SetupFrom or TransferStates.SetupAmount, $"{g.State}");
        }
    }

    private static string Step(TransferGame g, Random random)
    {
        var c = g.Controller;
        // One roll from 0 to 99 is compared with rising limits, so each limit includes those
        // before it: in Processing, below 20 relaunches, 20 to 34 cancels, 35 to 49 plays a video
        // and the rest waits.
        var roll = random.Next(100);
        switch (g.State)
        {
            case TransferStates.Idle:
                if (roll < 15)
                {
                    return Relaunch(g, random);
                }

                var currency = Goods[random.Next(Goods.Length)];
                var from = random.Next(3);
                // Adds 1 or 2 and wraps round, so the destination is never the source: from city 2
                // it gives 0 or 1.
                var to = (from + 1 + random.Next(2)) % 3;
                var slider = (float)random.NextDouble();
                // An earlier move or a launch can leave another window open; the map's transfer
                // button is pressed from the Global window, so that is restored first.
                if (UiController.Instance!.CurrentWindowName != WindowName.Global)
                {
                    UiController.Instance.CloseWindows();
                    UiController.ShowWindow(WindowName.Global);
                }

                GlobalMapController.Instance!.OnTransferButtonClick();
                c.OnCurrencySelected(currency);
                c.GetNode(from)!.OnNodeClick();
                // A city without the chosen currency is not accepted as a source, and the machine
                // stays in SetupFrom.
                if (c.State == TransferStates.SetupFrom)
                {
                    // The city holds none of it: the player gives up.
                    GlobalMapController.Instance.OnCrossButtonClick();
                    return $"no {currency} in {from}";
                }

                c.GetNode(to)!.OnNodeClick();
                if (random.Next(6) == 0)
                {
                    // Half of the source's goods go elsewhere before the amount is applied (kept in the world, so
                    // the totals still hold).
                    var source = g.City(from).Bank.GetWallet(currency);
                    var half = source.Amount / 2;
                    source.Amount -= half;
                    // The indices 0, 1 and 2 add up to 3, so this is the city that is neither
                    // source nor destination: from 0 to 2 gives 1. Subtracting and adding the same
                    // half keeps odd amounts exact.
                    g.City(3 - from - to).Bank.GetWallet(currency).Amount += half;
                }

                c.OnAmountSelected(slider);
                if (c.State == TransferStates.SetupAmount)
                {
                    GlobalMapController.Instance.OnCrossButtonClick();
                    return $"refused {currency} {from}>{to}";
                }

                return $"sent {c.CurrentTransfer!.Cash} {from}>{to} for {c.CurrentTransfer.Duration} s";

            case TransferStates.Processing:
                if (roll < 20)
                {
                    return Relaunch(g, random);
                }

                if (roll < 35)
                {
                    c.OnCancellButtonClick();
                    c.OnCancellApproved();
                    return "cancelled";
                }

                if (roll < 50)
                {
                    g.Ads.RewardedDuration = 0.5f;
                    c.OnReduceButtonClick();
                    // The video lasts 0.5 s, so 2 s see it through while 0.2 s leave it showing,
                    // to be closed early. The message about a failed video is then closed so that
                    // it does not stay over the next move.
                    g.Host.RunSeconds(random.Next(2) == 0 ? 2f : 0.2f);
                    if (g.Ads.IsShowing)
                    {
                        g.Ads.Close();
                    }

                    UiController.Instance!.CloseWindow(WindowName.AdsFailed);
                    return "video";
                }

                var timer = c.CurrentTimer!;
                // Waits up to 1.2 times the time left, so about one wait in six outlasts the
                // journey. All but a second is taken off the timer and the last second is played;
                // Math.Max keeps waits under a second from becoming a negative reduction.
                var wait = (float)(random.NextDouble() * timer.CurrentTime * 1.2);
                timer.ReduceTime(Math.Max(0f, wait - 1f));
                g.Host.RunSeconds(1f);
                return $"waited {wait:0} s";

            case TransferStates.Finished:
                if (roll < 25)
                {
                    return Relaunch(g, random);
                }

                if (roll < 40)
                {
                    c.OnCancellButtonClick();
                    c.OnCancellApproved();
                    return "cancelled delivered";
                }

                c.onMarkerSelect();
                return "claimed";

            default:
                GlobalMapController.Instance!.OnCrossButtonClick();
                return "left the setup";
        }
    }

    private static string Relaunch(TransferGame g, Random random)
    {
        // The upper limits of Next are exclusive: no time at all, 1 to 59 s, 60 to 3999 s, or
        // anything up to 99 999 s, so that both unfinished and long finished journeys are met.
        var away = random.Next(4) switch
        {
            0 => 0,
            1 => random.Next(1, 60),
            2 => random.Next(60, 4000),
            _ => random.Next(1, 100_000),
        };
        // One relaunch in three is a crash. Moves since the last save are then forgotten, yet the
        // totals must still match, because wallets and cargo have to come from the same save.
        if (random.Next(3) == 0)
        {
            // The process dies instead, sometimes just after a save: what the last save wrote is what the next
            // launch finds, however much has happened since.
            var saved = random.Next(2) == 0;
            if (saved)
            {
                g.Launch.Progress.SaveProgress();
            }

            g.CrashAndRelaunch(away);
            return $"crash{(saved ? " after a save" : string.Empty)}, {away} s away";
        }

        g.Relaunch(away);
        return $"relaunch, {away} s away";
    }

    // ---------------------------------------------------------------- cut-off saves

    /// <summary>Steps of a save of the journal, the player file and two cities, four each.</summary>
    private const int StepsOfASave = 16;

    public static TheoryData<int, bool> CrashPoints()
    {
        var data = new TheoryData<int, bool>();
        // Every step is tried after a send and after a claim, which makes 32 cases.
        for (var i = 0; i < StepsOfASave; i++)
        {
            data.Add(i, false);
            data.Add(i, true);
        }

        return data;
    }

    /// <summary>
    /// A save cut off at any step after a send (or after a claim) leaves the goods either still at the source (or still
    /// waiting) or on their way (or claimed), never both and never neither.
    /// </summary>
    [Theory]
    [MemberData(nameof(CrashPoints))]
    public void ASaveCutOffAtAnyStepNeverDuplicatesOrLosesTheCargo(int crashPoint, bool afterClaim)
    {
        // Declared outside the first game's block, so the files outlive that game and the second
        // one can open them.
        using var folder = new TempFolder();
        long sent;
        var steps = new List<string>();
        (long Wood0, long Wood1) before, after;
        using (var g = new TransferGame(folder, unlock: 1))
        {
            TransferMachineTests.Reach(g, afterClaim ? TransferStates.Finished : TransferStates.SetupAmount);
            // A complete save first puts the state before the move on disk; it is what a save cut
            // off early must fall back to.
            g.Launch.Progress.SaveProgress();
            before = (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood));
            if (afterClaim)
            {
                // The claim clears the transfer, so its amount is read beforehand; after a send it
                // can only be read afterwards.
                sent = g.Controller.CurrentTransfer!.Cash.amount;
                g.Controller.onMarkerSelect();
            }
            else
            {
                g.Send();
                sent = g.Controller.CurrentTransfer!.Cash.amount;
            }

            after = (g.Amount(0, Currency.Wood), g.Amount(1, Currency.Wood));
            var crash = new CrashAt(crashPoint);
            g.Launch.Store.Faults = crash;
            try
            {
                g.Launch.Progress.SaveProgress();
            }
            catch (ProcessKilled)
            {
            }

            // If the kill never came, the save was complete and the case would prove nothing, so a
            // save with fewer steps than StepsOfASave fails here.
            Assert.True(crash.Crashed, $"the save has fewer than {crashPoint + 1} steps");
            steps = crash.Steps;
            // Any save attempted while this game is being disposed dies at its first step, so the
            // folder stays as the crash left it.
            g.Launch.Store.Faults = new CrashAt(0);
        }

        using var next = new TransferGame(folder);
        var wood = (next.Amount(0, Currency.Wood), next.Amount(1, Currency.Wood));
        var state = next.State;
        var seen = $"before {before}, after {after}, found {wood} in {state}; steps {string.Join(", ", steps)}; folder {string.Join(" ", folder.Names())}";
        // The wallets tell which side of the save was found, and the state must agree with them.
        // Old wallets after a send go with Idle, since an unfinished setup is not kept.
        if (wood == before)
        {
            Assert.True((afterClaim ? TransferStates.Finished : TransferStates.Idle) == state, seen);
        }
        else
        {
            Assert.True(after == wood, seen);
            Assert.True((afterClaim ? TransferStates.Idle : TransferStates.Processing) == state, seen);
        }

        var cargo = state is TransferStates.Processing or TransferStates.Finished ? next.Controller.CurrentTransfer!.Cash.amount : 0;
        // The wallets noted before a claim leave out the waiting cargo, so it is added on the
        // left. After a send with 120 in city 0, the right side is either 120 in the wallet and no
        // cargo, or 0 and a cargo of 120.
        Assert.Equal(before.Wood0 + before.Wood1 + (afterClaim ? sent : 0), wood.Item1 + wood.Item2 + cargo);
        // The launch must also finish with the journal, so that a later launch does not find it
        // and apply it again.
        Assert.DoesNotContain(SaveSet.JournalFileName, folder.Names());
    }
}
