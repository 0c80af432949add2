namespace Burgmark.Game.Kernel;

/// <summary>
/// Every window of the game scene. The numbers are data (tutorial steps name windows, saves of old versions hold them);
/// 23, 24, 26, 27, 29, 31 and 32 are reserved and unused.
/// </summary>
public enum WindowName
{
    None = 0,
    Building = 1,
    MarketPlace = 2,
    Settings = 3,
    Global = 4,
    DailyDouble = 5,
    Dialogue = 6,
    LockedCity = 7,
    City = 8,
    Automation = 9,
    Area = 10,
    NotEnoughMoney = 11,
    NoInternetConnection = 12,
    AdsFailed = 13,
    SomethingWentWrong = 14,
    NotImplemented = 15,
    RateUs = 16,
    RequestTimeIsOut = 17,
    ChangeLog = 18,
    IssueReward = 19,
    TransferSetup = 20,
    TransferCancel = 21,
    NotifyMe = 22,
    BuildAreaShapeConflictCompensation = 25,
    VideoGifts = 28,
    ShipScreen = 30,

    /// <summary>The desktop's back key with no window open: asks before the game closes.</summary>
    QuitGame = 40,
}
