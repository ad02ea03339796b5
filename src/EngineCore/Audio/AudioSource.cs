namespace EngineCore;

/// <summary>A component that plays a clip: once or looping, stopped on demand, when disabled and when destroyed.</summary>
/// <remarks>Main thread only. <see cref="PlayOneShot"/> sounds beside the main clip and cannot be stopped by <see cref="Stop"/>.</remarks>
public sealed class AudioSource : ScriptComponent
{
    private int _voice;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip;

    /// <summary>Whether <see cref="Play"/> loops the clip.</summary>
    public bool Loop;

    /// <summary>Volume from 0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Whether the main clip is playing.</summary>
    public bool IsPlaying => _voice != 0 && Audio.Device.IsPlaying(_voice);

    /// <summary>Starts <see cref="Clip"/> from its beginning (stopping it first when it plays); nothing without a clip.</summary>
    public void Play()
    {
        Stop();
        if (Clip is null || !IsAlive(Clip)) return;
        _voice = Audio.Device.Play(Clip, Loop, Math.Clamp(Volume, 0f, 1f));
    }

    /// <summary>Plays a clip once beside the main one.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Audio.Device.Play(clip, false, Math.Clamp(Volume, 0f, 1f));
    }

    /// <summary>Stops the main clip.</summary>
    public void Stop()
    {
        if (_voice == 0) return;
        Audio.Device.Stop(_voice);
        _voice = 0;
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
