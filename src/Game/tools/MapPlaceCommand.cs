namespace Burgmark.Game.Tools;

/// <summary>The map editor as a command: place a map resource in a city and save the city.</summary>
public static class MapPlaceCommand
{
    public static int Run(ToolOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        error.WriteLine("Burgmark.Tools: map-place needs the city files of the launch; not available yet");
        return 1;
    }
}
