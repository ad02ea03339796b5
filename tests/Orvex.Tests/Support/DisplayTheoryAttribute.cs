using EngineCore;

namespace Orvex.Tests.Support;

/// <summary>A theory that needs a real window: skipped, with the reason, when no local X display answers
/// (CI runs the tests under xvfb-run, where it runs).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayProbe.WhyUnavailable() is { } reason) Skip = "Needs a display; run under xvfb-run -a. " + reason;
    }
}
