namespace Burgmark.Game.City.Construction;

/// <summary>
/// What a city read from its save file may not change. The city's name, country and ID come from the world data:
/// the name names the city's files and folders and the ID is its place in the world, so a file never renames or
/// renumbers a city. A saved grid size outside the sane bounds would make the grid (and every grid sized alike)
/// impossible or enormous on every launch: it is refused with an error and the authored size kept.
/// </summary>
public static class CityFileGuard
{
    /// <summary>Puts the authored identity back into <paramref name="fromFile"/> and checks its grid size; returns it.</summary>
    public static City Apply(City authored, City fromFile)
    {
        ArgumentNullException.ThrowIfNull(authored);
        ArgumentNullException.ThrowIfNull(fromFile);
        if (!string.Equals(fromFile.Name, authored.Name, StringComparison.Ordinal) || fromFile.ID != authored.ID
            || !string.Equals(fromFile.CountryName, authored.CountryName, StringComparison.Ordinal))
        {
            Log.Warning($"The save of city {authored.ID} {authored.Name} names itself {fromFile.ID} {fromFile.Name}; the world's name and ID are kept");
        }

        fromFile.Name = authored.Name;
        fromFile.CountryName = authored.CountryName;
        fromFile.ID = authored.ID;
        if (!Grid.IsSaneSize(fromFile.GridSize))
        {
            Log.Error($"The save of city {authored.Name} has the grid size {fromFile.GridSize}, outside 1..{Grid.MaxHorizontalSize} x 1..{Grid.MaxVerticalSize} x 1..{Grid.MaxHorizontalSize}; the authored size {authored.GridSize} is kept");
            fromFile.GridSize = authored.GridSize;
        }

        return fromFile;
    }
}
