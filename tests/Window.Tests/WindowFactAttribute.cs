[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Heartstrings.Window.Tests;

/// <summary>A test that opens a real window: skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.CanOpenWindow())
            Skip = "no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
    }
}

/// <summary>A theory that opens a real window: skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.CanOpenWindow())
            Skip = "no display (DISPLAY/WAYLAND_DISPLAY unset); run under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
    }
}
