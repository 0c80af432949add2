/*
 * Checks the market record that a city carries: how its lists are filled from the owned
 * specializations, how a new specialization changes them, and what survives saving. The first two
 * tests fill a live market, act on it and compare the lists in order. The last two pass it through
 * JSON, once inside a city and once from a saved text; offers lose their specialization there,
 * while upgrades and switches keep theirs.
 */
using Burgmark.Game.City.Markets;
using CityRecord = Burgmark.Game.City.City;
using MarketRecord = Burgmark.Game.City.Markets.Market;

namespace Burgmark.Game.Tests.City.Markets;

public sealed class MarketRecordTests
{
    /// <summary>
    /// With nothing owned the offers run Stone, Wood, Bread, Soft, and owned entries are left out
    /// of that sequence. The third case lists its owned currencies out of order to show that only
    /// membership counts. Hard is never among the offers.
    /// </summary>
    [Theory]
    [InlineData(new Currency[0], new[] { Currency.Stone, Currency.Wood, Currency.Bread, Currency.Soft })]
    [InlineData(new[] { Currency.Soft, Currency.Bread }, new[] { Currency.Stone, Currency.Wood })]
    [InlineData(new[] { Currency.Wood, Currency.Soft, Currency.Bread }, new[] { Currency.Stone })]
    [InlineData(new[] { Currency.Soft, Currency.Bread, Currency.Wood, Currency.Stone, Currency.Hard }, new Currency[0])]
    public void Offers_to_buy_list_the_missing_specializations_last_first(Currency[] owned, Currency[] offered)
    {
        var market = new MarketRecord();
        // A plain item left over from before: the fill must clear the list first, or the cast to
        // BuySpecItem below would throw on it.
        market.Items.Add(new Item());
        market.FillBuySpecItems(owned);
        Assert.Equal(offered, market.Items.Cast<BuySpecItem>().Select(i => i.specialization).ToArray());
        Assert.All(market.Items, i => Assert.Equal(Currency.Soft, i.Currency));
    }

    [Fact]
    public void A_new_specialization_brings_its_upgrade_and_drops_its_offer_once()
    {
        using var host = new HeadlessHost();
        var city = new CityRecord { Name = "Testburg0", Specializations = { Currency.Soft, Currency.Bread } };
        // Bread is filtered out because it gets no upgrade, so the list starts with Soft alone.
        city.Market.FillSpecItems(city.Specializations.Where(c => c != Currency.Bread));
        city.Market.FillBuySpecItems(city.Specializations);
        MarketWiring.Attach(new Burgmark.Game.City.Construction.ConstructionSite(new Burgmark.Game.City.Construction.Grid(), new Construction.TestEconomy()));

        city.AddSpecialization(Currency.Wood);
        // Adding Wood a second time must change nothing: a repeated reaction would show up as a
        // second Wood upgrade in the exact list below.
        city.AddSpecialization(Currency.Wood);

        Assert.Equal([Currency.Soft, Currency.Wood], city.Market.SpecItems.Select(s => s.Specialization).ToArray());
        Assert.All(city.Market.SpecItems, s => Assert.Equal((2, SpecItem.ProfitBonus), (s.Step, s.BonusType)));
        Assert.Equal([Currency.Stone], city.Market.Items.Cast<BuySpecItem>().Select(i => i.specialization).ToArray());
        // The Wood offer is already gone, so removing it again must leave the Stone offer in
        // place.
        city.Market.RemoveBuySpecItem(Currency.Wood);
        Assert.Single(city.Market.Items);
    }

