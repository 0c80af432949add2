namespace Burgmark.Engine.Platform;

/// <summary>
/// Where the game keeps its files: saves in the per-user data folder, settings in the config folder, logs in the state folder
/// (XDG base directories, with the usual fallbacks), or all three inside one folder given on the command line.
/// </summary>
public sealed record DataPaths(string DataFolder, string ConfigFolder, string LogsFolder)
{
    public const string AppFolderName = "burgmark";

    /// <summary>Everything in one folder: saves at its top, settings in "config", logs in "logs".</summary>
    public static DataPaths InOneFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        return new DataPaths(full, Path.Combine(full, "config"), Path.Combine(full, "logs"));
    }

    /// <summary>
    /// Resolves the folders. <paramref name="dataDirOverride"/> (from --data-dir) wins; otherwise
    /// $XDG_DATA_HOME/burgmark, $XDG_CONFIG_HOME/burgmark and $XDG_STATE_HOME/burgmark/logs, each falling back under the home folder.
    /// Relative XDG values are ignored, as the XDG rules say.
    /// </summary>
    public static DataPaths Resolve(string? dataDirOverride, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            return InOneFolder(dataDirOverride);
        }

        environment ??= Environment.GetEnvironmentVariable;
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        string Base(string variable, string fallbackRelative)
        {
            var value = environment(variable);
            return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value)
                ? value
                : Path.Combine(home!, fallbackRelative);
        }

        var data = Path.Combine(Base("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolderName);
        var config = Path.Combine(Base("XDG_CONFIG_HOME", ".config"), AppFolderName);
        var logs = Path.Combine(Base("XDG_STATE_HOME", Path.Combine(".local", "state")), AppFolderName, "logs");
        return new DataPaths(data, config, logs);
    }

    public void EnsureExist()
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(ConfigFolder);
        Directory.CreateDirectory(LogsFolder);
    }
}
