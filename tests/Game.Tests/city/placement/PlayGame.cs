using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Placement;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.City.Placement;

/// <summary>
/// The launched game played with the pointer as the window feeds it: presses on the construction button, drags over
/// the city seen through the game's own camera, holds and taps. Everything under test is the scene the game's
/// installers build, with the real building pieces.
/// </summary>
internal sealed class PlayGame : IDisposable
{
    public PlayGame(IngameOptions? options = null, Action<Burgmark.Game.Kernel.SettingsData>? tune = null)
    {
        Launch = GameLaunch.Fresh(options, tune: tune);
        Launch.Fund();

        // The city fades in over the interface; the button answers once nothing lies over it.
        var ui = UiSystem.Get(Host.Runtime)!;
        Host.RunUntil(() => ui.Raycast(ButtonCentre) is { } top && top.Transform.IsChildOf(Item.Transform));
    }

    public GameLaunch Launch { get; }

    public Engine.Hosting.HeadlessHost Host => Launch.Host;

    public IngameScene Scene => Launch.Scene;

    public ConstructionSite Site => Launch.Site;

    public CityRecord City => World.CurrentCity!;

    /// <summary>The construction button (the first item of the bar).</summary>
    public ObjectItemController Item => Scene.Ui.HudController.objectItems[0];

    public Vector2 ButtonCentre => Item.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>Where on the screen the middle of a ground cell's top is seen.</summary>
    public Vector2 ScreenOf(Vector3Int cell, float height = 0.5f)
    {
        var camera = Scene.Camera.MainCamera!;
        var p = camera.WorldToScreenPoint(new Vector3(cell.x, cell.y - 1 + height, cell.z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Where the finger goes for the dragged block to be aimed at a cell: the aim is raised above the finger.</summary>
    public Vector2 FingerFor(Vector3Int cell) => ScreenOf(cell) + new Vector2(0, BuildController.FingerOffset);

    /// <summary>Presses the construction button and drags out of it over the city until the finger is at <paramref name="finger"/>.</summary>
    public void DragOut(Vector2 finger)
    {
        Host.Runtime.MakeCurrent();
        Host.PointerDown(ButtonCentre);
        Host.Frame();
        var steps = 6;
        for (var i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(ButtonCentre, finger, i / (float)steps));
            Host.Frame();
        }
    }

    /// <summary>Holds the finger still for some frames.</summary>
    public void Hold(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Frame();
        }
    }

    public void Release()
    {
        Host.PointerUp(Host.Pointer.MousePosition);
        Host.Frame();
    }

    public Block? BlockAt(Vector3Int p) => Site.Grid.GetInstance<Block>(p);

    public void Dispose() => Launch.Dispose();
}
