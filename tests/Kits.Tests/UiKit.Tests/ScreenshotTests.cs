using EngineCore;
using UiKit.Tests.Support;

namespace UiKit.Tests;

/// <summary>The launcher's screens in a real window at 1920 × 1080: a screenshot of every page of the loading screen
/// and of both update prompts, kept as test output (screenshots/ beside the tests), checked for the ink of every
/// text that shows and for the page's own card.</summary>
public sealed class ScreenshotTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static TheoryData<string> Pages => new() { "bg", "dev", "updating", "error", "language" };

    [DisplayTheory]
    [MemberData(nameof(Pages))]
    public void Each_loading_screen_page_shows_its_texts(string page)
    {
        using var ui = new UiEngine(1920, 1080);
        var view = LauncherScreens.LoadingScreen();
        view.GetController("model")!.SelectedPage = page;
        view.GetChild<GSlider>("progress_load")!.Value = page == "updating" ? 64 : 25;
        var shot = Shoot(ui, $"loading-{page}.png");

        var texts = ShownTexts(view).ToList();
        Assert.NotEmpty(texts);
        foreach (var text in texts) AssertInk(shot, text);
        foreach (var (panel, onPage) in new[] { ("message_box", "error"), ("com_dev", "dev"), ("select_langauge", "language") })
        {
            var card = view.GetChild(panel)!;
            Assert.Equal(page == onPage, card.IsShown);
            // The shown card is white; the others let the dimmed background through (where no other card lies).
            if (page == onPage) Assert.True(IsWhite(shot, card.GlobalBounds.X + 20, card.GlobalBounds.Y + card.GlobalBounds.Height / 2));
        }
    }

    [DisplayTheory]
    [InlineData("soft")]
    [InlineData("hard")]
    public void Both_update_prompts_show_their_texts(string page)
    {
        using var ui = new UiEngine(1920, 1080);
        LauncherScreens.LoadingScreen();
        var prompt = LauncherScreens.UpdatePrompt();
        prompt.GetController("state")!.SelectedPage = page;
        prompt.GetChild<GTextField>("text_info")!.Text = page == "soft"
            ? "New version is available, upgrade data estimate at [color=#ff3c00]3.50KB[/color]\n(wifi network has been detected)"
            : "The game need to be upgraded to the newest version to continue.";
        var shot = Shoot(ui, $"update-{page}.png");

        foreach (var text in ShownTexts(prompt)) AssertInk(shot, text);
        Assert.Equal(page == "soft", prompt.GetChild("btn_confirm")!.IsShown);
        Assert.Equal(page == "hard", prompt.GetChild("btn_ok")!.IsShown);
        if (page == "soft")
        {
            // The size text is drawn in the markup's orange-red.
            var info = prompt.GetChild<GTextField>("text_info")!;
            Assert.True(Count(shot, info.GlobalBounds, new Color32(0xFF, 0x3C, 0x00), 60) > 30, "no orange-red ink for the size text");
        }
    }

    private static Texture2D Shoot(UiEngine ui, string name)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.Delete(path);
        // Let the panels' entrance tweens finish.
        ui.Frames(15);
        ScreenCapture.CaptureScreenshot(path);
        ui.Frames(1);
        return ImageConversion.DecodeImage(File.ReadAllBytes(path), name);
    }

    private static IEnumerable<GTextField> ShownTexts(GComponent view)
    {
        foreach (var child in view.Children)
        {
            if (!child.IsShown) continue;
            if (child is GTextField { Text.Length: > 0 } text) yield return text;
            if (child is GComponent com)
                foreach (var inner in ShownTexts(com)) yield return inner;
        }
    }

    /// <summary>Ink: pixels that lie much nearer the text's colour than the region's most common colour does
    /// (the background), so translucent text counts too.</summary>
    private static void AssertInk(Texture2D shot, GTextField text)
    {
        var r = text.GlobalBounds;
        var counts = new Dictionary<int, int>();
        ForEach(shot, r, c =>
        {
            var key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        });
        var mode = counts.MaxBy(kv => kv.Value).Key;
        var background = new Color32((byte)((mode >> 8 & 15) * 16 + 8), (byte)((mode >> 4 & 15) * 16 + 8), (byte)((mode & 15) * 16 + 8));
        Color32 ink = text.TextColor;
        var ink0 = Distance(background, ink);
        var n = 0;
        ForEach(shot, r, c =>
        {
            if (Distance(c, ink) + 90 < ink0) n++;
        });
        Assert.True(n >= 12, $"\"{text.Text}\" ({text.Name}) left {n} pixels of ink at {r} over a background of {background}");
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static void ForEach(Texture2D shot, Rect r, Action<Color32> visit)
    {
        for (var y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(shot.Height, r.YMax); y++)
            for (var x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(shot.Width, r.XMax); x++)
                visit(shot.GetPixel32(x, y));
    }

    private static int Count(Texture2D shot, Rect r, Color32 color, int tolerance)
    {
        var n = 0;
        ForEach(shot, r, c =>
        {
            if (Distance(c, color) <= tolerance) n++;
        });
        return n;
    }

    private static bool IsWhite(Texture2D shot, float x, float y)
    {
        var c = shot.GetPixel32((int)x, (int)y);
        return c.R > 245 && c.G > 245 && c.B > 245;
    }
}
