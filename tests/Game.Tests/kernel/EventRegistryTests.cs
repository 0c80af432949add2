/*
 * Pins the contract of the Events registry: which event names exist, of which kind and in which
 * order, and how lookups by name fail. Catalogue is the expected list, and the first test holds
 * Events.Names and both lookups against it. The static members act on the current runtime, so a
 * test creates a host before it touches an event, and creating a host makes its runtime current.
 * Further tests cover subscribing by name, events kept per currency or window, and isolation
 * between runtimes.
 */
namespace Burgmark.Game.Tests.Kernel;

/// <summary>
/// Adding, removing or moving a registry member means editing Catalogue at the same position, since
/// names are compared in sequence. There 'P' marks an event that GetEvent returns, 'A' one that
/// GetEventArg returns, and 'T' a listed name for which both give null.
/// </summary>
public class EventRegistryTests
{
    /// <summary>The registry's members in declaration order; 'A' marks an argument event. Tutorial data names them.</summary>
    public static readonly (string Name, char Kind)[] Catalogue =
    [
        ("Transfer", 'T'),
        ("EnteredViaPush", 'A'), ("SessionStarted", 'A'), ("PlayerDataLoaded", 'A'), ("InitStateStarted", 'P'), ("InitStateEnded", 'P'),
        ("BuildStateStarted", 'P'), ("BuildStateEnded", 'P'), ("IdleStateStarted", 'P'), ("IdleStateEnded", 'P'), ("UiStateStarted", 'P'),
        ("UiStateEnded", 'P'), ("LevelLoaded", 'P'), ("LevelCleared", 'P'), ("LanguageChanged", 'P'), ("CityChanged", 'A'),
        ("OnApplicationFocus", 'A'), ("OnApplicationFocusIn", 'A'), ("OnFocusFromExternalActivity", 'P'), ("EnvironmentAssetChanged", 'P'),
        ("BlockBuilded", 'P'), ("BlockMoved", 'P'), ("BlockForbidden", 'A'), ("NewHighPoint", 'A'), ("MarketPlaced", 'A'),
        ("SpecializationAssigned", 'A'), ("SpecializationAdded", 'A'), ("Building", 'A'), ("CityUnlocked", 'A'), ("AreaUnlocked", 'A'),
        ("RanOutOfMoney", 'P'), ("ProfitBoostApplied", 'P'), ("AccesableCashAmountReached", 'P'), ("DoubleIncomeTemporaryStarted", 'P'),
        ("RewardGiven", 'A'), ("GlobalMapSelectionState", 'P'), ("GlobalMapGraphState", 'P'),
        ("ItemBought", 'A'), ("SpecializationUpgraded", 'A'), ("MarketScreenOpened", 'P'), ("SpecializationScreenOpened", 'P'),
        ("BuildingScreenOpened", 'P'), ("Rated", 'A'), ("IngameLayerDisabled", 'P'), ("IngameLayerEnabled", 'P'), ("WindowOpenedAny", 'A'),
        ("WindowClosedAny", 'A'), ("WindowFocused", 'A'), ("ProcessingStarted", 'P'), ("ProcessingEnded", 'P'), ("QualityLevelSelected", 'A'),
        ("SensitivityLevelSelected", 'A'), ("CloudsToggleSwithed", 'A'), ("BlocksAnimationToggleSwithed", 'A'), ("RoadUpdateToggleSwithed", 'A'),
        ("SoundToggleSwithced", 'A'), ("MusicToggleSwitched", 'A'),
        ("TutorialStepCompleted", 'A'), ("CollectCurrencyStepStarted", 'A'), ("MarketScreenUnlocked", 'P'), ("MarketBlockUnlocked", 'P'),
        ("VideoAvailable", 'A'), ("VideoStarted", 'A'), ("VideoWatched", 'A'), ("VideoFailed", 'A'), ("InterstitialAvailable", 'A'),
        ("InterstitialStarted", 'A'), ("InterstitialWatched", 'A'), ("RequestFailed", 'P'), ("RequestFailedDueConnectionTrouble", 'P'),
        ("RequestFailedDueAdProviderTroubles", 'P'), ("RequestTimeIsOut", 'A'), ("OnShipClaimed", 'A'),
    ];

    [Fact]
    public void TheRegistryHoldsExactlyTheCatalogueInDeclarationOrderAndEachNameFindsItsKind()
    {
        using var host = TestHosts.Create();
        Assert.Equal(Catalogue.Select(c => c.Name), Events.Names);
        foreach (var (name, kind) in Catalogue)
        {
            // Equality groups to the left, so this reads (kind == 'P') == (lookup is not null) and
            // tests both directions: LevelLoaded ('P') must be found here, while CityChanged ('A')
            // and Transfer ('T') must give null without throwing.
            Assert.True(kind == 'P' == (Events.GetEvent(name) is not null), name);
            Assert.True(kind == 'A' == (Events.GetEventArg(name) is not null), name);
        }
    }

