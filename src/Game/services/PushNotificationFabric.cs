using Burgmark.Game.Economy;
using Burgmark.Game.Kernel;
using Burgmark.Game.Kernel.Localization;
using Burgmark.Game.Persistence;
using CityRecord = Burgmark.Game.City.City;
using L10n = Burgmark.Game.Kernel.Localization.Localization;
using AreaModel = Burgmark.Game.City.AreaModel;
using TimeState = Burgmark.Game.City.TimeState;
using World = Burgmark.Game.City.World;

namespace Burgmark.Game.Services;

/// <summary>
/// Builds the notifications scheduled when the player leaves: the best city's automation running out, the running
/// transfer (or a hint to start one), the area unlock that finishes last, and eleven reminders from one day to ninety.
/// The draws, the GUIDs and the texts come through seams so a test can fix them.
/// </summary>
public sealed class PushNotificationFabric
{
    public const int CommonNotificationsCount = 11;
    public const string CommonNotificationBody = "NativeNotification.common.";
    public const string KeyBiggestCity = "<BiggestCity>";
    public const string KeyCityName = "<CityName>";
    public const string KeyAutomationProfit = "<AutomationProfit>";
    public const string KeyAreaName = "<AreaName>";
    public const string AutomationExpiredKey = "NativeNotification.AutomationExpired.";
    public const string TransferDeliveredKey = "NativeNotification.Transfer.Delivered";
    public const string TransferHintKey = "NativeNotification.Transfer.Hint";
    public const string AreaUnlockedKey = "NativeNotification.Area.Unlocked";
    public const int AutomationExpired_ID = 500;
    public const int TransferHint_ID = 550;
    public const int TransferDelivered_ID = 600;
    public const int AreaUnlocked_ID = 650;
    public const int CityUnlocked_ID = 700;
    public const int MinTimeToWarn = 60;
    public const int MinProfitToWarn = 100;

    public readonly int[] _timings = [24, 48, 72, 96, 120, 144, 168, 336, 720, 1440, 2160];

    private readonly Func<IReadOnlyList<CityRecord>> _world;
    private readonly Func<TransferData?> _transfer;

    /// <param name="world">All cities in world order; the running world's by default.</param>
    /// <param name="transfer">The running transfer; the transfer controller's by default.</param>
    public PushNotificationFabric(Func<IReadOnlyList<CityRecord>>? world = null, Func<TransferData?>? transfer = null)
    {
        _world = world ?? (() => World.Instance?.AllCities ?? (IReadOnlyList<CityRecord>)Array.Empty<CityRecord>());
        _transfer = transfer ?? (() => TransferController.Instance?.GetCurrentTransfer());
    }

    /// <summary>True with the given chance in percent (the game's tick-seeded draw by default).</summary>
    public Func<int, bool> NextBool { get; set; } = Rand.NextBool;

    /// <summary>Shuffles the reminder ids in place.</summary>
    public Action<IList<int>> Shuffle { get; set; } = list => list.Shuffle();

    public Func<Guid> NewGuid { get; set; } = Guid.NewGuid;

    /// <summary>The text of a key in the current language.</summary>
    public Func<string, string> Localize { get; set; } = L10n.GetString;

    /// <summary>Every notification to schedule, in order, without the empty ones.</summary>
    public List<NotifData> GetNotifications()
    {
        var list = new List<NotifData> { AutomationNotification, TransferNotification, AreaNotification, NotifData.Empty };
        list.AddRange(CommonNotifications);
        list.RemoveAll(n => n.Type == NotifType.Empty);
        return list;
    }

    /// <summary>The best city's automation runs out: only with at least a minute of it left and a profit above 100.</summary>
    public NotifData AutomationNotification
    {
        get
        {
            CityRecord? best = null;
            var bestProfit = 0L;
            foreach (var city in _world())
            {
                if (city?.Bank is { } bank && bank.TryGetWallet(Currency.Soft, out _))
                {
                    var profit = bank.PredictedProfit(Currency.Soft);
                    if (best is null || profit >= bestProfit)
                    {
                        best = city;
                        bestProfit = profit;
                    }
                }
            }

            if (best is null || best.Bank.CurrentAutomationTime < MinTimeToWarn)
            {
                return NotifData.Empty;
            }

            var text = Localize(AutomationExpiredKey + (NextBool(60) ? "1" : "2")).Replace(KeyCityName, CityName(best), StringComparison.Ordinal);
            if (bestProfit <= MinProfitToWarn)
            {
                return NotifData.Empty;
            }

            // The number form ends in a blank for small numbers; the text supplies its own spacing.
            text = text.Replace(KeyAutomationProfit, BigNumber.Get(bestProfit).TrimEnd(), StringComparison.Ordinal);
            return GetNotification(AutomationExpired_ID, text, WholeSeconds(best.Bank.CurrentAutomationTime), NotifType.Automation, best.ID);
        }
    }

