using EngineCore;
using SkeletonKit;

namespace UiKit.Tests.Support;

/// <summary>The launcher's two views, set up as the launcher sets them up: full screen, on the root, the loading
/// screen with its background animation scaled to its background rectangle.</summary>
public static class LauncherScreens
{
    public static GComponent LoadingScreen(bool withBackground = true)
    {
        var view = (GComponent)UIPackage.AddPackage("UI/LoadingScreen").CreateObject("Main");
        view.MakeFullScreen();
        GRoot.Instance.ShowView(view);
        if (withBackground)
        {
            var load3D = view.GetChild<GLoader3D>("load_3d")!;
            load3D.SetSkeleton(SkeletonData.LoadResource("skeletons/launcher_idle"), new Vector2(1920, 1080), new Vector2(0.5f, 0.5f), null);
            load3D.Loop = true;
            load3D.Animation = "idle";
            var rect = view.GetChild("rect_bg")!;
            var s = MathF.Max(rect.Width / 2100f, rect.Height / 1000f);
            load3D.SetScale(s, s);
        }
        var progress = view.GetChild<GSlider>("progress_load")!;
        progress.Min = 0;
        progress.Max = 100;
        return view;
    }

    public static GComponent UpdatePrompt()
    {
        var view = (GComponent)UIPackage.AddPackage("UI/UpdatePrompt").CreateObject("Main");
        view.MakeFullScreen();
        view.SetPosition(0, 0);
        GRoot.Instance.ShowView(view, sortingOrder: 10);
        return view;
    }
}
