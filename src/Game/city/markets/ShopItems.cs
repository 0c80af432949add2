using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Markets;

// The shop items a city's market saves. Only their fields below are saved, base fields first; names, pictures and
// prices are derived again from the specialization records and the settings, so they are properties.

/// <summary>
/// A shop item: what it is paid with, its price, and the purchase. Every purchase charges the open city through the
/// economy controller, then applies the item's effect and publishes <c>ItemBought</c> with the item.
/// </summary>
public class Item
{
    public Currency Currency;

    private string _name = string.Empty;
    private string _iconSprite = string.Empty;
    private string _headerSprite = string.Empty;

    /// <summary>The item's title key; not saved. An item bound to a specialization takes it from the record and ignores a set.</summary>
    public virtual string Name
    {
        get => BoundSpecialization is { } bound ? Record(bound)?.LocalizedName ?? string.Empty : _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The item's picture on its card; not saved, and taken from the record for a bound item.</summary>
    public virtual string IconSprite
    {
        get => BoundSpecialization is { } bound ? Record(bound)?.MarketItemSprite ?? string.Empty : _iconSprite;
        set => _iconSprite = value ?? string.Empty;
    }

    /// <summary>The picture over the item's card; not saved, and taken from the record for a bound item.</summary>
    public virtual string HeaderSprite
    {
        get => BoundSpecialization is { } bound ? Record(bound)?.MarketItemHeaderSprite ?? string.Empty : _headerSprite;
        set => _headerSprite = value ?? string.Empty;
    }

    /// <summary>The specialization whose record names and pictures the item (an upgrade, an offer, a switch); none for the rest.</summary>
    protected virtual Currency? BoundSpecialization => null;

    /// <summary>The price in units of <see cref="Currency"/>; the base item is free, and so can never be bought.</summary>
    public virtual long Price => 0;

    /// <summary>
    /// Charges the open city and buys. A price below 1 is charged as the largest amount, so it is always refused; a
    /// refusal changes nothing (the economy publishes <c>RanOutOfMoney</c>) and returns false.
    /// </summary>
    public virtual bool RequestPurchase()
    {
        var price = Price;
        var amount = price < 1 ? long.MaxValue : price;
        if (World.CurrentCity is not { } city || EconomyController.Instance is not { } economy)
        {
            Log.Error($"{GetType().Name}.RequestPurchase: there is no open city to charge");
            return false;
        }

        if (!city.Bank.TryGetWallet(Currency, out _))
        {
            Log.Error($"{GetType().Name}.RequestPurchase: {city.Name} has no {Currency} wallet");
            return false;
        }

        if (!economy.Change(-amount, Currency, city, true))
        {
            return false;
        }

        Buy();
        return true;
    }

    /// <summary>Applies the purchase; the base item only announces it.</summary>
    public virtual void Buy() => Events.ItemBought.Publish(this);

    /// <summary>The record of a specialization, or none (logged by the look-up).</summary>
    protected static Specialization? Record(Currency currency) => Specialization.Get(currency);
}

/// <summary>An item bought again and again: its step counts the levels.</summary>
public abstract class UpgradableItem : Item
{
    /// <summary>The first level a step can stand for.</summary>
    public const int StartIndex = 1;

    public int Step;

    /// <summary>The localization key naming what an upgrade improves.</summary>
    public string BonusType = string.Empty;

    /// <summary>The bonus one level adds.</summary>
    public abstract float GetBonusMultiplier();
}

/// <summary>One upgrade level of a specialization the city owns.</summary>
public sealed class SpecItem : UpgradableItem
{
    public const string ProfitBonus = "Specializations.BonusType.Profit";

    /// <summary>How much dearer each level is than the one before.</summary>
    public const double multiplier = 3.5;

    /// <summary>The profit a level adds to the specialization's revenue multiplier.</summary>
    public const float bonusTypeA = 0.5f;

    public Currency Specialization;

    public SpecItem()
    {
    }

    public SpecItem(Currency specialization, int step)
    {
        Currency = Currency.Soft;
        Step = step;
        BonusType = ProfitBonus;
        Specialization = specialization;
    }

    protected override Currency? BoundSpecialization => Specialization;

    public override long Price => GetPrice(Specialization, Step);

    public override float GetBonusMultiplier() => bonusTypeA;

    /// <summary>
    /// A level's price: the specialization's base market price × 3.5^(step − 1), truncated, and held at the largest
    /// 32-bit amount past it. A currency without a record costs nothing (and so cannot be bought).
    /// </summary>
    public static int GetPrice(Currency spec, int step)
    {
        var basePrice = Economy.Specialization.SpecByCurrency.TryGetValue(spec, out var record) ? record.BaseMarketPrice : 0;
        var price = basePrice * Math.Pow(multiplier, step - 1);
        if (double.IsNaN(price) || price <= 0)
        {
            return 0;
        }

        return price >= int.MaxValue ? int.MaxValue : (int)price;
    }

