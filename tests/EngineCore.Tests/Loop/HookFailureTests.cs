using EngineCore.Tests.Support;

namespace EngineCore.Tests.Loop;

/// <summary>Hooks that raise: a draw hook is said once and not called again (or handed to the run's handler), while a
/// pump that raises keeps being called.</summary>
public sealed class HookFailureTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_raising_draw_hook_is_logged_once_and_removed_while_the_others_and_the_pumps_go_on()
    {
        int broken = 0, drawn = 0, pumped = 0;
        _t.Engine.AddDrawHook(1, () => { broken++; throw new InvalidOperationException("the drawing broke"); });
        _t.Engine.AddDrawHook(2, () => drawn++);
        _t.Engine.AddPump(1, () => { pumped++; throw new InvalidOperationException("the pump broke"); });

        _t.Engine.RunFrames(5);

        Assert.Equal((1, 5, 5), (broken, drawn, pumped));
        var log = EngineLogText.Read(_t);
        Assert.Single(log.Split('\n'), l => l.Contains("A draw hook raised and is removed: the drawing broke", StringComparison.Ordinal));
        Assert.Equal(5, log.Split('\n').Count(l => l.Contains("a pump (Engine.AddPump) raised and is called again: the pump broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failure_handler_takes_each_hooks_error_with_what_it_was_in_place_of_the_log_line()
    {
        var taken = new List<string>();
        _t.Engine.HookFailureHandler = (error, hook) => { taken.Add(hook + ": " + error.Message); return true; };
        _t.Engine.AddDrawHook(1, () => throw new InvalidOperationException("the drawing broke"));
        _t.Engine.AddPump(1, () => throw new InvalidOperationException("the pump broke"));

        _t.Engine.RunFrames(2);

        // The pump is called again each frame; the draw hook is gone after its first error.
        Assert.Equal(
            ["a pump (Engine.AddPump): the pump broke", "a draw hook (Engine.AddDrawHook): the drawing broke", "a pump (Engine.AddPump): the pump broke"],
            taken);
        Assert.DoesNotContain("broke", EngineLogText.Read(_t));
    }
}
