using AppKit;
using EngineCore;
using Orvex.Framework;
using Orvex.Tests.Support;
using UiKit;
using Vector2 = EngineCore.Vector2;

namespace Orvex.Tests.Launcher.Support;

/// <summary>The first scene as the game builds it, on a headless engine (or in the test window): the loading screen's and the update
/// prompt's panels from the game's real UI packages, the prompt hidden, and a launcher that is created and started
/// when <see cref="Start"/> runs; pointer clicks go through the engine's input.</summary>
public sealed class LauncherTestScene : IDisposable
{
    /// <summary>Every environment the developer page offers, each with a loopback root nothing listens on.</summary>
    public const string Properties =
        "application.env = test\n" +
        "application.test.root = http://127.0.0.1:9\n" +
        "application.local.root = http://127.0.0.1:9\n" +
        "application.beta.root = http://127.0.0.1:9\n" +
        "application.production.root = http://127.0.0.1:9\n";

    public LauncherTestScene(string properties = Properties, NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork,
        (int Width, int Height)? window = null)
    {
        Test = new TestEngine(window: window);
        Test.WriteResource("application.properties", properties);
        FirstScene.CopyGameResources(Test.ContentDir);
        Application.SetNetworkOverride(network);

        var scene = FirstScene.Build();
        Prompt = scene.Prompt;
        LauncherObject = scene.LauncherObject;
        LoadingPanel = scene.LoadingPanel;
        Launcher = scene.Launcher;
        Launcher.adjustToken = "test-token";
    }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public GameObject LauncherObject { get; }

    public UIPanel LoadingPanel { get; }

    public FrameworkLauncher Launcher { get; }

    public FrameworkUpdateUI Prompt { get; }

    /// <summary>The loading screen's selected page.</summary>
    public string? Page => Launcher.controller?.SelectedPage;

    public GComponent View => Launcher.loadingView ?? throw new InvalidOperationException("The loading screen has not been built.");

    /// <summary>Runs the creation step, then the start step with the first frame.</summary>
    public void Start()
    {
        LauncherObject.SetActive(true);
        Frames(1);
    }

    public void Frames(int n) => Engine.RunFrames(n);

    public T Part<T>(string path) where T : GObject =>
        View.GetChildByPath(path) as T ?? throw new InvalidOperationException($"The loading screen has no {typeof(T).Name} \"{path}\".");

    /// <summary>Lets page moves settle, then presses and releases the pointer over the middle of the object.</summary>
    public void Click(GObject target)
    {
        Frames(5);
        var bounds = target.GlobalBounds;
        var centre = new Vector2(bounds.X + bounds.Width / 2, bounds.Y + bounds.Height / 2);
        Test.Backend.SimulatePointer(centre);
        Test.Backend.SimulateMouseButton(0, true);
        Frames(1);
        Test.Backend.SimulateMouseButton(0, false);
        Frames(1);
    }

    /// <summary>Taps hidden buttons of the tester toggle by number.</summary>
    public void Tap(params int[] buttons)
    {
        foreach (var number in buttons) Click(Part<GButton>("btn_t" + number));
    }

    public static AppPreferences Prefs => AppPreferences.Global;

    public void Dispose()
    {
        Application.SetNetworkOverride(null);
        Test.Dispose();
    }
}
