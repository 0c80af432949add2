/*
 * Parses the command line, then prints help or runs the game, and turns each outcome, exceptions
 * included, into the process exit code.
 */
namespace Burgmark.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
            // With --help this passes, as Parse then leaves ReplayPath null.
            options.CheckFiles();
        }
        catch (DesktopOptionsException e)
        {
            Console.Error.WriteLine($"Burgmark: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Usage;
        }

        if (options.ShowHelp)
        {
            // Requested help goes to standard output; after a bad argument the same text goes to
            // standard error.
            Console.Out.WriteLine(DesktopOptions.Usage);
            return ExitCodes.Ok;
        }

        try
        {
            return DesktopApp.Run(options, Console.Error);
        }
        catch (Exception e)
        {
            // Formatting the whole exception keeps its type and stack trace.
            Console.Error.WriteLine($"Burgmark stopped because of an error: {e}");
            return ExitCodes.Failure;
        }
    }
}
