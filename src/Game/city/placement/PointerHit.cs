namespace Burgmark.Game.City.Placement;

/// <summary>
/// What the pointer's ray met: a collider of the scene, or a placed block of the grid (blocks are hit as unit cubes
/// of the grid, whatever their drawn shape). <see cref="ObjectPosition"/> is the position of the object hit: a block's
/// grid position, or the collider's object.
/// </summary>
public readonly record struct PointerHit(bool HasObject, string Tag, Vector3 ObjectPosition, Vector3 Point, Vector3 Normal, float Distance, SceneObject? Object)
{
    public static PointerHit None => new(false, string.Empty, Vector3.Zero, Vector3.Zero, Vector3.Zero, float.PositiveInfinity, null);
}
