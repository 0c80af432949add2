using Burgmark.Game.City;

namespace Burgmark.Game.Services.DebugTools;

#pragma warning disable CS8981, IDE1006 // the harness's authored names and fields

/// <summary>The harness's sample record: a position, two amounts and nested lists, to see the save format round-trip.</summary>
public sealed class data
{
    public Vector3 pos;
    public int soft;
    public int hard;
    public List<nestedData> nestedDataList = new();
}

public sealed class nestedData
{
    public int count;
    public List<subNastedData> subItems = new();
}

public sealed class subNastedData
{
    public TimeState state;
    public int count;
}

/// <summary>
/// A save-and-load harness for the JSON object serializer: the debug panel's buttons write the record to "data.txt"
/// in the save folder, read it back, or make a new sample. The file goes through the save store like every save, so
/// it is written whole or not at all and its name never comes from outside.
/// </summary>
public sealed class _DataTesting : Component
{
    public const string FileName = "data.txt";

    public string rootPath = string.Empty;

    /// <summary>The file's full path, for the developer to find it.</summary>
    public string playerData = string.Empty;

    public data data = new();

    /// <summary>The save folder, with a closing slash: where a developer build keeps its files.</summary>
    public static string GetRootPath() =>
        Engine.Core.GameRuntime.Current?.Services.Saves.Folder is { } folder ? folder.TrimEnd('/', '\\') + "/" : string.Empty;

    public void createNewDataSample()
    {
        // Both nested records share one list, as the sample always did: the file holds it twice, a load gives two copies.
        var items = new List<subNastedData>
        {
            new() { state = TimeState.Proceccing, count = 3 },
            new() { state = TimeState.Unlocked, count = 6 },
        };
        data = new data
        {
            pos = new Vector3(1f, 1f, 1f),
            soft = 133,
            hard = 233,
            nestedDataList = [new nestedData { count = 12, subItems = items }, new nestedData { count = 23, subItems = items }],
        };
    }

    /// <summary>Writes the record to the file, replacing it; false (logged by the store) when the disk refuses.</summary>
    public bool Save() => Runtime.Services.Saves.Write(FileName, Runtime.Services.Json.ToJson(data));

    /// <summary>Reads the record from the file; a missing or damaged file is logged and the record stays as it was.</summary>
    public bool Load()
    {
        if (!Runtime.Services.Saves.TryRead(FileName, out var text))
        {
            Runtime.Logger.Warning($"_DataTesting: there is no {FileName} to load; save one first");
            return false;
        }

        try
        {
            data = Runtime.Services.Json.FromJson<data>(text);
            return true;
        }
        catch (JsonFormatException e)
        {
            Runtime.Logger.Error($"_DataTesting: {FileName} could not be read, the record stays: {e.Message}");
            return false;
        }
    }

    protected override void OnStart()
    {
        rootPath = GetRootPath();
        playerData = rootPath + FileName;
    }
}
