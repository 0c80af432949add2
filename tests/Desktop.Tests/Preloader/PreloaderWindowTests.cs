using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Raylib.UI;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.UI;
using Burgmark.Game.Scenes;
using Burgmark.Game.City.Markets;
using Burgmark.Game.Persistence.Preloading;

namespace Burgmark.Desktop.Tests.Loading;

/// <summary>The game as the play command starts it, in a window: the loading screen, then the game scene.</summary>
public sealed class PreloaderWindowTests : WindowTests
{
    [WindowFact]
    public void The_loading_screen_shows_sky_title_and_hint_then_gives_way_to_the_game()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(Width, Height) });
        host.Runtime.MakeCurrent();
        host.Runtime.SetService(new ScreenInfo(Width, Height));
        UiSystem.Install(host.Runtime);
        IngameScene.Register(host.Runtime);

        // A player who has answered the consent dialog before: the loading screen goes straight on.
        host.Runtime.Services.Preferences.SetInt(Burgmark.Game.Services.Gdpr.Settings.FirstKey, 1);
        PreloaderScene.Register(host.Runtime);
        host.Runtime.Scenes.Load(PreloaderScene.Name);

        using var window = RenderHarness.Open(Width, Height, "Burgmark loading check");
        var scene = window.Add(new SceneRenderPass(), host.Runtime);
        window.Add(new SnapshotPass(scene), host.Runtime);
        window.Add(new UiRenderPass(), host.Runtime);
        var loading = ScreenshotFolder.For("loading-screen");
        for (var i = 0; i < 30; i++)
        {
            window.Frame(host.Runtime, screenshot: i == 29 ? loading : null);
        }

        var screen = host.Runtime.Scenes.FindFirstOfType<Preloader>(includeInactive: true)!;
        Assert.NotEqual(string.Empty, screen.HintText!.Content);
        var shot = PngImage.Load(loading);

        // Sky at the top, a red ribbon behind the title, a parchment strip with the hint's dark letters, grass-green roofs.
        var (sr, sg, sb) = shot.Rgb(new Vector2(Width / 2f, 12));
        Assert.True(sb > sr && sg > sr && sb > 200, $"the top is ({sr}, {sg}, {sb}), not sky");
        var (rr, rg, rb) = shot.Rgb(new Vector2(Width / 2f - 250, Height * 0.32f));
        Assert.True(rr > rg + 60 && rr > rb + 60, $"the title ribbon is ({rr}, {rg}, {rb}), not red");
        Assert.True(shot.DarkPixels(260, 530, 1020, 620) > 300, "no hint text on the parchment strip");
        var (gr, gg, gb) = shot.Rgb(new Vector2(40, Height - 30));
        Assert.True(gg > gr && gg > gb, $"the town at the bottom is ({gr}, {gg}, {gb}), not green");

        // The consent wait is two seconds; the game scene follows on the next frames.
        for (var i = 0; i < 200 && IngameScene.Current(host.Runtime) is null; i++)
        {
            window.Frame(host.Runtime);
        }

        Assert.NotNull(IngameScene.Current(host.Runtime));
        var game = ScreenshotFolder.For("after-loading");
        for (var i = 0; i < 10; i++)
        {
            window.Frame(host.Runtime, screenshot: i == 9 ? game : null);
        }

        Assert.Null(host.Runtime.Scenes.FindFirstOfType<Preloader>(includeInactive: true));
        var after = PngImage.Load(game);
        Assert.True(after.DarkPixels(260, 530, 1020, 620) < shot.DarkPixels(260, 530, 1020, 620) || after.Rgb(new Vector2(Width / 2f - 250, Height * 0.32f)) != (rr, rg, rb), "the loading screen is still shown");
    }
}

