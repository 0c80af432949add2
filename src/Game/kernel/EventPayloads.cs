using Burgmark.Game.Economy;
using Burgmark.Game.Services;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Kernel;

// The payloads of the events that carry more than one value, one type per payload. Events with a single value carry
// that value itself (a city, a window name, a flag). Member names are what subscribers read, so they name the value.

/// <summary>The payload of <c>SessionStarted</c>.</summary>
/// <param name="Blocks">Building blocks saved in all cities.</param>
/// <param name="Wallets">The global wallets.</param>
/// <param name="Revenue">Revenue of all production units.</param>
public readonly record struct SessionStart(int Blocks, IReadOnlyList<GlobalWallet> Wallets, long Revenue);

/// <summary>The payload of <c>NewHighPoint</c>: a building's new approved height, in floors.</summary>
public readonly record struct HighPointReached(string CityName, int Height);

/// <summary>The payload of <c>MarketPlaced</c>: how many markets the city now has.</summary>
public readonly record struct MarketPlacement(string CityName, int Markets);

/// <summary>The payload of <c>SpecializationAssigned</c>: a building's new specialization and its size in blocks.</summary>
public readonly record struct SpecializationAssignment(string CityName, string ItemName, int Blocks);

/// <summary>The payload of <c>SpecializationAdded</c>: the specialization a city gained.</summary>
public readonly record struct SpecializationGain(Currency Currency, CityRecord City);

/// <summary>
/// The payload of <c>Building</c>: a block placed and paid (<see cref="Action"/> "add") or grabbed and refunded
/// ("remove"), with the city's count of buildings of that currency and their summed collect amount.
/// </summary>
public readonly record struct BuildingChange(int CityId, string ItemName, string Action, int Buildings, int CollectAmount);

/// <summary>
/// The payload of <c>AreaUnlocked</c>: <see cref="Currency"/> is the area's payment currency, <see cref="Kind"/> "buy"
/// when the unlock was paid for and "open" when it finished.
/// </summary>
public readonly record struct AreaUnlock(int CityId, int AreaId, string Currency, string Kind);

/// <summary>The payload of <c>SpecializationUpgraded</c>: the item's step after the purchase.</summary>
public readonly record struct SpecializationUpgrade(int CityId, string ItemName, int Step);

/// <summary>The payload of <c>Rated</c>.</summary>
public readonly record struct Rating(RateResult Result, int Mark);

/// <summary>What the rate window led to.</summary>
public enum RateResult
{
    none = 0,
    Store = 1,
    FeedBack = 2,
}

/// <summary>The payload of <c>SensitivityLevelSelected</c>.</summary>
public readonly record struct SensitivitySelection(float Sensitivity, double ScreenDiagonal);

/// <summary>The payload of <c>TutorialStepCompleted</c>: the step's ID and the name of its scene object.</summary>
public readonly record struct TutorialStepReport(int ID, string Name);

/// <summary>The payload of the rewarded-video events: <see cref="Result"/> "success", "not_available", "start" or "watched".</summary>
public readonly record struct RewardedVideoReport(AdPlacement Placement, string Result, bool Connection);

/// <summary>The payload of the interstitial events: <see cref="Result"/> "success", "not_available", "start" or "watched".</summary>
public readonly record struct InterstitialReport(string Result, bool Connection, InterstitialPlacement Placement);

/// <summary>
/// The payload of the transfer events: <see cref="Type"/> "sent" or "received", <see cref="Resource"/> the currency's
/// name, <see cref="Time"/> the transfer's duration when sent and its current time when delivered.
/// </summary>
public readonly record struct TransferReport(string Type, string Resource, long Value, long Time, int FromCityId, int ToCityId);
