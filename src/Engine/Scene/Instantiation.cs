using Burgmark.Engine.Resources;

namespace Burgmark.Engine.Scene;

/// <summary>Making objects from templates and copying live objects.</summary>
public static class Instantiation
{
    /// <summary>
    /// Builds a new object from a template under <paramref name="parent"/> (a scene root when null), keeping the local
    /// pose the template gave it unless a world <paramref name="position"/> or <paramref name="rotation"/> is given.
    /// The creation hooks of the whole new tree run once it is complete, in execution order, before any of its enable hooks.
    /// A template built from code may leave its root inactive; one made from a live prototype always gives an active object.
    /// </summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.Prototype is { } prototype)
        {
            if (!prototype.IsAlive)
            {
                throw new InvalidOperationException($"Instantiation.Instantiate: the prototype of template '{template.Path}' has been destroyed");
            }

            var runtimeOfClone = RuntimeFor(parent, prototype);
            using (runtimeOfClone.Components.DeferCreation())
            {
                var copy = Clone(prototype, parent, position, rotation);
                copy.SetActive(true);
                return copy;
            }
        }

        var runtime = RuntimeFor(parent, null);
        using (runtime.Components.DeferCreation())
        {
            var obj = new SceneObject(template.Name, null, runtime);
            template.Build!(obj);
            Place(obj, parent, position, rotation);
            return obj;
        }
    }

    /// <summary>Instantiates the template registered at <paramref name="path"/>; null (logged) when there is none.</summary>
    public static SceneObject? Instantiate(string path, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var runtime = RuntimeFor(parent, null);
        var template = runtime.Resources.LoadTemplate(path);
        return template is null ? null : Instantiate(template, parent, position, rotation);
    }

    /// <summary>
    /// Copies a live object and everything under it, components included, active flags as they are (an inactive source
    /// gives an inactive copy). Fields of the copies that referred to objects, transforms or components inside the source
    /// now refer to their copies; references outside it stay. Without a parent the copy is a scene root at the source's
    /// world pose; with one it takes the source's local pose under that parent. A given world position or rotation wins.
    /// </summary>
    public static SceneObject Clone(SceneObject source, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!source.IsAlive)
        {
            throw new InvalidOperationException($"Instantiation.Clone: '{source.Name}' has been destroyed");
        }

        var runtime = RuntimeFor(parent, source);
        using (runtime.Components.DeferCreation())
        {
            var map = new CloneMap();
            var pairs = new List<(SceneObject Source, SceneObject Copy)>();
            var root = CopyTree(source, null, runtime, map, pairs);

            foreach (var (src, _) in pairs)
            {
                foreach (var c in src.Components)
                {
                    if (!c.IsRemoved)
                    {
                        map.Add(c, c.CloneFor(map));
                    }
                }
            }

            foreach (var (src, dst) in pairs)
            {
                foreach (var c in src.Components)
                {
                    if (!c.IsRemoved)
                    {
                        dst.AddComponent((Component)map.Map(c));
                    }
                }
            }

            foreach (var (_, dst) in pairs)
            {
                foreach (var c in dst.Components)
                {
                    c.RemapReferences(map);
                }
            }

            if (parent is null)
            {
                root.Transform.Position = position ?? source.Transform.Position;
                root.Transform.Rotation = rotation ?? source.Transform.Rotation;
                root.Transform.LocalScale = source.Transform.LossyScale;
            }
            else
            {
                Place(root, parent, position, rotation);
            }

            return root;
        }
    }

    private static GameRuntime RuntimeFor(Transform? parent, SceneObject? source) =>
        parent?.SceneObject.Runtime ?? source?.Runtime ?? GameRuntime.Current
        ?? throw new InvalidOperationException("Instantiation: no runtime is current");

    private static SceneObject CopyTree(SceneObject src, Transform? parent, GameRuntime runtime, CloneMap map, List<(SceneObject, SceneObject)> pairs)
    {
        var copy = new SceneObject(src.Name, parent, runtime);
        copy.Tag = src.Tag;
        copy.Layer = src.Layer;
        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf)
        {
            copy.SetActive(false);
        }

        map.Add(src, copy);
        map.Add(src.Transform, copy.Transform);
        pairs.Add((src, copy));
        foreach (var child in src.Transform.Children)
        {
            if (child.SceneObject.IsAlive)
            {
                CopyTree(child.SceneObject, copy.Transform, runtime, map, pairs);
            }
        }

        return copy;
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