/// <summary>A market in the game scene: while one of its blocks is dragged, its region lies on the ground and the houses it reaches earn more.</summary>
public sealed class MarketWindowTests : WindowTests
{
    [WindowFact]
    public void A_dragged_market_shows_its_region_over_the_houses_it_boosts()
    {
        using var host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(Width, Height) });
        host.Runtime.MakeCurrent();
        host.Runtime.SetService(new ScreenInfo(Width, Height));
        UiSystem.Install(host.Runtime);
        IngameScene.Register(host.Runtime);
        host.Runtime.Scenes.Load(IngameScene.Name);
        using var window = RenderHarness.Open(Width, Height, "Burgmark market check");
        var pass = window.Add(new SceneRenderPass(), host.Runtime);
        window.Add(new SnapshotPass(pass), host.Runtime);
        window.Add(new UiRenderPass(), host.Runtime);
        window.Frame(host.Runtime);

        var game = IngameScene.Current(host.Runtime)!;
        var site = game.Site;
        var city = World.CurrentCity!;
        var cells = city.AvailableCells.ToHashSet();
        var centre = city.AvailableCells.OrderBy(c => Math.Abs(c.x - 12) + Math.Abs(c.y - 10)).First();
        var houses = new List<Building>();
        foreach (var (dx, dz) in new[] { (-3, 0), (3, 0), (0, 3), (0, -3), (-2, 2) })
        {
            var c = new Vector2Int(centre.x + dx, centre.y + dz);
            if (cells.Contains(c) && Place(site, StructureTypes.Building, Currency.Soft, c.x, c.y) is { } placed)
            {
                houses.Add(placed.Building!);
            }
        }

        var market = (MarketBuilding)Place(site, StructureTypes.Market, Currency.Hard, centre.x, centre.y)!.Building!;

        // The placing drag is over: the region is put away.
        Events.BuildStateEnded.Publish();
        Assert.False(market.regionBooster!.view!.region!.ActiveInHierarchy);

        // The game's screen fades in over its first seconds.
        for (var i = 0; i < 150; i++)
        {
            window.Frame(host.Runtime);
        }

        var before = ScreenshotFolder.For("market-idle");
        window.Frame(host.Runtime, screenshot: before);
        Assert.True(houses.Count >= 3, $"only {houses.Count} houses could be placed around {centre}");
        Assert.All(houses, h => Assert.Equal(market.GetRange(), h.ResultBoost, 4));

        // The player drags a second market block out: every market shows its region while it moves.
        StateController.CurrentState = State.build;
        var far = city.AvailableCells.OrderByDescending(c => Math.Abs(c.x - centre.x) + Math.Abs(c.y - centre.y)).First(c => !site.Grid.IsStored(new Vector3Int(c.x, 1, c.y)));
        site.selectedItemType = StructureTypes.Market;
        var dragged = site.CreateCell(StructureTypes.Market, new Vector3Int(far.x, 1, far.y));
        game.Builder.CurrentCell = dragged;
        Events.BlockMoved.Publish();
        for (var i = 0; i < 40; i++)
        {
            window.Frame(host.Runtime);
        }

        var during = ScreenshotFolder.For("market-region");
        window.Frame(host.Runtime, screenshot: during);
        Assert.True(market.regionBooster.view.region.ActiveInHierarchy);

        // Around the market, on the ground within its reach, the region's gold lies over the grass: warmer on the whole.
        // Points that the houses' boards or the buildings hide in the idle picture show no ground, so only grass counts.
        var camera = game.Camera.MainCamera!;
        var a = PngImage.Load(before);
        var b = PngImage.Load(during);
        var warmer = 0;
        var probes = 0;
        for (var angle = 0; angle < 360; angle += 15)
        {
            var rad = angle * MathF.PI / 180f;
            var probe = camera.WorldToScreenPoint(new Vector3(centre.x + (1.6f * MathF.Cos(rad)), 0.55f, centre.y + (1.6f * MathF.Sin(rad))));
            var (r0, g0, b0) = a.Rgb(new Vector2(probe.X, probe.Y));
            var (r1, _, b1) = b.Rgb(new Vector2(probe.X, probe.Y));
            if (g0 <= r0 || g0 <= b0)
            {
                continue;
            }

            probes++;
            if (r1 - b1 > r0 - b0 + 8)
            {
                warmer++;
            }
        }

        Assert.True(probes >= 6, $"only {probes} points around the market show grass");
        Assert.True(warmer * 2 > probes, $"only {warmer} of {probes} points of the ground within reach turned gold");

        dragged?.Delete();
        Events.BuildStateEnded.Publish();
        StateController.CurrentState = State.idle;
        window.Frame(host.Runtime);
        Assert.False(market.regionBooster.view.region.ActiveInHierarchy);
        Assert.All(houses, h => Assert.True(h.ResultBoost > 0f));
    }

    private static Block? Place(ConstructionSite site, StructureTypes type, Currency currency, int x, int z)
    {
        site.selectedItemType = type;
        site.SelectedSpecialization = currency;
        if (site.CreateCell(type, new Vector3Int(x, 1, z)) is not Block block)
        {
            return null;
        }

        block.OnBuildSuccess();
        Events.BlockBuilded.Publish();
        return block;
    }
}
