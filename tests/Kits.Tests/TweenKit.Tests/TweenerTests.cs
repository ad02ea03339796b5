using EngineCore;

namespace TweenKit.Tests;

public sealed class TweenerTests : IDisposable
{
    private readonly TweenTestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private void Frames(int n) => _engine.Engine.RunFrames(n);

    [Fact]
    public void A_float_tween_starts_on_the_next_frame_moves_with_time_and_calls_back_in_order()
    {
        var value = 10f;
        var events = new List<string>();
        var tween = Tweens.To(() => value, v => value = v, 20f, 1f).SetEase(Ease.Linear)
            .OnStart(() => events.Add("start"))
            .OnComplete(() => events.Add("complete"))
            .OnKill(() => events.Add("kill"));
        tween.OnUpdate(() => events.Add("update"));

        Frames(1);
        Assert.Equal(10f, value);
        Assert.Equal(["start", "update"], events);

        Frames(5);
        Assert.Equal(15f, value, 4);
        Assert.True(tween.IsActive);

        Frames(5);
        Assert.Equal(20f, value);
        Assert.True(tween.IsComplete);
        Assert.Equal(["start", "update", "update", "update", "update", "update", "update", "update", "update", "update", "update", "update", "complete", "kill"], events);
        Assert.Equal(0, TweenManager.Default.Count);
    }

    [Fact]
    public void The_getter_is_read_once_when_the_delay_ends()
    {
        var reads = 0;
        var value = 0f;
        Tweens.To(() => { reads++; return 100f; }, v => value = v, 200f, 1f).SetEase(Ease.Linear).SetDelay(0.45f);

        Frames(5);
        Assert.Equal(0, reads);
        Assert.Equal(0f, value);
        Frames(1);
        Assert.Equal(1, reads);
        Assert.Equal(105f, value, 3);
        Frames(5);
        Assert.Equal(155f, value, 3);
        Assert.Equal(1, reads);
    }

    [Fact]
    public void Yoyo_loops_come_back_and_restart_loops_jump_to_the_start()
    {
        float yoyo = 0f, restart = 0f;
        var yoyoTween = Tweens.To(() => 0f, v => yoyo = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        Tweens.To(() => 0f, v => restart = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1);

        Frames(1 + 5);
        Assert.Equal(0.5f, yoyo, 4);
        Frames(10);
        Assert.Equal(0.5f, yoyo, 4);
        Assert.Equal(0.5f, restart, 4);
        Frames(3);
        Assert.Equal(0.2f, yoyo, 4);
        Assert.Equal(0.8f, restart, 4);
        Frames(2);
        Assert.Equal(0f, yoyo);
        Assert.True(yoyoTween.IsComplete);
        Assert.Equal(0f, restart, 4);
        Assert.Equal(1, TweenManager.Default.Count);
    }

    [Fact]
    public void Vector_and_colour_tweens_move_every_component()
    {
        var position = new Vector2(0, 10);
        var colour = new Color(1f, 0f, 0f, 0f);
        Tweens.To(() => position, v => position = v, new Vector2(10, 0), 1f).SetEase(Ease.Linear);
        Tweens.To(() => colour, c => colour = c, new Color(0f, 1f, 0.5f, 1f), 1f).SetEase(Ease.Linear);

        Frames(1 + 5);

        Assert.Equal(5f, position.X, 4);
        Assert.Equal(5f, position.Y, 4);
        Assert.Equal((0.5f, 0.5f, 0.25f, 0.5f), (MathF.Round(colour.R, 4), MathF.Round(colour.G, 4), MathF.Round(colour.B, 4), MathF.Round(colour.A, 4)));
    }

    [Fact]
    public void A_tween_that_ignores_the_time_scale_runs_while_game_time_stands_still()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => 0f, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => 0f, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        Time.TimeScale = 0f;

        Frames(6);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
    }

    [Fact]
    public void Kill_stops_in_place_and_complete_jumps_to_the_end()
    {
        var killedValue = 0f;
        var completedValue = new Vector3();
        var calls = new List<string>();
        var killed = Tweens.To(() => 0f, v => killedValue = v, 10f, 1f).SetEase(Ease.Linear)
            .OnComplete(() => calls.Add("killed:complete")).OnKill(() => calls.Add("killed:kill"));
        var completed = Tweens.To(() => Vector3.Zero, v => completedValue = v, new Vector3(1, 2, 3), 1f).SetLoops(3, LoopType.Yoyo)
            .OnComplete(() => calls.Add("completed:complete")).OnKill(() => calls.Add("completed:kill"));

        Frames(4);
        killed.Kill();
        completed.Complete();
        Frames(1);

        Assert.Equal(3f, killedValue, 4);
        Assert.Equal(new Vector3(1, 2, 3), completedValue);
        Assert.Equal(["killed:kill", "completed:complete", "completed:kill"], calls);
        Assert.Equal(0, TweenManager.Default.Count);
    }

    [Fact]
    public void A_failing_setter_kills_only_its_tween_and_is_logged()
    {
        var good = 0f;
        var killed = false;
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f).OnKill(() => killed = true);
        Tweens.To(() => 0f, v => good = v, 1f, 1f).SetEase(Ease.Linear);

        Frames(3);

        Assert.True(killed);
        Assert.Equal(0.2f, good, 4);
        Assert.Equal(1, TweenManager.Default.Count);
        Assert.Contains("setter broke", _engine.LogText());
    }

    [Fact]
    public void Clean_kills_everything_and_a_disposed_manager_is_replaced()
    {
        var kills = 0;
        var manager = TweenManager.Default;
        manager.To(() => 0f, _ => { }, 1f, 1f).OnKill(() => kills++);
        manager.To(() => Vector2.Zero, _ => { }, Vector2.One, 1f).OnKill(() => kills++);

        manager.Clean();
        Assert.Equal(2, kills);
        Assert.Equal(0, manager.Count);

        manager.Dispose();
        Assert.Throws<ObjectDisposedException>(() => manager.To(() => 0f, _ => { }, 1f, 1f));
        Assert.NotSame(manager, TweenManager.Default);
        var value = 0f;
        Tweens.To(() => 0f, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Frames(3);
        Assert.Equal(0.2f, value, 4);
    }
}
