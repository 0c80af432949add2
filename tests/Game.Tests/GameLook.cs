using System.Runtime.CompilerServices;

namespace Burgmark.Game.Tests;

/// <summary>
/// The tests see the interface kit in the game's colours from the first widget on, as the game does once it starts:
/// a test that builds a window without the game's scenes still gets the game's look.
/// </summary>
public static class GameLook
{
    [ModuleInitializer]
    internal static void Install() => Palette.Install();
}
