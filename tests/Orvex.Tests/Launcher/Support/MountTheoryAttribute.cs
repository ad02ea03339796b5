using EndToEnd.Tests.Support;

namespace Orvex.Tests.Launcher.Support;

/// <summary>A theory that needs to mount a file system: skipped, with the reason, where mounting is refused.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (MountedFolder.WhyUnavailable() is { } reason) Skip = "Needs the right to mount (run as root): " + reason;
    }
}
