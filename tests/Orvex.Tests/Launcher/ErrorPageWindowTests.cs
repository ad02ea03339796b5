using EngineCore;
using Orvex.Framework;
using Orvex.Testing;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Support;
using UiKit;

namespace Orvex.Tests.Launcher;

/// <summary>The loading screen's error page in a real window, at the game's window size: the message's ink, read back
/// from the window, lies below the "!" badge and above the retry button (or within the box when the button is
/// hidden), however long the message. Screenshots are kept as test output (screenshots/ beside the tests).</summary>
public sealed class ErrorPageWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    // A failed code load names the module and its file; repeated, it runs over many lines.
    private const string LoadError = "error loading module 'LuaMain' from file 'Assets/LuaCode/LuaMain.lua.txt': the chunk is damaged. ";

    public static TheoryData<string, bool, string> Messages => new()
    {
        { "start-short", true, "lua/LuaMain.lua.txt:2: the game failed to start" },
        { "start-long", true, string.Concat(Enumerable.Repeat(LoadError, 4)) },
        { "start-endless", true, string.Concat(Enumerable.Repeat(LoadError, 40)) },
        { "retry-long", false, "The bundle \"lua_scripts\" could not be downloaded.\n" + string.Concat(Enumerable.Repeat(LoadError, 3)) },
    };

    [DisplayTheory]
    [MemberData(nameof(Messages))]
    public void The_message_lies_below_the_badge_and_above_the_button_or_the_boxs_edge(string name, bool startFailure, string message) =>
        TestWindow.Run(() =>
        {
            using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable, window: (Width, Height));
            scene.Start();
            if (startFailure) scene.Launcher.ShowStartFailure(message);
            else scene.Launcher.SetMessage(message);
            // The box moves into place.
            scene.Frames(10);
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            var shot = ScreenshotCheck.Shoot(scene.Engine, Path.Combine(folder, $"error-page-{name}.png"), Width, Height);

            var text = scene.Part<GTextField>("message_box.text_info");
            var box = Pixels(scene.Part<GObject>("message_box").GlobalBounds);
            var badge = Pixels(scene.Part<GObject>("message_box.badge").GlobalBounds);
            var button = scene.Part<GButton>("message_box.btn_ok");
            var (top, bottom) = InkRows(shot, box, Pixels(text.GlobalBounds), text.TextColor);

            Assert.True(top > badge.YMax, $"the message's first line (ink from row {top}) runs into the badge (down to row {badge.YMax})");
            var floor = button.Visible ? Pixels(button.GlobalBounds).Y : box.YMax;
            Assert.True(bottom < floor, $"the message's last line (ink down to row {bottom}) runs past row {floor}");
            Assert.StartsWith(message[..20], text.Text);
            if (name == "start-endless")
            {
                Assert.EndsWith("…", text.Text);
                Assert.Equal(ErrorPageLayout.SmallestFontSize, text.FontSize);
            }
            else Assert.Equal(message, text.Text);
        });

    private static Rect Pixels(Rect design) => new(design.X * Screen.Scale + Screen.Offset.X, design.Y * Screen.Scale + Screen.Offset.Y,
        design.Width * Screen.Scale, design.Height * Screen.Scale);

    // The first and last rows of the box that hold the text's ink, in the text's columns (clear of the box's rounded
    // corners): pixels near the text's colour, which neither the white box, the orange badge nor the blue button come
    // near.
    private static (int Top, int Bottom) InkRows(Texture2D shot, Rect box, Rect text, Color color)
    {
        var ink = color.ToColor32();
        var rows = new List<int>();
        for (var y = (int)box.Y + 2; y < (int)box.YMax - 2; y++)
        {
            var n = 0;
            for (var x = (int)text.X; x < (int)text.XMax; x++)
            {
                var c = shot.GetPixel32(x, y);
                if (Math.Abs(c.R - ink.R) + Math.Abs(c.G - ink.G) + Math.Abs(c.B - ink.B) < 90) n++;
            }
            if (n >= 2) rows.Add(y);
        }
        Assert.NotEmpty(rows);
        return (rows[0], rows[^1]);
    }
}
