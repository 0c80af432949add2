using Burgmark.Game.Tests.City.Placement;

namespace Burgmark.Game.Tests.Economy;

/// <summary>
/// The launched game with the desktop's simulated advert, on the game's fixed frame clock: ships are clicked where
/// the camera shows them and window buttons where they are drawn. Rewards, advert requests and interstitials are heard.
/// </summary>
internal sealed class HarbourPlay : IDisposable
{
    private SimulatedAdProvider? ads;

    public HarbourPlay(Action<Burgmark.Game.Kernel.SettingsData>? tune = null)
    {
        Game = new PlayGame(
            new IngameOptions
            {
                Configure = scene =>
                {
                    ads = new SceneObject("Adverts", scene.Root.Transform).AddComponent<SimulatedAdProvider>();
                    Events.RewardGiven.Subscribe(p => Rewards.Add(p));
                    Events.InterstitialAvailable.Subscribe(r => Interstitials.Add(r.Placement));
                    Events.VideoWatched.Subscribe(r => Videos.Add(r.Placement));
                },
            },
            tune);
        AdsService.Initialize(ads!);
        Ads.Duration = 3f;
    }

    public PlayGame Game { get; }

    public SimulatedAdProvider Ads => ads!;

    public HarbourParts Harbour => Game.Scene.Harbour;

    public ShipController Common => Harbour.Common;

    public RoyalShipController Royal => Harbour.Royal;

    public List<RewardPlacement> Rewards { get; } = new();

    /// <summary>Every interstitial asked for (ready or not), by placement.</summary>
    public List<InterstitialPlacement> Interstitials { get; } = new();

    public List<AdPlacement> Videos { get; } = new();

    public ShipScreenView Window => UiController.GetWindowView<ShipScreenView>()!;

    /// <summary>Seconds of game time since the game started (the scene's first frame).</summary>
    public float Now => (float)Game.Host.Runtime.Time.UnscaledTime;

    public long Wallet(Currency c) => Game.City.Bank.GetWallet(c).Amount;

    public void RunSeconds(float seconds)
    {
        Game.Host.Runtime.MakeCurrent();
        Game.Host.RunSeconds(seconds);
    }

    /// <summary>Runs on until the game has been going for <paramref name="seconds"/>.</summary>
    public void RunUntilTime(float seconds)
    {
        var left = seconds - Now;
        if (left > 0f)
        {
            RunSeconds(left);
        }
    }

    /// <summary>Where the camera shows a ship's tap box.</summary>
    public Vector2 ScreenOf(ShipController ship)
    {
        var box = (BoxCollider)ship._shipView!._clickCollider!;
        var p = Game.Scene.Camera.MainCamera!.WorldToScreenPoint(box.WorldBounds.Center);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A pointer click on the ship where it is drawn.</summary>
    public void ClickShip(ShipController ship)
    {
        Game.Host.Tap(ScreenOf(ship));
        Game.Hold(2);
    }

    /// <summary>Taps a widget at its centre on the screen, once nothing lies over it.</summary>
    public void Press(Component widget) => Game.Press(widget);

    public void Dispose() => Game.Dispose();
}
