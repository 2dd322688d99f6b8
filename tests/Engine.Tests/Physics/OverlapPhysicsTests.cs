/*
 * Places colliders in a scene, runs fixed steps by hand and checks which contact messages arrive.
 * A logging component on the objects turns the messages into strings in the order they came, so a
 * test can compare a whole contact from beginning to end. Positions are changed between steps, and
 * a contact's phase follows from comparing one step with the next: new, continuing or ended.
 */
namespace Engine.Tests.Physics;

public class OverlapPhysicsTests : Engine.Tests.UI.UiTest
{
    /// <summary>Notes every collision and trigger message with the name of the other object.</summary>
    public sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Grows over the whole test and is not cleared between steps, so expected lists cover
        /// everything since the component was added.
        /// </summary>
        public readonly List<string> messages = [];
        void OnTriggerEnter2D(Collider2D other) => messages.Add("enter " + other.name);
        void OnTriggerStay2D(Collider2D other) => messages.Add("stay " + other.name);
        void OnTriggerExit2D(Collider2D other) => messages.Add("exit " + other.name);
        /// <summary>
        /// Also records the collider's type, which shows that the message carries the other
        /// object's collider and not the receiver's own.
        /// </summary>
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

        // The circle spans 4.5 to 5.5 and the box ends at 0.5, so this step must stay silent.
        scene.FixedStep();
        Assert.Empty(zoneLog.messages);

        player.transform.position = new Vector3(0.8f, 0f, 0f); // the circle's edge reaches into the box
        // Two steps at the same place are needed: the first reports enter, the second stay.
        scene.FixedStep();
        scene.FixedStep();
        // The circle's left edge is now at 1.5, clear of the box. The next step reports exit
        // alone, without another stay.
        player.transform.position = new Vector3(2f, 0f, 0f);
        scene.FixedStep();

        Assert.Equal(["enter Player", "stay Player", "exit Player"], zoneLog.messages);
        // The trigger flag is set on the zone's collider alone, yet both objects get the messages.
        Assert.Equal(["enter Zone", "stay Zone", "exit Zone"], playerLog.messages);
    }

    [Fact]
    public void Collisions_carry_the_other_object_and_need_a_rigid_body()
    {
        var wall = new GameObject("Wall");
        // The height of 4 matters: the ball at y = 1 is level with the wall's side, 0.4 from it
        // and within its radius of 0.5. Against a wall of height 1 the nearest point would be the
        // edge, about 0.64 away.
        wall.AddComponent<BoxCollider>().size = new Vector3(1f, 4f, 1f);
        var wallLog = wall.AddComponent<ContactLog>();
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0.9f, 1f, 0f);
        ball.AddComponent<SphereCollider>();
        var ballLog = ball.AddComponent<ContactLog>();

        scene.FixedStep();
        Assert.Empty(wallLog.messages); // neither has a rigid body

        // A body on one of the two objects is enough for both to be told.
        ball.AddComponent<Rigidbody>();
        scene.FixedStep();
        scene.FixedStep();
        // Switching a collider off ends its contacts, and the next step still tells both sides,
        // including the object whose collider is now off.
        ball.GetComponent<SphereCollider>()!.enabled = false;
        scene.FixedStep();

        Assert.Equal(["collide Ball SphereCollider", "touching Ball", "apart Ball"], wallLog.messages);
        Assert.Equal(["collide Wall BoxCollider", "touching Wall", "apart Wall"], ballLog.messages);
    }

    // Unit shapes (boxes of side 1, circles and spheres of radius 0.5); B is moved and turned.
    [Theory]
    [InlineData("circle", "circle", 0.9f, 0f, 0f, 0f, true)]
    [InlineData("circle", "circle", 1.1f, 0f, 0f, 0f, false)]
    [InlineData("box2D", "circle", 0.9f, 0.9f, 0f, 0f, false)]  // the circle's bounds overlap the corner, the circle does not
    [InlineData("box2D", "box2D", 1.15f, 0f, 45f, 0f, true)]    // the diamond's tip reaches to 1.15 - 0.71
    [InlineData("box2D", "box2D", 0.9f, 0.9f, 45f, 0f, false)]  // a flat side of the diamond faces the square's corner
    [InlineData("sphere", "sphere", 0f, 0f, 0f, 1f, true)]      // touching counts
    [InlineData("box", "sphere", 0.9f, 0.9f, 0f, 0.9f, false)]
    [InlineData("box", "box", 1.15f, 0f, 0f, 0f, true, 45f)]    // turned about y
    public void Overlap_tests_of_the_shapes(string shapeA, string shapeB, float x, float y, float turnZ, float z, bool overlapping, float turnY = 0f)
    {
        var a = new GameObject("A");
        AddShape(a, shapeA);
        var log = a.AddComponent<ContactLog>();
        var b = new GameObject("B");
        AddShape(b, shapeB);
        // The object carries both kinds of body so that the same code serves the 2D and the 3D
        // shapes. Without the matching one no message would come and the overlapping rows would
        // fail.
        b.AddComponent<Rigidbody>();
        b.AddComponent<Rigidbody2D>();
        b.transform.rotation = Quaternion.Euler(0f, turnY, turnZ);
        b.transform.position = new Vector3(x, y, z);

        scene.FixedStep();

        // Which message arrived does not matter, only whether one did. For the box and circle at
        // (0.9, 0.9), the nearest corner is (0.5, 0.5), at a distance of 0.4 times the square root
        // of 2, or 0.57, beyond the radius of 0.5. The sphere case adds the third axis and gives
        // 0.69.
        Assert.Equal(overlapping, log.messages.Count > 0);
    }

    static void AddShape(GameObject go, string shape)
    {
        switch (shape)
        {
            case "circle": go.AddComponent<CircleCollider2D>(); break;
            case "box2D": go.AddComponent<BoxCollider2D>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            // The name "box" lands here, as does any name not listed above.
            default: go.AddComponent<BoxCollider>(); break;
        }
    }
}
