namespace Burgmark.Game.Kernel.Pools;

/// <summary>Marks a pooled copy (and the sample) with the pool it belongs to.</summary>
public sealed class PoolObject : Component
{
    /// <summary>The pool the object belongs to.</summary>
    public ObjectPool? Pool;

    /// <summary>True while the object rests on its pool's stack.</summary>
    public bool InPool { get; internal set; }

    /// <summary>Gives the object back to its pool: deactivated, scale reset to one; position, rotation and parent stay.</summary>
    public void Push()
    {
        if (Pool is null)
        {
            Log.Error($"PoolObject.Push: '{SceneObject.Name}' belongs to no pool");
            return;
        }

        Pool.Return(this);
    }

    protected override Component CloneFor(CloneMap map)
    {
        var clone = (PoolObject)base.CloneFor(map);
        clone.InPool = false;
        return clone;
    }
}
