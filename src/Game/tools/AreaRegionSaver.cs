using Burgmark.Game.City;
using Burgmark.Game.Kernel;
using Burgmark.Game.Tools.Areas;
using CityRecord = Burgmark.Game.City.City;

namespace Burgmark.Game.Tools;

/// <summary>
/// The area authoring tool of the authoring scene: floods the ground from a start point with probe blocks, one ring of
/// cells per frame, until the border colliders stop it, and writes the cells found as the area's position file.
/// </summary>
public sealed class AreaRegionSaver : Singleton<AreaRegionSaver>
{
    /// <summary>Where the probe template is registered when the scene gives none.</summary>
    public const string DebugBlockTemplatePath = "Tools/DebugBlock";

    /// <summary>Limit on probe steps when the scene sets none.</summary>
    public const int DefaultMaxIterationsCount = 100_000;

    /// <summary>Extension of a written area file; a file of another name under the same resource path is replaced.</summary>
    public const string FileExtension = AreaModel.PositionsFileExtension;

    public string descrption = string.Empty;

    public bool IsEnabled;

    public List<Vector2Int> positions = new();

    public SceneObject? Container;

    public int AreaIndex;

    public int maxIterationsCount = DefaultMaxIterationsCount;

    public int currentIteration;

    public Template? DebugBlock;

    /// <summary>Content folder the file is written into; the runtime's content folder unless set.</summary>
    public string? ContentFolder { get; set; }

    /// <summary>The city whose area is authored; the open city unless set.</summary>
    public CityRecord? City { get; set; }

    /// <summary>Probes started and still waiting for their turn: the flood goes on while this is above zero.</summary>
    public int PendingProbes { get; internal set; }

    /// <summary>True while the flood is still spreading.</summary>
    public bool IsChecking => PendingProbes > 0;

    /// <summary>Floods from the cell under <paramref name="startPos"/> (x and z truncated toward zero).</summary>
    public void StartCheck(Vector3 startPos)
    {
        if (!IsEnabled)
        {
            return;
        }

        positions = new List<Vector2Int>();
        SpawnProbe(new Vector2Int((int)startPos.X, (int)startPos.Z));
    }

    /// <summary>
    /// Writes the cells as the position file of area <see cref="AreaIndex"/> of the city, then moves on to the next
    /// area and clears the flood. Returns the file written, or null (logged) when nothing could be written; the cells
    /// and the area number are then kept so the author can put things right and save again.
    /// </summary>
    public string? SaveData()
    {
        var city = City ?? World.CurrentCity;
        if (city is null)
        {
            Log.Error("AreaRegionSaver.SaveData: there is no city to save an area of");
            return null;
        }

        if (!IsPlainName(city.Name) || city.ID < 0 || AreaIndex < 0)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"AreaRegionSaver.SaveData: '{city.Name}' (ID {city.ID}) area {AreaIndex} gives no file name; a city name is letters and digits, the numbers are not negative"));
            return null;
        }

        if (positions.Count == 0)
        {
            // An empty file would wipe the area's cells in the game.
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"AreaRegionSaver.SaveData: no cells found for area {AreaIndex} of {city.Name}; nothing written"));
            return null;
        }

        if (IsChecking)
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture, $"AreaRegionSaver.SaveData: the flood is still spreading; area {AreaIndex} of {city.Name} gets the {positions.Count} cells found so far"));
        }

        var root = ContentFolder ?? SceneObject.Runtime?.Resources.ContentRoot;
        if (string.IsNullOrEmpty(root))
        {
            Log.Error("AreaRegionSaver.SaveData: there is no content folder to write into");
            return null;
        }

        var rootFull = Path.GetFullPath(root);
        var relative = AreaFlood.AreaResourcePath(city.Name, city.ID, AreaIndex);
        var file = Path.GetFullPath(Path.Combine(rootFull, Path.Combine(relative.Split('/'))) + FileExtension);
        if (!file.StartsWith(Path.TrimEndingDirectorySeparator(rootFull) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Error($"AreaRegionSaver.SaveData: {file} lies outside {rootFull}; nothing written");
            return null;
        }

        if (!AreaFileWriter.Write(file, AreaFlood.ToAreaFile(positions)))
        {
            return null;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"AreaRegionSaver: {positions.Count} cells written to {file}"));
        AreaIndex++;
        Clear();
        return file;
    }

    /// <summary>Forgets the cells and removes every probe, last child first.</summary>
    public void Clear()
    {
        positions.Clear();
        if (Container is { IsAlive: true } container)
        {
            var children = container.Transform.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                // Removal waits for the end of a frame: until then a cleared probe must neither flood nor block.
                var child = children[i].SceneObject;
                child.GetComponent<DebugBlock>()?.Stop();
                child.SetActive(false);
                Destroy(child);
            }
        }
    }

    public void AddPosition(Vector2Int pos) => positions.Add(pos);

    public bool ContainsPos(Vector2Int pos) => positions.Contains(pos);

    /// <summary>A new probe at the origin under the container, started at a cell.</summary>
    internal void SpawnProbe(Vector2Int cell)
    {
        var template = DebugBlock ??= DefaultTemplate(Runtime);
        if (Container is not { IsAlive: true })
        {
            Container = new SceneObject("Container", Transform);
        }

        var go = Instantiation.Instantiate(template, Container.Transform, Vector3.Zero, Quaternion.Identity);
        var probe = go.GetComponent<DebugBlock>() ?? go.AddComponent<DebugBlock>();
        probe.StartCheck(this, cell);
    }

    /// <summary>The probe: a unit block whose collider starts off.</summary>
    public static Template DefaultTemplate(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Resources.TemplateExists(DebugBlockTemplatePath))
        {
            runtime.Resources.RegisterTemplate(DebugBlockTemplatePath, go =>
            {
                go.AddComponent<BoxCollider>().Enabled = false;
                go.AddComponent<DebugBlock>();
            });
        }

        return runtime.Resources.LoadTemplate(DebugBlockTemplatePath)!;
    }

    private static bool IsPlainName(string? name) => !string.IsNullOrEmpty(name) && name.All(char.IsLetterOrDigit);
}

