using Burgmark.Game.Kernel;

namespace Burgmark.Game.City.Markets;

// The shop items a city's market saves. Only their fields below are saved, base fields first; names and pictures
// belong to the market window and are not.

/// <summary>A shop item: what it is paid with. The base of every item, and the payload of <c>ItemBought</c>.</summary>
public class Item
{
    public Currency Currency;

    /// <summary>The item's title key; not saved.</summary>
    public string Name { get; set; } = string.Empty;

    public string IconSprite { get; set; } = string.Empty;

    public string HeaderSprite { get; set; } = string.Empty;
}

/// <summary>An item bought again and again: its step counts the purchases.</summary>
public class UpgradableItem : Item
{
    public int Step;

    /// <summary>The localization key naming what an upgrade improves.</summary>
    public string BonusType = string.Empty;
}

/// <summary>An upgrade of a specialization the city owns.</summary>
public sealed class SpecItem : UpgradableItem
{
    public const string ProfitBonus = "Specializations.BonusType.Profit";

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
}

/// <summary>The living-house capacity upgrade; its step adds house places to every bakery block.</summary>
public sealed class BuildingCapacityItem : UpgradableItem
{
    public BuildingCapacityItem()
    {
        Currency = Currency.Soft;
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
}

/// <summary>Switching a building to another specialization.</summary>
public sealed class BuildingItem : Item
{
    public Currency Specialization;
}

/// <summary>A decoration; none is sold.</summary>
public sealed class DecoreItem : Item
{
}
