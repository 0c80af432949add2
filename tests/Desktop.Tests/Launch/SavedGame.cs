using CryptographyService = Burgmark.Game.Kernel.CryptographyService;
using Burgmark.Game.Scenes;
using Burgmark.Game.City.Placement;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Desktop.Tests.Launch;

/// <summary>The game run headless in this process on a save folder: to prepare saves and to read them as a launch does.</summary>
internal sealed class SavedGame : HeadlessGame
{
    // Saved "now", so the executable started on it afterwards sees a moment away, not the months since the test clock's
    // default date (which would pay eight hours of earnings and open the welcome-back window over the town).
    public SavedGame(string folder)
        : base(new HostOptions { DataFolder = folder, Clock = new ManualClock(DateTime.UtcNow) }, new IngameOptions { RunTutorial = false })
    {
    }

    /// <summary>Every city unlocked; each but the open one holds <paramref name="buildings"/> saved buildings of <paramref name="blocks"/> blocks.</summary>
    public void UnlockAllWithBigSaves(int buildings, int blocks)
    {
        Host.Runtime.MakeCurrent();
        foreach (var city in Scene.World.AllCities)
        {
            city.IsUnlocked = true;
            if (city.IsCurrent)
            {
                continue;
            }

            var list = new List<BuildingData>();
            for (var b = 0; b < buildings; b++)
            {
                var data = new BuildingData(Currency.Soft, StructureTypes.Building);
                for (var k = 0; k < blocks; k++)
                {
                    data.BlockPositions.Add(new Vector3(3 + (b % 20), 1 + (k % 5), 3 + (k / 5) + (b / 20)));
                }

                list.Add(data);
            }

            CityFile.SetBuildings(city, list);
        }
    }

    /// <summary>The files of a save: the player file and the file of every unlocked city.</summary>
    public List<string> SetNames()
    {
        Host.Runtime.MakeCurrent();
        var names = new List<string> { ProgressController.PlayerDataFileName };
        names.AddRange(Scene.World.AllCities.Where(c => c.IsUnlocked).Select(c => c.Name + ProgressController.CityDataSuffix));
        return names;
    }

    /// <summary>The text a launch reads for each file (the file, or its backup when the file is damaged), by digest.</summary>
    public Dictionary<string, string> ReadSet(IEnumerable<string>? names = null)
    {
        Host.Runtime.MakeCurrent();
        names ??= SetNames();
        var set = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            Assert.True(Store.TryRead(name, out var text), $"{name} cannot be read");
            set[name] = SaveSet.Digest(text);
        }

        return set;
    }

    public CityRecord City(int id) => Scene.World.AllCities[id];

    /// <summary>The saved buildings of a city file on disk (read as a launch reads it), described.</summary>
    public List<string> SavedBuildings(string cityName)
    {
        Host.Runtime.MakeCurrent();
        Assert.True(Store.TryRead(cityName + ProgressController.CityDataSuffix, out var text));
        return Describe(ReadCity(text));
    }

    /// <summary>The text of a city file (from this save or any other) read as a launch reads it, into a record of its own.</summary>
    public CityRecord ReadCity(string text)
    {
        Host.Runtime.MakeCurrent();
        var city = new CityRecord();
        CityFile.Overwrite(CryptographyService.Decrypt(text), city, Host.Runtime.Services.Json);
        return city;
    }

    /// <summary>A city record's saved buildings, described: type, currency and the cells of the blocks.</summary>
    public static List<string> Describe(CityRecord city) =>
        CityFile.Buildings(city)
            .Select(b => $"{b.Type} {b.Currency} " + string.Join(" ", b.BlockPositions.Select(p => $"({p.X},{p.Y},{p.Z})")))
            .ToList();

    /// <summary>Where on a 1280 × 720 screen the construction button is, and where a finger drops a block on the cell.</summary>
    public (Vector2 Button, Vector2 Drop) BuildGesture(Vector3Int cell)
    {
        Host.Runtime.MakeCurrent();
        var item = Scene.Ui.Canvas.SceneObject.GetComponentInChildren<Game.UI.ObjectItemController>(includeInactive: false)
            ?? throw new InvalidOperationException("SavedGame.BuildGesture: the head-up display has no construction button");
        var button = item.SceneObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;
        var aim = Scene.Camera.MainCamera!.WorldToScreenPoint(new Vector3(cell.x, 0.5f, cell.z));
        return (button, new Vector2(aim.X, aim.Y + BuildController.FingerOffset));
    }

    /// <summary>A block of <paramref name="type"/> made at a cell in build mode with the player's selection and let go: built, or the test fails.</summary>
    public static void Build(ConstructionSite site, StructureTypes type, Currency currency, Vector3Int at)
    {
        StateController.CurrentState = State.build;
        site.selectedItemType = type;
        site.SelectedSpecialization = currency;
        var block = Assert.IsType<Block>(site.CreateCell(type, at));
        StateController.CurrentState = State.idle;
        Assert.True(block.Release().IsAllowed, $"{type} {currency} refused at {at}");
    }

    /// <summary>Where the middle of a widget is on the screen, with the interface laid out as it stands now.</summary>
    public Vector2 Centre(Engine.Scene.Component widget) => Centre(widget.SceneObject);

    /// <inheritdoc cref="Centre(Engine.Scene.Component)"/>
    public Vector2 Centre(Engine.Scene.SceneObject widget)
    {
        Host.Runtime.MakeCurrent();
        Engine.UI.UiSystem.Get(Host.Runtime)!.Refresh();
        return widget.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center;
    }
}