    [Fact]
    public void The_market_is_saved_inside_the_city_and_its_offers_keep_only_the_base_fields()
    {
        var city = new CityRecord { Name = "Testburg0" };
        city.Market.FillSpecItems([Currency.Soft, Currency.Wood]);
        city.Market.FiilBuildingCapacityItems();
        // A step other than the starting one, so that the CapacityStep of 3 read after loading can
        // only come from the saved item.
        city.Market.BuildingCapacityItems[0].Step = 3;
        city.Market.FillBuySpecItems([Currency.Soft]);
        var json = new JsonObjectSerializer().ToJson(city);

        Assert.True(json.IndexOf("\"Specializations\"", StringComparison.Ordinal) < json.IndexOf("\"Market\"", StringComparison.Ordinal));
        // Owning only Soft leaves three offers. Each is written with its currency alone, so which
        // specialization it sold is not in the file.
        Assert.Contains("\"Items\":[{\"Currency\":0},{\"Currency\":0},{\"Currency\":0}]", json, StringComparison.Ordinal);
        Assert.Contains("\"upgradableCurrencies\":[0,2,5,6]", json, StringComparison.Ordinal);

        var back = new JsonObjectSerializer().FromJson<CityRecord>(json);
        Assert.Equal([Currency.Soft, Currency.Wood], back.Market.SpecItems.Select(s => s.Specialization).ToArray());
        Assert.Equal(3, back.Market.CapacityStep);
        Assert.Equal(3, back.Market.Items.Count);
        // IsType demands the exact class: the offers load as plain items, not as BuySpecItem, so a
        // loaded list has to be filled again before anything can be bought from it.
        Assert.All(back.Market.Items, i => Assert.IsType<Item>(i));
    }

    /// <summary>A market as the game saved it inside a city file: two upgrades, two switches, a decoration, the capacity, two offers.</summary>
    private const string SavedMarket =
        """{"upgradableCurrencies":[0,2,5,6],"SpecItems":[{"Currency":0,"Step":2,"BonusType":"Specializations.BonusType.Profit","Specialization":0},{"Currency":0,"Step":3,"BonusType":"Specializations.BonusType.Profit","Specialization":5}],"BuildingItems":[{"Currency":0,"Specialization":2},{"Currency":0,"Specialization":6}],"DecoreItems":[{"Currency":0}],"BuildingCapacityItems":[{"Currency":0,"Step":2,"BonusType":""}],"Items":[{"Currency":0},{"Currency":0}]}""";

    [Fact]
    public void A_saved_market_loads_with_its_items_named_and_pictured_by_their_specializations_and_saves_again_unchanged()
    {
        using var world = new TestWorld(() => new[] { ("A", new[] { TestWorld.City("Testburg0", 0) }) });
        var json = new JsonObjectSerializer();
        var market = json.FromJson<MarketRecord>(SavedMarket);

        // The saved numbers map to enum values: 0 is Soft and 5 is Wood here, 2 is Bread and 6 is
        // Stone in the switches below.
        Assert.Equal([(Currency.Soft, 2), (Currency.Wood, 3)], market.SpecItems.Select(s => (s.Specialization, s.Step)));
        Assert.All(market.SpecItems, s => Assert.Equal((Currency.Soft, SpecItem.ProfitBonus), (s.Currency, s.BonusType)));
        Assert.Equal([Currency.Bread, Currency.Stone], market.BuildingItems.Select(b => b.Specialization));
        Assert.Equal(2, market.CapacityStep);
        Assert.Single(market.DecoreItems);
        Assert.Equal(2, market.Items.Count);

        // Names and pictures are not saved: they come from the specialization records again.
        foreach (var (item, currency) in market.SpecItems.Select(s => ((Item)s, s.Specialization)).Concat(market.BuildingItems.Select(b => ((Item)b, b.Specialization))))
        {
            var record = Specialization.Get(currency)!;
            Assert.Equal((record.LocalizedName, record.MarketItemSprite, record.MarketItemHeaderSprite), (item.Name, item.IconSprite, item.HeaderSprite));
            Assert.NotEqual(string.Empty, item.Name);
        }

        var offer = new BuySpecItem(Currency.Stone);
        Assert.Equal(Specialization.Get(Currency.Stone)!.LocalizedName, offer.Name);
        Assert.Equal("Specializations.Bakery.Title", market.BuildingCapacityItems[0].Name);

        // Comparing the whole text also fixes the member order and the numeric enums, and would
        // catch a name or picture leaking into the save.
        Assert.Equal(SavedMarket, json.ToJson(market));
    }
}
