namespace Burgmark.Desktop.Tests.Support;

/// <summary>
/// Every test that opens a window, in this process or in a game child, runs in this one collection, never beside
/// another: raylib has one window per process, and the game children share the one virtual screen.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
