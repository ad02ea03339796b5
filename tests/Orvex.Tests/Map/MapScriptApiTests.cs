/*
 * Runs one Lua chunk against live map components, so that property access, method calls and error
 * passing are checked through the bindings and not from C#. The C# part builds the scene and
 * publishes two components as Lua globals; the asserts inside the chunk then make the test fail
 * through DoString.
 */
using EngineCore;
using Orvex.Framework.LuaBridge;
using Orvex.Quz305;
using Orvex.Tests.Support;

namespace Orvex.Tests.Map;

/// <summary>The map effects and developer tools as the scripts reach them through the bindings.</summary>
public sealed class MapScriptApiTests
{
    [Fact]
    public void The_scripts_take_snapshots_set_fields_and_get_script_errors_for_missing_cameras()
    {
        using var t = new TestEngine();
        MapScene.Build();
        var snipping = new GameObject("map").AddComponent<MapSnipping>();
        snipping.snippingCamera = MapScene.Camera().GameObject;
        // Neither camera field is set on this manager, which is what makes both pcall blocks in
        // the chunk fail with the name of the missing field.
        var manager = new GameObject("camera manager").AddComponent<CameraManager>();
        var env = LuaEnvironment.LuaEnv;
        env.Global.Set("snipping", snipping);
        env.Global.Set("manager", manager);

        env.DoString("""
            snipping.imageTuneShader = CS.EngineCore.Shader.Find("Orvex/ImageTune")
            snipping.width = 400
            snipping.height = 300
            snipping.saturation = 0
            assert(snipping.ImageTuneMaterial ~= nil)
            local picture = snipping:SnippingMap(CS.EngineCore.Vector3(0, 0, -10))
            assert(picture.Width == 400 and picture.Height == 300, tostring(picture.Width))

            local ok, err = pcall(function() manager:OpenSubCamera() end)
            assert(not ok and tostring(err):find("subCamera is not set", 1, true), tostring(err))
            ok, err = pcall(function() manager:CaptureMap() end)
            assert(not ok and tostring(err):find("mainCamera is not set", 1, true), tostring(err))

            local layer = CS.LayerEventSetting()
            layer.layerID = -7
            assert(layer:GetLayerID() == -1)
            """, "map effects");

        // Read back from C#, to show that the Lua assignment reached the component itself.
        Assert.Equal(0f, snipping.saturation);
    }
}
