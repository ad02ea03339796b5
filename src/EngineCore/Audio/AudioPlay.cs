namespace EngineCore;

/// <summary>One play the recording device saw: the clip, whether it loops, and the scaled and unscaled times it began and ended.</summary>
public sealed class AudioPlay
{
    internal AudioPlay(int voice, string clip, bool loop, float volume, float startTime, float startUnscaledTime)
    {
        Voice = voice;
        Clip = clip;
        Loop = loop;
        Volume = volume;
        StartTime = startTime;
        StartUnscaledTime = startUnscaledTime;
    }

    public int Voice { get; }

    /// <summary>The clip's name.</summary>
    public string Clip { get; }

    public bool Loop { get; }

    public float Volume { get; }

    /// <summary><see cref="Time.TimeSinceStart"/> when the play began.</summary>
    public float StartTime { get; }

    /// <summary><see cref="Time.UnscaledTime"/> when the play began.</summary>
    public float StartUnscaledTime { get; }

    /// <summary><see cref="Time.TimeSinceStart"/> when it was stopped, or null while it plays (or ran out unseen).</summary>
    public float? StopTime { get; internal set; }
}
