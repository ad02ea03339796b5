namespace EngineCore;

/// <summary>The engine's sound: the device of the running backend (the window's speakers, or the recording device
/// headless), which <see cref="AudioSource"/> components play through.</summary>
/// <remarks>Main thread only. The device is made when the engine starts and closed when it stops.</remarks>
public static class Audio
{
    private static IAudioDevice? s_device;

    /// <summary>The running engine's audio device.</summary>
    public static IAudioDevice Device => s_device ??= new RecordingAudioDevice();

    /// <summary>The recording device when the engine runs headless (or the window has no sound), else null.</summary>
    public static RecordingAudioDevice? Recorder => Device as RecordingAudioDevice;

    internal static void Attach(Engine engine)
    {
        Detach();
        s_device = engine.Backend is IAudioBackend backend ? backend.CreateAudioDevice() : new RecordingAudioDevice();
        foreach (var ext in AudioClip.Extensions)
            AssetDecoders.Register(ext, (name, bytes) => new AudioClip(name, ext, bytes));
        engine.AddPump(AudioPumpOrder, static () => s_device?.Update());
    }

    internal static void Detach()
    {
        try { s_device?.Dispose(); } catch (Exception ex) { EngineLog.Exception(ex, "closing the audio device"); }
        s_device = null;
    }

    /// <summary>Where the device's upkeep runs among the frame's pumps.</summary>
    public const int AudioPumpOrder = 900;
}
