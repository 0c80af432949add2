using System.Reflection;
using System.Runtime.CompilerServices;
using Burgmark.Game.City.Construction;
using Burgmark.Game.Economy;
using Burgmark.Game.Persistence;
using Burgmark.Game.Services;
using Burgmark.Game.City.Markets;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Kernel;

/// <summary>
/// The registry of named events. Publishers take an event from here and publish it without knowing who listens.
/// The member names are data: tutorial steps name the events they wait for, so they are matched letter for letter
/// (misspellings included) and must never be renamed.
/// <para>
/// Each member is a static property rather than a static field: the events live in a registry per running game,
/// so that runtimes side by side (the tests run in parallel) never share subscribers. Within one runtime the events
/// are made once, in declaration order, and are never replaced.
/// </para>
/// </summary>
public static class Events
{
    private static readonly RuntimeLocal<EventRegistry> Registries = new(() => new EventRegistry());

    /// <summary>The transfer events, reached only through this holder.</summary>
    public static TransferEvents Transfer => Get<TransferEvents>();

    // ---- Start-up, state and kernel ----
    /// <summary>The callback record of the tapped notification.</summary>
    public static GameEvents.EventArg<NotifData> EnteredViaPush => Get<GameEvents.EventArg<NotifData>>();

    public static GameEvents.EventArg<SessionStart> SessionStarted => Get<GameEvents.EventArg<SessionStart>>();

    /// <summary>The player record just loaded (or the defaults).</summary>
    public static GameEvents.EventArg<PlayerData> PlayerDataLoaded => Get<GameEvents.EventArg<PlayerData>>();

    public static GameEvents.Event InitStateStarted => Get<GameEvents.Event>();

    public static GameEvents.Event InitStateEnded => Get<GameEvents.Event>();

    public static GameEvents.Event BuildStateStarted => Get<GameEvents.Event>();

    public static GameEvents.Event BuildStateEnded => Get<GameEvents.Event>();

    public static GameEvents.Event IdleStateStarted => Get<GameEvents.Event>();

    public static GameEvents.Event IdleStateEnded => Get<GameEvents.Event>();

    public static GameEvents.Event UiStateStarted => Get<GameEvents.Event>();

    public static GameEvents.Event UiStateEnded => Get<GameEvents.Event>();

    public static GameEvents.Event LevelLoaded => Get<GameEvents.Event>();

    public static GameEvents.Event LevelCleared => Get<GameEvents.Event>();

    public static GameEvents.Event LanguageChanged => Get<GameEvents.Event>();

    /// <summary>The city that is now current.</summary>
    public static GameEvents.EventArg<CityRecord> CityChanged => Get<GameEvents.EventArg<CityRecord>>();

    /// <summary>True when pausing, false when resuming.</summary>
    public static GameEvents.EventArg<bool> OnApplicationFocus => Get<GameEvents.EventArg<bool>>();

    /// <summary>The time spent away.</summary>
    public static GameEvents.EventArg<TimeSpan> OnApplicationFocusIn => Get<GameEvents.EventArg<TimeSpan>>();

    public static GameEvents.Event OnFocusFromExternalActivity => Get<GameEvents.Event>();

    public static GameEvents.Event EnvironmentAssetChanged => Get<GameEvents.Event>();

    // ---- Construction ----
    public static GameEvents.Event BlockBuilded => Get<GameEvents.Event>();

    public static GameEvents.Event BlockMoved => Get<GameEvents.Event>();

    /// <summary>The deny reason.</summary>
    public static GameEvents.EventArg<Build.DenyReasons> BlockForbidden => Get<GameEvents.EventArg<Build.DenyReasons>>();

    public static GameEvents.EventArg<HighPointReached> NewHighPoint => Get<GameEvents.EventArg<HighPointReached>>();

    public static GameEvents.EventArg<MarketPlacement> MarketPlaced => Get<GameEvents.EventArg<MarketPlacement>>();

    public static GameEvents.EventArg<SpecializationAssignment> SpecializationAssigned => Get<GameEvents.EventArg<SpecializationAssignment>>();

    public static GameEvents.EventArg<SpecializationGain> SpecializationAdded => Get<GameEvents.EventArg<SpecializationGain>>();

    public static GameEvents.EventArg<BuildingChange> Building => Get<GameEvents.EventArg<BuildingChange>>();

    /// <summary>The city ID.</summary>
    public static GameEvents.EventArg<int> CityUnlocked => Get<GameEvents.EventArg<int>>();

    public static GameEvents.EventArg<AreaUnlock> AreaUnlocked => Get<GameEvents.EventArg<AreaUnlock>>();

