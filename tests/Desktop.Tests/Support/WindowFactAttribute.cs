namespace Burgmark.Desktop.Tests.Support;

/// <summary>
/// Whether window tests can run. scripts/test runs them under a virtual X screen and sets BURGMARK_WINDOW_TESTS=1: there they
/// always run, so a broken display set-up fails loudly. Elsewhere, without a display, they are skipped with this reason.
/// </summary>
public static class WindowTestEnvironment
{
    public const string RequiredVariable = "BURGMARK_WINDOW_TESTS";

    public const string SkipReason =
        "No display (DISPLAY is not set): window tests run under ./scripts/test, which provides a virtual X screen";

    public static bool HasDisplay => !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool Required => Environment.GetEnvironmentVariable(RequiredVariable) == "1";

    public static string? Skip => HasDisplay || Required ? null : SkipReason;
}

/// <summary>A test that opens a real window.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowTestEnvironment.Skip;
    }
}

/// <summary>A table of cases that each open a real window.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowTestEnvironment.Skip;
    }
}
