using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EngineCore.Backends.Raylib;

/// <summary>The window's audio device on raylib: clips decoded once into sounds, one sound per voice, loops restarted
/// each frame. When the machine has no sound output it records plays instead, like the headless device.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, Sound> _sounds = [];
    private readonly Dictionary<int, (Sound Sound, bool Loop)> _voices = [];
    private RecordingAudioDevice? _fallback;
    private bool _opened;
    private int _nextVoice;

    // The sound output opens with the first play, so a game without sounds never touches it.
    private void Open()
    {
        if (_opened) return;
        _opened = true;
        InitAudioDevice();
        if (IsAudioDeviceReady()) return;
        EngineLog.Warning("No sound output could be opened; sounds are recorded, not played.");
        _fallback = new RecordingAudioDevice();
    }

    public int Play(AudioClip clip, bool loop, float volume)
    {
        Open();
        if (_fallback is not null) return _fallback.Play(clip, loop, volume);
        if (!_sounds.TryGetValue(clip, out var sound))
        {
            var wave = LoadWaveFromMemory(clip.Extension, clip.Bytes);
            sound = LoadSoundFromWave(wave);
            UnloadWave(wave);
            if (!IsSoundValid(sound)) EngineLog.Warning($"The clip \"{clip.Name}\" ({clip.Extension}) could not be decoded.");
            _sounds[clip] = sound;
        }
        var voice = ++_nextVoice;
        if (!IsSoundValid(sound)) return voice;
        SetSoundVolume(sound, volume);
        PlaySound(sound);
        _voices[voice] = (sound, loop);
        return voice;
    }

    public void Stop(int voice)
    {
        if (_fallback is not null) { _fallback.Stop(voice); return; }
        if (_voices.Remove(voice, out var v)) StopSound(v.Sound);
    }

    public bool IsPlaying(int voice) =>
        _fallback?.IsPlaying(voice) ?? (_voices.TryGetValue(voice, out var v) && (v.Loop || IsSoundPlaying(v.Sound)));

    public void Update()
    {
        if (_fallback is not null || _voices.Count == 0) return;
        foreach (var (voice, v) in _voices.ToArray())
        {
            if (IsSoundPlaying(v.Sound)) continue;
            if (v.Loop) PlaySound(v.Sound);
            else _voices.Remove(voice);
        }
    }

    public void Dispose()
    {
        if (!_opened || _fallback is not null) return;
        foreach (var sound in _sounds.Values) UnloadSound(sound);
        _sounds.Clear();
        _voices.Clear();
        CloseAudioDevice();
    }
}
