/*
 * Drives the map camera with simulated pointer, key, wheel and focus input and checks its position
 * after a known number of frames. Start fixes the frame time at 0.02 seconds and the position at
 * (0, 0, -10), so distances follow from frame counts: 10 frames at 50 units a second make 10
 * units. Input is set on the engine's backend first and shows its effect in the frames run after
 * it.
 */
using EngineCore;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

public sealed class CameraMoveTests
{
    /// <summary>
    /// The engine is returned still running, so each caller must take it into a using variable. The
    /// one frame run here comes before any input and leaves the camera where it was placed.
    /// </summary>
    private static (TestEngine, GFCameraMove) Start()
    {
        var engine = new TestEngine(frameSeconds: 0.02);
        var move = new GameObject("test camera").AddComponent<GFCameraMove>();
        move.Transform.Position = new Vector3(0, 0, -10);
        engine.Engine.RunFrames(1);
        return (engine, move);
    }

    [Fact]
    public void The_pointer_in_the_top_left_corner_moves_left_and_up_at_the_move_speed_until_the_box_stops_it()
    {
        var (engine, move) = Start();
        using var _ = engine;
        // x 10 and y = height - 10 from the bottom-left corner.
        engine.Backend.SimulatePointer(new Vector2(10, 10));
        engine.Engine.RunFrames(10);
        Assert.Equal(-10f, move.Transform.Position.X, 3);
        Assert.Equal(10f, move.Transform.Position.Y, 3);
        // 110 frames at one unit each would reach -110 and 110; the box holds the camera at x -40
        // and y 14.
        engine.Engine.RunFrames(100);
        Assert.Equal(new Vector3(-40, 14, -10), move.Transform.Position);
    }

    /// <summary>
    /// The last row shows that a diagonal is not slowed down: each axis moves the full 10 units in
    /// 10 frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, 0f, 0f)]
    [InlineData(new[] { KeyCode.D }, 10f, 0f)]
    [InlineData(new[] { KeyCode.S, KeyCode.A }, -10f, -10f)]
    public void Keys_move_along_the_world_axes_and_opposite_keys_cancel(KeyCode[] keys, float x, float y)
    {
        var (engine, move) = Start();
        using var _ = engine;
        foreach (var key in keys) engine.Backend.SimulateKey(key, true);
        engine.Engine.RunFrames(10);
        Assert.Equal(x, move.Transform.Position.X, 3);
        Assert.Equal(y, move.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_wheel_notch_at_a_fiftieth_of_a_second_moves_two_units_along_z_then_clamps()
    {
        var (engine, move) = Start();
        using var _ = engine;
        engine.Backend.SimulateWheel(1);
        engine.Engine.RunFrames(1);
        Assert.Equal(-8f, move.Transform.Position.Z, 4);
        // A notch counts for one frame only, so a frame without new wheel input must not move the
        // camera again.
        engine.Engine.RunFrames(1);
        Assert.Equal(-8f, move.Transform.Position.Z, 4);
        // Three notches from -8 would reach -2 but stop at -5. Twenty notches back from there
        // would reach -45 but stop at -30.
        engine.Backend.SimulateWheel(3);
        engine.Engine.RunFrames(1);
        Assert.Equal(-5f, move.Transform.Position.Z);
        engine.Backend.SimulateWheel(-20);
        engine.Engine.RunFrames(1);
        Assert.Equal(-30f, move.Transform.Position.Z);
    }

    [Fact]
    public void The_camera_stays_put_with_no_pointer_an_unfocused_window_or_the_pointer_outside()
    {
        var (engine, move) = Start();
        using var _ = engine;
        var at = move.Transform.Position;
        engine.Engine.RunFrames(5);
        Assert.Equal(at, move.Transform.Position);

        // This corner position moves the camera in a focused window, so only the lost focus can
        // keep it still here.
        engine.Backend.SimulatePointer(new Vector2(10, 10));
        engine.Backend.SimulateFocus(false);
        engine.Engine.RunFrames(5);
        Assert.Equal(at, move.Transform.Position);

        engine.Backend.SimulateFocus(true);
        engine.Backend.SimulatePointerLeave();
        engine.Engine.RunFrames(5);
        Assert.Equal(at, move.Transform.Position);

        // Beyond the screen's design area (a letterbox band) counts as outside too.
        engine.Backend.SimulatePointer(new Vector2(-30, -30));
        engine.Engine.RunFrames(5);
        Assert.Equal(at, move.Transform.Position);
    }
}
