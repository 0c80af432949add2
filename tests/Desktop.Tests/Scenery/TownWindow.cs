using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Game.Scenes;

namespace Burgmark.Desktop.Tests.Scenery;

/// <summary>
/// The launched game scene, past the tutorial, drawn in a real 1280 × 720 window by the scene pass, with the scenery
/// parts the scene's installers built: the start city as the window tests look at it.
/// </summary>
internal sealed class TownWindow : HeadlessGame
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>
    /// Five houses of one and two floors round the first streets (cells x, floor, z), with the windows, shutters and
    /// flower boxes of the kit: the town the window tests build.
    /// </summary>
    public static readonly (int X, int Y, int Z)[][] Houses =
    {
        new[] { (9, 1, 5), (10, 1, 5), (9, 2, 5) },
        new[] { (14, 1, 5), (14, 1, 6) },
        new[] { (9, 1, 9) },
        new[] { (14, 1, 9), (15, 1, 9), (14, 2, 9) },
        new[] { (12, 1, 3) },
    };

    public TownWindow(string title)
        : base(new HostOptions { ScreenSize = new Vector2(Width, Height) }, new IngameOptions { RunTutorial = false })
    {
        Parts = Scene.Scenery;
        Window = RenderHarness.Open(Width, Height, title);
        Pass = Window.Add(new SceneRenderPass(), Host.Runtime);
    }

    public SceneryParts Parts { get; }

    public RenderHarness Window { get; }

    public SceneRenderPass Pass { get; }

    /// <summary>The view drawn twice (the first frame uploads what changed) and the second kept as <paramref name="name"/>.</summary>
    public PngImage Shot(string name)
    {
        var file = Path.Combine(ScreenshotFolder.Path, name);
        Window.Frame(Host.Runtime);
        Window.Frame(Host.Runtime, screenshot: file);
        return PngImage.Load(file);
    }

    /// <summary>
    /// Buildings placed on the city's grid as a city opening rebuilds a saved town: each block made by the construction
    /// site with the player's selection, told it was built, then every building batched.
    /// </summary>
    public void Rebuild(params (StructureTypes Type, Currency Currency, (int X, int Y, int Z)[] Cells)[] buildings)
    {
        var site = Scene.Site;
        StateController.CurrentState = State.init;
        var placed = new List<Block>();
        foreach (var (type, currency, cells) in buildings)
        {
            site.selectedItemType = type;
            site.SelectedSpecialization = currency;
            foreach (var (x, y, z) in cells)
            {
                var block = site.CreateCell(type, new Vector3Int(x, y, z)) as Block;
                Assert.True(block is not null, $"no {type} block could be made at ({x}, {y}, {z})");
                block!.OnBuildSuccess();
                Parts.Register.StoreEnvironmentAssets(block);
                placed.Add(block);
            }
        }

        foreach (var building in placed.Select(b => b.Building).OfType<Building>().Distinct())
        {
            building.BatchBlocks(BatchLog.Placemant.Init);
        }

        StateController.CurrentState = State.idle;
        Events.BlockBuilded.Publish();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Window.Dispose();
        }

        base.Dispose(disposing);
    }
}
