using Burgmark.Engine.Rendering;
using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>
/// The cloud layer over the open city: a plane sized to the grid plus a margin, its texture repeated by the plane's
/// size and drifting slowly. The player can switch it off in the settings.
/// </summary>
public sealed class CloudController : Component
{
    public const float TextureScaleFactor = 0.054f;
    public const int CloudBorderOffset = 25;
    public const float cloudHeight = 3.75f;

    private static readonly LiveInstance<CloudController> Live = new();

    private readonly CompositeDisposable subscriptions = new();

    public MeshRenderer? cloudRenderer;

    /// <summary>The cloud plane.</summary>
    public SceneObject? CloudsGO;

    /// <summary>Drift of the texture, repeats per second.</summary>
    public float scrollSpeed = 0.01f;

    public static CloudController? Instance => Live.Current;

    /// <summary>Whether the clouds are on when the component starts; the player's choice unless set.</summary>
    public Func<bool>? CloudsEnabled { get; set; }

    /// <summary>
    /// Fits the plane to a grid: scaled to the grid plus the margin, centred at the grid's centre (whole-number halves)
    /// at the cloud height, and its texture repeated in proportion.
    /// </summary>
    public void SetModelAndMaterialScale(int gridX, int gridZ)
    {
        if (CloudsGO is not { } clouds)
        {
            return;
        }

        var sx = gridX + CloudBorderOffset;
        var sz = gridZ + CloudBorderOffset;
        clouds.Transform.LocalScale = new Vector3(sx, 1, sz);
        clouds.Transform.Position = new Vector3(gridX / 2, cloudHeight, gridZ / 2);
        if (cloudRenderer is not null)
        {
            cloudRenderer.UvScale = new Vector2(sx * TextureScaleFactor, sz * TextureScaleFactor);
            if (cloudRenderer.GetComponent<MeshFilter>() is { } filter)
            {
                filter.SharedMesh = CloudMeshes.Plane(Runtime, gridX, gridZ);
            }
        }
    }

    public void displayClouds(bool value) => CloudsGO?.SetActive(value);

    public void onCloudsToggleSwithed(bool on) => displayClouds(on);

    /// <summary>The texture offset at a time: it drifts along z, kept within one repeat so it never loses precision.</summary>
    public Vector2 OffsetAt(double seconds) => new(0f, (float)(seconds * scrollSpeed % 1.0));

    protected override void OnCreate()
    {
        Live.Set(this);
        if (subscriptions.Count == 0)
        {
            Events.CloudsToggleSwithed.Subscribe(onCloudsToggleSwithed).AddTo(subscriptions);
        }
    }

    protected override void OnStart()
    {
        displayClouds(CloudsEnabled?.Invoke() ?? PlayerChoices.Prefs?.CloudsEnabled ?? true);
    }

    protected override void OnUpdate()
    {
        if (cloudRenderer is not null)
        {
            cloudRenderer.UvOffset = OffsetAt(Runtime.Time.Time);
        }
    }

    protected override void OnDestroyed()
    {
        subscriptions.Clear();

        Live.Release(this);
    }
}

/// <summary>Scrolls a renderer's texture along a direction over time.</summary>
public sealed class TextureScroller : Component
{
    public MeshRenderer? scrolledRenderer;

    public float scrollSpeed = 0.05f;

    public Vector2 scrollVector = Vector2.UnitX;

    /// <summary>The offset at a time, each axis kept within one repeat.</summary>
    public Vector2 OffsetAt(double seconds)
    {
        var t = seconds * scrollSpeed;
        return new Vector2((float)(scrollVector.X * t % 1.0), (float)(scrollVector.Y * t % 1.0));
    }

    protected override void OnUpdate()
    {
        if (scrolledRenderer is not null)
        {
            scrolledRenderer.UvOffset = OffsetAt(Runtime.Time.Time);
        }
    }
}

/// <summary>
/// Three seconds after it starts, switches off the renderer of every object below it (inactive ones too) except those
/// named "Clouds". It does this once.
/// </summary>
public sealed class MaterialReplacer : Component
{
    public const float Delay = 3f;
    public const string KeptName = "Clouds";

    public bool Done { get; private set; }

    protected override void OnStart() => StartRoutine(SwitchOff());

    private IEnumerator SwitchOff()
    {
        yield return new WaitSeconds(Delay);
        foreach (var obj in SceneObject.Walk(includeInactive: true))
        {
            if (obj.Name != KeptName && obj.GetComponent<MeshRenderer>() is { } r)
            {
                r.Enabled = false;
            }
        }

        Done = true;
    }
}
