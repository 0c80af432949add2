namespace Burgmark.Desktop.Tests.Support;

/// <summary>
/// Tests in a window of the size the executable's replayed runs use (<see cref="ReplayRun"/>): a window of this process,
/// or a run of the executable whose save a game in this process prepares (static game state). Either way never beside
/// another test that does, so all of them stand in the window collection.
/// </summary>
[Collection(WindowCollection.Name)]
public abstract class WindowTests
{
    protected const int Width = ReplayRun.Width;
    protected const int Height = ReplayRun.Height;
}
