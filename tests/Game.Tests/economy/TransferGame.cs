using Burgmark.Game.Tests.Persistence;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// The launched game with transfers in view: the transfer events heard, the wallets, and the player's way through the
/// world map and the setup window with taps where the window would put them. A relaunch quits (saving), moves the
/// clock on and starts the game again on the same folder.
/// </summary>
internal sealed class TransferGame : IDisposable
{
    private readonly TempFolder? _ownFolder;
    private readonly Action<SettingsData>? _tune;

    public TransferGame(TempFolder? folder = null, Action<SettingsData>? tune = null, params int[] unlock)
    {
        _ownFolder = folder is null ? new TempFolder() : null;
        Folder = folder ?? _ownFolder!;
        _tune = tune;
        Clock = new ManualClock(GameLaunch.Start);
        Start();
        foreach (var id in unlock)
        {
            if (!City(id).IsUnlocked)
            {
                Launch.World.SetCityUnlocked(id);
            }
        }

        // Saved, as buying them would be: a crash later on must not lock them again.
        Launch.Progress.SaveProgress();
    }

    public TempFolder Folder { get; }

    public ManualClock Clock { get; }

    public GameLaunch Launch { get; private set; } = null!;

    public Engine.Hosting.HeadlessHost Host => Launch.Host;

    public TransferController Controller => TransferController.Instance!;

    public TransferStates State => Controller.State;

    /// <summary>Every transfer event heard since the last launch (or the last <see cref="Heard"/> clear), with its payload.</summary>
    public List<string> Heard { get; } = new();

    public CityRecord City(int id) => Launch.World.AllCities.Single(c => c.ID == id);

    public long Amount(int city, Currency currency) => City(city).Bank.GetWallet(currency).Amount;

    /// <summary>What the world holds of a currency: every city's wallet and the goods on their way.</summary>
    public long Total(Currency currency)
    {
        var held = Launch.World.AllCities.Where(c => c.Bank.TryGetWallet(currency, out _)).Sum(c => c.Bank.GetWallet(currency).Amount);
        var t = Controller.CurrentTransfer;
        var cargo = t is not null && t.Cash.currency == currency && State is TransferStates.Processing or TransferStates.Finished ? t.Cash.amount : 0;
        return held + cargo;
    }

    /// <summary>The game's own simulated advert network, loading at once so a video is ready when asked for.</summary>
    public SimulatedAdNetwork Ads
    {
        get
        {
            Host.Runtime.MakeCurrent();
            var network = Host.Runtime.Scenes.FindFirstOfType<SimulatedAdNetwork>(includeInactive: true)
                ?? throw new InvalidOperationException("the game scene has no advert network");
            network.LoadDelay = 0f;
            return network;
        }
    }

    public UiController Ui => UiController.Instance!;

    public GlobalMapView Map => (GlobalMapView)UiController.GetWindow(WindowName.Global)!.View;

    public TransferSetupScreenView Setup => UiController.GetWindowView<TransferSetupScreenView>()!;

    // ---------------------------------------------------------------- the player's taps

    /// <summary>A tap at a widget's centre, which must be what the pointer hits there (nothing lies over it).</summary>
    public void Tap(Component widget)
    {
        Host.Runtime.MakeCurrent();
        var ui = UiSystem.Get(Host.Runtime)!;
        ui.Refresh();
        var rt = widget.GetComponent<RectTransform>()!;
        var at = rt.ScreenRect.Center;
        Assert.True(
            ui.Raycast(at) is { } hit && hit.Transform.IsChildOf(widget.Transform),
            $"a tap on {widget.SceneObject.Name} at {at} ({rt.ScreenRect}) hits {string.Join(", ", ui.RaycastAll(at).Select(o => o.Transform.Parent?.SceneObject.Name + "/" + o.Name))}; windows {string.Join(", ", Ui.WindowsQueue.Select(w => w.Name))}");
        Host.Tap(at);
        Host.Frame();
    }

    /// <summary>Lets the city fade in, so that taps reach the interface.</summary>
    public void Settle() => Host.RunUntil(() => UiSystem.Get(Host.Runtime)!.Raycast(Launch.Scene.Ui.Hud.GetComponent<IngameView>()!.GlobalMapBtn!.GetComponent<RectTransform>()!.ScreenRect.Center) is { } top
        && top.Transform.IsChildOf(Launch.Scene.Ui.Hud.GetComponent<IngameView>()!.GlobalMapBtn!.Transform), 600);

    public void OpenMap()
    {
        Settle();
        Tap(Launch.Scene.Ui.Hud.GetComponent<IngameView>()!.GlobalMapBtn!.GetComponent<Button>()!);
        Assert.Equal(WindowName.Global, Ui.CurrentWindowName);
    }

