namespace EngineCore;

/// <summary>What the graphics device can do.</summary>
public static class SystemInfo
{
    /// <summary>Whether full-screen passes through materials (image effects) work on this device.</summary>
    public static bool SupportsImageEffects => RenderDevices.Current.SupportsImageEffects;
}
