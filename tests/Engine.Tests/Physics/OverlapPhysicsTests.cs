namespace Engine.Tests.Physics;

public class OverlapPhysicsTests : IDisposable
{
    readonly Engine.Tests.UI.UiScene scene = new(screenWidth: 800, screenHeight: 600);

    public void Dispose() => scene.Dispose();

    /// <summary>Notes every collision and trigger message with the name of the other object.</summary>
    public sealed class ContactLog : Behaviour
    {
        public readonly List<string> messages = [];
        void OnTriggerEnter2D(Collider2D other) => messages.Add("enter " + other.name);
        void OnTriggerStay2D(Collider2D other) => messages.Add("stay " + other.name);
        void OnTriggerExit2D(Collider2D other) => messages.Add("exit " + other.name);
        void OnCollisionEnter(Collision c) => messages.Add($"collide {c.gameObject.name} {c.collider.GetType().Name}");
        void OnCollisionStay(Collision c) => messages.Add("touching " + c.gameObject.name);
        void OnCollisionExit(Collision c) => messages.Add("apart " + c.gameObject.name);
        void OnTriggerEnter(Collider other) => messages.Add("trigger " + other.name);
        void OnCollisionEnter2D(Collision2D c) => messages.Add("collide2D " + c.gameObject.name);
    }

    [Fact]
    public void Trigger_reports_enter_stay_and_exit_over_three_fixed_steps()
    {
        var zone = new GameObject("Zone");
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var player = new GameObject("Player");
        player.transform.position = new Vector3(5f, 0f, 0f);
        player.AddComponent<CircleCollider2D>();
        player.AddComponent<Rigidbody2D>();
        var playerLog = player.AddComponent<ContactLog>();

        scene.FixedStep();
        Assert.Empty(zoneLog.messages);

        player.transform.position = new Vector3(0.8f, 0f, 0f); // the circle's edge reaches into the box
        scene.FixedStep();
        scene.FixedStep();
        player.transform.position = new Vector3(2f, 0f, 0f);
        scene.FixedStep();

        Assert.Equal(["enter Player", "stay Player", "exit Player"], zoneLog.messages);
        Assert.Equal(["enter Zone", "stay Zone", "exit Zone"], playerLog.messages);
    }

    [Fact]
    public void Collisions_carry_the_other_object_and_need_a_rigid_body()
    {
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 1f);
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0.9f, 1f, 0f);
        ball.AddComponent<SphereCollider>();
        var ballLog = ball.AddComponent<ContactLog>();

        scene.FixedStep();
        Assert.Empty(wallLog.messages); // neither has a rigid body

        ball.AddComponent<Rigidbody>();
        scene.FixedStep();
        scene.FixedStep();
        ball.GetComponent<SphereCollider>()!.enabled = false;
        scene.FixedStep();

        Assert.Equal(["collide Ball SphereCollider", "touching Ball", "apart Ball"], wallLog.messages);
        Assert.Equal(["collide Wall BoxCollider", "touching Wall", "apart Wall"], ballLog.messages);
    }

    public static TheoryData<string, bool> Shapes => new()
    {
        { "circles 0.9 apart", true },
        { "circles 1.1 apart", false },
        { "box and circle at the corner gap", false },
        { "turned boxes overlapping", true },
        { "turned boxes apart", false },
        { "spheres touching", true },
        { "box and sphere apart", false },
        { "turned 3D boxes overlapping", true },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Overlap_tests_of_the_shapes(string layout, bool overlapping)
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        b.AddComponent<Rigidbody>();
        b.AddComponent<Rigidbody2D>();
        switch (layout)
        {
            case "circles 0.9 apart":
                a.AddComponent<CircleCollider2D>();
                b.AddComponent<CircleCollider2D>();
                b.transform.position = new Vector3(0.9f, 0f, 0f);
                break;
            case "circles 1.1 apart":
                a.AddComponent<CircleCollider2D>();
                b.AddComponent<CircleCollider2D>();
                b.transform.position = new Vector3(1.1f, 0f, 0f);
                break;
            case "box and circle at the corner gap":
                // The circle's box bounds overlap the square's corner, the circle itself does not.
                a.AddComponent<BoxCollider2D>();
                b.AddComponent<CircleCollider2D>();
                b.transform.position = new Vector3(0.9f, 0.9f, 0f);
                break;
            case "turned boxes overlapping":
                a.AddComponent<BoxCollider2D>();
                b.AddComponent<BoxCollider2D>();
                b.transform.rotation = Quaternion.Euler(0f, 0f, 45f);
                b.transform.position = new Vector3(1.15f, 0f, 0f); // the diamond's tip reaches 0.5 - 0.71 + 1.15
                break;
            case "turned boxes apart":
                a.AddComponent<BoxCollider2D>();
                b.AddComponent<BoxCollider2D>();
                b.transform.rotation = Quaternion.Euler(0f, 0f, 45f);
                b.transform.position = new Vector3(0.9f, 0.9f, 0f); // a flat side of the diamond faces the square's corner
                break;
            case "spheres touching":
                a.AddComponent<SphereCollider>();
                b.AddComponent<SphereCollider>();
                b.transform.position = new Vector3(0f, 0f, 1f);
                break;
            case "box and sphere apart":
                a.AddComponent<BoxCollider>();
                b.AddComponent<SphereCollider>();
                b.transform.position = new Vector3(0.9f, 0.9f, 0.9f);
                break;
            case "turned 3D boxes overlapping":
                a.AddComponent<BoxCollider>();
                b.AddComponent<BoxCollider>();
                b.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
                b.transform.position = new Vector3(1.15f, 0f, 0f);
                break;
        }
        var log = a.AddComponent<ContactLog>();
        a.AddComponent<Rigidbody>(); // only so 3D contacts may report; 2D ones need a 2D body on either side
        scene.FixedStep();

        Assert.Equal(overlapping, log.messages.Count > 0);
    }
}
