using Burgmark.Engine.Scene;

namespace Burgmark.Engine.Rendering;

/// <summary>Holds the mesh an object draws. The mesh is shared: clones of the object point at the same one.</summary>
public sealed class MeshFilter : EngineComponent
{
    private Mesh? _mesh;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value))
            {
                return;
            }

            if (OwnsMesh && _mesh is not null)
            {
                _mesh.Release();
            }

            _mesh = value;
            OwnsMesh = false;
        }
    }

    /// <summary>True when the mesh was made for this object alone and is released with it (combined chunks).</summary>
    public bool OwnsMesh { get; private set; }

    /// <summary>Gives the filter a mesh it owns: released when replaced or when the object is destroyed.</summary>
    public void SetOwnedMesh(Mesh? mesh)
    {
        SharedMesh = mesh;
        OwnsMesh = mesh is not null;
    }

    protected internal override void OnDestroyed()
    {
        if (OwnsMesh)
        {
            _mesh?.Release();
        }

        _mesh = null;
        OwnsMesh = false;
    }

    protected internal override Component CloneFor(CloneMap map)
    {
        // A clone shares the mesh but never owns it, so destroying one copy cannot free the other's mesh.
        var clone = (MeshFilter)base.CloneFor(map);
        clone.OwnsMesh = false;
        return clone;
    }
}

/// <summary>
/// Draws the object's <see cref="MeshFilter"/> mesh with a shared material, plus a colour and a uv shift of its own
/// (which stand in for a private copy of the material).
/// </summary>
public sealed class MeshRenderer : EngineComponent
{
    private Vector4 _color = Vector4.One;

    public Material? SharedMaterial { get; set; }

    /// <summary>Multiplies the material's colour (1, 1, 1, 1 leaves it).</summary>
    public Vector4 Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                MergedInto?.MarkDirty();
            }
        }
    }

    /// <summary>The group that draws this renderer's mesh merged with its neighbours'; the renderer itself is then not drawn.</summary>
    public MergedRenderers? MergedInto { get; internal set; }

    /// <summary>Added to the material's texture offset.</summary>
    public Vector2 UvOffset { get; set; }

    /// <summary>Multiplies the material's texture scale.</summary>
    public Vector2 UvScale { get; set; } = Vector2.One;

    /// <summary>When false the mesh is never drawn instanced with others (its pose changes every frame anyway).</summary>
    public bool AllowInstancing { get; set; } = true;

    public Material Material => SharedMaterial ?? Material.Default;

    public Mesh? Mesh => GetComponent<MeshFilter>()?.SharedMesh;

    /// <summary>The world-space box around the mesh, or empty without one.</summary>
    public Bounds WorldBounds => Mesh is { } m ? m.Bounds.Transform(Transform.LocalToWorld) : Bounds.Empty;

    public Vector4 EffectiveColor => Material.Color * Color;

    public Vector2 EffectiveUvOffset => Material.TextureOffset + UvOffset;

    public Vector2 EffectiveUvScale => Material.TextureScale * UvScale;

    internal int WorldIndex { get; set; } = -1;

    protected internal override void OnEnabled()
    {
        RenderWorld.Of(Runtime).Add(this);
        MergedInto?.MarkDirty();
    }

    protected internal override void OnDisabled()
    {
        SceneObject.Runtime?.GetService<RenderWorld>()?.Remove(this);
        MergedInto?.MarkDirty();
    }

    protected internal override void OnDestroyed()
    {
        SceneObject.Runtime?.GetService<RenderWorld>()?.Remove(this);
        MergedInto?.MarkDirty();
    }

    protected internal override Component CloneFor(CloneMap map)
    {
        var clone = (MeshRenderer)base.CloneFor(map);
        clone.WorldIndex = -1;
        clone.MergedInto = null;
        return clone;
    }
}
