namespace Burgmark.Game.Kernel;

/// <summary>Component searches the installers use.</summary>
public static class TransformExtensions
{
    /// <summary>
    /// With <paramref name="deepSearch"/>: walks <paramref name="tr"/> and everything below it (inactive too) depth-first,
    /// an object before its children; each type yields at most one component, from the first object carrying it.
    /// Without: tries every type on each direct child of <paramref name="tr"/> in order, so a type may yield several.
    /// </summary>
    public static List<Component> GetComps(this Transform tr, bool deepSearch, IReadOnlyList<Type> types)
    {
        ArgumentNullException.ThrowIfNull(tr);
        ArgumentNullException.ThrowIfNull(types);
        var result = new List<Component>();
        if (deepSearch)
        {
            var remaining = types.ToList();
            foreach (var o in tr.SceneObject.Walk(includeInactive: true))
            {
                if (remaining.Count == 0)
                {
                    break;
                }

                var found = new List<Type>();
                foreach (var type in remaining)
                {
                    if (o.GetComponent(type) is { } c)
                    {
                        result.Add(c);
                        found.Add(type);
                    }
                }

                remaining.RemoveAll(found.Contains);
            }
        }
        else
        {
            foreach (var child in tr.Children)
            {
                foreach (var type in types)
                {
                    if (child.SceneObject.GetComponent(type) is { } c)
                    {
                        result.Add(c);
                    }
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Every <typeparamref name="T"/> on <paramref name="tr"/> and below it, active or not; with <paramref name="NoSelf"/>
    /// the first one on <paramref name="tr"/> itself is left out.
    /// </summary>
    public static T[] GetComponentsInChildren<T>(this Transform tr, bool NoSelf)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(tr);
        var all = tr.SceneObject.GetComponentsInChildren<T>(includeInactive: true).ToList();
        if (NoSelf && tr.SceneObject.GetComponent<T>() is { } own)
        {
            all.Remove(own);
        }

        return all.ToArray();
    }

    /// <summary>Adds a component and, for <see cref="DI.DISources.Scene"/>, fills its marked fields from the scene's container.</summary>
    public static Component AddComponent(this SceneObject go, Type type, DI.DISources ResolveSource)
    {
        ArgumentNullException.ThrowIfNull(go);
        var component = go.AddComponent(type);
        if (ResolveSource == DI.DISources.Scene)
        {
            InstallerScene.RequireCurrent("TransformExtensions.AddComponent").Container.ResolveFields(component);
        }

        return component;
    }

    public static T AddComponent<T>(this SceneObject go, DI.DISources ResolveSource)
        where T : Component => (T)AddComponent(go, typeof(T), ResolveSource);
}
