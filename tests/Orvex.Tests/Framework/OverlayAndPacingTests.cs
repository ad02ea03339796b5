using System.Diagnostics;
using EngineCore;
using Orvex.Framework;
using Orvex.Framework.Commmon;
using Orvex.Tests.Support;

namespace Orvex.Tests.Framework;

public sealed class OverlayAndPacingTests
{
    private static DrawCommand? FpsLabel(TestEngine t) =>
        t.Backend.LastFrame.OfKind(DrawCommandKind.Text).Where(c => c.Text!.StartsWith("FPS: ", StringComparison.Ordinal)).Cast<DrawCommand?>().SingleOrDefault();

    [Fact]
    public void With_the_tester_flag_off_the_overlay_neither_counts_nor_draws()
    {
        using var t = new TestEngine(frameSeconds: 0.1);
        var overlay = FrameworkEnvironment.Framework.GetComponent<ShowFPS>()!;
        t.Engine.RunFrames(10);
        Assert.Equal(0, overlay.CountedFrames);
        Assert.Null(FpsLabel(t));
    }

    [Fact]
    public void The_tester_overlay_draws_a_red_label_sized_by_the_screen_and_measures_each_interval()
    {
        using var t = new TestEngine(frameSeconds: 0.1);
        FrameworkEnvironment.Tester = true;
        var overlay = FrameworkEnvironment.Framework.GetComponent<ShowFPS>()!;
        t.Engine.RunFrames(1);
        var label = FpsLabel(t)!.Value;
        // The first frame counted, no interval has passed yet.
        Assert.Equal("FPS: 0.00", label.Text);
        Assert.Equal(Screen.Height / 36f, label.Size);
        Assert.Equal(30f, label.Size);
        Assert.Equal(new Color32(255, 0, 0, 255), label.Color);
        Assert.InRange(label.Rect.X, 180f, 380f);
        Assert.InRange(label.Rect.Y, 140f, 340f);

        // The start frame counts too: six frames over the half second from the start frame to the sixth.
        t.Engine.RunFrames(5);
        Assert.Equal(12f, overlay.MeasuredFps, 3);
        Assert.Equal("FPS: 12.00", FpsLabel(t)!.Value.Text);
        // From then on five frames fall in each half second.
        t.Engine.RunFrames(5);
        Assert.Equal(10f, overlay.MeasuredFps, 3);
    }

    [Fact]
    public void Switched_on_late_the_first_measurement_reads_low_until_the_next_interval()
    {
        using var t = new TestEngine(frameSeconds: 0.1);
        var overlay = FrameworkEnvironment.Framework.GetComponent<ShowFPS>()!;
        t.Engine.RunFrames(20);
        FrameworkEnvironment.Tester = true;
        t.Engine.RunFrames(1);
        // One frame over the two seconds since start.
        Assert.InRange(overlay.MeasuredFps, 0.4f, 0.6f);
        t.Engine.RunFrames(5);
        Assert.Equal(10f, overlay.MeasuredFps, 3);
    }

    [Fact]
    public void ForceRenderRate_takes_the_pacing_over_and_frames_never_start_before_they_are_due()
    {
        using var t = new TestEngine(frameSeconds: null);
        var paced = new GameObject("paced").AddComponent<ForceRenderRate>();
        paced.Rate = 50f;
        var before = Time.RealtimeSinceStartup;
        var watch = Stopwatch.StartNew();
        t.Engine.RunFrames(11);
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(9999, Application.TargetFrameRate);
        // Eleven frame ends after the schedule began at or after "before".
        Assert.True(Time.RealtimeSinceStartup >= before + 11 / 50f - 0.001f, $"only {Time.RealtimeSinceStartup - before:0.000} s passed");
        Assert.True(watch.Elapsed.TotalSeconds >= 0.2);
    }

    [Fact]
    public void ForceRenderRate_never_waits_on_a_clock_that_only_frames_advance()
    {
        using var t = new TestEngine(frameSeconds: 0.001);
        new GameObject("paced").AddComponent<ForceRenderRate>().Rate = 1f;
        var watch = Stopwatch.StartNew();
        t.Engine.RunFrames(5);
        Assert.True(watch.Elapsed.TotalSeconds < 4, "the pacing waited on a fixed clock");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void ForceRenderRate_with_a_rate_that_is_not_positive_does_not_pace_and_warns_once(float rate)
    {
        using var t = new TestEngine(frameSeconds: null);
        new GameObject("paced").AddComponent<ForceRenderRate>().Rate = rate;
        var watch = Stopwatch.StartNew();
        t.Engine.RunFrames(5);
        Assert.True(watch.Elapsed.TotalSeconds < 30, "the pacing held the frames");
        Assert.Single(t.LogLines(), l => l.Contains("ForceRenderRate on paced: the rate") && l.Contains("is not positive"));
    }
}
