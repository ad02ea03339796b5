/*
 * Checks that disposing the Lua environment also ends what a script left running outside it: a
 * script subscribes and starts a tween, the environment is disposed, and later messages and a
 * frame must log no error.
 */
using AppKit;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Lua.Support;
using TweenKit;

namespace Orvex.Tests.Lua.Bridge;

/// <summary>What scripts start on process-wide platforms (messenger subscriptions, To2 tweens) ends with the Lua
/// environment, so nothing calls into a closed one after a restart.</summary>
public sealed class ScriptHandlesTests
{
    [Fact]
    public void Disposing_the_Lua_environment_ends_the_scripts_subscriptions_and_kills_their_tweens()
    {
        using var game = new BridgeGame();
        // The messenger is shared by the process, so counts are compared with this starting value,
        // not with zero.
        var before = Messenger.Default.Count;
        var tween = (Tween)BridgeGame.Lua.DoString("""
            local m = CS.AppKit.Messenger.Default
            m:Sub(function(msg) heard = msg end)
            m:Sub("door", function(msg) heard = msg end)
            local ended = m:Sub(function() end)
            ended:Dispose()
            return CS.Orvex.Quz305.Extensions.DoTween.To2(0, 1, 10, function(v) value = v end)
            """, "start")[0]!;
        // Three subscriptions were made and one disposed by the script, so two remain; with the
        // tween that makes three handles.
        Assert.Equal(before + 2, Messenger.Default.Count);
        Assert.Equal(3, LuaScriptHandles.Count);
        game.Engine.Step();

        LuaEnvironment.Dispose();

        Assert.Equal(before, Messenger.Default.Count);
        Assert.True(tween.IsKilled);
        Assert.Equal(0, LuaScriptHandles.Count);
        Messenger.Default.Publish("after the restart");
        Messenger.Default.Publish("door", "after the restart");
        game.Engine.Step();
        Assert.DoesNotContain(game.Test.LogLines(), l => l.Contains("[ERROR]", StringComparison.Ordinal));
    }
}
