/*
 * Checks the wallet that presents one currency across all cities as a single balance. Its amount
 * is an internal pocket plus the holdings of the unlocked cities. Gains go into the pocket, while
 * charges empty the pocket first and split the rest over the cities in proportion to what they
 * hold. The wallet gets its cities through a delegate, so the tests build it directly on a
 * TestWorld or take it from the world's GlobalBank, which must be initialized first.
 */
using Burgmark.Game.Tests.City;

namespace Burgmark.Game.Tests.Economy;

public sealed class GlobalWalletTests
{
    /// <summary>
    /// Worked case: charging 220 with 120 in the pocket leaves 100 for holdings of 300 and 100, so
    /// they pay 75 and 25. Where shares are not whole, the earlier city gives the extra unit: 3
    /// from { 2, 2 } is 1.5 each and leaves { 0, 1 }. The refused case asks for 411 when pocket and
    /// cities hold 410.
    /// </summary>
    public static TheoryData<long, long[], long, bool, long, long[]> Charges => new()
    {
        // pocket, city holdings, change -> accepted, pocket after, holdings after
        { 0, new long[] { 300, 100 }, 500, true, 500, new long[] { 300, 100 } },
        { 120, new long[] { 300, 100 }, -100, true, 20, new long[] { 300, 100 } },
        { 120, new long[] { 300, 100 }, -220, true, 0, new long[] { 225, 75 } },
        { 0, new long[] { 300, 100 }, -200, true, 0, new long[] { 150, 50 } },

        // Shares truncated in single precision would charge nothing here; exactly 2 are taken.
        { 0, new long[] { 1, 1, 1 }, -2, true, 0, new long[] { 0, 0, 1 } },

        // In single precision this one would be charged 100 000 008 and end below zero.
        { 0, new long[] { 100_000_005 }, -100_000_005, true, 0, new long[] { 0 } },
        { 0, new long[] { 100_000_005, 3 }, -100_000_008, true, 0, new long[] { 0, 0 } },
        { 5, new long[] { 7, 0, 13 }, -25, true, 0, new long[] { 0, 0, 0 } },
        { 0, new long[] { 2, 2 }, -3, true, 0, new long[] { 0, 1 } },

        // More than everything together: refused, nothing changes.
        { 10, new long[] { 300, 100 }, -411, false, 10, new long[] { 300, 100 } },
        { 0, new long[] { long.MaxValue, long.MaxValue }, -long.MaxValue, true, 0, new long[] { long.MaxValue / 2, (long.MaxValue / 2) + 1 } },
    };

    /// <summary>
    /// The cities are created in the order of the holdings, and the results are compared in that
    /// order, so which city pays the odd unit is part of what is checked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Charges))]
    public void A_global_change_uses_the_pocket_first_then_splits_exactly_by_holdings(long pocket, long[] holdings, long change, bool accepted, long pocketAfter, long[] after)
    {
        using var t = new TestWorld(() => new[] { ("A", holdings.Select((h, i) => TestWorld.City("c" + i, i, soft: h)).ToArray()) });
        var wallet = new GlobalWallet(Currency.Soft, () => t.World.AllCities) { internalPocket = pocket };
        Assert.Equal(accepted, wallet.Change(change));

        Assert.Equal(pocketAfter, wallet.internalPocket);
        Assert.Equal(after, t.World.AllCities.Select(c => c.Bank.GetWallet(Currency.Soft).Amount));
        if (accepted && change < 0)
        {
            // Money is conserved: the pocket and the cities together give up exactly the charge.
            var given = (pocket - pocketAfter) + holdings.Sum(h => (decimal)h) - after.Sum(h => (decimal)h);
            // The sums use decimal because two holdings of long.MaxValue do not fit in a long, and
            // LINQ's Sum over longs throws on overflow.
            Assert.Equal(-(decimal)change, given);
        }
    }

    [Fact]
    public void Random_charges_take_exactly_the_charge_within_one_unit_of_each_citys_share()
    {
        // The fixed seed gives the same 200 rounds on each run, so a failing round can be
        // reproduced.
        var random = new Random(1234);
        for (var round = 0; round < 200; round++)
        {
            var holdings = Enumerable.Range(0, random.Next(1, 10)).Select(_ => random.NextInt64(0, 5_000_000_000)).ToArray();
            var total = holdings.Sum();
            // With nothing held, NextInt64(1, 1) would still return 1, a charge that cannot be
            // paid, and the share below would divide by zero.
            if (total == 0)
            {
                continue;
            }

            // The upper bound is exclusive, so total + 1 lets the charge reach the full total.
            // With an empty pocket the cities can always pay it.
            var charge = random.NextInt64(1, total + 1);
            using var t = new TestWorld(() => new[] { ("A", holdings.Select((h, i) => TestWorld.City("c" + i, i, wood: h)).ToArray()) });
            var wallet = new GlobalWallet(Currency.Wood, () => t.World.AllCities);

            Assert.True(wallet.Change(-charge));

            var after = t.World.AllCities.Select(c => c.Bank.GetWallet(Currency.Wood).Amount).ToArray();
            Assert.Equal(charge, holdings.Sum() - after.Sum());
            for (var i = 0; i < holdings.Length; i++)
            {
                var paid = holdings[i] - after[i];
                // The product can pass 10^20, beyond the range of a long, so the cast to decimal
                // has to come before the multiplication.
                var exact = (decimal)charge * holdings[i] / total;
                Assert.InRange(after[i], 0, holdings[i]);
                // Whole units cannot match a fractional share, so a city may pay up to one unit
                // more or less than its exact part, while the line above keeps it from gaining
                // money or going below zero.
                Assert.InRange((decimal)paid, exact - 1, exact + 1);
            }
        }
    }

