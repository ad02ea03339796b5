namespace EngineCore;

/// <summary>Wires the media layer into a new engine: image and material decoders, the camera and GUI draw hooks, the
/// physics fixed-step hook, the audio device. What it leaves behind is forgotten by the engine's holders in
/// <see cref="EngineProcessState"/> when the engine stops.</summary>
internal static class MediaSystems
{
    public static void Attach(Engine engine)
    {
        foreach (var ext in new[] { ".png", ".jpg", ".jpeg" })
            AssetDecoders.Register(ext, static (name, bytes) => ImageConversion.DecodeImage(bytes, name));
        AssetDecoders.Register(MaterialFile.Extension, MaterialFile.Decode);
        engine.AddDrawHook(DrawOrder.Cameras, Camera.RenderAll);
        engine.AddDrawHook(DrawOrder.Gui, Gui.RunPass);
        engine.AddFixedStepHook(0, PhysicsWorld.Step);
        Audio.Attach(engine);
    }
}
