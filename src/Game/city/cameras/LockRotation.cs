namespace Burgmark.Game.City.Cameras;

/// <summary>Holds an object at a fixed world rotation whatever its parent does.</summary>
public sealed class LockRotation : Component
{
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 _lockRotation { get; set; }

    protected override void OnUpdate() => Transform.EulerAngles = _lockRotation;
}
