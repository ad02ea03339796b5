using EngineCore;
using UiKit;

namespace StoryKit;

/// <summary>Types a text into a text field a few characters at a time, playing the writing sound while it writes.</summary>
/// <remarks>Main thread only. The writing sound starts only when <see cref="FlowchartManager.GetSoundSwitchHandler"/>
/// is unset or answers true at the start of the text; it loops until the text is written or the writer stops.</remarks>
public sealed class StoryTextWriter : ScriptComponent
{
    private string _full = string.Empty;
    private int _shown;
    private double _progress;
    private Action? _onDone;
    private AudioSource? _sound;

    /// <summary>The text field written into.</summary>
    public GTextField? Target;

    /// <summary>Characters a second (0 or less writes the whole text at once).</summary>
    public float CharactersPerSecond = 40f;

    /// <summary>The sound played while writing, or null for silence.</summary>
    public AudioClip? WritingSound;

    /// <summary>Whether a text is being written.</summary>
    public bool IsWriting { get; private set; }

    /// <summary>Whether the writing sound plays.</summary>
    public bool IsWritingSoundPlaying => _sound is { IsPlaying: true };

    /// <summary>Starts writing <paramref name="text"/>, replacing what the field showed; <paramref name="onDone"/> runs once it is all shown.</summary>
    public void Write(string text, Action? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        StopSound();
        _full = text;
        _shown = 0;
        _progress = 0;
        _onDone = onDone;
        IsWriting = true;
        Show();
        if (WritingSound is not null && FlowchartManager.Instance.WritingSoundAllowed())
        {
            _sound ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
            _sound.Clip = WritingSound;
            _sound.Loop = true;
            _sound.Play();
        }
        if (CharactersPerSecond <= 0f) Finish();
    }

    /// <summary>Shows the whole text at once and ends the writing (its completion runs).</summary>
    public void Finish()
    {
        if (!IsWriting) return;
        _shown = _full.Length;
        Show();
        IsWriting = false;
        StopSound();
        var done = _onDone;
        _onDone = null;
        done?.Invoke();
    }

    /// <summary>Stops writing where it is, without the completion.</summary>
    public void Stop()
    {
        IsWriting = false;
        _onDone = null;
        StopSound();
    }

    public override void Update()
    {
        if (!IsWriting) return;
        _progress += Time.DeltaTime * CharactersPerSecond;
        var target = Math.Min(_full.Length, (int)_progress);
        // Never split a character that takes two UTF-16 units.
        if (target > 0 && target < _full.Length && char.IsHighSurrogate(_full[target - 1])) target++;
        if (target != _shown)
        {
            _shown = target;
            Show();
        }
        if (_shown >= _full.Length) Finish();
    }

    public override void OnDisable() => StopSound();

    private void Show()
    {
        if (Target is { IsDisposed: false } field) field.Text = _full[.._shown];
    }

    private void StopSound() => _sound?.Stop();
}
