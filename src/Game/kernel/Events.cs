using System.Reflection;
using System.Runtime.CompilerServices;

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
    /// <summary>[0] the callback record of the tapped notification.</summary>
    public static GameEvents.EventArg EnteredViaPush => Get<GameEvents.EventArg>();

    /// <summary>[0] int blocks saved in all cities; [1] the global wallets; [2] long revenue of all production units.</summary>
    public static GameEvents.EventArg SessionStarted => Get<GameEvents.EventArg>();

    /// <summary>[0] the player record just loaded (or the defaults).</summary>
    public static GameEvents.EventArg PlayerDataLoaded => Get<GameEvents.EventArg>();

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

    /// <summary>[0] the city that is now current.</summary>
    public static GameEvents.EventArg CityChanged => Get<GameEvents.EventArg>();

    /// <summary>[0] bool: true when pausing, false when resuming.</summary>
    public static GameEvents.EventArg OnApplicationFocus => Get<GameEvents.EventArg>();

    /// <summary>[0] TimeSpan: the time spent away.</summary>
    public static GameEvents.EventArg OnApplicationFocusIn => Get<GameEvents.EventArg>();

    public static GameEvents.Event OnFocusFromExternalActivity => Get<GameEvents.Event>();

    public static GameEvents.Event EnvironmentAssetChanged => Get<GameEvents.Event>();

    // ---- Construction ----
    public static GameEvents.Event BlockBuilded => Get<GameEvents.Event>();

    public static GameEvents.Event BlockMoved => Get<GameEvents.Event>();

    /// <summary>[0] the deny reason.</summary>
    public static GameEvents.EventArg BlockForbidden => Get<GameEvents.EventArg>();

    /// <summary>[0] string city name; [1] int new approved height.</summary>
    public static GameEvents.EventArg NewHighPoint => Get<GameEvents.EventArg>();

    /// <summary>[0] string city name; [1] int markets in the city.</summary>
    public static GameEvents.EventArg MarketPlaced => Get<GameEvents.EventArg>();

    /// <summary>[0] string city name; [1] string specialization item name; [2] int blocks of the building.</summary>
    public static GameEvents.EventArg SpecializationAssigned => Get<GameEvents.EventArg>();

    /// <summary>[0] Currency; [1] the city.</summary>
    public static GameEvents.EventArg SpecializationAdded => Get<GameEvents.EventArg>();

    /// <summary>[0] int city ID; [1] string item name; [2] "add" or "remove"; [3] int buildings of that currency; [4] int summed collect amount.</summary>
    public static GameEvents.EventArg Building => Get<GameEvents.EventArg>();

    /// <summary>[0] int city ID.</summary>
    public static GameEvents.EventArg CityUnlocked => Get<GameEvents.EventArg>();

    /// <summary>[0] int city ID; [1] int area ID; [2] string payment currency; [3] "buy" or "open".</summary>
    public static GameEvents.EventArg AreaUnlocked => Get<GameEvents.EventArg>();

    // ---- Economy and trade ----
    public static GameEvents.Event RanOutOfMoney => Get<GameEvents.Event>();

    public static GameEvents.Event ProfitBoostApplied => Get<GameEvents.Event>();

    public static GameEvents.Event AccesableCashAmountReached => Get<GameEvents.Event>();

    public static GameEvents.Event DoubleIncomeTemporaryStarted => Get<GameEvents.Event>();

    /// <summary>[0] the reward placement.</summary>
    public static GameEvents.EventArg RewardGiven => Get<GameEvents.EventArg>();

    public static GameEvents.Event GlobalMapSelectionState => Get<GameEvents.Event>();

    public static GameEvents.Event GlobalMapGraphState => Get<GameEvents.Event>();

    // ---- User interface ----
    /// <summary>[0] the shop item bought.</summary>
    public static GameEvents.EventArg ItemBought => Get<GameEvents.EventArg>();

    /// <summary>[0] int city ID; [1] string item name; [2] int the item's step after the purchase.</summary>
    public static GameEvents.EventArg SpecializationUpgraded => Get<GameEvents.EventArg>();

    public static GameEvents.Event MarketScreenOpened => Get<GameEvents.Event>();

    public static GameEvents.Event SpecializationScreenOpened => Get<GameEvents.Event>();

    public static GameEvents.Event BuildingScreenOpened => Get<GameEvents.Event>();

    /// <summary>[0] the rate result; [1] int the chosen mark.</summary>
    public static GameEvents.EventArg Rated => Get<GameEvents.EventArg>();

    public static GameEvents.Event IngameLayerDisabled => Get<GameEvents.Event>();

    public static GameEvents.Event IngameLayerEnabled => Get<GameEvents.Event>();

    /// <summary>[0] WindowName.</summary>
    public static GameEvents.EventArg WindowOpenedAny => Get<GameEvents.EventArg>();

    /// <summary>[0] WindowName.</summary>
    public static GameEvents.EventArg WindowClosedAny => Get<GameEvents.EventArg>();

    /// <summary>[0] WindowName, None when the last window closed.</summary>
    public static GameEvents.EventArg WindowFocused => Get<GameEvents.EventArg>();

    public static GameEvents.Event ProcessingStarted => Get<GameEvents.Event>();

    public static GameEvents.Event ProcessingEnded => Get<GameEvents.Event>();

    /// <summary>[0] int quality level.</summary>
    public static GameEvents.EventArg QualityLevelSelected => Get<GameEvents.EventArg>();

    /// <summary>[0] float sensitivity; [1] double screen diagonal.</summary>
    public static GameEvents.EventArg SensitivityLevelSelected => Get<GameEvents.EventArg>();

    /// <summary>[0] bool clouds on.</summary>
    public static GameEvents.EventArg CloudsToggleSwithed => Get<GameEvents.EventArg>();

    /// <summary>[0] bool block animation on.</summary>
    public static GameEvents.EventArg BlocksAnimationToggleSwithed => Get<GameEvents.EventArg>();

    /// <summary>[0] bool road updates on.</summary>
    public static GameEvents.EventArg RoadUpdateToggleSwithed => Get<GameEvents.EventArg>();

    /// <summary>[0] bool sound on.</summary>
    public static GameEvents.EventArg SoundToggleSwithced => Get<GameEvents.EventArg>();

    /// <summary>[0] bool music on.</summary>
    public static GameEvents.EventArg MusicToggleSwitched => Get<GameEvents.EventArg>();

    // ---- Tutorial ----
    /// <summary>[0] the step model.</summary>
    public static GameEvents.EventArg TutorialStepCompleted => Get<GameEvents.EventArg>();

    /// <summary>[0] Currency to collect.</summary>
    public static GameEvents.EventArg CollectCurrencyStepStarted => Get<GameEvents.EventArg>();

    public static GameEvents.Event MarketScreenUnlocked => Get<GameEvents.Event>();

    public static GameEvents.Event MarketBlockUnlocked => Get<GameEvents.Event>();

    // ---- Adverts and services ----
    /// <summary>[0] placement; [1] "success" or "not_available"; [2] true.</summary>
    public static GameEvents.EventArg VideoAvailable => Get<GameEvents.EventArg>();

    /// <summary>[0] placement; [1] "start"; [2] true.</summary>
    public static GameEvents.EventArg VideoStarted => Get<GameEvents.EventArg>();

    /// <summary>[0] placement; [1] "watched"; [2] true.</summary>
    public static GameEvents.EventArg VideoWatched => Get<GameEvents.EventArg>();

    /// <summary>Never published.</summary>
    public static GameEvents.EventArg VideoFailed => Get<GameEvents.EventArg>();

    /// <summary>[0] "success" or "not_available"; [1] true; [2] placement.</summary>
    public static GameEvents.EventArg InterstitialAvailable => Get<GameEvents.EventArg>();

    /// <summary>[0] "start"; [1] true; [2] placement.</summary>
    public static GameEvents.EventArg InterstitialStarted => Get<GameEvents.EventArg>();

    /// <summary>[0] "watched"; [1] true; [2] placement.</summary>
    public static GameEvents.EventArg InterstitialWatched => Get<GameEvents.EventArg>();

    public static GameEvents.Event RequestFailed => Get<GameEvents.Event>();

    public static GameEvents.Event RequestFailedDueConnectionTrouble => Get<GameEvents.Event>();

    public static GameEvents.Event RequestFailedDueAdProviderTroubles => Get<GameEvents.Event>();

    /// <summary>[0] the callback of the window's button (never published).</summary>
    public static GameEvents.EventArg RequestTimeIsOut => Get<GameEvents.EventArg>();

    /// <summary>Never published.</summary>
    public static GameEvents.EventArg OnShipClaimed => Get<GameEvents.EventArg>();

    /// <summary>The event of a currency, published after every change of a wallet of that currency.</summary>
    public static GameEvents.Event CashAmountChanged(Currency currency) => Registries.Value.CashEvents[currency];

    public static GameEvents.Event WindowOpened(WindowName name) => Registries.Value.WindowOpenEvents[name];

    public static GameEvents.Event WindowClosed(WindowName name) => Registries.Value.WindowCloseEvents[name];

    /// <summary>
    /// The payload-free event named <paramref name="eventName"/> (case-sensitive), or null when that name holds an
    /// argument event or the transfer holder. Throws when no such event member exists.
    /// </summary>
    public static GameEvents.Event? GetEvent(string eventName) => Lookup(eventName) as GameEvents.Event;

    /// <summary>The argument event named <paramref name="eventName"/>, or null when that name holds something else.</summary>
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
                .Where(p => p.PropertyType == typeof(GameEvents.Event) || p.PropertyType == typeof(GameEvents.EventArg) || p.PropertyType == typeof(TransferEvents))
                .OrderBy(p => p.MetadataToken);
    }
}
