namespace EngineCore;

/// <summary>The headless audio device: plays nothing and records every play and stop, so tests can read what sounded when.</summary>
/// <remarks>A voice counts as playing until it is stopped (clip lengths are not decoded).</remarks>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<AudioPlay> _plays = [];
    private int _nextVoice;

    /// <summary>Every play so far, in order.</summary>
    public IReadOnlyList<AudioPlay> Plays => _plays;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var voice = ++_nextVoice;
        _plays.Add(new AudioPlay(voice, clip.Name, loop, volume, Time.TimeSinceStart, Time.UnscaledTime));
        return voice;
    }

    public void Stop(int voice)
    {
        var play = _plays.Find(p => p.Voice == voice);
        if (play is not null && play.StopTime is null) play.StopTime = Time.TimeSinceStart;
    }

    public bool IsPlaying(int voice) => _plays.Find(p => p.Voice == voice) is { StopTime: null };

    public void Update() { }

    /// <summary>Forgets the plays recorded so far.</summary>
    public void Clear() => _plays.Clear();

    public void Dispose() { }
}
