using Burgmark.Engine.Rendering;
using Burgmark.Game.Geometry.Environment;
using Burgmark.Game.Tests.Persistence;
using Burgmark.Game.City.Areas;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tests.Geometry.Environment;

/// <summary>The area window as a stand-in: it remembers what it was asked to sell and can play the paid purchase.</summary>
internal sealed class FakeAreaScreens : IAreaScreens
{
    public List<object[]> Shown { get; } = new();

    public int Closed { get; private set; }

    public void ShowWindow(WindowName name, object[] arguments)
    {
        Assert.Equal(WindowName.Area, name);
        Shown.Add(arguments);
    }

    public void CloseWindows() => Closed++;

    /// <summary>The player pays for the last area shown: the window records how, announces it and calls back.</summary>
    public AreaModel Pay()
    {
        var args = Shown[^1];
        var model = (AreaModel)args[0];
        model.Currency = "soft";
        Events.AreaUnlocked.Publish(new(model.City!.ID, model.Id, model.Currency, "buy"));
        ((Action)args[1])();
        return model;
    }
}

/// <summary>
/// The game launched headless with its scenery on a save folder, the area window played by a stand-in, and every
/// AreaUnlocked heard.
/// </summary>
internal sealed class SceneryGame : IDisposable
{
    public SceneryGame(TempFolder folder, ManualClock clock, Action<SettingsData>? tune = null, GraphicsMode graphics = GraphicsMode.Full)
    {
        Launch = new GameLaunch(
            folder.Path,
            new IngameOptions
            {
                Configure = scene =>
                {
                    Parts = scene.Scenery;
                    AreaController.Screens = Screens;
                    Events.AreaUnlocked.Subscribe(a => Unlocks.Add($"{a.CityId} {a.AreaId} {a.Currency} {a.Kind}"));
                },
            },
            clock,
            launch: false,
            tune: tune);

        // As the window host does before the first frame, once it knows the renderer.
        GraphicsSettings.Of(Launch.Host.Runtime).Mode = graphics;
        Launch.Launch();
    }

    public GameLaunch Launch { get; }

    public SceneryParts Parts { get; private set; } = null!;

    public FakeAreaScreens Screens { get; } = new();

    /// <summary>Every AreaUnlocked published: "city area currency how".</summary>
    public List<string> Unlocks { get; } = new();

    public CityRecord City => World.CurrentCity!;

    public AreaModel Area(int id) => City.Areas[id].Model;

    public AreaController? Sign(int id) => City.Areas[id].Controller;

    public bool GroundOpen(AreaModel area) => area.GroundGO!.GetComponent<CellSetCollider>()!.Enabled;

    public Vector4 GroundColour(AreaModel area) => area.GroundGO!.GetComponent<MeshRenderer>()!.Color;

    public bool IsOnGround(int x, int z) => Launch.Site.IsOnGround(new Vector3(x, 1, z));

    public void RunSeconds(float seconds)
    {
        Launch.Host.Runtime.MakeCurrent();
        Launch.Host.RunSeconds(seconds);
    }

    /// <summary>The tutorial's step that brings out the very first sign (the tutorial itself is not in these scenes).</summary>
    public void TutorialShowsFirstSign()
    {
        Launch.Host.Runtime.MakeCurrent();
        AreaController.FirstElement!.SetActive(true);
    }

    /// <summary>Buys an area through its sign and the window, as the player does (the first sign once the tutorial shows it).</summary>
    public void Buy(int id)
    {
        Launch.Host.Runtime.MakeCurrent();
        if (id == 0 && City.ID == 0 && AreaController.FirstElement is { ActiveSelf: false })
        {
            TutorialShowsFirstSign();
        }

        Sign(id)!.OnButtonClick();
        Screens.Pay();
    }

    public void Dispose() => Launch.Dispose();
}

/// <summary>
/// Tests of the game launched with its scenery: each test's launches (a first one, a relaunch after a quit) share one
/// save folder and one clock, so the time spent away is the clock's to say.
/// </summary>
public abstract class SceneryGameTests : IDisposable
{
    private readonly TempFolder folder;

    protected SceneryGameTests()
    {
        folder = new TempFolder(GetType().Name, string.Empty);
    }

    internal ManualClock Clock { get; } = new(GameLaunch.Start);

    /// <summary>Launches the game on the test's folder and clock.</summary>
    internal SceneryGame Launch(Action<SettingsData>? tune = null, GraphicsMode graphics = GraphicsMode.Full) => new(folder, Clock, tune, graphics);

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
