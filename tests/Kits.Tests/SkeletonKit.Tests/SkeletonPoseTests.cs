namespace SkeletonKit.Tests;

public sealed class SkeletonPoseTests
{
    private const string Arm = """
        {
          "name": "arm", "width": 400, "height": 300,
          "bones": [
            { "name": "root" },
            { "name": "arm", "parent": "root", "x": 100, "y": 0 },
            { "name": "hand", "parent": "arm", "x": 50, "y": 0 }
          ],
          "slots": [
            { "name": "upper", "bone": "arm", "shape": "rect", "x": 0, "y": -5, "width": 50, "height": 10, "color": "#FF8000" },
            { "name": "fist", "bone": "hand", "shape": "ellipse", "width": 12, "height": 12, "color": "#11223380" }
          ],
          "animations": {
            "wave": {
              "duration": 2,
              "bones": {
                "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 }, { "time": 2, "angle": 0 } ] },
                "hand": { "translate": [ { "time": 0, "x": 0, "y": 0, "curve": "stepped" }, { "time": 1, "x": 10 } ] }
              }
            },
            "grow": { "bones": { "root": { "scale": [ { "time": 0 }, { "time": 4, "x": 2, "y": 3 } ] } } }
          }
        }
        """;

    private static readonly SkeletonData s_arm = SkeletonData.Parse(Arm, "arm.json");

    public static TheoryData<float, bool, float, float, float> HandPositions() => new()
    {
        // time, loop, hand x, hand y, hand world rotation
        { 0f, true, 150f, 0f, 0f },
        { 0.5f, true, 100f + 50f * MathF.Sqrt(0.5f), 50f * MathF.Sqrt(0.5f), 45f },
        { 1f, true, 100f, 60f, 90f },
        { 1.5f, true, 100f + 60f * MathF.Sqrt(0.5f), 60f * MathF.Sqrt(0.5f), 45f },
        { 2.5f, true, 100f + 50f * MathF.Sqrt(0.5f), 50f * MathF.Sqrt(0.5f), 45f },
        { 4.5f, true, 100f + 50f * MathF.Sqrt(0.5f), 50f * MathF.Sqrt(0.5f), 45f },
        { 2.5f, false, 160f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(HandPositions))]
    public void A_looping_animation_poses_bones_at_known_times(float time, bool loop, float x, float y, float rotation)
    {
        var player = new SkeletonPlayer(s_arm);
        player.Play("wave", loop);
        player.SetTime(time);

        var hand = player.Skeleton.FindBone("hand")!;
        Assert.Equal(x, hand.WorldX, 3);
        Assert.Equal(y, hand.WorldY, 3);
        Assert.Equal(rotation, hand.WorldRotation, 3);
        Assert.Equal(100f, player.Skeleton.FindBone("arm")!.WorldX, 3);
    }

    [Fact]
    public void The_player_advances_at_its_speed_and_a_one_shot_completes()
    {
        var player = new SkeletonPlayer(s_arm) { Speed = 2f };
        player.Play("wave", loop: false);
        player.Update(0.25f);
        Assert.Equal(45f, player.Skeleton.FindBone("arm")!.Rotation, 3);
        Assert.True(player.IsPlaying);

        player.Update(1f);
        Assert.True(player.IsComplete);
        Assert.False(player.IsPlaying);
        Assert.Equal(2f, player.Time);

        player.Play("wave");
        player.Update(10.25f);
        Assert.True(player.IsPlaying);
        Assert.Equal(45f, player.Skeleton.FindBone("arm")!.Rotation, 3);

        player.Stop();
        Assert.Equal(0f, player.Skeleton.FindBone("arm")!.Rotation);
        Assert.Throws<ArgumentException>(() => player.Play("dance"));
    }

    [Fact]
    public void Scale_keys_multiply_the_setup_scale_and_reach_children_through_the_parent()
    {
        var skeleton = new Skeleton(s_arm);
        var grow = s_arm.FindAnimation("grow")!;
        Assert.Equal(4f, grow.Duration);

        grow.Apply(skeleton, 2f, loop: false);

        var root = skeleton.FindBone("root")!;
        Assert.Equal(1.5f, root.ScaleX, 4);
        Assert.Equal(2f, root.ScaleY, 4);
        var hand = skeleton.FindBone("hand")!;
        Assert.Equal(225f, hand.WorldX, 3);
        Assert.Equal((232.5f, 7f), hand.LocalToWorld(5f, 3.5f));
    }

    [Fact]
    public void Slots_keep_their_shapes_and_colours_in_draw_order()
    {
        Assert.Equal(["upper", "fist"], s_arm.Slots.Select(s => s.Name));
        var fist = s_arm.FindSlot("fist")!;
        Assert.Equal(SlotShape.Ellipse, fist.Shape);
        Assert.Equal("hand", fist.Bone.Name);
        Assert.Equal((0x11 / 255f, 0x22 / 255f, 0x33 / 255f, 0x80 / 255f), (fist.R, fist.G, fist.B, fist.A));
        Assert.Equal(1f, s_arm.FindSlot("upper")!.A);
    }
}
