namespace LuaLpegModule.Tests.Support;

/// <summary>A fact that runs only where Debian's lua-lpeg is installed.</summary>
public sealed class DebianLpegFactAttribute : FactAttribute
{
    public DebianLpegFactAttribute()
    {
        if (!DebianLpeg.Installed) Skip = DebianLpeg.SkipReason;
    }
}
