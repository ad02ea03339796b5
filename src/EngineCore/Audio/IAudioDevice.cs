namespace EngineCore;

/// <summary>The narrow hooks a backend implements for sound: start a clip on a voice, stop a voice, ask whether it still plays.</summary>
/// <remarks>Main thread only. Voice numbers are the device's own; 0 is never a voice.</remarks>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts the clip and returns its voice.</summary>
    int Play(AudioClip clip, bool loop, float volume);

    /// <summary>Stops a voice; an unknown or finished voice is ignored.</summary>
    void Stop(int voice);

    /// <summary>Whether the voice is still playing.</summary>
    bool IsPlaying(int voice);

    /// <summary>Per-frame upkeep (looping voices, finished ones).</summary>
    void Update();
}

/// <summary>A backend that brings its own audio device.</summary>
public interface IAudioBackend
{
    /// <summary>Makes the device the engine plays sound through while this backend runs.</summary>
    IAudioDevice CreateAudioDevice();
}
