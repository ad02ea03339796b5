using System.Globalization;
using EngineCore;

namespace Orvex.Framework.Commmon;

/// <summary>The testers' frame-rate label in the top-left area of the screen; counts and draws only in tester mode.</summary>
public class ShowFPS : ScriptComponent, IGuiHandler
{
    /// <summary>Seconds between two frame-rate measurements.</summary>
    public float updateInterval = 0.5f;

    private float lastInterval;
    private int frames;
    private float fps;

    /// <summary>The last measured frames per second; 0 until the first measurement.</summary>
    internal float MeasuredFps => fps;

    /// <summary>Frames counted since the last measurement.</summary>
    internal int CountedFrames => frames;

    /// <summary>Starts the first measurement interval.</summary>
    public override void Start()
    {
        lastInterval = Time.RealtimeSinceStartup;
        frames = 0;
    }

    /// <summary>Counts the frame and measures the rate once an interval has passed.</summary>
    public override void Update()
    {
        if (!FrameworkEnvironment.Tester) return;
        frames++;
        var now = Time.RealtimeSinceStartup;
        if (now >= lastInterval + updateInterval)
        {
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
        }
    }

    /// <summary>Draws the label in red, sized to the screen height.</summary>
    public void OnGui()
    {
        if (!FrameworkEnvironment.Tester) return;
        var style = new GuiStyle
        {
            FontSize = Screen.Height / 36,
            TextColor = new Color(1f, 0f, 0f, 1f),
        };
        Gui.Label(new Rect(180f, 140f, 200f, 200f), Label(fps), style);
    }

    /// <summary>The label text for a rate: "FPS: " and the rate with two decimals.</summary>
    internal static string Label(float rate) => "FPS: " + rate.ToString("f2", CultureInfo.InvariantCulture);
}
