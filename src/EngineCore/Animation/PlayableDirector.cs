namespace EngineCore;

/// <summary>Plays a timeline: its time runs on scaled frame time while playing; play, pause and stop raise their events.</summary>
/// <remarks>Main thread only. Stop returns the time to 0; a stopped director counts as paused. Events are raised inside
/// the call that caused them (or in the frame step where the timeline ran out), with the director.</remarks>
public sealed class PlayableDirector : ScriptComponent
{
    private bool _stopped = true;

    /// <summary>The timeline's length in seconds; 0 means endless.</summary>
    public double Duration;

    /// <summary>What happens at the end of the timeline.</summary>
    public DirectorWrapMode ExtrapolationMode = DirectorWrapMode.None;

    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnAwake;

    /// <summary>The current time in seconds.</summary>
    public double Time { get; set; }

    /// <summary>Playing or paused (stopped counts as paused).</summary>
    public PlayState State { get; private set; } = PlayState.Paused;

    /// <summary>Raised when playing starts or resumes.</summary>
    public event Action<PlayableDirector>? Played;

    /// <summary>Raised when a playing director is paused.</summary>
    public event Action<PlayableDirector>? Paused;

    /// <summary>Raised when a playing or paused director is stopped, or the timeline ran out.</summary>
    public event Action<PlayableDirector>? Stopped;

    /// <summary>Starts or resumes playing; nothing happens while already playing.</summary>
    public void Play()
    {
        if (State == PlayState.Playing) return;
        State = PlayState.Playing;
        _stopped = false;
        Played?.Invoke(this);
    }

    /// <summary>Pauses, keeping the time; nothing happens unless playing.</summary>
    public void Pause()
    {
        if (State != PlayState.Playing) return;
        State = PlayState.Paused;
        Paused?.Invoke(this);
    }

    /// <summary>Stops and returns to time 0; nothing happens when already stopped.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        State = PlayState.Paused;
        Time = 0;
        Stopped?.Invoke(this);
    }

    public override void Start()
    {
        if (PlayOnAwake) Play();
    }

    public override void Update()
    {
        if (State != PlayState.Playing) return;
        Time += EngineCore.Time.DeltaTime;
        if (Duration <= 0 || Time < Duration) return;
        switch (ExtrapolationMode)
        {
            case DirectorWrapMode.Loop: Time %= Duration; break;
            case DirectorWrapMode.Hold: Time = Duration; break;
            default: Stop(); break;
        }
    }
}
