using Burgmark.Engine.Raylib.Rendering;

namespace Burgmark.Desktop.Tests.Rendering;

/// <summary>A test that opens a real window: skipped, saying why, when there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (RenderHarness.WhyNoDisplay() is { } why)
        {
            Skip = why + " (scripts/test runs window tests under xvfb-run)";
        }
    }
}
