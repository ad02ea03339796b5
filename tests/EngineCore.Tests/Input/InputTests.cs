using EngineCore.Tests.Support;

namespace EngineCore.Tests.Input;

public sealed class InputTests
{
    [Fact]
    public void Keys_go_down_stay_held_and_go_up_in_the_frames_they_change()
    {
        using var engine = new TestEngine();
        var seen = new List<string>();
        using var pump = engine.Engine.AddPump(0, () => seen.Add($"{EngineCore.Input.GetKeyDown(KeyCode.A)}/{EngineCore.Input.GetKey(KeyCode.A)}/{EngineCore.Input.GetKeyUp(KeyCode.A)}"));
        engine.Backend.SimulateKey(KeyCode.A, true);
        engine.Engine.RunFrames(2);
        engine.Backend.SimulateKey(KeyCode.A, false);
        engine.Engine.RunFrames(2);
        Assert.Equal(["True/True/False", "False/True/False", "False/False/True", "False/False/False"], seen);
    }

    [Fact]
    public void The_pointer_reads_from_the_bottom_left_and_the_wheel_axis_is_a_tenth_per_notch()
    {
        using var engine = new TestEngine();
        var wheel = new List<float>();
        using var pump = engine.Engine.AddPump(0, () => wheel.Add(EngineCore.Input.GetAxis("Mouse ScrollWheel")));
        engine.Backend.SimulatePointer(new Vector2(10, 10));
        engine.Backend.SimulateWheel(1);
        engine.Engine.RunFrames(2);
        Assert.Equal(new Vector2(10, Screen.Height - 10), EngineCore.Input.MousePosition);
        Assert.Equal(new Vector2(10, 10), EngineCore.Input.PointerPosition);
        Assert.Equal([0.1f, 0f], wheel);
        Assert.Throws<ArgumentException>(() => EngineCore.Input.GetAxis("Horizontal"));
    }
}