    public void OpenRouteView() => Tap(Map.TransferButton!.GetComponent<Button>()!);

    public void ChooseCurrency(Currency currency) => Tap(Setup.GetCurrencyItem(currency)!);

    public void TapNode(int index) => Tap(Map.nodeWidgets.Single(w => w.Node.Index == index).Button);

    /// <summary>Presses the slider at a fraction of its track.</summary>
    public void Slide(float fraction)
    {
        var slider = Setup.amountSlider!;
        var r = slider.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(r.X + (r.Width * fraction), r.Y + (r.Height / 2f));
        var hit = UiSystem.Get(Host.Runtime)!.Raycast(at);
        Assert.True(hit is not null && hit.Transform.IsChildOf(slider.Transform), $"the slider at {at} (rect {r}) is under {string.Join(",", UiSystem.Get(Host.Runtime)!.RaycastAll(at).Select(o => o.Name))}; value {slider.Value} active {slider.SceneObject.ActiveInHierarchy} target {slider.TargetGraphic?.RaycastTarget}");
        Host.Tap(at);
        Host.Frame();
    }

    public void Send() => Tap(Setup.applyAmountButton!);

    public void TapMarker() => Tap(Map.marker!);

    public void TapCancel() => Tap(Map.cancelButton!);

    /// <summary>The cancel popup's button.</summary>
    public void ConfirmCancel()
    {
        var popup = (SharedPopupView)UiController.GetWindow(WindowName.TransferCancel)!.View;
        Tap(popup.currentButton!);
    }

    /// <summary>The close cross in front: the setup window's while it is open, else the world map's.</summary>
    public void CloseMapView()
    {
        WindowView front = Ui.CurrentWindowName == WindowName.TransferSetup ? Setup : Map;
        Tap(front.GetComponentsInChildren<Button>(includeInactive: false).First(b => b.SceneObject.Name == "Close"));
    }

    /// <summary>From the world map's route view through the whole setup: goods, source, destination, amount.</summary>
    public void SendByHand(Currency currency, int from, int to, float fraction = 1f)
    {
        OpenMap();
        OpenRouteView();
        ChooseCurrency(currency);
        TapNode(from);
        TapNode(to);
        if (fraction < 1f)
        {
            Slide(fraction);
        }

        Send();
    }

    // ---------------------------------------------------------------- quitting and starting again

    /// <summary>Quits as the close button does (the quit saves), moves the clock on, and starts the game again.</summary>
    public void Relaunch(double secondsAway) => Relaunch(_ => secondsAway);

    /// <summary>A relaunch after a time away decided from the player record the quit saved.</summary>
    public void Relaunch(Func<PlayerData, double> secondsAway)
    {
        Launch.Quit();
        var saved = Launch.ReadPlayer();
        Launch.Dispose();
        Clock.Advance(TimeSpan.FromSeconds(secondsAway(saved)));
        Start();
    }

    /// <summary>The process dies: nothing more is written; then, after a while, the game starts again.</summary>
    public void CrashAndRelaunch(double secondsAway)
    {
        Launch.Store.Faults = new CrashAt(0);
        try
        {
            Launch.Dispose();
        }
        catch (ProcessKilled)
        {
        }

        Clock.Advance(TimeSpan.FromSeconds(secondsAway));
        Start();
    }

    public void Dispose()
    {
        Launch.Dispose();
        _ownFolder?.Dispose();
    }

    private void Start()
    {
        Heard.Clear();
        Launch = new GameLaunch(Folder.Path, clock: Clock, launch: false, tune: _tune);
        Listen();
        Launch.Launch();
    }

    private void Listen()
    {
        Host.Runtime.MakeCurrent();
        var e = Events.Transfer;
        e.SetupCurrencyStarted.Subscribe(() => Heard.Add("SetupCurrencyStarted"));
        e.SetupFromStarted.Subscribe(() => Heard.Add("SetupFromStarted"));
        e.SetupToStarted.Subscribe(() => Heard.Add("SetupToStarted"));
        e.SetupAmountStarted.Subscribe(() => Heard.Add("SetupAmountStarted"));
        e.Sent.Subscribe(r => Heard.Add($"Sent {r.Type} {r.Resource} {r.Value} {r.Time} {r.FromCityId}>{r.ToCityId}"));
        e.Delivered.Subscribe(r => Heard.Add($"Delivered {r.Type} {r.Resource} {r.Value} {r.Time} {r.FromCityId}>{r.ToCityId}"));
        e.Claimed.Subscribe(() => Heard.Add("Claimed"));
        e.Cancelled.Subscribe(() => Heard.Add("Cancelled"));
        e.TimeReduced.Subscribe(() => Heard.Add("TimeReduced"));
        e.NodeSelected.Subscribe(() => Heard.Add("NodeSelected"));
    }
}
