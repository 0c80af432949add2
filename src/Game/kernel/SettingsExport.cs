namespace Burgmark.Game.Kernel;

/// <summary>
/// Authoring export and import of the settings asset as numbered JSON files. Run by hand while authoring; the game
/// never calls it.
/// </summary>
public static class SettingsExport
{
    public const string ExportFolderName = "SerializedAssets";
    public const string ExportPrefix = "Settigns_v_";

    /// <summary>
    /// Writes <paramref name="data"/> to "SerializedAssets/Settigns_v_N.txt" under <paramref name="settingsFolder"/>,
    /// N being one more than the largest number found among the names of the ".txt" files directly in that folder.
    /// Returns the path written.
    /// </summary>
    public static string SaveLoFile(SettingsData data, string settingsFolder)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(settingsFolder);
        var files = Directory.Exists(settingsFolder)
            ? Directory.GetFiles(settingsFolder, "*.txt", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal).ToArray()
            : [];
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{files.Length} settings files found"));
        var maxIndex = 0;
        foreach (var file in files)
        {
            foreach (var part in Path.GetFileName(file).Split('_', '.'))
            {
                Log.Info("part is " + part);
                if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var index))
                {
                    Log.Info("current index is  " + index.ToString(CultureInfo.InvariantCulture));
                    maxIndex = Math.Max(maxIndex, index);
                }
            }
        }

        Log.Info("maxIndex is " + maxIndex.ToString(CultureInfo.InvariantCulture));
        var folder = Path.Combine(settingsFolder, ExportFolderName);
        var name = ExportPrefix + (maxIndex + 1).ToString(CultureInfo.InvariantCulture) + ".txt";
        var clock = GameRuntime.Current?.Services.Clock ?? MachineClock.Instance;
        if (!new SaveStore(folder, clock, Log.Current).Write(name, DataJson.Write(data, Log.Current)))
        {
            throw new IOException($"SettingsExport.SaveLoFile: could not write {name} in {folder}");
        }

        return Path.Combine(folder, name);
    }

    /// <summary>Overwrites <paramref name="data"/> from the export numbered by its version; false (logged) when there is none.</summary>
    public static bool Load(SettingsData data, string settingsFolder)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(settingsFolder);
        var path = Path.Combine(settingsFolder, ExportFolderName, ExportPrefix + data.Version.ToString(CultureInfo.InvariantCulture) + ".txt");
        if (!File.Exists(path))
        {
            Log.Error($"Settings export {path} not found");
            return false;
        }

        return DataJson.TryPopulate(File.ReadAllText(path, Encoding.UTF8), data, "Settings export", Log.Current);
    }
}
