namespace Burgmark.Engine.Rendering;

/// <summary>
/// The enabled renderers, cameras and lights of a runtime, kept as they are enabled and disabled, so the renderer and
/// the camera look-ups never walk the whole scene.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Light> Lights => _lights;

    public static RenderWorld Of(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddService(static () => new RenderWorld());
    }

    internal void Add(MeshRenderer r)
    {
        if (r.WorldIndex < 0)
        {
            r.WorldIndex = _renderers.Count;
            _renderers.Add(r);
        }
    }

    internal void Remove(MeshRenderer r)
    {
        var i = r.WorldIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r))
        {
            return;
        }

        // Swap with the last so removal stays cheap with thousands of renderers.
        var last = _renderers[^1];
        _renderers[i] = last;
        last.WorldIndex = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.WorldIndex = -1;
    }

    internal void Add(Camera c)
    {
        _cameras.AddOnce(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        _lights.AddOnce(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);
}
