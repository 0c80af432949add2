/*
 * Exercises shop items against an opened test city, from their price to the state that a purchase
 * leaves behind. Most tests open a city with a chosen amount of soft currency, take an item from
 * its market or make one from a short text, call RequestPurchase, and then compare wallets, market
 * lists and the events heard. Amounts are picked to sit exactly on a price or just under it, so a
 * changed price breaks these tests too. The last test buys in one launch of the game and reads the
 * results in a second launch on the same folder.
 */
using Burgmark.Engine.Animation;
using Burgmark.Game.Tests.City;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Markets;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.City.Markets;

/// <summary>The shop's items: their prices, what buying them does, what a refusal leaves, and what the city file keeps.</summary>
public sealed class ShopItemTests
{
    /// <summary>
    /// Opens a city that owns the given specializations and fills its market lists to match.
    /// Specializations are added before FillBuildingItems, which receives only the city and so has
    /// to find them there. Bread gets a switch but no upgrade.
    /// </summary>
    private static TestWorld OpenCity(long soft, params Currency[] owned)
    {
        var world = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("Testburg0", 0, soft: soft, wood: 5, stone: 7) }) }).Open(0);
        var city = world[0];
        city.Specializations.AddRange(owned);
        city.Market.FillSpecItems(owned.Where(c => c != Currency.Bread));
        city.Market.FiilBuildingCapacityItems();
        city.Market.FillBuySpecItems(owned);
        MarketShop.FillBuildingItems(city);
        // The hook is static and is assigned, not added to, so each opened city replaces the
        // previous handler. It works on the city passed in, not on the one opened here.
        CityRecord.MarketSpecializationAdded = (c, currency) => c.Market.OnSpecializationAdded(currency);
        return world;
    }

    /// <summary>
    /// Copies the amounts into a new array, so a result taken before a purchase does not change
    /// with the wallets.
    /// </summary>
    private static long[] Wallets(CityRecord city) => city.Bank.Wallets.Select(w => w.Amount).ToArray();

    /// <summary>
    /// Each text is read by Make as a kind, then a currency or a step, or both. For example, Soft
    /// at step 3 is 300 × 3.5² = 3,675, and capacity at step 3 is 400 × 20 = 8,000, because e³ is
    /// about 20.09 and is cut to 20.
    /// </summary>
    public static TheoryData<string, long> Prices() => new()
    {
        // Upgrades: base market price × 3.5^(step − 1), the first offered at step 2; held at the 32-bit top.
        { "Spec Soft 1", 300 },
        { "Spec Soft 2", 1_050 },
        { "Spec Soft 3", 3_675 },
        { "Spec Wood 2", 1_400 },
        { "Spec Stone 2", 7_000 },
        { "Spec Soft 13", 1_013_766_152 },
        { "Spec Stone 13", int.MaxValue },
        { "Spec Soft 14", int.MaxValue },
        { "Spec Soft 400", int.MaxValue },

        // Offers to buy a specialization: its base market price.
        { "Buy Wood", 400 },
        { "Buy Stone", 2_000 },

        // Capacity: 400 × trunc(e^step); the 32-bit product would wrap at step 16 (to −740 523 296) and later levels
        // would come out cheaper than earlier ones: it is worked in 64 bits and held at the 32-bit top instead.
        { "Capacity 0", 400 },
        { "Capacity 1", 800 },
        { "Capacity 2", 2_800 },
        { "Capacity 3", 8_000 },
        { "Capacity 15", 1_307_606_800 },
        { "Capacity 16", int.MaxValue },
        { "Capacity 19", int.MaxValue },
        { "Capacity 60", int.MaxValue },

        // Decorations and a switch with no building cost nothing, and so can never be bought.
        { "Decor", 0 },
        { "Switch Wood", 0 },
    };

    /// <summary>
    /// Turns a text such as "Spec Wood 2" into an item that stands in no market list. A kind that
    /// is not named in the switch falls through to a decoration, so a misspelt kind does not fail
    /// here.
    /// </summary>
    private static Item Make(string what)
    {
        var p = what.Split(' ');
        return p[0] switch
        {
            "Spec" => new SpecItem(Enum.Parse<Currency>(p[1]), int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture)),
            "Buy" => new BuySpecItem(Enum.Parse<Currency>(p[1])),
            "Capacity" => new BuildingCapacityItem { Step = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture) },
            "Switch" => new BuildingItem(Enum.Parse<Currency>(p[1])),
            _ => new DecoreItem(),
        };
    }

    [Theory]
    [MemberData(nameof(Prices))]
    public void Every_item_costs_what_the_price_tables_say(string what, long price)
    {
        using var world = OpenCity(0, Currency.Soft, Currency.Bread);
        var item = Make(what);
        Assert.Equal(price, item.Price);
        Assert.Equal(Currency.Soft, item.Currency);
        if (item is SpecItem spec)
        {
            // The static price lookup must agree with the price of the item itself.
            Assert.Equal(price, SpecItem.GetPrice(spec.Specialization, spec.Step));
        }
    }

    [Fact]
    public void Capacity_levels_never_get_cheaper_nor_negative()
    {
        using var world = OpenCity(0);
        var prices = Enumerable.Range(0, 80).Select(s => new BuildingCapacityItem { Step = s }.Price).ToList();
        Assert.All(prices, p => Assert.InRange(p, 1, int.MaxValue));
        // Sorting must leave the list as it is, which proves that prices never fall. Equal
        // neighbours are allowed, as they must be once the price is held at its top.
        Assert.Equal(prices.OrderBy(p => p), prices);
        // The value returned by GetCapacityStep is the item's step plus 4 in both cases: 0 gives 4
        // and 1 gives 5.
        Assert.Equal((4, 5), (new BuildingCapacityItem().GetCapacityStep(), new BuildingCapacityItem { Step = 1 }.GetCapacityStep()));
    }

    /// <summary>
    /// The first three wallets are one short of the price. Capacity 16 costs 2,147,483,647, more
    /// than the two billion held. The last two items cost 0 and are refused even with an almost
    /// full wallet, so a zero price means not for sale, not free.
    /// </summary>
    [Theory]
    [InlineData("Spec Soft 2", 1_049)]
    [InlineData("Buy Wood", 399)]
    [InlineData("Capacity 0", 399)]
    [InlineData("Capacity 16", 2_000_000_000)]
    [InlineData("Switch Wood", long.MaxValue - 1)]
    [InlineData("Decor", long.MaxValue - 1)]
    public void A_refused_purchase_leaves_every_wallet_and_list_as_it_was(string what, long soft)
    {
        using var world = OpenCity(soft, Currency.Soft, Currency.Bread);
        var city = world[0];
        var item = Make(what);
        if (item is SpecItem s)
        {
            // Puts the upgrade into the market in place of the filled one, so the snapshot below
            // covers the very item whose purchase is refused.
            city.Market.SpecItems[0] = s;
        }

        var wallets = Wallets(city);
        // The serialized market serves as a snapshot: one text comparison later covers its saved
        // lists, including steps.
        var json = world.Host.Runtime.Services.Json.ToJson(city.Market);
        var bought = new List<Item>();
        using var listener = Events.ItemBought.Subscribe(bought.Add);

        Assert.False(item.RequestPurchase());

        Assert.Equal(wallets, Wallets(city));
        Assert.Equal(json, world.Host.Runtime.Services.Json.ToJson(city.Market));
        Assert.Equal([Currency.Soft, Currency.Bread], city.Specializations);
        Assert.Empty(bought);
        Assert.Equal(1f, city.Bank.GetWallet(Currency.Soft).SpecRevenueMultiplier);
        // A refused decoration is left out of this check; the other refusals, the zero-priced
        // switch included, must be heard exactly once as a lack of money.
        if (item is not DecoreItem)
        {
            Assert.Equal("RanOutOfMoney", Assert.Single(world.Heard));
        }
    }

    [Fact]
    public void Buying_an_upgrade_with_exactly_its_price_raises_the_profit_and_offers_the_next_level()
    {
        using var world = OpenCity(1_050, Currency.Soft, Currency.Bread);
        var city = world[0];
        var heard = new List<string>();
        var boosts = 0;
        var subscriptions = new CompositeDisposable();
        Events.ItemBought.Subscribe(i => heard.Add("ItemBought " + ((SpecItem)i).Step)).AddTo(subscriptions);
        Events.SpecializationUpgraded.Subscribe(u => heard.Add($"Upgraded {u.CityId} {u.ItemName} {u.Step}")).AddTo(subscriptions);
        // Boosts are only counted, apart from the ordered list, so the test does not fix when the
        // boost comes relative to the other two events.
        Events.ProfitBoostApplied.Subscribe(() => boosts++).AddTo(subscriptions);

        var item = Assert.Single(city.Market.SpecItems);
        Assert.True(item.RequestPurchase());
        subscriptions.Dispose();

        Assert.Equal(0, city.Bank.SoftAmount);
        Assert.Equal(1.5f, city.Bank.GetWallet(Currency.Soft).SpecRevenueMultiplier);
        Assert.Equal(1, boosts);
        // Single shows that the bought upgrade is replaced, not kept beside the next one. The new
        // price is 300 × 3.5² = 3,675.
        var next = Assert.Single(city.Market.SpecItems);
        Assert.Equal((Currency.Soft, 3, 3_675L), (next.Specialization, next.Step, next.Price));
        // Both events carry step 2, the level just bought, although the market already offers step
        // 3.
        Assert.Equal(["ItemBought 2", "Upgraded 0 LivingHouse 2"], heard);
    }

    [Fact]
    public void A_first_level_opens_the_wallet_and_the_switch_instead_of_raising_profit()
    {
        using var world = OpenCity(10_000, Currency.Soft, Currency.Bread);
        var city = world[0];
        // Locked by hand, so that the unlocking by the purchase can be seen.
        city.Bank.GetWallet(Currency.Stone).isUnlocked = false;
        // The market fill starts upgrades at step 2, so a first level has to be added by hand. It
        // costs the bare base price, 2,000 for Stone.
        city.Market.SpecItems.Add(new SpecItem(Currency.Stone, 1));

        Assert.True(city.Market.SpecItems[1].RequestPurchase());

        Assert.True(city.Bank.GetWallet(Currency.Stone).isUnlocked);
        Assert.Equal(1f, city.Bank.GetWallet(Currency.Stone).SpecRevenueMultiplier);
        Assert.Contains(city.Market.SpecItems, s => s.Specialization == Currency.Stone && s.Step == 2);
        Assert.Contains(city.Market.BuildingItems, b => b.Specialization == Currency.Stone);
        Assert.Equal(10_000 - 2_000, city.Bank.SoftAmount);
    }

    [Fact]
    public void The_capacity_level_rises_before_the_purchase_is_announced()
    {
        // Exactly the first two levels, 400 + 800. The third press would cost 2,800 and finds an
        // empty wallet.
        using var world = OpenCity(1_200, Currency.Soft, Currency.Bread);
        var city = world[0];
        var seen = new List<int>();
        // The step is read while the event is being delivered. Were the level raised afterwards,
        // the list would hold 0 and 1 instead of 1 and 2.
        using var listener = Events.ItemBought.Subscribe(i => seen.Add(((BuildingCapacityItem)i).Step));
        var capacity = city.Market.BuildingCapacityItems[0];

        Assert.True(capacity.RequestPurchase());
        Assert.True(capacity.RequestPurchase());
        Assert.False(capacity.RequestPurchase());

        Assert.Equal([1, 2], seen);
        Assert.Equal(2, city.Market.CapacityStep);
        Assert.Equal(0, city.Bank.SoftAmount);
        // The capacity item is raised in place, unlike an upgrade, so a reference held to it stays
        // valid after a purchase.
        Assert.Same(capacity, Assert.Single(city.Market.BuildingCapacityItems));
    }

    [Fact]
    public void Buying_a_specialization_brings_its_upgrade_and_its_switch_and_drops_its_offer()
    {
        // 900 less the price of 400 leaves 500, enough for a second purchase. The refusal at the
        // end therefore cannot come from lack of money.
        using var world = OpenCity(900, Currency.Soft, Currency.Bread);
        var city = world[0];
        Assert.Equal([Currency.Soft, Currency.Bread], city.Market.BuildingItems.Select(b => b.Specialization));
        var offer = city.Market.Items.OfType<BuySpecItem>().Single(i => i.specialization == Currency.Wood);

        Assert.True(offer.RequestPurchase());

        Assert.Equal(500, city.Bank.SoftAmount);
        Assert.Equal([Currency.Soft, Currency.Bread, Currency.Wood], city.Specializations);
        Assert.Equal([Currency.Soft, Currency.Wood], city.Market.SpecItems.Select(s => s.Specialization));
        Assert.Equal([Currency.Stone], city.Market.Items.OfType<BuySpecItem>().Select(i => i.specialization));
        Assert.Equal([Currency.Soft, Currency.Bread, Currency.Wood], city.Market.BuildingItems.Select(b => b.Specialization));

        // The same offer pressed again (a view not yet refreshed) is refused: nothing is charged twice.
        Assert.False(offer.RequestPurchase());
        Assert.Equal(500, city.Bank.SoftAmount);
        Assert.Equal(3, city.Specializations.Count);
    }

    [Fact]
    public void Shop_items_come_back_from_the_city_file_as_bought()
    {
        using var folder = new TempFolder();
        using (var game = new GameLaunch(folder.Path))
        {
            game.Fund();
            var city = Game.City.World.CurrentCity!;
            Assert.True(city.Market.Items.OfType<BuySpecItem>().Single(i => i.specialization == Currency.Wood).RequestPurchase());
            Assert.True(city.Market.SpecItems.Single(s => s.Specialization == Currency.Soft).RequestPurchase());
            Assert.True(city.Market.BuildingCapacityItems[0].RequestPurchase());
            // The first game has to end before the second launch reads the same folder.
            game.Quit();
        }

        using var again = new GameLaunch(folder.Path);
        var back = Game.City.World.CurrentCity!;
        Assert.Equal([Currency.Soft, Currency.Bread, Currency.Wood], back.Specializations);
        // Soft comes after Wood because its bought step 2 was taken out and step 3 was added at
        // the end, behind the Wood upgrade that the earlier purchase had brought.
        Assert.Equal([(Currency.Wood, 2), (Currency.Soft, 3)], back.Market.SpecItems.Select(s => (s.Specialization, s.Step)));
        Assert.All(back.Market.SpecItems, s => Assert.Equal(SpecItem.ProfitBonus, s.BonusType));
        Assert.Equal(1, back.Market.CapacityStep);
        // The file keeps no specialization for an offer, so these typed offers must have been
        // built again from the owned list after loading.
        Assert.Equal([Currency.Stone], back.Market.Items.OfType<BuySpecItem>().Select(i => i.specialization));
        Assert.Equal([Currency.Soft, Currency.Bread, Currency.Wood], back.Market.BuildingItems.Select(b => b.Specialization));
        Assert.Equal(1.5f, back.Bank.GetWallet(Currency.Soft).SpecRevenueMultiplier);

        // The saved members, base class first, enums as numbers.
        var json = again.ReadJson(back.Name + Game.Persistence.ProgressController.CityDataSuffix);
        Assert.Contains("\"SpecItems\":[{\"Currency\":0,\"Step\":2,\"BonusType\":\"Specializations.BonusType.Profit\",\"Specialization\":5},{\"Currency\":0,\"Step\":3,\"BonusType\":\"Specializations.BonusType.Profit\",\"Specialization\":0}", json, StringComparison.Ordinal);
        Assert.Contains("\"BuildingItems\":[{\"Currency\":0,\"Specialization\":0},{\"Currency\":0,\"Specialization\":2},{\"Currency\":0,\"Specialization\":5}]", json, StringComparison.Ordinal);
    }
}
