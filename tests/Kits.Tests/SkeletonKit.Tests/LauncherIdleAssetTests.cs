namespace SkeletonKit.Tests;

/// <summary>The launcher's background as it ships in the game's content.</summary>
public sealed class LauncherIdleAssetTests
{
    private static SkeletonData Load() =>
        SkeletonData.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "skeletons", "launcher_idle.json")), "skeletons/launcher_idle.json");

    [Fact]
    public void The_idle_loop_fills_a_1920_by_1080_frame_and_wraps_without_a_jump()
    {
        var data = Load();
        Assert.Equal((1920f, 1080f), (data.Width, data.Height));
        var player = new SkeletonPlayer(data);
        player.Play("idle");
        var duration = player.Animation!.Duration;
        Assert.True(duration > 0f);

        var start = Pose(player, 0f);
        var end = Pose(player, duration - 0.0001f);
        var wrapped = Pose(player, duration * 3);
        for (var i = 0; i < start.Length; i++)
        {
            Assert.Equal(start[i], wrapped[i], 3);
            Assert.True(MathF.Abs(start[i] - end[i]) < 0.5f, $"bone value {i} jumps at the loop: {start[i]} vs {end[i]}");
        }

        // The tree sways: its crown moves between the start and a quarter of the loop.
        var crown = player.Skeleton.FindBone("tree_crown");
        Assert.NotNull(crown);
        player.SetTime(0f);
        var x0 = crown.WorldX;
        player.SetTime(duration / 4f);
        Assert.True(MathF.Abs(crown.WorldX - x0) > 2f);
    }

    private static float[] Pose(SkeletonPlayer player, float time)
    {
        player.SetTime(time);
        return player.Skeleton.Bones.SelectMany(b => new[] { b.WorldX, b.WorldY, b.WorldRotation }).ToArray();
    }
}
