namespace Burgmark.Game.Kernel.Pools;

/// <summary>
/// The copies of one template: an inactive sample to clone from and a stack of inactive copies ready to be handed out.
/// Copies are made in advance when the pool is built and one at a time whenever the stack runs dry; the pool never shrinks.
/// </summary>
public sealed class ObjectPool
{
    private readonly PoolController _controller;

    /// <summary>Builds the pool: loads the template, makes the sample and fills the stack.</summary>
    /// <exception cref="InvalidOperationException">The template does not exist.</exception>
    public ObjectPool(string prefabPath, PoolController controller)
    {
        ArgumentNullException.ThrowIfNull(prefabPath);
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        this.prefabPath = prefabPath;
        PoolSize = getPoolSize();
        SampleGO = CreateSampleGO();
        fillThisPool();
    }

    /// <summary>Inactive copies ready to be taken.</summary>
    public Stack<SceneObject> Objects { get; } = new();

    /// <summary>Copies made so far: the prefilled ones and those made on demand.</summary>
    public int PoolSize { get; private set; }

    /// <summary>The template's resource path, also the pool's key.</summary>
    public readonly string prefabPath;

    /// <summary>The inactive instance every copy is cloned from.</summary>
    public SceneObject SampleGO { get; }

    /// <summary>False once the pool has been cleared: copies coming back then are destroyed instead of stacked.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>The copies out of the pool right now.</summary>
    public int ActiveCount => PoolSize - Objects.Count;

    /// <summary>Base copies per template times the template's factor (exact, case-sensitive name match).</summary>
    public static int PoolSizeFor(string prefabPath, int minPoolSize)
    {
        ArgumentNullException.ThrowIfNull(prefabPath);
        var slash = prefabPath.LastIndexOf('/');
        var name = slash < 0 ? prefabPath : prefabPath[(slash + 1)..];
        var factor = name switch
        {
            "Road_Hor" or "Road_Vert" => 30,
            "Accent_Plank" or "window" => 20,
            "Man_01" or "Block_Def" or "Road_turn_1" or "Road_turn_2" or "Road_turn_3" or "Road_turn_4" => 10,
            "Block_Straight" or "Block_Straight_Plank" or "Revement" => 7,
            _ => 1,
        };

        // A negative base would mean "no copies"; it never makes a negative count.
        return Math.Max(0, minPoolSize) * factor;
    }

    /// <summary>An active copy: the top of the stack, or a new clone when the stack is empty. The pool never refuses.</summary>
    public SceneObject GetObject()
    {
        while (Objects.Count > 0)
        {
            var top = Objects.Pop();
            if (!top.IsAlive)
            {
                // Destroyed by someone else while resting here; it can no longer be handed out.
                PoolSize--;
                continue;
            }

            var po = top.GetComponent<PoolObject>();
            if (po is not null)
            {
                po.InPool = false;
            }

            top.SetActive(true);
            return top;
        }

        var copy = MakeCopy();
        PoolSize++;
        copy.GetComponent<PoolObject>()!.InPool = false;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Takes a copy back. Refuses a copy that is already resting here, so no copy is ever handed out twice.</summary>
    internal void Return(PoolObject item)
    {
        var obj = item.SceneObject;
        if (item.InPool)
        {
            Log.Warning($"ObjectPool.Return: '{obj.Name}' of {prefabPath} is already in its pool; the second return is ignored");
            return;
        }

        if (!IsAlive)
        {
            // Its pool went away with the city that used it.
            SceneObject.Destroy(obj);
            return;
        }

        obj.SetActive(false);
        obj.Transform.LocalScale = System.Numerics.Vector3.One;
        item.InPool = true;
        Objects.Push(obj);
    }

    /// <summary>Destroys what rests in the stack and the sample; copies still out are left to their users.</summary>
    internal void clearThisPool()
    {
        while (Objects.Count > 0)
        {
            SceneObject.Destroy(Objects.Pop());
        }

        SceneObject.Destroy(SampleGO);
        IsAlive = false;
    }

    private int getPoolSize() => PoolSizeFor(prefabPath, _controller.MinPoolSize);

    private SceneObject CreateSampleGO()
    {
        var resources = _controller.Runtime.Resources;
        if (!resources.TemplateExists(prefabPath))
        {
            throw new InvalidOperationException($"ObjectPool.CreateSampleGO: no template at {prefabPath}");
        }

        var template = resources.LoadTemplate(prefabPath)!;
        var sample = Instantiation.Instantiate(template, _controller.RootTransform);
        var po = sample.GetComponent<PoolObject>() ?? sample.AddComponent<PoolObject>();
        po.Pool = this;
        po.InPool = false;
        sample.SetActive(false);
        return sample;
    }

    private void fillThisPool()
    {
        for (var i = 0; i < PoolSize; i++)
        {
            Objects.Push(MakeCopy());
        }
    }

    private SceneObject MakeCopy()
    {
        // The sample is inactive, so the clone is too until it is handed out.
        var copy = Instantiation.Clone(SampleGO, _controller.RootTransform);
        var po = copy.GetComponent<PoolObject>()!;
        po.Pool = this;
        po.InPool = true;
        return copy;
    }
}
