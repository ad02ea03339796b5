using EngineCore;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>The panel component shows a package component on the root while it is active, in sorting order.</summary>
public sealed class PanelTests : IDisposable
{
    private readonly UiEngine _ui = new();

    public void Dispose() => _ui.Dispose();

    private static UIPanel Panel(string name, string path, int order, bool active = true)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var panel = go.AddComponent<UIPanel>();
        panel.PackagePath = path;
        panel.ComponentName = "Main";
        panel.SortingOrder = order;
        panel.FitScreen = true;
        go.SetActive(active);
        return panel;
    }

    [Fact]
    public void A_panel_shows_its_view_while_active_above_lower_orders_and_disposes_it_when_destroyed()
    {
        var prompt = Panel("UpdateUI", "UI/UpdatePrompt", 10, active: false);
        var main = Panel("MainUI", "UI/LoadingScreen", 0);
        Assert.NotNull(main.Ui);
        Assert.True(main.Ui!.IsShown);
        Assert.Equal(new Vector2(1920, 1080), main.Ui.Size);
        Assert.Null(GRoot.Instance.Children.FirstOrDefault(c => c == prompt.Ui));

        prompt.GameObject.SetActive(true);
        Assert.Equal([main.Ui, prompt.Ui!], GRoot.Instance.Children);
        _ui.Frames();
        Assert.Contains("Update available", _ui.LastFrame.Texts);

        prompt.GameObject.SetActive(false);
        Assert.False(prompt.Ui!.IsShown);
        _ui.Frames();
        Assert.DoesNotContain("Update available", _ui.LastFrame.Texts);

        var view = main.Ui!;
        EngineCore.Object.Destroy(main.GameObject);
        _ui.Frames();
        Assert.True(view.IsDisposed);
        Assert.Empty(GRoot.Instance.Children);
    }

    [Fact]
    public void A_panel_whose_package_is_missing_logs_and_shows_nothing()
    {
        var panel = Panel("Broken", "UI/Nothing", 0);
        Assert.Null(panel.Ui);
        _ui.Frames();
        Assert.Empty(GRoot.Instance.Children);
    }

    [Fact]
    public void The_engine_object_behind_a_ui_object_is_made_once_survives_scene_loads_and_goes_with_it()
    {
        var com = new GComponent { Name = "card" };
        var go = com.GameObject;
        Assert.Same(go, com.GameObject);
        Assert.Equal("card", go.Name);
        Assert.True(go.SurvivesSceneLoads);
        com.Dispose();
        _ui.Frames();
        Assert.False(EngineCore.Object.IsAlive(go));
        Assert.Throws<ObjectDisposedException>(() => com.GameObject);
    }
}