/// <summary>A probe block of the area flood: tests one cell, and when it is free takes it and sends probes to its four neighbours.</summary>
public sealed class DebugBlock : Component
{
    private static readonly Vector3 HalfSize = new(0.45f);

    public Vector2Int pos;

    public BoxCollider? _collider;

    private AreaRegionSaver? _saver;
    private bool _waiting;

    /// <summary>Starts the probe's routine at a cell for a saver.</summary>
    public void StartCheck(AreaRegionSaver saver, Vector2Int cell)
    {
        ArgumentNullException.ThrowIfNull(saver);
        _saver = saver;
        _collider ??= GetComponent<BoxCollider>();
        _waiting = true;
        saver.PendingProbes++;
        StartRoutine(Check(cell));
    }

    /// <summary>Ends the probe's routine if it has not run yet.</summary>
    public void Stop()
    {
        StopAllRoutines();
        Settle();
    }

    protected override void OnDestroyed() => Settle();

    private void Settle()
    {
        if (_waiting && _saver is not null)
        {
            _waiting = false;
            _saver.PendingProbes--;
        }
    }

    private IEnumerator Check(Vector2Int cell)
    {
        yield return null;
        Settle();
        var saver = _saver!;
        if (!saver.IsAlive)
        {
            yield break;
        }

        saver.currentIteration++;
        if (saver.currentIteration >= saver.maxIterationsCount)
        {
            yield break;
        }

        if (saver.ContainsPos(cell))
        {
            yield break;
        }

        pos = cell;
        Transform.Position = new Vector3(cell.x, 1.5f, cell.y);
        if (PhysicsWorld.Of(Runtime).OverlapBox(Transform.Position, HalfSize).Count > 0)
        {
            yield break;
        }

        if (_collider is not null)
        {
            _collider.Enabled = true;
        }

        saver.AddPosition(cell);
        saver.SpawnProbe(new Vector2Int(cell.x + 1, cell.y));
        saver.SpawnProbe(new Vector2Int(cell.x - 1, cell.y));
        saver.SpawnProbe(new Vector2Int(cell.x, cell.y + 1));
        saver.SpawnProbe(new Vector2Int(cell.x, cell.y - 1));
    }
}

/// <summary>
/// Writes an authored file into the content folder: to a temporary file first, then renamed over the old one, so a
/// failed write leaves the old file whole. Content keeps no backups, so none is made.
/// </summary>
public static class AreaFileWriter
{
    /// <summary>Extensions the game reads before ".txt" under the same resource path.</summary>
    private static readonly string[] Shadowing = [".json"];

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// An area file written under an older name (".json") would still be the one the game reads; it goes, now that the
    /// new file holds the area.
    /// </summary>
    private static void RemoveShadowingTwins(string file)
    {
        foreach (var ext in Shadowing)
        {
            var twin = Path.ChangeExtension(file, ext);
            if (!string.Equals(twin, file, StringComparison.Ordinal) && File.Exists(twin))
            {
                File.Delete(twin);
                Log.Info($"AreaFileWriter: {twin} replaced by {file}");
            }
        }
    }

    /// <summary>True when written; false, logged, when the disk refused.</summary>
    public static bool Write(string file, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        ArgumentNullException.ThrowIfNull(text);
        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Utf8.GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: true);
            RemoveShadowingTwins(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"AreaFileWriter: could not write {file}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"AreaFileWriter: could not remove {temp}: {cleanup.Message}");
            }

            return false;
        }
    }
}
