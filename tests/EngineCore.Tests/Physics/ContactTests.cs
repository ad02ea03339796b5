using EngineCore.Tests.Support;

namespace EngineCore.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>Writes each contact callback as "object:Callback(other)".</summary>
    public sealed class ContactLog : ScriptComponent
    {
        public static readonly List<string> Log = [];

        private void Add(string what, Component other) => Log.Add($"{GameObject.Name}:{what}({other.GameObject.Name})");

        public override void OnTriggerEnter(Collider other) => Add("TriggerEnter", other);
        public override void OnTriggerStay(Collider other) => Add("TriggerStay", other);
        public override void OnTriggerExit(Collider other) => Add("TriggerExit", other);
        public override void OnCollisionEnter(Collision c) => Add("CollisionEnter", c.Collider);
        public override void OnCollisionStay(Collision c) => Add("CollisionStay", c.Collider);
        public override void OnCollisionExit(Collision c) => Add("CollisionExit", c.Collider);
        public override void OnTriggerEnter2D(Collider2D other) => Add("TriggerEnter2D", other);
        public override void OnTriggerStay2D(Collider2D other) => Add("TriggerStay2D", other);
        public override void OnTriggerExit2D(Collider2D other) => Add("TriggerExit2D", other);
        public override void OnCollisionEnter2D(Collision2D c) => Add("CollisionEnter2D", c.Collider);
        public override void OnCollisionStay2D(Collision2D c) => Add("CollisionStay2D", c.Collider);
        public override void OnCollisionExit2D(Collision2D c) => Add("CollisionExit2D", c.Collider);
    }

    // One frame = one fixed step of 0.02 s.
    private static TestEngine Engine() => new(frameSeconds: 0.02);

    private static GameObject Body2D(string name, Vector3 at, bool circle, bool trigger = false, bool rigid = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (rigid) go.AddComponent<Rigidbody2D>();
        if (circle) go.AddComponent<CircleCollider2D>().IsTrigger = trigger;
        else go.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }

    private static GameObject Body3D(string name, Vector3 at, bool sphere, bool trigger = false, bool rigid = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        if (rigid) go.AddComponent<Rigidbody>();
        if (sphere) go.AddComponent<SphereCollider>().IsTrigger = trigger;
        else go.AddComponent<BoxCollider>().IsTrigger = trigger;
        go.AddComponent<ContactLog>();
        return go;
    }

    public static TheoryData<bool, bool, string> Cases2D => new()
    {
        { false, true, "Trigger" },   // box mover, circle trigger
        { true, false, "Collision" }, // circle mover, box solid
    };

    [Theory]
    [MemberData(nameof(Cases2D))]
    public void A_2d_pass_gives_enter_stays_and_exit_to_both_objects(bool moverIsCircle, bool zoneIsTrigger, string kind)
    {
        using var engine = Engine();
        ContactLog.Log.Clear();
        var mover = Body2D("mover", new Vector3(-3, 0, 0), moverIsCircle, rigid: true);
        Body2D("zone", Vector3.Zero, !moverIsCircle, trigger: zoneIsTrigger);
        engine.Engine.RunFrames(1);
        Assert.Empty(ContactLog.Log);
        mover.Transform.Position = new Vector3(0.5f, 0, 0);
        engine.Engine.RunFrames(3);
        mover.Transform.Position = new Vector3(3, 0, 0);
        engine.Engine.RunFrames(2);
        var s = kind + (kind == "Trigger" ? "" : "");
        Assert.Equal(
        [
            $"mover:{s}Enter2D(zone)", $"zone:{s}Enter2D(mover)",
            $"mover:{s}Stay2D(zone)", $"zone:{s}Stay2D(mover)",
            $"mover:{s}Stay2D(zone)", $"zone:{s}Stay2D(mover)",
            $"mover:{s}Exit2D(zone)", $"zone:{s}Exit2D(mover)",
        ], ContactLog.Log);
    }

    [Theory]
    [InlineData(true, true, "Trigger")]
    [InlineData(false, false, "Collision")]
    [InlineData(true, false, "Collision")]
    public void A_3d_pass_gives_enter_stays_and_exit_to_both_objects(bool sphere, bool trigger, string kind)
    {
        using var engine = Engine();
        ContactLog.Log.Clear();
        var mover = Body3D("mover", new Vector3(0, 0, -5), sphere, rigid: true);
        Body3D("wall", Vector3.Zero, !sphere, trigger: trigger);
        engine.Engine.RunFrames(1);
        mover.Transform.Position = new Vector3(0, 0, 0.6f);
        engine.Engine.RunFrames(2);
        mover.Transform.Position = new Vector3(0, 0, 5);
        engine.Engine.RunFrames(1);
        Assert.Equal(
        [
            $"mover:{kind}Enter(wall)", $"wall:{kind}Enter(mover)",
            $"mover:{kind}Stay(wall)", $"wall:{kind}Stay(mover)",
            $"mover:{kind}Exit(wall)", $"wall:{kind}Exit(mover)",
        ], ContactLog.Log);
    }

    [Fact]
    public void Collision_records_name_the_other_object_and_where_they_touch()
    {
        using var engine = Engine();
        var seen = new List<Collision2D>();
        var a = Body2D("a", Vector3.Zero, circle: true, rigid: true);
        a.AddComponent<Grab>().Into = seen;
        Body2D("b", new Vector3(0.8f, 0, 0), circle: true);
        engine.Engine.RunFrames(1);
        var c = Assert.Single(seen);
        Assert.Equal("b", c.GameObject.Name);
        Assert.Null(c.Rigidbody);
        var p = Assert.Single(c.ContactPoints);
        Assert.Equal(0.5f, p.X, 3);
        Assert.Equal(0f, p.Y, 3);
    }

    public sealed class Grab : ScriptComponent
    {
        public List<Collision2D> Into = [];

        public override void OnCollisionEnter2D(Collision2D collision) => Into.Add(collision);
    }

    [Fact]
    public void Static_pairs_and_kinematic_collisions_report_nothing_but_kinematic_triggers_do()
    {
        using var engine = Engine();
        ContactLog.Log.Clear();
        Body2D("static1", Vector3.Zero, circle: false);
        Body2D("static2", new Vector3(0.2f, 0, 0), circle: false);
        var k1 = Body2D("kin1", new Vector3(10, 0, 0), circle: false, rigid: true);
        k1.GetComponent<Rigidbody2D>()!.IsKinematic = true;
        var k2 = Body2D("kin2", new Vector3(10.2f, 0, 0), circle: false, rigid: true);
        k2.GetComponent<Rigidbody2D>()!.IsKinematic = true;
        engine.Engine.RunFrames(1);
        Assert.Empty(ContactLog.Log);
        k2.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        engine.Engine.RunFrames(1);
        Assert.Equal(["kin1:TriggerEnter2D(kin2)", "kin2:TriggerEnter2D(kin1)"], ContactLog.Log);
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_ends_its_contacts_with_an_exit_to_the_other_side()
    {
        using var engine = Engine();
        ContactLog.Log.Clear();
        var zone = Body3D("zone", Vector3.Zero, sphere: false, trigger: true);
        var a = Body3D("a", Vector3.Zero, sphere: true, rigid: true);
        var b = Body3D("b", new Vector3(0.1f, 0, 0), sphere: true, rigid: true);
        b.GetComponent<SphereCollider>()!.IsTrigger = true;
        engine.Engine.RunFrames(1);
        ContactLog.Log.Clear();
        a.GetComponent<SphereCollider>()!.Enabled = false;
        Object.DestroyImmediate(b);
        engine.Engine.RunFrames(2);
        Assert.Contains("zone:TriggerExit(a)", ContactLog.Log);
        Assert.Contains("a:TriggerExit(zone)", ContactLog.Log);
        Assert.Contains("zone:TriggerExit(b)", ContactLog.Log);
        Assert.DoesNotContain(ContactLog.Log, l => l.StartsWith("b:", StringComparison.Ordinal));
        Assert.DoesNotContain(ContactLog.Log, l => l.Contains("Stay(b)") || l.Contains("Stay(a)"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_body_above_it()
    {
        using var engine = Engine();
        ContactLog.Log.Clear();
        var body = new GameObject("body");
        body.AddComponent<Rigidbody2D>();
        body.AddComponent<ContactLog>();
        var hand = Body2D("hand", new Vector3(5, 0, 0), circle: true);
        hand.Transform.SetParent(body.Transform);
        Body2D("coin", new Vector3(5.2f, 0, 0), circle: true, trigger: true);
        engine.Engine.RunFrames(1);
        Assert.Equal(["hand:TriggerEnter2D(coin)", "body:TriggerEnter2D(coin)", "coin:TriggerEnter2D(hand)"], ContactLog.Log);
    }

    [Fact]
    public void Colliders_and_bodies_placed_in_a_scene_file_take_their_fields_and_report_contacts()
    {
        var content = Path.Combine(Path.GetTempPath(), "orvex-contacts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Arena.scene.json"), """
            { "objects": [
              { "name": "player", "position": [0, 0, 0], "components": [
                  { "type": "EngineCore.Rigidbody2D", "fields": { "IsKinematic": true } },
                  { "type": "EngineCore.BoxCollider2D", "fields": { "Size": [2, 1], "Offset": [0.5, 0] } },
                  { "type": "EngineCore.Tests.Physics.ContactTests+ContactLog" } ] },
              { "name": "door", "position": [2.2, 0, 0], "components": [
                  { "type": "EngineCore.CircleCollider2D", "fields": { "Radius": 0.3, "IsTrigger": true } } ] }
            ] }
            """);
        try
        {
            using var engine = new TestEngine(frameSeconds: 0.02, contentDir: content, buildScenes: ["scenes/Arena.scene.json"]);
            ContactLog.Log.Clear();
            SceneManager.LoadScene(0);
            engine.Engine.RunFrames(2);
            // The box reaches x = 1.5 with its offset; the circle begins at 1.9: no touch until the box grows.
            Assert.Empty(ContactLog.Log);
            GameObject.Find("player")!.GetComponent<BoxCollider2D>()!.Size = new Vector2(3, 1);
            engine.Engine.RunFrames(1);
            Assert.Equal(["player:TriggerEnter2D(door)"], ContactLog.Log);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
