using EngineCore.Backends.Headless;

namespace EngineCore;

/// <summary>Finds the render device in use: the running engine's backend, or a CPU device when no engine runs.</summary>
internal static class RenderDevices
{
    [ProcessConstant("a drawing device of no backend, holding nothing between frames")]
    private static HeadlessRenderDevice? s_fallback;

    public static IRenderDevice Current => Engine.CurrentOrNull?.Backend is { } backend ? backend.Device : Fallback;

    private static HeadlessRenderDevice Fallback => s_fallback ??= new HeadlessRenderDevice(() => (Screen.Width, Screen.Height));
}
