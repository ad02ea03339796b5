/*
 * Loads small scenes, written as JSON text, through a BridgeGame and checks what their Lua modules
 * write to the global table trace. A test creates the game, loads the scene, steps the engine and
 * compares TakeTrace with the expected lines. TakeTrace hands over the lines written since the
 * last take, so the order of steps and takes decides what an assertion sees. The door scene serves
 * parameters, lifecycle and a wrong reference; the sensor scene serves contacts made by colliders
 * and by a call from Lua.
 */
using EngineCore;
using LuaKit;
using Orvex.Framework.LuaBridge;
using Orvex.Quz305.Extensions;
using Orvex.Tests.Lua.Support;

namespace Orvex.Tests.Lua.Bridge;

/// <summary>Script components placed by a scene file: typed parameters reach the instance table, the lifecycle and all
/// twelve contact events reach the real Lua modules in the engine's order.</summary>
public sealed class LuaBehaviourSceneTests
{
    /// <summary>
    /// Put into the scene text as a component type, a parameter type and the component of a
    /// reference, so these places cannot drift apart.
    /// </summary>
    private const string Behaviour = "Orvex.Framework.LuaBridge.LuaBehaviour";

    /// <summary>
    /// With $$ a single brace is plain JSON and a double one inserts Behaviour. The parameters note
    /// and missing carry null on purpose, to show that null leaves the module's own default in
    /// view. Key is an object of its own so that the key parameter has a script component to refer
    /// to.
    /// </summary>
    private static readonly string DoorScene = $$"""
        { "objects": [
          { "name": "Key", "components": [ { "type": "{{Behaviour}}", "fields": { "script": { "filename": "game.Key" } } } ] },
          { "name": "Door", "components": [ { "type": "{{Behaviour}}", "fields": {
              "script": { "filename": "game.Door" },
              "luaParams": [
                { "ParamName": "hp", "ParamType": "int", "IntValue": 5 },
                { "ParamName": "speed", "ParamType": "float", "FloatValue": 2.5 },
                { "ParamName": "open", "ParamType": "bool", "BoolValue": true },
                { "ParamName": "title", "ParamType": "string", "StringValue": "Front" },
                { "ParamName": "note", "ParamType": "string", "StringValue": null },
                { "ParamName": "offset", "ParamType": "EngineCore.Vector3", "Vector3Value": [1, 2, 3] },
                { "ParamName": "key", "ParamType": "{{Behaviour}}", "ParamLuaScript": "game.Key",
                  "EngineObjectValue": { "ref": "Key", "component": "{{Behaviour}}" } },
                { "ParamName": "missing", "ParamType": "EngineCore.Object", "EngineObjectValue": null }
              ] } } ] }
        ] }
        """;

    /// <summary>
    /// Door writes its parameters in Awake, so they must be in the instance table before that call.
    /// math.type tells the integer 5 from a float 5.0, and %g prints the vector as 1,2,3. The
    /// defaults of note and missing sit in the module table and show through when the instance
    /// holds no such value. Key defines just Awake, so its other lifecycle stages leave no line.
    /// </summary>
    private static readonly Dictionary<string, string> DoorModules = new()
    {
        ["game.Key"] = """
            local Key = {}
            function Key:Awake() trace[#trace + 1] = "Awake " .. self.target.GameObject.Name end
            return Key
            """,
        ["game.Door"] = """
            local Door = { note = "default note", missing = "default object" }
            local function log(self, what) trace[#trace + 1] = what .. " " .. self.target.GameObject.Name end
            function Door:Awake()
              local o = self.offset
              trace[#trace + 1] = string.format("params %s %s %s %s %s %g,%g,%g %s %s %s", math.type(self.hp), self.hp,
                self.speed, tostring(self.open), self.title, o.X, o.Y, o.Z, self.key.script.Filename, self.note, self.missing)
              log(self, "Awake")
            end
            function Door:Enable() log(self, "Enable") end
            function Door:Start() log(self, "Start") end
            function Door:Disable() log(self, "Disable") end
            function Door:Destroy() log(self, "Destroy") end
            return Door
            """,
    };

    /// <summary>
    /// Follows one scene from load to destruction. The trace is taken at each stage, so a call that
    /// comes too early, too late or twice fails the assertion of that stage.
    /// </summary>
    [Fact]
    public void A_scene_files_script_components_get_their_parameters_and_their_lifecycle_in_order()
    {
        using var game = new BridgeGame(DoorModules, DoorScene);
        game.LoadScene();
        // Awake and Enable belong to the load itself. Start must still be missing here, because it
        // comes with the Step below.
        Assert.Equal(
            ["Awake Key", "params integer 5 2.5 true Front 1,2,3 game.Key default note default object", "Awake Door", "Enable Door"],
            game.TakeTrace());

        game.Engine.Step();
        Assert.Equal(["Start Door"], game.TakeTrace());

        var door = GameObject.Find("Door")!.GetLuaBehaviour("game.Door")!;
        // Turning the component off and on adds Disable and Enable but no second Start. The Step
        // after Destroy lets the teardown run, which disables the component once more before
        // Destroy.
        door.Enabled = false;
        door.Enabled = true;
        EngineCore.Object.Destroy(door.GameObject);
        game.Engine.Step();
        Assert.Equal(["Disable Door", "Enable Door", "Disable Door", "Destroy Door"], game.TakeTrace());
        // The C# object can still be asked after its destruction; null shows that it has let go of
        // its instance table.
        Assert.Null(door.GetMetatable());
    }

