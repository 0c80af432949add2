/*
 * Forwards the arguments and console writers to ToolCommands.Run, whose result becomes the exit
 * code.
 */
namespace Burgmark.Tools;

public static class Program
{
    public static int Main(string[] args) => Burgmark.Game.Tools.ToolCommands.Run(args, Console.Out, Console.Error);
}