    // ---- Economy and trade ----
    public static GameEvents.Event RanOutOfMoney => Get<GameEvents.Event>();

    public static GameEvents.Event ProfitBoostApplied => Get<GameEvents.Event>();

    public static GameEvents.Event AccesableCashAmountReached => Get<GameEvents.Event>();

    public static GameEvents.Event DoubleIncomeTemporaryStarted => Get<GameEvents.Event>();

    /// <summary>The reward placement.</summary>
    public static GameEvents.EventArg<RewardPlacement> RewardGiven => Get<GameEvents.EventArg<RewardPlacement>>();

    public static GameEvents.Event GlobalMapSelectionState => Get<GameEvents.Event>();

    public static GameEvents.Event GlobalMapGraphState => Get<GameEvents.Event>();

    // ---- User interface ----
    /// <summary>The shop item bought.</summary>
    public static GameEvents.EventArg<Item> ItemBought => Get<GameEvents.EventArg<Item>>();

    public static GameEvents.EventArg<SpecializationUpgrade> SpecializationUpgraded => Get<GameEvents.EventArg<SpecializationUpgrade>>();

    public static GameEvents.Event MarketScreenOpened => Get<GameEvents.Event>();

    public static GameEvents.Event SpecializationScreenOpened => Get<GameEvents.Event>();

    public static GameEvents.Event BuildingScreenOpened => Get<GameEvents.Event>();

    public static GameEvents.EventArg<Rating> Rated => Get<GameEvents.EventArg<Rating>>();

    public static GameEvents.Event IngameLayerDisabled => Get<GameEvents.Event>();

    public static GameEvents.Event IngameLayerEnabled => Get<GameEvents.Event>();

    public static GameEvents.EventArg<WindowName> WindowOpenedAny => Get<GameEvents.EventArg<WindowName>>();

    public static GameEvents.EventArg<WindowName> WindowClosedAny => Get<GameEvents.EventArg<WindowName>>();

    /// <summary>The window with the focus, None when the last window closed.</summary>
    public static GameEvents.EventArg<WindowName> WindowFocused => Get<GameEvents.EventArg<WindowName>>();

    public static GameEvents.Event ProcessingStarted => Get<GameEvents.Event>();

    public static GameEvents.Event ProcessingEnded => Get<GameEvents.Event>();

    /// <summary>The quality level.</summary>
    public static GameEvents.EventArg<int> QualityLevelSelected => Get<GameEvents.EventArg<int>>();

    public static GameEvents.EventArg<SensitivitySelection> SensitivityLevelSelected => Get<GameEvents.EventArg<SensitivitySelection>>();

    /// <summary>Clouds on.</summary>
    public static GameEvents.EventArg<bool> CloudsToggleSwithed => Get<GameEvents.EventArg<bool>>();

    /// <summary>Block animation on.</summary>
    public static GameEvents.EventArg<bool> BlocksAnimationToggleSwithed => Get<GameEvents.EventArg<bool>>();

    /// <summary>Road updates on.</summary>
    public static GameEvents.EventArg<bool> RoadUpdateToggleSwithed => Get<GameEvents.EventArg<bool>>();

    /// <summary>Sound on.</summary>
    public static GameEvents.EventArg<bool> SoundToggleSwithced => Get<GameEvents.EventArg<bool>>();

    /// <summary>Music on.</summary>
    public static GameEvents.EventArg<bool> MusicToggleSwitched => Get<GameEvents.EventArg<bool>>();

    // ---- Tutorial ----
    public static GameEvents.EventArg<TutorialStepReport> TutorialStepCompleted => Get<GameEvents.EventArg<TutorialStepReport>>();

    /// <summary>The currency to collect.</summary>
    public static GameEvents.EventArg<Currency> CollectCurrencyStepStarted => Get<GameEvents.EventArg<Currency>>();

    public static GameEvents.Event MarketScreenUnlocked => Get<GameEvents.Event>();

    public static GameEvents.Event MarketBlockUnlocked => Get<GameEvents.Event>();

    // ---- Adverts and services ----
    /// <summary>Result "success" or "not_available".</summary>
    public static GameEvents.EventArg<RewardedVideoReport> VideoAvailable => Get<GameEvents.EventArg<RewardedVideoReport>>();

    /// <summary>Result "start".</summary>
    public static GameEvents.EventArg<RewardedVideoReport> VideoStarted => Get<GameEvents.EventArg<RewardedVideoReport>>();

    /// <summary>Result "watched".</summary>
    public static GameEvents.EventArg<RewardedVideoReport> VideoWatched => Get<GameEvents.EventArg<RewardedVideoReport>>();

