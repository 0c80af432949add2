namespace Burgmark.Game.Kernel;

/// <summary>
/// Finds the game's types by their simple name. The installer names classes that other parts of the game provide;
/// looking them up by name lets it bind whatever of them exists.
/// </summary>
public static class GameTypes
{
    private static readonly Lazy<Type[]> AllTypes = new(() =>
        typeof(GameTypes).Assembly.GetTypes().Where(t => !t.IsGenericTypeDefinition && (!t.IsNested || t.IsNestedPublic)).ToArray());

    /// <summary>The game type with this simple name assignable to <paramref name="baseType"/>, or null when there is none.</summary>
    public static Type? Find(string name, Type baseType)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(baseType);
        var matches = AllTypes.Value
            .Where(t => string.Equals(t.Name, name, StringComparison.Ordinal) && baseType.IsAssignableFrom(t))
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .ToArray();
        if (matches.Length > 1)
        {
            Log.Warning($"GameTypes.Find: {matches.Length} types are named {name}; {matches[0].FullName} is used");
        }

        return matches.FirstOrDefault();
    }

    /// <summary>The types of those names that exist, in the order of the names.</summary>
    public static List<Type> FindAll(IEnumerable<string> names, Type baseType)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = new List<Type>();
        foreach (var n in names)
        {
            if (Find(n, baseType) is { } t)
            {
                list.Add(t);
            }
        }

        return list;
    }
}
