/*
 * Plays the sample Lua story in a real Raylib window and checks that the say dialog draws its
 * Chinese line and then moves on to the English one. TestWindow.Run hosts the body, which builds
 * the engine first and the Lua environment second, counts bright pixels before and after the
 * dialog opens, and compares the counts. The story hub, flowchart manager and tween manager are
 * shared state, so they are disposed before Lua and the engine go.
 */
using Orvex.Tests.Support;
using EngineCore;
using EngineCore.Backends.Raylib;
using LuaKit;
using Quz305.StoryExtend;
using StoryKit;
using UiKit;

namespace Orvex.Tests.Story;

public sealed class SampleStoryWindowTests
{
    /// <summary>
    /// Climbs from the test output folder to the nearest ancestor that holds Orvex.sln, so the
    /// depth of the build folder does not matter. Past the drive root dir becomes null and the
    /// assertion fails.
    /// </summary>
    private static string SampleFile(string relative)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvex.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Orvex.Desktop", "sample", relative);
    }

    /// <summary>
    /// All three channels must exceed 230, so only near-white counts; pure yellow (255, 255, 0)
    /// does not.
    /// </summary>
    private static int BrightPixels(Texture2D shot) => shot.GetPixels32().Count(p => p.R > 230 && p.G > 230 && p.B > 230);

    [DisplayFact]
    public void The_sample_story_shows_its_chinese_line_in_the_say_dialog_in_the_window()
    {
        TestWindow.Run(SampleStoryInTheWindow);
    }

    private static void SampleStoryInTheWindow()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "orvex-story-window-" + Guid.NewGuid().ToString("N"));
        var shotPath = Path.Combine(dataDir, "say_dialog.png");
        using (var engine = Engine.Create(new EngineOptions
        {
            DataDir = dataDir,
            ContentDir = Path.Combine(dataDir, "content"),
            FixedFrameSeconds = 0.05,
            LogToConsole = false,
            BackendFactory = _ => TestWindow.Open(new RaylibWindowOptions { Width = 960, Height = 540, Resizable = false, Title = "Story test" }),
        }))
        using (var lua = new LuaEnv())
        {
            try
            {
                GRoot.Instance.SetDesignResolution(1920, 1080);
                var module = lua.DoString(File.ReadAllText(SampleFile("lua/game/SampleStory.lua.txt")), "game.SampleStory")[0] as LuaTable;
                lua.Global.Set("SampleStory", module);
                lua.DoString("story = SampleStory.new()", "start");
                engine.RunFrames(2);
                // The baseline has to be taken before play, while the window has no dialog.
                var before = BrightPixels(ScreenCapture.CaptureScreenshotAsTexture());

                lua.DoString("story:play()", "play");
                var flowchart = FlowchartManager.Instance.FindFlowchart("sample_story")!;
                var dialog = SayDialog.GetSayDialog();
                // Both conditions are needed: a dialog that is showing may still be typing, and
                // the pixel count below is meant for the finished line.
                Assert.True(engine.RunUntil(() => dialog.IsShowing && !dialog.Writer.IsWriting, 400));
                Assert.Equal("欢迎来到 Orvex！这是一个小小的故事。", dialog.StoryText.Text);
                Assert.Equal("向导 Guide", dialog.NameText.Text);
                Assert.Equal(1, flowchart.FindBlock("Intro")!.Index);

                ScreenCapture.CaptureScreenshot(shotPath);
                // A frame runs between asking for the capture and measuring the saved image.
                engine.RunFrames(1);
                Assert.True(new FileInfo(shotPath).Length > 1000);
                var after = BrightPixels(ScreenCapture.CaptureScreenshotAsTexture());
                // The white story text (Chinese glyphs) lights pixels that the screen without the dialog lacks.
                Assert.True(after > before + 300, $"bright pixels before {before}, with the dialog {after}");

                // The English line follows the click.
                dialog.Continue();
                Assert.True(engine.RunUntil(() => dialog.StoryText.Text == "Tap the orange square as often as you can.", 400));
            }
            finally
            {
                StoryExtend.Dispose();
                FlowchartManager.Instance.Dispose();
                TweenKit.TweenManager.Default.Dispose();
            }
        }
        // Runs after both using scopes have closed; a leftover that raises IOException does not
        // fail the test.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