    /// <summary>
    /// The locked city holds 1000, so a wallet that counted it would accept the charge of 101. The
    /// refusal at 100 available and the untouched 1000 show that it is left out of both the check
    /// and the split.
    /// </summary>
    [Fact]
    public void Locked_cities_are_never_counted_nor_charged()
    {
        using var t = new TestWorld(() => new[]
        {
            ("A", new[] { TestWorld.City("open", 0, soft: 100), TestWorld.City("locked", 1, unlocked: false, soft: 1000) }),
        });
        t[0].Bank.GetWallet(Currency.Soft).Revenue = 3;
        t[1].Bank.GetWallet(Currency.Soft).Revenue = 50;
        var wallet = new GlobalWallet(Currency.Soft, () => t.World.AllCities);

        Assert.Equal(100, wallet.Amount);
        Assert.Equal(3, wallet.Revenue);
        Assert.Single(wallet.subWallets);
        Assert.False(wallet.Change(-101));
        Assert.True(wallet.Change(-100));
        Assert.Equal(0, t.Amount(0, Currency.Soft));
        Assert.Equal(1000, t.Amount(1, Currency.Soft));

        // A locked city's holding still counts as stock being automated.
        Assert.True(wallet.IsAutomated);
    }

    /// <summary>
    /// The pocket starts empty and the gain goes there, not to the cities, so it reaches exactly
    /// long.MaxValue. Amount would overflow by 10 from the city holdings alone.
    /// </summary>
    [Fact]
    public void Sums_stop_at_the_largest_amount_instead_of_wrapping()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, stone: long.MaxValue), TestWorld.City("b", 1, stone: 10) }) });
        var wallet = new GlobalWallet(Currency.Stone, () => t.World.AllCities);
        Assert.Equal(long.MaxValue, wallet.Amount);
        Assert.True(wallet.Change(long.MaxValue));
        Assert.Equal(long.MaxValue, wallet.internalPocket);
    }

    /// <summary>
    /// The total drops from 47 to 7, so what remains in Amount is the pocket alone.
    /// </summary>
    [Fact]
    public void Reset_empties_the_cities_and_keeps_the_pocket()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, bread: 40) }) });
        var wallet = new GlobalWallet(Currency.Bread, () => t.World.AllCities) { internalPocket = 7 };
        wallet.Reset();
        Assert.Equal(0, t.Amount(0, Currency.Bread));
        Assert.Equal(7, wallet.Amount);
    }

    /// <summary>
    /// The order matters to code that indexes Wallets, as the check of position 2 for Wood does. A
    /// currency outside the four gives null and an info log entry rather than an exception, so
    /// callers must handle null.
    /// </summary>
    [Fact]
    public void The_global_bank_holds_the_four_implemented_currencies_in_order()
    {
        using var t = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0) }) });
        var bank = t.World.GlobalBank;
        bank.Initialize();

        Assert.Equal(new[] { Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone }, bank.Wallets.Select(w => w.Currency));
        Assert.All(bank.Wallets, w => Assert.True(w.IsUnlocked));
        Assert.Same(bank.Wallets[2], bank.GetWallet(Currency.Wood));
        Assert.Null(bank.GetWallet(Currency.Hard));
        Assert.True(t.Host.Log.Contains(LogLevel.Info, "Hard is not implemented"));
    }

    /// <summary>
    /// The gain of 500 shows in the global amount but not in the city, which keeps its 10. The
    /// first world is disposed before the second is built, so a pocket carried over between worlds
    /// would read 510 here instead of 10.
    /// </summary>
    [Fact]
    public void A_pocket_gain_is_gone_in_the_next_run()
    {
        using (var first = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, soft: 10) }) }))
        {
            first.World.GlobalBank.Initialize();
            Assert.True(first.World.GlobalBank.GetWallet(Currency.Soft)!.Change(500));
            Assert.Equal(510, first.World.GlobalBank.GetWallet(Currency.Soft)!.Amount);
            Assert.Equal(10, first.Amount(0, Currency.Soft));
        }

        using var second = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("a", 0, soft: 10) }) });
        second.World.GlobalBank.Initialize();
        Assert.Equal(10, second.World.GlobalBank.GetWallet(Currency.Soft)!.Amount);
    }

}
