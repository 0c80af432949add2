namespace Burgmark.Game.Kernel;

/// <summary>A row of the double-bonus reward table, taken in turn once the player has watched enough adverts.</summary>
public sealed class DoubleBonusReward
{
    public Currency currency;
    public int Amount;

    /// <summary>Name of the sprite the panels show for the row.</summary>
    public string Sprite = string.Empty;

    /// <summary>Localization key of the row's title.</summary>
    public string Name = string.Empty;
}

/// <summary>The living-house pool: how many houses each bakery block carries, and the price of enlarging it.</summary>
public sealed class BuildingCapacitySettings
{
    public int BaseLivingHousesPoolSize;
    public int InitialLivingHousesCount;
    public int BasePrice;
}

/// <summary>The game's store and social pages. Nothing in the game reads them; the desktop build has no store.</summary>
public sealed class ServicesLinks
{
    public const string AppStoreBaseAddress = "";
    public const string PlayStoreBaseAddress = "";

    public string AppStoreId = string.Empty;
    public string PlayStoreId = string.Empty;
    public string SocialPageId = string.Empty;
}
