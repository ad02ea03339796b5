using EngineCore;

namespace Sdks.Tests.Support;

/// <summary>A player's clicks on the headless backend: press and release over a rectangle, a frame each.</summary>
internal static class Pointer
{
    public static void Click(Engine engine, Rect target)
    {
        var backend = engine.Headless!;
        backend.SimulatePointer(target.Center);
        backend.SimulateMouseButton(0, true);
        engine.RunFrames(1);
        backend.SimulateMouseButton(0, false);
        engine.RunFrames(1);
    }
}