    /// <summary>Never published.</summary>
    public static GameEvents.EventArg<RewardedVideoReport> VideoFailed => Get<GameEvents.EventArg<RewardedVideoReport>>();

    /// <summary>Result "success" or "not_available".</summary>
    public static GameEvents.EventArg<InterstitialReport> InterstitialAvailable => Get<GameEvents.EventArg<InterstitialReport>>();

    /// <summary>Result "start".</summary>
    public static GameEvents.EventArg<InterstitialReport> InterstitialStarted => Get<GameEvents.EventArg<InterstitialReport>>();

    /// <summary>Result "watched".</summary>
    public static GameEvents.EventArg<InterstitialReport> InterstitialWatched => Get<GameEvents.EventArg<InterstitialReport>>();

    public static GameEvents.Event RequestFailed => Get<GameEvents.Event>();

    public static GameEvents.Event RequestFailedDueConnectionTrouble => Get<GameEvents.Event>();

    public static GameEvents.Event RequestFailedDueAdProviderTroubles => Get<GameEvents.Event>();

    /// <summary>The callback of the window's button (never published).</summary>
    public static GameEvents.EventArg<Action> RequestTimeIsOut => Get<GameEvents.EventArg<Action>>();

    /// <summary>Never published.</summary>
    public static GameEvents.EventArg<TransferReport> OnShipClaimed => Get<GameEvents.EventArg<TransferReport>>();

    /// <summary>The event of a currency, published after every change of a wallet of that currency.</summary>
    public static GameEvents.Event CashAmountChanged(Currency currency) => Registries.Value.CashEvents[currency];

    public static GameEvents.Event WindowOpened(WindowName name) => Registries.Value.WindowOpenEvents[name];

    public static GameEvents.Event WindowClosed(WindowName name) => Registries.Value.WindowCloseEvents[name];

    /// <summary>
    /// The payload-free event named <paramref name="eventName"/> (case-sensitive), or null when that name holds an
    /// argument event or the transfer holder. Throws when no such event member exists.
    /// </summary>
    public static GameEvents.Event? GetEvent(string eventName) => Lookup(eventName) as GameEvents.Event;

    /// <summary>
    /// The payload event named <paramref name="eventName"/>, or null when that name holds something else. Seen without
    /// its payload type: subscribe with <see cref="GameEvents.EventArg.SubscribeUntyped"/>.
    /// </summary>
    public static GameEvents.EventArg? GetEventArg(string eventName) => Lookup(eventName) as GameEvents.EventArg;

    /// <summary>Every member name in declaration order (for tools and data checks).</summary>
    public static IReadOnlyList<string> Names => EventRegistry.MemberNames;

    private static object Lookup(string eventName)
    {
        if (eventName is null)
        {
            throw new ArgumentNullException(null, "eventName is null");
        }

        if (eventName.Length == 0)
        {
            throw new ArgumentException("eventName may not be Empty");
        }

        return Registries.Value.ByName.TryGetValue(eventName, out var value)
            ? value
            : throw new KeyNotFoundException("Event with " + eventName + " name is not found");
    }

    private static T Get<T>([CallerMemberName] string name = "")
        where T : class => (T)Registries.Value.ByName[name];

    /// <summary>One runtime's events, made by walking the members of <see cref="Events"/> in declaration order.</summary>
    private sealed class EventRegistry
    {
        internal static readonly IReadOnlyList<string> MemberNames = EventMembers().Select(p => p.Name).ToArray();

        public EventRegistry()
        {
            foreach (var p in EventMembers())
            {
                ByName[p.Name] = Activator.CreateInstance(p.PropertyType)!;
            }

            foreach (var c in Enum.GetValues<Currency>())
            {
                CashEvents[c] = new GameEvents.Event();
            }

            foreach (var w in Enum.GetValues<WindowName>())
            {
                WindowOpenEvents[w] = new GameEvents.Event();
                WindowCloseEvents[w] = new GameEvents.Event();
            }
        }

        public Dictionary<string, object> ByName { get; } = new(StringComparer.Ordinal);

        public Dictionary<Currency, GameEvents.Event> CashEvents { get; } = new();

        public Dictionary<WindowName, GameEvents.Event> WindowOpenEvents { get; } = new();

        public Dictionary<WindowName, GameEvents.Event> WindowCloseEvents { get; } = new();

        private static IEnumerable<PropertyInfo> EventMembers() =>
            typeof(Events).GetProperties(BindingFlags.Public | BindingFlags.Static)
                .Where(p => p.PropertyType == typeof(GameEvents.Event) || p.PropertyType.IsSubclassOf(typeof(GameEvents.EventArg)) || p.PropertyType == typeof(TransferEvents))
                .OrderBy(p => p.MetadataToken);
    }
}
