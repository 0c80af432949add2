using Burgmark.Desktop.Tests.Rendering;
using Burgmark.Engine.Raylib.Rendering;
using Burgmark.Engine.Raylib.UI;
using Burgmark.Engine.UI;
using Burgmark.Game.UI;
using RL = Raylib_cs.Raylib;

namespace Burgmark.Desktop.Tests.Hud;

/// <summary>A build controller for a shown city: a few houses, a counter, and nothing to move.</summary>
internal sealed class DemoBuild : IBuildController
{
    public StructureTypes selectedItemType { get; set; }

    public Currency SelectedSpecialization { get; set; }

    public int BlocksCount => 5;

    public int HouseBlocksCount => 3;

    public IEnumerable<IProducingBuilding> houseBuildingList { get; } = new IProducingBuilding[] { new DemoHouse(Currency.Soft, 3.34f), new DemoHouse(Currency.Wood, 1.34f) };

    public bool EditingEnabled => true;

    public Vector3 CurrentCellPosition => Vector3.Zero;

    public bool IsHoveringCellItem { get; set; }

    public int GetLivingHousesPoolSize() => 4;

    public int GetUnusedLivingHousesCount() => 1;

    public bool IsLivingHousesPoolEmpty() => false;

    public void RefreshDashboards()
    {
    }

    public void StopCamera()
    {
    }

    private sealed record DemoHouse(Currency Currency, float Revenue) : IProducingBuilding;
}

/// <summary>
/// A window over the demo town with the game's interface on it: the 3D pass, the blurred still behind windows and the
/// interface pass, a world with the first city open and the head-up display bound to it. Screenshots are read back
/// before the frame is shown and kept in the run's own screenshot folder.
/// </summary>
internal sealed class HudWindowHarness : IDisposable
{
    private readonly RenderHarness _window;

    public HudWindowHarness(int width, int height)
    {
        Width = width;
        Height = height;
        Host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(width, height) });
        Host.Runtime.MakeCurrent();
        UiSystem.Install(Host.Runtime).ScreenSize = new Vector2(width, height);
        Host.Runtime.Scenes.Register("Ingame", runtime =>
        {
            GalleryScene.AddCamera();
            GalleryScene.BuildTown(runtime);
            Parts = UiRoot.Build();
        });
        Host.Runtime.Scenes.LoadImmediately("Ingame");

        _ = Settings.Data;
        Specialization.Initialize(Specializations.LoadRecords(Host.Runtime.Resources));
        World = WorldContent.CreateWorld(Host.Runtime.Resources);
        World.GlobalBank.Initialize();
        Economy = new SceneObject("Economy").AddComponent<EconomyController>();
        World.CurrentCity = World.AllCities[0];
        HudLinks.BuildController = new DemoBuild();

        _window = RenderHarness.Open(width, height, "Burgmark interface check");
        var scene = _window.Add(new SceneRenderPass(), Host.Runtime);
        Snapshot = _window.Add(new SnapshotPass(scene), Host.Runtime);
        _window.Add(new UiRenderPass(), Host.Runtime);

        Frames(1);
        Parts.HudController.Initialize();
        Parts.Manager.InitializeObjectItems();
        StateController.CurrentState = State.idle;

        // The fade layer goes 0.7 s after the start, over half a second.
        Frames(90);
    }

    public int Width { get; }

    public int Height { get; }

    public HeadlessHost Host { get; }

    public UiRootParts Parts { get; private set; } = null!;

    public World World { get; }

    public EconomyController Economy { get; }

    public SnapshotPass Snapshot { get; }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            _window.Frame(Host.Runtime, Host.FrameTime);
        }
    }

    /// <summary>Runs a frame and saves it; the picture's pixels come back for checks.</summary>
    public Screenshot Capture(string name)
    {
        var path = ScreenshotFolder.For(name);
        _window.Frame(Host.Runtime, Host.FrameTime, path);
        var image = RL.LoadImage(path);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    var c = RL.GetImageColor(image, x, y);
                    var i = ((y * image.Width) + x) * 4;
                    (bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]) = (c.R, c.G, c.B, c.A);
                }
            }

            return new Screenshot(image.Width, image.Height, bytes, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Where a widget's centre is on screen.</summary>
    public Vector2 ScreenCentre(Component widget)
    {
        Host.Runtime.GetService<UiSystem>()!.Refresh();
        return widget.GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    public void Dispose()
    {
        _window.Dispose();
        Host.Dispose();
    }
}
