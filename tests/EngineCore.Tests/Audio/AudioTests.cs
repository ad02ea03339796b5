using EngineCore.Tests.Support;

namespace EngineCore.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Headless_plays_are_recorded_with_their_times_and_stops()
    {
        var recorder = EngineCore.Audio.Recorder!;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Silence("hum", 0.5f);
        source.Loop = true;
        source.Volume = 3f;
        _t.Engine.RunFrames(2);

        source.Play();
        Assert.True(source.IsPlaying);
        source.PlayOneShot(AudioClip.Silence("ding", 0.1f));
        _t.Engine.RunFrames(3);
        source.Stop();
        Assert.False(source.IsPlaying);
        source.Play();
        source.GameObject.SetActive(false);

        var plays = recorder.Plays;
        Assert.Equal(["hum", "ding", "hum"], plays.Select(p => p.Clip));
        Assert.True(plays[0].Loop);
        Assert.Equal(1f, plays[0].Volume);
        Assert.Equal(0.2f, plays[0].StartTime, 3);
        Assert.Equal(0.5f, plays[0].StopTime!.Value, 3);
        Assert.Null(plays[1].StopTime);
        // Disabling the source stops its clip.
        Assert.NotNull(plays[2].StopTime);
    }

    [Fact]
    public void Sound_files_among_the_resources_load_as_clips()
    {
        var path = Path.Combine(_t.ContentDir, EngineCore.Resources.FolderName, "sfx", "typing.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, AudioClip.Silence("x", 0.1f).Bytes);

        var clip = EngineCore.Resources.Load<AudioClip>("sfx/typing.wav");

        Assert.NotNull(clip);
        Assert.Equal("typing", clip!.Name);
        Assert.Equal(".wav", clip.Extension);
    }
}