    /// <summary>The running transfer arrives; with none, half the time a hint to start one three hours on.</summary>
    public NotifData TransferNotification
    {
        get
        {
            if (_transfer() is { } transfer)
            {
                if (transfer.CurrentTime <= 0)
                {
                    return NotifData.Empty;
                }

                var to = _world().FirstOrDefault(c => c?.ID == transfer.To);
                var text = Localize(TransferDeliveredKey).Replace(KeyCityName, to is null ? string.Empty : CityName(to), StringComparison.Ordinal);
                return GetNotification(TransferDelivered_ID, text, TimeSpan.FromSeconds(transfer.CurrentTime), NotifType.TransferDelivered, transfer.To);
            }

            return NextBool(50)
                ? GetNotification(TransferHint_ID, Localize(TransferHintKey), TimeSpan.FromHours(3), NotifType.TransferSkipped, NotifData.EnterIDEmpty)
                : NotifData.Empty;
        }
    }

    /// <summary>The area whose unlock finishes last, over all cities.</summary>
    public NotifData AreaNotification
    {
        get
        {
            CityRecord? city = null;
            AreaModel? last = null;
            foreach (var c in _world())
            {
                foreach (var element in c?.Areas ?? [])
                {
                    if (element?.Model is { timeState: TimeState.Proceccing } model && (last is null || model.currentTime >= last.currentTime))
                    {
                        last = model;
                        city = c;
                    }
                }
            }

            if (last is null || city is null)
            {
                return NotifData.Empty;
            }

            var name = Localize(string.Create(CultureInfo.InvariantCulture, $"Area.{city.ID}{last.Id}"));
            var text = Localize(AreaUnlockedKey).Replace(KeyAreaName, name, StringComparison.Ordinal);
            return GetNotification(AreaUnlocked_ID, text, WholeSeconds(last.currentTime), NotifType.AreaUnlocked, city.ID);
        }
    }

    /// <summary>Never built: an empty record stands in its place.</summary>
    public NotifData CityNotification => NotifData.Empty;

    /// <summary>The eleven reminders: delays fixed by position, texts (and their ids) shuffled over them.</summary>
    public List<NotifData> CommonNotifications
    {
        get
        {
            var ids = Enumerable.Range(0, CommonNotificationsCount).ToList();
            Shuffle(ids);
            var list = new List<NotifData>(CommonNotificationsCount);
            for (var i = 0; i < CommonNotificationsCount; i++)
            {
                var id = ids[i];
                list.Add(GetNotification(id, GetCommonText(id), TimeSpan.FromHours(_timings[i]), NotifType.Common, NotifData.EnterIDEmpty));
            }

            return list;
        }
    }

    /// <summary>Reminder <paramref name="id"/>'s text, naming the city with the most saved buildings.</summary>
    public string GetCommonText(int id)
    {
        var text = Localize(CommonNotificationBody + id.ToString(CultureInfo.InvariantCulture));
        CityRecord? biggest = null;
        var most = -1;
        foreach (var city in _world())
        {
            if (city is null)
            {
                continue;
            }

            var count = CityFile.Buildings(city).Count;
            if (count >= most)
            {
                most = count;
                biggest = city;
            }
        }

        return text.Replace(KeyBiggestCity, biggest is null ? string.Empty : CityName(biggest), StringComparison.Ordinal);
    }

    public NotifData GetNotification(int id, string body, TimeSpan delay, NotifType type, int cityID) => new()
    {
        GUID = NewGuid().ToString("D"),
        ID = id,
        Body = body,
        Delay = delay,
        Type = type,
        EnterID = cityID,
    };

    private string CityName(CityRecord city) => Localize("City." + city.Name);

    private static TimeSpan WholeSeconds(float seconds) => TimeSpan.FromSeconds(Math.Floor(Math.Max(0f, seconds)));
}
