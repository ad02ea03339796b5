using EngineCore;
using Orvex.Framework.Platforms;
using Orvex.Tests.Telemetry.Support;
using Sdks;

namespace Orvex.Tests.Ads;

/// <summary>The load retry schedule on the engine's fixed clock: half-second frames, the stand-ins' worker waited for
/// at every frame, so the seconds below are the engine's, not the machine's.</summary>
public sealed class RewardedAdRetryTests
{
    private const double FrameSeconds = 0.5;

    private static readonly SdkProfile LoadsFail = SdkProfile.Parse("{\"operations\": {\"adMediation.load\": {\"outcome\": \"error\"}}}");

    private static double[] LoadTimes(TelemetryGame game, int count, double maxSeconds)
    {
        var times = new List<double>();
        var deadline = Time.RealtimeSinceStartup + maxSeconds;
        while (times.Count < count)
        {
            Assert.True(Time.RealtimeSinceStartup < deadline, $"only {times.Count} of {count} loads within {maxSeconds} s of engine time");
            Assert.True(StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10)));
            game.Engine.RunFrames(1);
            var loads = SdkJournal.Of("adMediation.load").Count(c => c.OnMainThread);
            while (times.Count < loads) times.Add(Time.RealtimeSinceStartup);
        }
        return times.ToArray();
    }

    [Fact]
    public void Failed_loads_retry_after_8_16_32_64_128_then_180_seconds_even_while_game_time_is_stopped()
    {
        using var game = new TelemetryGame(frameSeconds: FrameSeconds, profile: LoadsFail);
        var service = ApplovinService.Instance;
        Time.TimeScale = 0f;
        try
        {
            service.Init("sdk-key", "unit-1", "player-1", null);
            var times = LoadTimes(game, 7, 600);

            int[] delays = [8, 16, 32, 64, 128, 180];
            for (var i = 0; i < delays.Length; i++)
            {
                var gap = times[i + 1] - times[i];
                Assert.InRange(gap, delays[i], delays[i] + 4 * FrameSeconds);
                Assert.Single(game.LogLinesWith($"Ad Load Failed {i + 1}/50 times, it will retry in {delays[i]} seconds"));
            }
        }
        finally
        {
            Time.TimeScale = 1f;
        }
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(4, 128)]
    [InlineData(5, 180)]
    [InlineData(40, 180)]
    [InlineData(int.MaxValue - 1, 180)]
    public void The_back_off_is_capped(int attempt, int seconds) => Assert.Equal(seconds, ApplovinService.RetryDelaySeconds(attempt));

    [Fact]
    public void A_load_asked_for_while_a_retry_waits_replaces_that_retry_rather_than_adding_a_second_chain()
    {
        using var game = new TelemetryGame(frameSeconds: FrameSeconds, profile: LoadsFail);
        var service = ApplovinService.Instance;
        service.Init("sdk-key", "unit-1", "player-1", null);
        var first = LoadTimes(game, 1, 30)[0];
        // The first load's failure must have arrived before the ad closes; on a busy machine the stand-ins' worker
        // can lag the frames, and a close during a running load starts no second one.
        for (var i = 0; i < 4; i++)
        {
            Assert.True(StandIns.WaitForCallbacks(TimeSpan.FromSeconds(10)));
            game.Engine.RunFrames(1);
        }

        // A closed ad asks for the next one at once while the 8 s retry waits.
        service.OnRewardedAdHidden("unit-1", null);
        var times = LoadTimes(game, 3, 60);

        Assert.InRange(times[1] - first, 1, 4);
        // The third load is the 16 s retry of the second failure; the first failure's 8 s retry never ran.
        Assert.InRange(times[2] - times[1], 16, 16 + 4 * FrameSeconds);
        game.Engine.RunFrames(10);
        Assert.Equal(3, SdkJournal.Of("adMediation.load").Count(c => c.OnMainThread));
    }
}
