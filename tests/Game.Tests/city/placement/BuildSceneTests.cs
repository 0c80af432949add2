namespace Burgmark.Game.Tests.City.Placement;

/// <summary>Tests that each drive a fresh <see cref="BuildScene"/> of the shipped start city as it comes, untuned.</summary>
public abstract class BuildSceneTests : IDisposable
{
    /// <summary>The test's own scene, made before the test and torn down after it.</summary>
    public BuildScene Town { get; } = new();

    public void Dispose()
    {
        Town.Dispose();
        GC.SuppressFinalize(this);
    }
}
