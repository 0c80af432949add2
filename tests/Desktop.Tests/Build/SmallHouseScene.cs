using Burgmark.Engine.Physics;
using Burgmark.Engine.Rendering;
using Burgmark.Engine.UI;
using Burgmark.Game.Tutorial;
using Burgmark.Game.UI;
using Burgmark.Game.City.Cameras;
using Burgmark.Game.City.Placement;
using CityRecord = Burgmark.Game.City.City;
using Burgmark.Game.Geometry.Pieces;

namespace Burgmark.Desktop.Tests.Builder;

/// <summary>
/// The start city under the game's camera, drawn: grass over the initial area, the build controller with a block
/// drawn as a whitewashed box with a red top, and the game's own construction button in the bottom left corner, which
/// the pointer presses and drags out of. Until the game scene is wired, this stands in for it in the window.
/// </summary>
internal sealed class SmallHouseScene : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const float GroundTop = 0.5f;

    /// <summary>The construction button's centre on the screen, in the bottom left corner.</summary>
    public static readonly Vector2 ItemCentre = new(80, 640);

    /// <summary>The house the script builds: three blocks in a row and one on the middle one.</summary>
    public static readonly Vector3Int[] House = [new(11, 1, 6), new(12, 1, 6), new(13, 1, 6), new(12, 2, 6)];

    /// <summary>The recorded script, beside this file in the sources.</summary>
    public static string ScriptPath => Path.Combine(SourceFolder(), "small-house.input");

    public SmallHouseScene()
    {
        Host = new HeadlessHost(new HostOptions { ScreenSize = new Vector2(Width, Height) });
        Host.Runtime.MakeCurrent();
        Host.Runtime.SetService(new ScreenInfo(Width, Height));
        _ = Settings.Data;
        var start = StartCity.Open(Host.Runtime);
        var economy = start.Economy;
        City = start.City;
        economy.Change(1_000_000, Currency.Soft);
        economy.Change(1_000_000, Currency.Wood);

        var cells = City.AvailableCells;
        var ground = new SceneObject(Settings.T_Ground) { Tag = Settings.T_Ground, Layer = CityLayers.Find(Host.Runtime.Layers, CityLayers.Ground) };
        var collider = ground.AddComponent<CellSetCollider>();
        collider.Height = GroundTop;
        collider.SetCells(cells.Select(c => (c.x, c.y)));
        var lawn = new MeshBuilder();
        foreach (var c in cells)
        {
            MeshKit.Box(lawn, new Vector3(c.x - 0.5f, 0f, c.y - 0.5f), new Vector3(c.x + 0.5f, GroundTop, c.y + 0.5f), (c.x + c.y) % 2 == 0 ? TownPalette.Grass : TownPalette.GrassDark, BoxFaces.AllButBottom);
        }

        ground.AddComponent<MeshFilter>().SharedMesh = lawn.ToMesh("lawn");
        ground.AddComponent<MeshRenderer>();

        var plane = new SceneObject("DragPlane") { Layer = CityLayers.Find(Host.Runtime.Layers, CityLayers.InputAggregator) };
        plane.Transform.Position = new Vector3(0, GroundTop, 0);
        plane.AddComponent<PlaneCollider>();
        new SceneObject("Sun").AddComponent<Light>().SetDirectionToLight(Light.DefaultDirectionToLight);

        Camera = CameraController.CreateRig();
        Camera.PlaceCameraInInitialPos(City.InitialCameraPosition);
        Build = new SceneObject("BuildController").AddComponent<BuildController>();
        Build.Site.Drawer = new BoxBlockDrawer(MakeBox);
        Build.Initialize(City.GridSize);
        Item = MakeItem();
        StateController.CurrentState = State.idle;
        Host.Frame();
    }

    public HeadlessHost Host { get; }

    public CityRecord City { get; }

    public CameraController Camera { get; }

    public BuildController Build { get; }

    /// <summary>The construction button: where the recorded script presses.</summary>
    public ObjectItemController Item { get; }

    public Block? BlockAt(Vector3Int p) => Build.Site.Grid.GetInstance<Block>(p);

    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.MainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Plays the house into this scene as a player would, with a recorder on the input, and gives back the script.</summary>
    public InputScript Record()
    {
        var recorder = new InputRecorder();
        Host.Input.Recorder = recorder;
        foreach (var cell in House)
        {
            Host.PointerDown(ItemCentre);
            Host.RunFrames(2);
            var aim = cell.y <= 1 ? new Vector3(cell.x, GroundTop, cell.z) : new Vector3(cell.x, cell.y - 0.5f, cell.z);
            MoveHeld(Screen(aim) + new Vector2(0, BuildController.FingerOffset));
            Host.RunFrames(4);
            Host.PointerUp(Host.Pointer.MousePosition);
            Host.RunFrames(20);
        }

        Host.Input.Recorder = null;
        return recorder.Script;
    }

    public void Dispose() => Host.Dispose();

    private static string SourceFolder([System.Runtime.CompilerServices.CallerFilePath] string file = "") =>
        Path.GetDirectoryName(file) ?? throw new InvalidOperationException("SmallHouseScene: no source folder");

    private void MoveHeld(Vector2 to)
    {
        var from = Host.Pointer.MousePosition;
        var steps = Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(from, to) / 24f));
        for (var i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Host.Frame();
        }
    }

    /// <summary>The head-up display's construction button as the game builds it, alone on a canvas, its centre where the script presses.</summary>
    private static ObjectItemController MakeItem()
    {
        var canvas = UiKit.CreateCanvas("Hud", new Vector2(Width, Height));
        var item = HudLayout.BuildConstructionItem(canvas.Transform, Vector2.Zero);
        var rect = item.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SetScreenPosition(ItemCentre);
        item.Initialize();
        return item;
    }

    /// <summary>A block as a whitewashed box with a red top, so a house shows against the grass.</summary>
    private static Mesh MakeBox()
    {
        var b = new MeshBuilder();
        MeshKit.Box(b, new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.35f, 0.5f), TownPalette.Whitewash, BoxFaces.AllButBottom);
        MeshKit.Box(b, new Vector3(-0.5f, 0.35f, -0.5f), new Vector3(0.5f, 0.5f, 0.5f), TownPalette.RedTile, BoxFaces.AllButBottom);
        return b.ToMesh("block");
    }
}