    [Fact]
    public void A_component_reference_names_a_type_the_object_carries()
    {
        // The search text takes in the property name and its quotes, so the replacement hits the
        // reference alone and the type and ParamType entries still name the script component. Key
        // then lacks the type the reference asks for.
        using var game = new BridgeGame(DoorModules, DoorScene.Replace($"\"component\": \"{Behaviour}\"", "\"component\": \"EngineCore.BoxCollider2D\""));
        // Started here instead of through LoadScene because the test needs the load operation
        // itself to read its Error.
        var load = SceneManager.LoadSceneAsync(0);
        game.Engine.Step();
        Assert.Contains("the object \"Key\" has no BoxCollider2D", load.Error);
        Assert.Null(GameObject.Find("Door"));
    }

    /// <summary>
    /// Sensor has a 2D and a 3D box, and Ball a 2D and a 3D body with a collider, so one movement
    /// of the ball gives both families of contacts. At x = 10 the ball starts clear of the sensor.
    /// </summary>
    private const string SensorScene = """
        { "objects": [
          { "name": "Sensor", "components": [
              { "type": "Orvex.Framework.LuaBridge.LuaBehaviour", "fields": { "script": { "filename": "game.Sensor" } } },
              { "type": "EngineCore.BoxCollider2D", "fields": { "IsTrigger": true } },
              { "type": "EngineCore.BoxCollider", "fields": { "IsTrigger": true } } ] },
          { "name": "Ball", "position": [10, 0, 0], "components": [
              { "type": "EngineCore.Rigidbody2D" }, { "type": "EngineCore.CircleCollider2D" },
              { "type": "EngineCore.Rigidbody" }, { "type": "EngineCore.SphereCollider" } ] }
        ] }
        """;

    /// <summary>
    /// The loops build the function names: 2 kinds times 3 phases times 2 forms, with and without
    /// "2D", make 12. A line equal to the last one is not written again, which shortens a run of
    /// the same stay. Alternating 2D and 3D stays still repeat and are left to Dedupe.
    /// </summary>
    private static readonly Dictionary<string, string> SensorModules = new()
    {
        ["game.Sensor"] = """
            local Sensor = {}
            local function on(name)
              Sensor[name] = function(self, contact)
                local line = name .. " " .. contact.GameObject.Name
                if trace[#trace] ~= line then trace[#trace + 1] = line end
              end
            end
            for _, kind in ipairs({ "Trigger", "Collision" }) do
              for _, phase in ipairs({ "Enter", "Stay", "Exit" }) do
                on("On" .. kind .. phase .. "2D")
                on("On" .. kind .. phase)
              end
            end
            return Sensor
            """,
    };

    [Fact]
    public void All_twelve_contact_functions_come_from_real_2D_and_3D_colliders()
    {
        using var game = new BridgeGame(SensorModules, SensorScene);
        game.LoadScene();
        var ball = GameObject.Find("Ball")!.Transform;
        var sensor = GameObject.Find("Sensor")!;

        // Moves the ball in and out once and returns the trace of that movement. It leaves the
        // ball at x = 10, so the next pass starts without a contact.
        List<string> Pass()
        {
            ball.Position = Vector3.Zero;
            // The steps with the ball at the origin give Enter and Stay; the step after it has
            // moved away gives Exit.
            game.Engine.Step();
            game.Engine.Step();
            ball.Position = new Vector3(10, 0, 0);
            game.Engine.Step();
            return game.TakeTrace();
        }

        Assert.Equal(
            ["OnTriggerEnter2D Ball", "OnTriggerEnter Ball", "OnTriggerStay2D Ball", "OnTriggerStay Ball", "OnTriggerExit2D Ball", "OnTriggerExit Ball"],
            Dedupe(Pass()));

        // Switched while the ball is away. Done during a contact, the change could mix trigger and
        // collision lines in one trace.
        sensor.GetComponent<BoxCollider2D>()!.IsTrigger = false;
        sensor.GetComponent<BoxCollider>()!.IsTrigger = false;
        Assert.Equal(
            ["OnCollisionEnter2D Ball", "OnCollisionEnter Ball", "OnCollisionStay2D Ball", "OnCollisionStay Ball", "OnCollisionExit2D Ball", "OnCollisionExit Ball"],
            Dedupe(Pass()));
    }

    // Stays come every fixed step, 2D and 3D in turn; each kind is kept once, where it first came.
    private static List<string> Dedupe(List<string> trace) => trace.Distinct().ToList();

    [Fact]
    public void A_contact_entry_point_called_from_Lua_forwards_like_the_engines_call()
    {
        using var game = new BridgeGame(SensorModules, SensorScene);
        game.LoadScene();
        // The ball is still at x = 10 and touches nothing, so the single line in the trace comes
        // from this call and not from physics.
        BridgeGame.Lua.DoString("""
            local Go = CS.EngineCore.GameObject
            local sensor = Go.Find("Sensor"):GetLuaBehaviour("game.Sensor")
            sensor:OnTriggerStay2D(Go.Find("Ball"):GetComponent(CS.EngineCore.CircleCollider2D))
            """, "call");
        Assert.Equal(["OnTriggerStay2D Ball"], game.TakeTrace());
    }
}
