namespace LuaLpegModule.Tests.Support;

/// <summary>A theory that runs only where Debian's lua-lpeg is installed.</summary>
public sealed class DebianLpegTheoryAttribute : TheoryAttribute
{
    public DebianLpegTheoryAttribute()
    {
        if (!DebianLpeg.Installed) Skip = DebianLpeg.SkipReason;
    }
}
