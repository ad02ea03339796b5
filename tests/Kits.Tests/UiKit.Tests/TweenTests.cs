using EngineCore;
using TweenKit;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>Tweeners on the frame loop: callbacks that receive the tweener, targets, and the manager's clean and dispose.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly UiEngine _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Start_update_and_complete_callbacks_receive_the_tweener_and_a_new_callback_replaces_the_old()
    {
        var log = new List<string>();
        var seen = new HashSet<GTweener>();
        var tweener = GTween.To(10f, 20f, 0.5f).SetEase(Ease.Linear);
        tweener.OnUpdate(_ => log.Add("old update"));
        tweener
            .OnStart(t =>
            {
                seen.Add(t);
                log.Add($"start {t.Value.X}");
            })
            .OnUpdate(t =>
            {
                seen.Add(t);
                log.Add($"update {t.Value.X:0.#}");
            })
            .OnComplete(t =>
            {
                seen.Add(t);
                log.Add($"complete {t.Value.X} {t.Completed}");
            });

        _ui.Frames(20);
        Assert.Same(tweener, Assert.Single(seen));
        Assert.Equal("start 10", log[0]);
        Assert.DoesNotContain("old update", log);
        Assert.Equal("complete 20 True", log[^1]);
        Assert.Contains("update 16.7", log);
        Assert.True(tweener.IsKilled);
        Assert.Equal(0, GTweenManager.Count);
    }

    [Fact]
    public void A_tweener_drives_its_target_and_stops_without_completing_when_the_target_is_disposed()
    {
        var graph = new GGraph();
        GRoot.Instance.ShowView(graph);
        var moved = graph.TweenMove(new Vector2(300, 100), 0.3f);
        var faded = graph.TweenFade(0f, 10f);
        var completions = 0;
        faded.OnComplete(() => completions++);
        Assert.True(GTween.IsTweening(graph));

        _ui.Frames(15);
        Assert.Equal(new Vector2(300, 100), graph.Position);
        Assert.True(moved.Completed);
        Assert.InRange(graph.Alpha, 0.5f, 0.99f);
        graph.Dispose();
        _ui.Frames(2);
        Assert.True(faded.IsKilled);
        Assert.Equal(0, completions);
        Assert.False(GTween.IsTweening(graph));
    }

    [Fact]
    public void Cleaning_the_manager_kills_every_tweener_and_after_dispose_a_new_one_runs()
    {
        var completions = 0;
        GTween.To(0f, 1f, 1f).OnComplete(() => completions++);
        GTween.To(Vector2.Zero, Vector2.One, 1f).OnComplete(() => completions++);
        Assert.Equal(2, GTweenManager.Count);
        GTweenManager.Clean();
        Assert.Equal(0, GTweenManager.Count);
        _ui.Frames(40);
        Assert.Equal(0, completions);

        var delayed = GTween.DelayedCall(0.2f).OnComplete(() => completions++);
        GTweenManager.Dispose();
        Assert.True(delayed.IsKilled);
        GTween.DelayedCall(0.2f).OnComplete(() => completions++);
        _ui.Frames(10);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_page_change_moves_a_panel_to_its_page_position_over_the_gear_tween()
    {
        var view = LauncherScreens.LoadingScreen(withBackground: false);
        var box = view.GetChild("message_box")!;
        Assert.Equal(new Vector2(520, 330), box.Position);
        view.GetController("model")!.SelectedPage = "error";
        _ui.Frames(3);
        Assert.InRange(box.Y, 300.01f, 329.99f);
        _ui.Frames(10);
        Assert.Equal(new Vector2(520, 300), box.Position);
        view.GetController("model")!.SelectedPage = "bg";
        _ui.Frames(12);
        Assert.Equal(new Vector2(520, 330), box.Position);
    }
}