    /// <summary>The next level replaces this one in the open city's market and its effect applies; then the level is announced.</summary>
    public override void Buy()
    {
        base.Buy();
        if (World.CurrentCity is { } city)
        {
            MarketShop.BuySpecLevel(city, this);
            Events.SpecializationUpgraded.Publish(new(city.ID, Record(Specialization)?.ItemName ?? string.Empty, Step));
        }
    }
}

/// <summary>The living-house capacity: each level adds one house place to every bakery block.</summary>
public sealed class BuildingCapacityItem : UpgradableItem
{
    public BuildingCapacityItem()
    {
        Currency = Currency.Soft;
    }

    public override string Name
    {
        get => "Specializations.Bakery.Title";
        set
        {
        }
    }

    /// <summary>
    /// The settings' base price × trunc(e^Step), worked in 64 bits and held at the largest 32-bit amount: in 32 bits the
    /// product wraps, so a level would turn negative (unbuyable for ever) or cheaper than the one before.
    /// </summary>
    public override long Price
    {
        get
        {
            long basePrice = Burgmark.Game.Kernel.Settings.Data.BuildingCapacity.BasePrice;
            var factor = Money64.Truncate(Math.Exp(Math.Max(0, Step)));
            var price = Money64.NonNegative(Money64.Multiply(basePrice, factor));
            return Math.Min(price, int.MaxValue);
        }
    }

    public override float GetBonusMultiplier() => 1f;

    /// <summary>House places per bakery block at this level.</summary>
    public int GetCapacityStep() => Burgmark.Game.Kernel.Settings.Data.BuildingCapacity.BaseLivingHousesPoolSize + Step;

    /// <summary>The level rises before the purchase is announced, so listeners see the new one.</summary>
    public override void Buy()
    {
        Step++;
        base.Buy();
    }
}

/// <summary>The offer to buy a specialization the city lacks.</summary>
public sealed class BuySpecItem : Item
{
    public Currency specialization;

    public BuySpecItem()
    {
    }

    public BuySpecItem(Currency specialization)
    {
        Currency = Currency.Soft;
        this.specialization = specialization;
    }

    protected override Currency? BoundSpecialization => specialization;

    public override long Price => Economy.Specialization.SpecByCurrency.TryGetValue(specialization, out var r) ? r.BaseMarketPrice : 0;

    /// <summary>An offer the open city has taken already (a view not yet refreshed) is refused before anything is charged.</summary>
    public override bool RequestPurchase()
    {
        if (World.CurrentCity is { } city && city.Specializations.Contains(specialization))
        {
            Log.Warning($"BuySpecItem.RequestPurchase: {city.Name} owns {specialization} already");
            city.Market.RemoveBuySpecItem(specialization);
            return false;
        }

        return base.RequestPurchase();
    }

    /// <summary>The open city gains the specialization (its upgrade joins the shop, this offer leaves it).</summary>
    public override void Buy()
    {
        base.Buy();
        if (World.CurrentCity is { } city)
        {
            MarketShop.AddSpecialization(city, specialization);
        }
    }
}

/// <summary>
/// Switching one building to another specialization the city owns. It costs a quarter of the building's present soft
/// price, at least 1: cheaper than building it again, never free. Without a building it costs nothing, which the
/// purchase refuses.
/// </summary>
public sealed class BuildingItem : Item
{
    public Currency Specialization;

    private Building? _building;

    public BuildingItem()
    {
        Currency = Currency.Soft;
    }

    public BuildingItem(Currency specialization)
    {
        Currency = Currency.Soft;
        Specialization = specialization;
    }

    protected override Currency? BoundSpecialization => Specialization;

    /// <summary>The building a purchase would switch; none until the building window shows one.</summary>
    public Building? Building => _building is { IsDestroyed: false } b ? b : null;

    public override long Price => Building is { } b ? GetSwitchPrice(b) : 0;

    /// <summary>A quarter of the building's present soft price, at least 1.</summary>
    public static long GetSwitchPrice(Building building)
    {
        ArgumentNullException.ThrowIfNull(building);
        var soft = building.GetPrice().Where(c => c.Currency == Currency.Soft).Sum(c => c.Amount);
        return Math.Max(1, soft / 4);
    }

    /// <summary>Prices this item for a building.</summary>
    public void SetPrice(Building? building) => _building = building;

    /// <summary>
    /// Refuses before charging when the switch would break the city: a building already of that specialization, a bakery
    /// still feeding houses or the last bakery, or houses beyond what the bakeries feed. The reason goes to the guide.
    /// </summary>
    public override bool RequestPurchase()
    {
        if (Building is not { } b)
        {
            return base.RequestPurchase();
        }

        if (MarketShop.SwitchRefusal(b, Specialization) is { } reason)
        {
            Log.Info($"BuildingItem.RequestPurchase: switching to {Specialization} refused: {reason}");
            Events.BlockForbidden.Publish(reason);
            return false;
        }

        return base.RequestPurchase();
    }
}

/// <summary>A decoration; none is sold.</summary>
public sealed class DecoreItem : Item
{
    public override bool RequestPurchase()
    {
        Log.Warning("DecoreItem.RequestPurchase: decorations are not sold");
        return false;
    }
}
