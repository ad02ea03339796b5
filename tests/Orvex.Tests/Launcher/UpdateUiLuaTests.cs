using EngineCore;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Launcher.Support;

namespace Orvex.Tests.Launcher;

public class UpdateUiLuaTests
{
    [Fact]
    public void A_script_shows_the_prompt_and_receives_the_choice()
    {
        using var scene = new LauncherTestScene(network: NetworkReachability.NotReachable);
        scene.Start();
        var lua = LuaEnvironment.LuaEnv;
        lua.Global.Set("prompt", scene.Prompt);

        lua.DoString("""
            local Orvex = CS.Orvex.Framework
            chosen = nil
            prompt:ShowUpdateUI(Orvex.UpdateType.SOFT, function(choice) chosen = choice end, "12.00MB")
            """, "show prompt");
        Assert.True(scene.Prompt.GameObject.ActiveSelf);
        Assert.Contains("12.00MB", scene.Prompt.textInfo!.Text, StringComparison.Ordinal);

        scene.Click(scene.Prompt.btnConfirm!);

        lua.DoString("""
            assert(chosen == CS.Orvex.Framework.UpdateClickType.UPDATE, tostring(chosen))
            """, "check choice");
    }
}
