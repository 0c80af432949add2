using System.Numerics;
using Burgmark.Engine.Core;
using Burgmark.Engine.Platform;
using Burgmark.Engine.Scene;
using Burgmark.Game.Kernel.Pools;

namespace Burgmark.Game.Geometry.Roads;

/// <summary>Hands out copies of templates by resource path and takes them back: road tiles, trees, walkers.</summary>
public interface IPieceSource
{
    /// <summary>A copy placed at a world position with Euler angles in degrees, or none (logged) when there is no such template.</summary>
    SceneObject? Take(string path, Vector3 position, Vector3 eulerDegrees);

    /// <summary>Gives a copy back; none or a destroyed object is ignored.</summary>
    void Give(SceneObject? piece);
}

/// <summary>
/// The scene's object pools when the scene has them; otherwise the template is instantiated directly and destroyed
/// when given back (scenes built for tests and tools have no pools).
/// </summary>
public sealed class PooledPieces : IPieceSource
{
    public static readonly PooledPieces Instance = new();

    public SceneObject? Take(string path, Vector3 position, Vector3 eulerDegrees)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (PoolController.Instance is not null)
        {
            return PoolController.Instantiate(path, position, eulerDegrees);
        }

        if (GameRuntime.Current?.Resources is not { } resources || !resources.TemplateExists(path))
        {
            Log.Error($"PooledPieces.Take: there is no template {path}");
            return null;
        }

        var go = Instantiation.Instantiate(resources.LoadTemplate(path)!, null, position, null);
        go.Transform.EulerAngles = eulerDegrees;
        return go;
    }

    public void Give(SceneObject? piece)
    {
        if (piece is not { IsAlive: true })
        {
            return;
        }

        if (piece.GetComponent<PoolObject>() is { Pool: not null } pooled)
        {
            pooled.Push();
        }
        else
        {
            SceneObject.Destroy(piece);
        }
    }
}
