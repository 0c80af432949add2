using Burgmark.Game.Kernel;

namespace Burgmark.Game.Geometry.Environment;

/// <summary>The root of a harbour ship: it takes the place of its dock in each city's environment.</summary>
public sealed class ShipContainer : Component
{
    /// <summary>Which dock of the environment the ship sits at.</summary>
    public int _dockIndex;

    private IDisposable? _subscription;

    /// <summary>Copies the world position and rotation of the dock of the current environment.</summary>
    public void SetTransform()
    {
        if (EnvironmentController.Find()?.View?.environmentData?.shipContainer is not { } docks)
        {
            return;
        }

        if (_dockIndex < 0 || _dockIndex >= docks.Length || docks[_dockIndex] is not { IsAlive: true } dock)
        {
            Log.Warning($"ShipContainer.SetTransform: the environment has no dock {_dockIndex}; the ship stays where it is");
            return;
        }

        Transform.Position = dock.Transform.Position;
        Transform.Rotation = dock.Transform.Rotation;
    }

    protected override void OnStart()
    {
        _subscription ??= Events.EnvironmentAssetChanged.Subscribe(SetTransform);
        SetTransform();
    }

    protected override void OnDestroyed() => _subscription?.Dispose();
}
