using EngineCore;

namespace StoryKit.Tests;

public sealed class SayTests
{
    private static (Flowchart, Block, Say) Line(string character, string text, string key)
    {
        var flowchart = new GameObject("story").AddComponent<Flowchart>();
        var block = flowchart.AddBlock("Start");
        var say = flowchart.AddCommand<Say>(block);
        say.character = character;
        say.storyText = text;
        say.description = key;
        return (flowchart, block, say);
    }

    [Fact]
    public void The_line_is_typed_out_then_waits_for_the_click_and_localises_text_and_speaker()
    {
        using var engine = new StoryTestEngine();
        FlowchartManager.Instance.LocalizationHandler = key => key switch { "line_1" => "你好，旅行者！", "Ann" => "安", _ => "" };
        var (_, block, _) = Line("Ann", "Hello, traveller!", "line_1");

        block.Execute();
        var dialog = SayDialog.GetSayDialog();
        engine.Engine.RunFrames(1);
        Assert.True(dialog.Writer.IsWriting);
        Assert.True(dialog.StoryText.Text.Length is > 0 and < 7);
        Assert.Equal("安", dialog.NameText.Text);

        Assert.True(engine.Engine.RunUntil(() => !dialog.Writer.IsWriting, 100));
        Assert.Equal("你好，旅行者！", dialog.StoryText.Text);
        Assert.True(block.IsExecuting);
        dialog.Continue();
        Assert.False(block.IsExecuting);
        Assert.False(dialog.IsShowing);
    }

    [Fact]
    public void An_empty_localisation_keeps_the_story_text_and_the_name()
    {
        using var engine = new StoryTestEngine();
        FlowchartManager.Instance.LocalizationHandler = _ => "";
        var (_, block, say) = Line("Ann", "Hello", "line_1");
        say.waitForClick = false;
        block.Execute();
        var dialog = SayDialog.GetSayDialog();
        Assert.True(engine.Engine.RunUntil(() => !block.IsExecuting, 100));
        Assert.Equal("Hello", dialog.StoryText.Text);
        Assert.Equal("Ann", dialog.NameText.Text);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_writing_sound_plays_only_while_the_sound_switch_is_unset_or_true_and_the_voice_over_always(bool? soundOn, bool writingSound)
    {
        using var engine = new StoryTestEngine();
        if (soundOn is { } on) FlowchartManager.Instance.GetSoundSwitchHandler = () => on;
        var (_, block, say) = Line("Ann", "Hello there", "");
        say.voiceOverClip = AudioClip.Silence("voice_1", 1f);
        var dialog = SayDialog.GetSayDialog();
        dialog.Writer.WritingSound = AudioClip.Silence("typing", 0.2f);

        block.Execute();
        Assert.Equal(writingSound, dialog.Writer.IsWritingSoundPlaying);
        Assert.True(engine.Engine.RunUntil(() => !dialog.Writer.IsWriting, 100));
        Assert.False(dialog.Writer.IsWritingSoundPlaying);

        var plays = Audio.Recorder!.Plays;
        Assert.Contains(plays, p => p.Clip == "voice_1");
        var typing = plays.Where(p => p.Clip == "typing").ToList();
        Assert.Equal(writingSound ? 1 : 0, typing.Count);
        if (writingSound) Assert.True(typing[0].Loop && typing[0].StopTime is not null);
    }
}
