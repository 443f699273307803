/*
 * Checks how bodies move, rest, react to forces and follow changes made to their scene objects.
 * The usual path is to build colliders with the fixture, attach bodies with Body, step the engine
 * in 0.02 s frames and read the pose back from the Transform. Resting heights are checked as
 * narrow ranges, since a settled contact need not be exact. Changes to transforms, flags and
 * components are made between steps, and the following step has to respect them. UnitCube supplies
 * a closed mesh, whose winding has a test of its own.
 */
using System.Numerics;
using Brasswork.Engine;
using static Brasswork.Engine.Tests.Physics.PhysicsFixture;
using Phys = Brasswork.Engine.Physics;

namespace Brasswork.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// The resting height is half the shape's height, as the origin is at its centre: 0.5 for the
    /// unit shapes and 1 for the capsule of height 2.
    /// </summary>
    [Theory]
    [InlineData("box", 3f, 0.5f)]
    [InlineData("sphere", 3f, 0.5f)]
    [InlineData("capsule", 3f, 1f)]
    [InlineData("convex mesh", 3f, 0.5f)]
    public void A_dropped_body_comes_to_rest_on_the_floor(string shape, float dropHeight, float restingY)
    {
        using var engine = NewEngine();
        Floor();
        var o = new SceneObject(shape);
        o.Transform.Position = new Vector3(0, dropHeight, 0);
        switch (shape)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule": o.AddComponent<CapsuleCollider>(); break; // height 2 standing on a cap
            case "convex mesh": o.AddComponent<MeshCollider>(m => { m.Mesh = UnitCube(); m.Convex = true; }); break;
        }
        var rb = o.AddComponent<Rigidbody>(r => r.AngularDrag = 2f);
        // A capsule on its cap touches the floor at one point and could tip over, which would
        // bring its centre down from 1 to about 0.5.
        if (shape == "capsule") rb.Constraints = RigidbodyConstraints.FreezeRotation;

        Run(engine, 4f);

        Assert.Equal(restingY, o.Transform.Position.Y, 1);
        // Tighter than the rounded check above: at most 0.03 of sinking or hovering. The next line
        // limits sideways drift.
        Assert.InRange(MathF.Abs(o.Transform.Position.Y - restingY), 0f, 0.03f);
        Assert.InRange(MathF.Abs(o.Transform.Position.X) + MathF.Abs(o.Transform.Position.Z), 0f, 0.05f);
        // Either state passes, as a body may be at rest before it is put to sleep.
        Assert.True(rb.IsSleeping || rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
    }

    /// <summary>
    /// Vertices 4 to 7 repeat corners 0 to 3 at z = 0.5. As an example of the winding, triangle 0,
    /// 3, 2 has edges (0, 1, 0) and (1, 1, 0), whose cross product is (0, 0, -1), outwards for the
    /// -Z side.
    /// </summary>
    internal static CollisionMesh UnitCube()
    {
        Vector3[] v =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        // Clockwise seen from outside, so Cross(b - a, c - a) points out.
        int[] i =
        [
            0, 3, 2, 0, 2, 1, // -Z
            4, 5, 6, 4, 6, 7, // +Z
            0, 4, 7, 0, 7, 3, // -X
            1, 2, 6, 1, 6, 5, // +X
            0, 1, 5, 0, 5, 4, // -Y
            3, 7, 6, 3, 6, 2, // +Y
        ];
        return new CollisionMesh(v, i, "cube");
    }

    /// <summary>
    /// Rays ignore back faces, so a face wound the wrong way would let its ray in. Each ray meets
    /// the middle of a side, which lies on the edge shared by its two triangles, so a gap along
    /// that edge would show too.
    /// </summary>
    [Fact]
    public void The_unit_cube_fixture_faces_outwards()
    {
        using var engine = NewEngine();
        var o = new SceneObject("cube");
        o.AddComponent<MeshCollider>(m => m.Mesh = UnitCube());
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            Assert.True(Phys.Raycast(-dir * 5, dir, out var hit), $"from {-dir * 5}");
            Near(-dir, hit.Normal);
            Near(-dir * 0.5f, hit.Point);
        }
    }

    /// <summary>
    /// Resting centres are the support's top plus half the box: 1.01 + 0.05 = 1.06 for the small
    /// one, then 0.5 and 1.5 for the stack. The small box falls 0.34 and arrives at about 2.6 m/s,
    /// or 0.05 per frame, more than the stand's thickness of 0.02, so passing through it is a real
    /// possibility to guard against.
    /// </summary>
    [Fact]
    public void A_small_box_settles_on_a_thin_stand_and_a_box_on_another_box()
    {
        using var engine = NewEngine();
        Floor();
        Box("stand", new Vector3(3, 1f, 0), new Vector3(0.4f, 0.02f, 0.4f)); // top at 1.01
        var small = Body(Box("small", new Vector3(3, 1.4f, 0), new Vector3(0.1f, 0.1f, 0.1f)), 0.2f);
        var lower = Body(Box("lower", new Vector3(-3, 0.5f, 0), Vector3.One));
        var upper = Body(Box("upper", new Vector3(-3, 2.5f, 0), Vector3.One));

        Run(engine, 4f);

        Assert.InRange(small.Transform.Position.Y, 1.04f, 1.08f);
        Assert.InRange(lower.Transform.Position.Y, 0.47f, 0.52f);
        Assert.InRange(upper.Transform.Position.Y, 1.45f, 1.53f);
        Assert.True(Mathx.Angle(Quaternion.Identity, small.Transform.Rotation) < 3f);
        Assert.True(small.IsSleeping || small.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_rotated_body_keeps_its_yaw_while_falling_and_resting()
    {
        using var engine = NewEngine();
        Floor();
        var box = Box("yawed", new Vector3(0, 2, 0), Vector3.One, Mathx.Euler(0, 30, 0));
        Body(box);
        Run(engine, 3f);
        // Fails if the pose read back from the simulation loses or distorts the starting rotation.
        Assert.True(Mathx.Angle(Mathx.Euler(0, 30, 0), box.Transform.Rotation) < 1f, $"{box.Transform.EulerAngles}");
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // The collider the rays see is where the body rests.
        Assert.True(Phys.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Same(box.AttachedRigidbody, hit.Rigidbody);
        // The box's top is at 0.5 + 0.5 = 1, give or take the settling error.
        Assert.InRange(hit.Point.Y, 0.96f, 1.02f);
    }

    /// <summary>
    /// With gravity and angular drag off, 1 rad/s for one second gives 1 rad, about 57°. A wrong
    /// sign would end about 115° away, far outside the limit of 2°, and the position must not
    /// change.
    /// </summary>
    [Fact]
    public void Angular_velocity_turns_the_transform_in_the_right_sense()
    {
        using var engine = NewEngine();
        var rb = Body(Sphere("spinner", new Vector3(0, 5, 0), 0.5f), 1f, r => { r.UseGravity = false; r.AngularDrag = 0f; });
        rb.AngularVelocity = new Vector3(0, 1, 0); // 1 rad/s about +Y
        Run(engine, 1f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        Assert.True(Mathx.Angle(expected, rb.Transform.Rotation) < 2f, $"{rb.Transform.EulerAngles}");
        Near(new Vector3(0, 5, 0), rb.Transform.Position);
    }

    /// <summary>
    /// Both balls fall 2 units; only one has the bouncy material, and the floor keeps its default.
    /// The plain ball is the control that shows the height comes from Bounciness.
    /// </summary>
    [Fact]
    public void Bounciness_makes_a_ball_bounce_back_up()
    {
        using var engine = NewEngine();
        Floor();
        var ball = Sphere("ball", new Vector3(0, 2.5f, 0), 0.5f);
        ball.Material = new PhysicMaterial("rubber") { Bounciness = 1f };
        var dead = Sphere("dead", new Vector3(4, 2.5f, 0), 0.5f);
        Body(ball);
        Body(dead);

        float bounceTop = 0f, deadTop = 0f;
        bool landed = false, deadLanded = false;
        // Steps frame by frame instead of calling Run, because the peak has to be sampled. Two
        // seconds are enough: the fall takes about 0.64 s and the rise about as long.
        for (int i = 0; i < 100; i++)
        {
            engine.Step(0.02);
            // Heights count only after the ball has been below 0.7, close to its resting height of
            // 0.5. Without this, the starting height of 2.5 would pass as a bounce.
            if (ball.Transform.Position.Y < 0.7f) landed = true;
            else if (landed) bounceTop = MathF.Max(bounceTop, ball.Transform.Position.Y);
            if (dead.Transform.Position.Y < 0.7f) deadLanded = true;
            else if (deadLanded) deadTop = MathF.Max(deadTop, dead.Transform.Position.Y);
        }
        Assert.True(landed && deadLanded);
        Assert.True(bounceTop > 1.5f, $"bounced only to {bounceTop}");
        Assert.True(deadTop < 0.8f, $"dead ball bounced to {deadTop}");
    }

    [Fact]
    public void An_explosion_pushes_bodies_away_with_linear_falloff_and_none_outside_the_radius()
    {
        using var engine = NewEngine();
        var centre = new Vector3(0, 1, 0);
        // Sphere radius 0.1: the nearest points lie 0.2, 0.5 and 1.4 from the centre.
        Rigidbody Make(string name, Vector3 at) =>
            Body(Sphere(name, at, 0.1f), 2f, r => { r.UseGravity = false; r.Drag = 0f; });
        var near = Make("near", centre + new Vector3(0.3f, 0, 0));
        // Normalizing first puts the centre exactly 0.6 away on a diagonal, so the direction of
        // the push is tested off the axes as well.
        var mid = Make("mid", centre + Vector3.Normalize(new Vector3(0, 1, -1)) * 0.6f);
        var far = Make("far", centre + new Vector3(0, 0, 1.5f));

        foreach (var rb in new[] { near, mid, far }) rb.AddExplosionForce(100f, centre, 1f);
        Assert.Equal(Vector3.Zero, near.Velocity); // a force acts in the next step
        engine.Step(0.02);

        // Force mode: Δv = force × (1 − d / radius) × step / mass along centre → body.
        Near(new Vector3(1, 0, 0) * (100f * 0.8f * 0.02f / 2f), near.Velocity, 0.01f);
        Near(Vector3.Normalize(new Vector3(0, 1, -1)) * (100f * 0.5f * 0.02f / 2f), mid.Velocity, 0.01f);
        Assert.Equal(Vector3.Zero, far.Velocity);
        Assert.True(near.Velocity.Length() > mid.Velocity.Length());
    }

    [Fact]
    public void A_shot_into_a_fragment_pushes_it_from_the_hit_point_through_its_centre()
    {
        using var engine = NewEngine();
        var piece = Box("Fragment", new Vector3(0, 1, 5), new Vector3(0.2f, 0.4f, 0.2f));
        var rb = Body(piece, 100f, r => r.UseGravity = false);
        // The ray is 0.1 above the centre and meets the front face at (0, 1.1, 4.9). The push
        // towards the centre at (0, 1, 5) therefore points equally down and forwards.
        Assert.True(Phys.Raycast(new Vector3(0, 1.1f, 0), Vector3.UnitZ, out var hit));
        Assert.Same(rb, hit.Rigidbody);
        // Taken before the step, since the step moves the body and with it the centre of mass.
        var away = Vector3.Normalize(rb.WorldCenterOfMass - hit.Point);

        rb.AddExplosionForce(100000f, hit.Point, 1f, 0f, ForceMode.Force);
        engine.Step(0.02);

        // The hit point is on the surface (distance 0): full force, 100000 × 0.02 / 100 = 20 m/s.
        Near(away * 20f, rb.Velocity, 0.05f);
        Assert.True(rb.Velocity.Z > 0f);
    }

    /// <summary>
    /// The same value of 10 on a mass of 2 means something different in each mode. Impulse gives 10
    /// / 2 = 5 and VelocityChange 10, both at once. Force gives 10 × 0.02 / 2 = 0.1 and
    /// Acceleration 10 × 0.02 = 0.2, both only after a step. Reading the first two before stepping
    /// pins down that difference.
    /// </summary>
    [Fact]
    public void Force_modes_change_velocity_as_documented()
    {
        using var engine = NewEngine();
        Rigidbody Make(string name, float x) => Body(Sphere(name, new Vector3(x, 5, 0), 0.2f), 2f, r => r.UseGravity = false);
        var force = Make("force", 0);
        var accel = Make("accel", 2);
        var impulse = Make("impulse", 4);
        var change = Make("change", 6);

        force.AddForce(new Vector3(10, 0, 0));
        accel.AddForce(new Vector3(10, 0, 0), ForceMode.Acceleration);
        impulse.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        change.AddForce(new Vector3(10, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(5f, impulse.Velocity.X, 3);
        Assert.Equal(10f, change.Velocity.X, 3);
        engine.Step(0.02);

        Assert.Equal(10f * 0.02f / 2f, force.Velocity.X, 2);
        Assert.Equal(10f * 0.02f, accel.Velocity.X, 2);
        Assert.Equal(5f, impulse.Velocity.X, 2);
        Assert.Equal(10f, change.Velocity.X, 2);
        // If the force were kept, the velocity would now be 0.2 instead of 0.1.
        engine.Step(0.02); // a force lasts one step only
        Assert.Equal(10f * 0.02f / 2f, force.Velocity.X, 2);
    }

    /// <summary>
    /// The flags say whether the axis is expected to stay still, and they are compared both ways: a
    /// free axis has to move. In 0.5 s the push covers about 1.5 along x and gravity about 1.2
    /// along y, both far above the limit of 0.001.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, true, false)]
    [InlineData(RigidbodyConstraints.FreezePositionY, false, true)]
    [InlineData(RigidbodyConstraints.FreezePosition, true, true)]
    [InlineData(RigidbodyConstraints.None, false, false)]
    public void Frozen_position_axes_do_not_move(RigidbodyConstraints constraints, bool xFrozen, bool yFrozen)
    {
        using var engine = NewEngine();
        var rb = Body(Sphere("ball", new Vector3(0, 5, 0), 0.2f), 1f, r => r.Constraints = constraints);
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        Run(engine, 0.5f);
        var p = rb.Transform.Position;
        Assert.Equal(xFrozen, MathF.Abs(p.X) < 1e-3f);
        Assert.Equal(yFrozen, MathF.Abs(p.Y - 5f) < 1e-3f);
        Assert.True(MathF.Abs(p.Z) < 1e-3f);
    }

    [Fact]
    public void Frozen_rotation_keeps_the_body_from_turning()
    {
        using var engine = NewEngine();
        var free = Body(Box("free", new Vector3(0, 5, 0), Vector3.One), 1f, r => r.UseGravity = false);
        var held = Body(Box("held", new Vector3(3, 5, 0), Vector3.One), 1f, r =>
        {
            r.UseGravity = false;
            r.Constraints = RigidbodyConstraints.FreezeRotation;
        });
        // Both boxes get the same spin, and the free one proves that the torque works. At 5 rad/s
        // for 0.5 s it would turn about 143° without drag, so 30° leaves plenty of room.
        foreach (var rb in new[] { free, held }) rb.AddTorque(new Vector3(0, 0, 5), ForceMode.VelocityChange);
        Run(engine, 0.5f);
        Assert.True(Mathx.Angle(Quaternion.Identity, free.Transform.Rotation) > 30f);
        Assert.True(Mathx.Angle(Quaternion.Identity, held.Transform.Rotation) < 0.1f);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_carries_what_rests_on_it()
    {
        using var engine = NewEngine();
        var platform = Box("platform", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4));
        var kin = Body(platform, 1f, r => r.IsKinematic = true);
        var crate = Body(Box("crate", new Vector3(0, 1f, 0), new Vector3(0.5f, 0.5f, 0.5f)));
        Run(engine, 1f);
        Assert.Equal(0f, kin.Transform.Position.Y, 3); // gravity leaves it alone
        // The platform's top is at 0.1 and the crate's half height is 0.25, so it rests at 0.35.
        // After the lift of 50 × 0.01 = 0.5, the same sum gives 0.85.
        Assert.InRange(crate.Transform.Position.Y, 0.33f, 0.37f);

        for (int i = 0; i < 50; i++)
        {
            // Moved before the step, so that the step sees the new pose and can carry the crate
            // along.
            platform.Transform.Position += new Vector3(0, 0.01f, 0); // game code lifts it 0.5 over a second
            engine.Step(0.02);
        }
        Run(engine, 1f);
        Assert.Equal(0.5f, kin.Transform.Position.Y, 3);
        Assert.InRange(crate.Transform.Position.Y, 0.81f, 0.87f);
        // Standing still does not make a kinematic body count as asleep, and its velocity is back
        // to zero once the lifting has ended.
        Assert.False(kin.IsSleeping);
        Assert.Equal(Vector3.Zero, kin.Velocity);
    }

    [Fact]
    public void Teleporting_a_dynamic_body_moves_it_and_it_falls_on_from_there()
    {
        using var engine = NewEngine();
        Floor();
        var rb = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.One));
        // Lets the crate settle first, so the move must also work on a body at rest, which may be
        // asleep.
        Run(engine, 2f);
        rb.Transform.Position = new Vector3(5, 3, 1);
        rb.Transform.Rotation = Mathx.Euler(0, 45, 0);
        // One step from rest falls only about 0.004. A height near 3 shows that the simulation
        // took over the new pose instead of writing the old one back. The target (5, 1) is still
        // above the floor, which reaches 10 from the centre.
        engine.Step(0.02);
        Assert.InRange(rb.Transform.Position.Y, 2.9f, 3.0f);
        Assert.Equal(5f, rb.Transform.Position.X, 2);
        Run(engine, 3f);
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(5f, rb.Transform.Position.X, 1);
        Assert.True(Mathx.Angle(Mathx.Euler(0, 45, 0), rb.Transform.Rotation) < 2f);
    }

    /// <summary>
    /// The crate is settled before its support goes, so it has to be woken or it would hang in the
    /// air. One second of free fall is about 4.9, well past the limit of -1.
    /// </summary>
    [Theory]
    [InlineData("floor collider disabled")]
    [InlineData("floor object inactive")]
    [InlineData("floor destroyed")]
    public void Taking_the_floor_away_lets_a_resting_body_fall(string how)
    {
        using var engine = NewEngine();
        var floor = Floor();
        var rb = Body(Box("crate", new Vector3(0, 0.5f, 0), Vector3.One));
        Run(engine, 2f);
        Assert.InRange(rb.Transform.Position.Y, 0.47f, 0.52f);
        switch (how)
        {
            case "floor collider disabled": floor.Enabled = false; break;
            case "floor object inactive": floor.SceneObject.SetActive(false); break;
            case "floor destroyed": SceneObject.Destroy(floor.SceneObject); break;
        }
        Run(engine, 1f);
        Assert.True(rb.Transform.Position.Y < -1f, $"still at {rb.Transform.Position.Y}");
        // Only the crate's collider is left; a disabled or inactive floor leaves the world just as
        // a destroyed one does.
        Assert.Equal(1, engine.Get<PhysicsWorld>().ColliderCount);
    }

    [Fact]
    public void Destroying_a_body_removes_it_and_disabling_it_leaves_a_static_collider()
    {
        using var engine = NewEngine();
        var world = engine.Get<PhysicsWorld>();
        var a = Body(Box("a", new Vector3(0, 5, 0), Vector3.One));
        var b = Body(Box("b", new Vector3(3, 5, 0), Vector3.One));
        Assert.Equal(2, world.BodyCount);

        SceneObject.Destroy(a.SceneObject);
        b.Enabled = false;
        // The counts are read after a step, which gives the destruction time to take effect.
        // Object a takes its collider with it, while b loses only its body, so no body and one
        // collider remain.
        engine.Step(0.02);
        Assert.Equal(0, world.BodyCount);
        Assert.Equal(1, world.ColliderCount);
        Run(engine, 1f);
        Assert.Equal(5f, b.Transform.Position.Y, 3); // its collider stays put as a static one
        Assert.Null(b.GetComponent<BoxCollider>()!.AttachedRigidbody);

        // Switching the body back on must claim the same collider again and let gravity act: in
        // 0.5 s it falls about 1.2, to below 4.5.
        b.Enabled = true;
        Run(engine, 0.5f);
        Assert.True(b.Transform.Position.Y < 4.5f);
        Assert.Same(b, b.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    /// <summary>
    /// The two boxes stack to a can 1 unit tall, centred on the parent's origin, so one body on the
    /// parent should rest at 0.5 with both colliders attached.
    /// </summary>
    [Fact]
    public void A_body_added_to_a_standing_collider_takes_it_over_and_children_colliders_move_with_it()
    {
        using var engine = NewEngine();
        Floor();
        var can = new SceneObject("can");
        can.Transform.Position = new Vector3(0, 2, 0);
        var top = Box("top", new Vector3(0, 0.25f, 0), new Vector3(0.3f, 0.5f, 0.3f), parent: can);
        var bottom = Box("bottom", new Vector3(0, -0.25f, 0), new Vector3(0.3f, 0.5f, 0.3f), parent: can);
        Run(engine, 0.5f);
        Assert.Equal(2f, can.Transform.Position.Y, 3); // static until it has a body

        var rb = can.AddComponent<Rigidbody>(r => r.Mass = 100f);
        // Checked before any step: adding the body attaches the colliders of the children at once.
        Assert.Same(rb, top.AttachedRigidbody);
        Assert.Same(rb, bottom.AttachedRigidbody);
        Run(engine, 3f);
        Assert.InRange(can.Transform.Position.Y, 0.47f, 0.53f);
        // At rest the top box spans y 0.5 to 1, so a ray at 0.9 must report that child as the
        // collider and the parent's body as the rigidbody.
        Assert.True(Phys.Raycast(new Vector3(0, 0.9f, -3), Vector3.UnitZ, out var hit));
        Assert.Same(top, hit.Collider);
        Assert.Same(rb, hit.Rigidbody);
    }

    [Fact]
    public void Copies_of_a_body_template_get_bodies_of_their_own()
    {
        using var engine = NewEngine();
        Floor();
        var weapon = new SceneObject("weapon");
        weapon.Transform.Position = new Vector3(0, 2, 0);
        var template = Box("shell", new Vector3(0, 0, 0), new Vector3(0.05f, 0.05f, 0.1f), parent: weapon);
        Body(template, 0.01f, r => r.IsKinematic = true); // held still on the weapon
        engine.Step(0.02);

        // Eject: copy in place, detach keeping the world pose, let it fall and spin.
        var copy = SceneObject.Instantiate(template.SceneObject, weapon.Transform, worldPositionStays: false);
        copy.SetParent(null, worldPositionStays: true);
        var rb = copy.GetComponent<Rigidbody>()!;
        // Affects the copy alone. The template must stay kinematic, which the position check after
        // the run confirms, because it would fall if the two shared a body or its settings.
        rb.IsKinematic = false;
        rb.AngularVelocity = new Vector3(0, 0, 3);
        var world = engine.Get<PhysicsWorld>();
        // Both bodies are registered before the next step, and the copy's collider must belong to
        // the copy's own body.
        Assert.Equal(2, world.BodyCount);
        Assert.Same(rb, copy.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.NotSame(template.AttachedRigidbody, rb);

        Run(engine, 2f);
        Assert.InRange(copy.Transform.Position.Y, 0f, 0.1f);
        Near(new Vector3(0, 2, 0), template.Transform.Position); // the template stays on the weapon
        SceneObject.Destroy(copy);
        engine.Step(0.02);
        Assert.Equal(1, world.BodyCount);
    }

    [Fact]
    public void Sleep_and_wake_up()
    {
        using var engine = NewEngine();
        var rb = Body(Box("hanging", new Vector3(0, 5, 0), Vector3.One));
        engine.Step(0.02);
        // Puts the body to sleep in mid-air, where gravity would pull it down about 1.2 in the
        // next 0.5 s. Staying at 5 shows that a sleeping body is left out of the motion until
        // WakeUp.
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        Run(engine, 0.5f);
        Assert.True(rb.IsSleeping);
        Assert.Equal(5f, rb.Transform.Position.Y, 2);

        rb.WakeUp();
        Assert.False(rb.IsSleeping);
        Run(engine, 0.5f);
        // A falling body must not drop off to sleep again by itself.
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y < 4f);
    }

    [Fact]
    public void Stopping_and_freezing_a_flying_fragment_holds_it_in_place()
    {
        using var engine = NewEngine();
        var rb = Body(Box("Fragment", new Vector3(0, 3, 0), new Vector3(0.2f, 0.2f, 0.2f)));
        rb.Velocity = new Vector3(4, 2, 0);
        Run(engine, 0.2f);
        rb.Velocity = Vector3.Zero;
        rb.IsKinematic = true;
        // Read after the switch to kinematic, so that the comparison covers only what happens
        // while the body is held. Neither the earlier speed nor gravity may move it during the
        // following second.
        var held = rb.Transform.Position;
        Run(engine, 1f);
        Near(held, rb.Transform.Position, 1e-4f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Gravity_is_shared_and_can_be_changed()
    {
        using var engine = NewEngine();
        Assert.Equal(new Vector3(0, -9.81f, 0), Phys.Gravity);
        var rb = Body(Sphere("ball", new Vector3(0, 5, 0), 0.2f), 1f, r => r.Drag = 0f);
        // Changed after the body exists, so the new value must reach bodies already in the world.
        // Half a second at 9.81 gives about -4.9 m/s along z, while y stays at 5 because nothing
        // pulls down any more.
        Phys.Gravity = new Vector3(0, 0, -9.81f);
        Run(engine, 0.5f);
        Assert.Equal(5f, rb.Transform.Position.Y, 3);
        Assert.InRange(rb.Velocity.Z, -5.2f, -4.6f);
    }
}
