using EngineCore.Tests.Support;

namespace EngineCore.Tests.Animation;

public sealed class AnimationTests
{
    [Fact]
    public void Animator_parameters_set_get_and_reset_by_kind()
    {
        using var engine = new TestEngine();
        var go = new GameObject("npc");
        var animator = go.AddComponent<Animator>();
        animator.Parameters.Add(new AnimatorParameter { Name = "walking", Type = AnimatorParameterType.Bool, DefaultBool = true });
        animator.AddParameter("speed", AnimatorParameterType.Float, 1.5f);
        animator.AddParameter("jump", AnimatorParameterType.Trigger);
        var changes = new List<string>();
        animator.ParameterChanged += (_, name) => changes.Add(name);

        Assert.True(animator.GetBool("walking"));
        Assert.Equal(1.5f, animator.GetFloat("speed"));
        animator.SetBool("walking", false);
        animator.SetFloat("speed", 3f);
        Assert.False(animator.GetBool("jump"));
        animator.SetTrigger("jump");
        Assert.True(animator.GetBool("jump"));
        animator.ResetTrigger("jump");
        Assert.False(animator.GetBool("jump"));
        animator.SetTrigger("jump");
        Assert.True(animator.ConsumeTrigger("jump"));
        Assert.False(animator.ConsumeTrigger("jump"));
        Assert.False(animator.GetBool("walking"));
        Assert.Equal(3f, animator.GetFloat("speed"));
        Assert.Equal(["walking", "speed", "jump", "jump", "jump", "jump"], changes);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_warn_with_the_object_and_name_and_change_nothing()
    {
        using var engine = new TestEngine();
        var animator = new GameObject("door").AddComponent<Animator>();
        animator.AddParameter("open", AnimatorParameterType.Bool);
        animator.SetFloat("open", 2f);
        animator.SetBool("missing", true);
        Assert.False(animator.GetBool("open"));
        var log = EngineLogText.Read(engine);
        Assert.Contains("door: parameter \"open\" is a Bool, not a Float", log);
        Assert.Contains("door: parameter \"missing\" does not exist", log);
    }

    [Fact]
    public void Director_play_pause_stop_raise_their_events_once_and_time_runs_only_while_playing()
    {
        using var engine = new TestEngine(frameSeconds: 0.1);
        var director = new GameObject("cutscene").AddComponent<PlayableDirector>();
        director.Duration = 10;
        var events = new List<string>();
        director.Played += d => events.Add("played");
        director.Paused += d => events.Add("paused");
        director.Stopped += d => events.Add("stopped");
        director.Pause();
        director.Stop();
        director.Play();
        director.Play();
        engine.Engine.RunFrames(5);
        director.Pause();
        var held = director.Time;
        engine.Engine.RunFrames(5);
        Assert.Equal(held, director.Time);
        Assert.InRange(held, 0.45, 0.55);
        director.Play();
        director.Stop();
        director.Stop();
        Assert.Equal(0, director.Time);
        Assert.Equal(PlayState.Paused, director.State);
        Assert.Equal(["played", "paused", "played", "stopped"], events);
    }

    [Theory]
    [InlineData(DirectorWrapMode.None, PlayState.Paused, true)]
    [InlineData(DirectorWrapMode.Hold, PlayState.Playing, false)]
    [InlineData(DirectorWrapMode.Loop, PlayState.Playing, false)]
    public void Reaching_the_end_follows_the_wrap_mode(DirectorWrapMode mode, PlayState after, bool stopped)
    {
        using var engine = new TestEngine(frameSeconds: 0.1);
        var director = new GameObject("t").AddComponent<PlayableDirector>();
        director.Duration = 0.35;
        director.ExtrapolationMode = mode;
        var stops = 0;
        director.Stopped += _ => stops++;
        director.Play();
        engine.Engine.RunFrames(5);
        Assert.Equal(after, director.State);
        Assert.Equal(stopped ? 1 : 0, stops);
        Assert.InRange(director.Time, 0, 0.35);
    }

    [Fact]
    public void Atlas_requests_reach_the_handler_and_its_answer_is_kept()
    {
        using var engine = new TestEngine();
        Assert.False(SpriteAtlasManager.RequestAtlas("npcs"));
        var asked = new List<string>();
        SpriteAtlasManager.AtlasRequested += (name, callback) =>
        {
            asked.Add(name);
            callback(new SpriteAtlas(name, [Sprite.Create(new Texture2D(4, 4) { Name = "stella" })]));
        };
        Assert.True(SpriteAtlasManager.RequestAtlas("npcs"));
        Assert.True(SpriteAtlasManager.RequestAtlas("npcs"));
        Assert.Equal(["npcs"], asked);
        Assert.NotNull(SpriteAtlasManager.GetAtlas("npcs")!.GetSprite("stella"));
    }
}