    [Fact]
    public void LookUpByNameReturnsTheSameObjectAsTheMember()
    {
        using var host = TestHosts.Create();
        Assert.Same(Events.BlockBuilded, Events.GetEvent("BlockBuilded"));
        // A known name of the other kind gives null, whereas a name the registry does not know
        // throws, so a caller can tell the two cases apart.
        Assert.Null(Events.GetEvent("CityChanged"));
        Assert.Same(Events.CityChanged, Events.GetEventArg("CityChanged"));
        Assert.Null(Events.GetEvent("Transfer"));
        Assert.Null(Events.GetEventArg("Transfer"));
    }

    [Fact]
    public void AnEventFoundByNameHearsItsTypedPublishesWithTheirPayload()
    {
        using var host = TestHosts.Create();
        var byName = Events.GetEventArg("BlockForbidden")!;
        var heard = new List<object?>();
        // The untyped subscription receives the payload as object, so a listener needs only the
        // event's name and not its payload type.
        using var subscription = byName.SubscribeUntyped(heard.Add);

        Events.BlockForbidden.Publish(Build.DenyReasons.OutOfGround);

        Assert.Equal(typeof(Build.DenyReasons), byName.PayloadType);
        Assert.Equal([Build.DenyReasons.OutOfGround], heard);
    }

    /// <summary>
    /// Lookup is case-sensitive and limited to the listed names: blockbuilded differs from
    /// BlockBuilded only in case, and CashAmountChanged needs a currency argument, so neither is
    /// found.
    /// </summary>
    [Theory]
    [InlineData("cashEventDict")]
    [InlineData("windowOpenEventDict")]
    [InlineData("blockbuilded")]
    [InlineData("CashAmountChanged")]
    [InlineData("Sent")]
    public void NamesThatAreNotPublicEventMembersAreNotFound(string name)
    {
        using var host = TestHosts.Create();
        var e = Assert.Throws<KeyNotFoundException>(() => Events.GetEvent(name));
        Assert.Equal("Event with " + name + " name is not found", e.Message);
        Assert.Throws<KeyNotFoundException>(() => Events.GetEventArg(name));
    }

    [Fact]
    public void MissingAndEmptyNamesFailWithTheirOwnMessages()
    {
        using var host = TestHosts.Create();
        // Message is compared whole. .NET appends the parameter name when an ArgumentException
        // carries one, so setting ParamName in the registry would break these checks.
        Assert.Equal("eventName is null", Assert.Throws<ArgumentNullException>(() => Events.GetEvent(null!)).Message);
        Assert.Equal("eventName may not be Empty", Assert.Throws<ArgumentException>(() => Events.GetEventArg(string.Empty)).Message);
    }

    [Fact]
    public void EachCurrencyAndWindowHasItsOwnEventsAndUndeclaredValuesFail()
    {
        using var host = TestHosts.Create();
        var cash = Enum.GetValues<Currency>().Select(Events.CashAmountChanged).ToArray();
        Assert.Equal(cash.Length, cash.Distinct().Count());
        Assert.Same(Events.CashAmountChanged(Currency.Wood), Events.CashAmountChanged(Currency.Wood));
        Assert.NotSame(Events.WindowOpened(WindowName.Global), Events.WindowClosed(WindowName.Global));
        // C# lets any number be cast to an enum, so the failure has to come from the registry's
        // own lookup.
        Assert.Throws<KeyNotFoundException>(() => Events.CashAmountChanged((Currency)7));
        Assert.Throws<KeyNotFoundException>(() => Events.WindowOpened((WindowName)23));
    }

    [Fact]
    public void RuntimesSideBySideHaveSeparateRegistries()
    {
        using var first = TestHosts.Create();
        var calls = 0;
        Events.LevelLoaded.Subscribe(() => calls++);
        var firstEvent = Events.LevelLoaded;

        using var second = TestHosts.Create();
        // Creating the second host made its runtime current, so the same static member now yields
        // another object, and the publish below misses the subscriber of the first.
        Assert.NotSame(firstEvent, Events.LevelLoaded);
        Events.LevelLoaded.Publish();
        Assert.Equal(0, calls);

        first.Runtime.MakeCurrent();
        Events.LevelLoaded.Publish();
        Assert.Equal(1, calls);
    }
}
