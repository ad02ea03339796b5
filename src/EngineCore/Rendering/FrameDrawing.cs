namespace EngineCore;

/// <summary>The part of a backend's frame that is the same everywhere: drawing state, the frame's hooks, screenshots.</summary>
internal static class FrameDrawing
{
    public static void Run(IRenderDevice device, Action drawFrame)
    {
        Drawing.BeginFrame(device);
        try
        {
            drawFrame();
        }
        finally
        {
            Drawing.EndFrame();
        }
        ScreenCapture.OnFrameDrawn();
    }
}
