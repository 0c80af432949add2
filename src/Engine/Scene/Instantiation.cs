using System.Numerics;
using Burgmark.Engine.Core;
using Burgmark.Engine.Resources;

namespace Burgmark.Engine.Scene;

/// <summary>Making objects from templates and copying live objects.</summary>
public static class Instantiation
{
    /// <summary>Builds a new object from a template under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var runtime = parent?.SceneObject.Runtime ?? GameRuntime.Current
            ?? throw new InvalidOperationException("Instantiation.Instantiate: no runtime is current");
        var obj = new SceneObject(template.Name, null, runtime);

        // Built inactive so that creation hooks run once the whole tree exists.
        obj.SetActive(false);
        template.Build(obj);
        Place(obj, parent, position, rotation);
        obj.SetActive(true);
        return obj;
    }

    /// <summary>
    /// Copies a live object and everything under it, components included. Fields of the copies that referred to
    /// objects, transforms or components inside the source now refer to their copies.
    /// </summary>
    public static SceneObject Clone(SceneObject source, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var runtime = parent?.SceneObject.Runtime ?? source.Runtime ?? GameRuntime.Current;
        var map = new CloneMap();
        var sourceActive = source.ActiveSelf;
        var root = CopyTree(source, null, runtime, map);
        root.SetActive(false);

        foreach (var (src, dst) in Pairs(source, root))
        {
            foreach (var c in src.Components)
            {
                if (c.IsRemoved)
                {
                    continue;
                }

                var copy = c.CloneFor(map);
                map.Add(c, copy);
            }
        }

        foreach (var (src, dst) in Pairs(source, root))
        {
            foreach (var c in src.Components)
            {
                if (!c.IsRemoved)
                {
                    dst.AddComponent((Component)map.Map(c));
                }
            }
        }

        foreach (var o in root.Walk(includeInactive: true))
        {
            foreach (var c in o.Components)
            {
                c.RemapReferences(map);
            }
        }

        if (position is null && rotation is null)
        {
            // Same world pose as the source unless told otherwise.
            position = source.Transform.Position;
            rotation = source.Transform.Rotation;
        }

        Place(root, parent, position, rotation);
        root.SetActive(sourceActive);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, GameRuntime? runtime, CloneMap map)
    {
        var copy = parent is null ? new SceneObject(src.Name, null, runtime) : new SceneObject(src.Name, parent, runtime);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        if (parent is not null && !src.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map.Add(src, copy);
        map.Add(src.Transform, copy.Transform);
        foreach (var child in src.Transform.Children)
        {
            CopyTree(child.SceneObject, copy.Transform, runtime, map);
        }

        return copy;
    }

    private static IEnumerable<(SceneObject Source, SceneObject Copy)> Pairs(SceneObject src, SceneObject dst)
    {
        yield return (src, dst);
        for (var i = 0; i < src.Transform.ChildCount; i++)
        {
            foreach (var p in Pairs(src.Transform.GetChild(i).SceneObject, dst.Transform.GetChild(i).SceneObject))
            {
                yield return p;
            }
        }
    }

    private static void Place(SceneObject obj, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorld: false);
        }

        if (position is { } p)
        {
            obj.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            obj.Transform.Rotation = r;
        }
    }
}
