namespace Burgmark.Engine.Platform;

/// <summary>
/// The few files the engine writes outside the save store: an input script the command line asked for, and the
/// headless host's own temporary data folder. Kept here, beside the save store, so the rest of the engine writes no file.
/// </summary>
public static class LocalFiles
{
    public static void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    /// <summary>Removes a folder and all it holds; false when the disk refuses (a file still open, no permission).</summary>
    public static bool TryDeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Writes the text (UTF-8, no mark) next to its place and moves it over, so a crash never leaves half a file.</summary>
    public static void ReplaceText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(text);
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = full + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, full, overwrite: true);
    }
}
