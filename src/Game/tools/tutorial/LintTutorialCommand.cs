/*
 * Exposes the tutorial step check as a console command. Create declares the two options and passes
 * their parsed values to Run, which rejects a named step file that does not exist, calls
 * TutorialLint.CheckContent, prints the findings and turns their count into the exit code. Run
 * takes its writers as parameters, so it can be called without the command line.
 */
using System.CommandLine;

namespace Burgmark.Game.Tools.Tutorial;

/// <summary>Checks a tutorial step file against the game: prints what is wrong, and fails when anything is.</summary>
public static class LintTutorialCommand
{
    public static Command Create()
    {
        var content = ToolOptions.Content();
        var steps = ToolOptions.Text("steps", required: false);
        return ToolOptions.Define(
            "lint-tutorial",
            """
            lint-tutorial [--steps FILE] [--content DIR]
                Starts the game headless on DIR (the repository's content folder unless given) and checks the tutorial's
                step file FILE (DIR/Tutorial/Steps.json unless given): each step finds what it needs opened, built or
                owned by the steps before it, every text it shows is in English, Russian and German, and a restart at any
                step opens the same features as playing up to it. Prints one line per finding; exits with 1 when there
                is any.
            """,
            [steps, content],
            (result, output, error) => Run(result.GetValue(content) ?? ToolCommands.FindRepositoryContent(), result.GetValue(steps), output, error));
    }

    public static int Run(string content, string? steps, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        // Only a file named with --steps is tested here, so a wrong name ends with a message and 1
        // before the game is started.
        if (steps is not null && !File.Exists(steps))
        {
            error.WriteLine($"Burgmark.Tools: there is no step file {steps}");
            return 1;
        }

        var findings = TutorialLint.CheckContent(content, steps);
        foreach (var f in findings)
        {
            output.WriteLine(f.ToString());
        }

        // Serves the summary line only. CheckContent works out its own default from
        // StepsFile.ResourcePath, so both must lead to the same file.
        var file = steps ?? Path.Combine(content, "Tutorial", "Steps.json");
        output.WriteLine(findings.Count == 0
            ? $"{file}: no findings"
            : string.Create(CultureInfo.InvariantCulture, $"{file}: {findings.Count} finding{(findings.Count == 1 ? string.Empty : "s")}"));
        return findings.Count == 0 ? 0 : 1;
    }
}
