using Burgmark.Engine.Raylib.Rendering;

namespace Burgmark.Desktop.Tests.Geometry;

/// <summary>A table of window cases: skipped, saying why, when there is no display to open a window on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (RenderHarness.WhyNoDisplay() is { } why)
        {
            Skip = why + " (scripts/test runs window tests under xvfb-run)";
        }
    }
}
