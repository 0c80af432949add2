namespace Burgmark.Engine.Core;

/// <summary>Lists kept in the order things joined, each thing at most once: the engine's registries of live parts.</summary>
public static class ListSets
{
    /// <summary>Appends <paramref name="item"/> unless the list holds it already; true when it was added.</summary>
    public static bool AddOnce<T>(this List<T> list, T item)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (list.Contains(item))
        {
            return false;
        }

        list.Add(item);
        return true;
    }
}
