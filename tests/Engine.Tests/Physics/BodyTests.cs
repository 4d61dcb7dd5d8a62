/*
 * Checks how rigid bodies and colliders move in the stepped physics world, against closed-form
 * figures or known resting heights. Each test opens its own PhysicsScene, builds objects in it,
 * runs fixed ticks through Steps and then reads transforms, velocities, ray hits or recorded
 * contacts. Changes made between two calls of Steps stand for game code, so many tests run a step
 * first, to have a live body that the change must reach. Where a push has to come from inside a
 * tick, the nested Pusher component gives it from FixedTick.
 */
using System.Numerics;
using Kiln.Physics;

namespace Kiln.Tests.Physics;

/// <summary>
/// The last number in the float asserts is a count of decimals to which both sides are rounded: 1
/// accepts about 0.45 to 0.55 for a height of 0.5, and 0 accepts about 1.5 to 2.5 for a speed of 2.
/// </summary>
public class BodyTests
{
    /// <summary>
    /// Must stay a compile-time constant, because the InlineData attributes below compute their
    /// expected values from it. The expected figures only work out if it is 0.02, so that 50 steps
    /// make one second.
    /// </summary>
    private const float Dt = Time.FixedDeltaTime;

    [Fact]
    public void A_dropped_ball_falls_lands_on_the_floor_and_writes_its_pose_back()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(1, 3, 2));
        scene.Steps(200);
        var p = ball.Transform.Position;
        // With its centre at 0.5 the ball rests on its radius; one decimal leaves room for the
        // small sinking or bounce of a settling contact. X and z are held tighter, since nothing
        // pushes the ball sideways.
        Assert.Equal(0.5f, p.Y, 1);
        Assert.Equal(1f, p.X, 2);
        Assert.Equal(2f, p.Z, 2);
        Assert.True(ball.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Gravity_acts_in_the_step_it_belongs_to()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 100, 0));
        ball.AngularDrag = 0f;
        scene.Steps();
        // One step already gives -9.81 · 0.02 = -0.1962, so gravity must be added to the velocity
        // within the step and not one step late.
        Assert.Equal(-9.81f * Dt, ball.Velocity.Y, 5);
        // Together with the first step this makes 50, one second: the speed reaches -9.81 and the
        // height 100 - 9.81 · 0.0004 · 1275, about 94.997. Moving before adding gravity would give
        // n(n-1)/2 instead and end near 95.193.
        scene.Steps(49);
        Assert.Equal(-9.81f, ball.Velocity.Y, 3);
        // Semi-implicit Euler: y = y0 − g·dt²·n(n+1)/2.
        Assert.Equal(100f - 9.81f * Dt * Dt * 50 * 51 / 2, ball.Transform.Position.Y, 3);
    }

    /// <summary>A force-mode push given in a fixed tick acts in the step that follows that tick.</summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force;
        public Vector3 Torque;
        public ForceMode Mode;
        /// <summary>
        /// Number of ticks that still push. A test that needs a lasting force sets it above the
        /// number of steps it runs.
        /// </summary>
        public int Steps = 1;

        protected internal override void FixedTick()
        {
            // Compares before it counts down: with 1, the first tick sees 1 and pushes, the second
            // sees 0 and returns.
            if (Steps-- <= 0) return;
            // Needs a Rigidbody on the same object; without one the calls below would throw.
            var rb = GetComponent<Rigidbody>()!;
            if (Force != Vector3.Zero) rb.AddForce(Force, Mode);
            if (Torque != Vector3.Zero) rb.AddTorque(Torque, Mode);
        }
    }

    /// <summary>
    /// For a push of 10 on a mass of 2 the rows come to 0.1, 0.2, 5 and 10. The mass is not 1 so
    /// that the modes that divide by it differ from those that don't.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * Dt)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_the_velocity_in_the_same_step(ForceMode mode, float expected)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero, mass: 2f, gravity: false);
        ball.AngularDrag = 0f;
        var pusher = ball.SceneObject.AddComponent<Pusher>();
        pusher.Force = new Vector3(10, 0, 0);
        pusher.Mode = mode;
        scene.Steps();
        Assert.Equal(expected, ball.Velocity.X, 5);
        // The position has moved by the new velocity times Dt, which shows that the push was
        // applied before the body was moved in that same step.
        Assert.Equal(expected * Dt, ball.Transform.Position.X, 5);
        // The Pusher is spent now, so a second step must leave the velocity alone. A force that
        // was not cleared would show here, as 0.2 instead of 0.1 in the Force row.
        scene.Steps();
        Assert.Equal(expected, ball.Velocity.X, 5);
    }

    [Theory]
    [InlineData(ForceMode.Acceleration, 3f * Dt)]
    [InlineData(ForceMode.VelocityChange, 3f)]
    public void Torque_in_the_mass_free_modes_turns_at_the_given_rate(ForceMode mode, float expected)
    {
        using var scene = new PhysicsScene();
        // A mass of 5 at radius 0.5 gives an inertia of 2/5 · 5 · 0.25 = 0.5, so a torque wrongly
        // divided by it would turn the ball at twice the expected rate.
        var ball = scene.Ball("Ball", Vector3.Zero, mass: 5f, gravity: false);
        ball.AngularDrag = 0f;
        var pusher = ball.SceneObject.AddComponent<Pusher>();
        pusher.Torque = new Vector3(0, 3, 0);
        pusher.Mode = mode;
        scene.Steps();
        Assert.Equal(expected, ball.AngularVelocity.Y, 4);
    }

    [Fact]
    public void A_torque_force_is_divided_by_the_inertia()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero, radius: 0.5f, mass: 2f, gravity: false);
        ball.AngularDrag = 0f;
        var pusher = ball.SceneObject.AddComponent<Pusher>();
        // Mode is left at the enum's default, which has to act as Force for the figure below: 1 ·
        // 0.02 / 0.2 = 0.1 radians per second.
        pusher.Torque = new Vector3(0, 1, 0);
        scene.Steps();
        // A solid sphere: I = 2/5 m r² = 0.2.
        Assert.Equal(1f * Dt / 0.2f, ball.AngularVelocity.Y, 4);
    }

    [Fact]
    public void Drag_is_a_rate_per_second()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero, gravity: false);
        ball.Drag = 2f;
        ball.Velocity = new Vector3(4, 0, 0);
        // Fifty steps are one second, so 4 falls to 4 · e^-2, about 0.541. Three decimals tell
        // this exponential decay from a plain factor of 1 - 2 · 0.02 per step, which would end
        // near 0.520.
        scene.Steps(50);
        Assert.Equal(4f * MathF.Exp(-2f), ball.Velocity.X, 3);
    }

    [Fact]
    public void Spin_is_clamped_to_the_maximum_angular_velocity()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero, gravity: false);
        ball.MaxAngularVelocity = 3f;
        var pusher = ball.SceneObject.AddComponent<Pusher>();
        pusher.Torque = new Vector3(0, 0, 50);
        // More ticks than the 20 steps run below, so the torque still pushes in the last one and
        // the limit has to hold against it, not just once.
        pusher.Steps = 100;
        scene.Steps(20);
        Assert.Equal(3f, ball.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_and_gravity_until_switched_to_dynamic_then_falls_and_rests()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var cube = scene.Box("Cube", new Vector3(0, 2, 0), Vector3.One);
        var rb = cube.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        // Must leave nothing behind: an impulse kept until the switch to dynamic would throw the
        // cube upwards, and it would not be lying on the floor 150 steps later.
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        scene.Steps(20);
        // Compared exactly, since a kinematic pose may not even pick up rounding. Twenty steps of
        // free fall would have cost about 0.8 units.
        Assert.Equal(new Vector3(0, 2, 0), cube.Transform.Position);

        rb.IsKinematic = false;
        // The fall of 1.5 units takes about 0.55 seconds; the rest of the three seconds is for
        // settling.
        scene.Steps(150);
        Assert.Equal(0.5f, cube.Transform.Position.Y, 1);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_dynamic_body_switched_to_kinematic_stays_where_code_puts_it_and_one_switched_back_falls_again()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var cube = scene.Box("Cube", new Vector3(0, 3, 0), Vector3.One);
        var rb = cube.AddComponent<Rigidbody>();
        scene.Steps(10);
        Assert.True(cube.Transform.Position.Y < 3f, "falls while dynamic");

        rb.IsKinematic = true;
        for (int i = 0; i < 10; i++)
        {
            // Where code puts it, exactly: the step no longer writes the body's pose back.
            var placed = new Vector3(0.1f * i, 2.3f, -0.7f * i);
            cube.Transform.Position = placed;
            cube.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i);
            scene.Steps();
            Assert.Equal(placed, cube.Transform.Position);
            Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i), cube.Transform.Rotation);
        }

        // The cube was turned about the y axis alone, so it still comes down on a face and its
        // centre rests at half its edge.
        rb.IsKinematic = false;
        scene.Steps(150);
        Assert.Equal(0.5f, cube.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_pushes_a_dynamic_one_through_its_velocity()
    {
        using var scene = new PhysicsScene();
        var pusher = scene.Box("Pusher", new Vector3(-2, 0, 0), Vector3.One);
        var kinematic = pusher.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        var ball = scene.Ball("Ball", new Vector3(0, 0, 0), gravity: false);
        scene.Steps();
        for (int i = 0; i < 60; i++)
        {
            // Moves of 0.04 per step of 0.02 seconds amount to 2 units per second, the speed the
            // ball must take on. The faces start 1 unit apart, so contact comes after about 25 of
            // the 60 moves.
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            scene.Steps();
        }
        // The pusher is exactly where code put it, and the ball ahead of it moves at about its speed.
        Assert.Equal(-2f + 60 * 0.04f, pusher.Transform.Position.X, 4);
        // Centres of a touching box and ball lie 0.5 + 0.5 = 1 apart; 0.9 allows the contact a
        // little overlap but fails if the pusher runs into the ball.
        Assert.True(ball.Transform.Position.X > pusher.Transform.Position.X + 0.9f);
        Assert.Equal(2f, ball.Velocity.X, 0);
    }

    [Fact]
    public void A_kinematic_body_that_code_moves_far_in_one_step_jumps_without_sweeping()
    {
        using var scene = new PhysicsScene();
        var jumper = scene.Box("Jumper", Vector3.Zero, Vector3.One);
        var kinematic = jumper.AddComponent<Rigidbody>();
        kinematic.IsKinematic = true;
        // A ball resting against the jumper's +x face, in the way of the jump.
        var ball = scene.Ball("Ball", new Vector3(0.99f, 0, 0), gravity: false);
        scene.Steps(3);
        // Read as motion, 9 units in one step would be 450 units per second and would fling the
        // ball away. The jump has to count as a new place, with a velocity of zero.
        jumper.Transform.Position = new Vector3(9f, 0, 0);
        scene.Steps();
        Assert.Equal(9f, jumper.Transform.Position.X);
        Assert.Equal(Vector3.Zero, kinematic.Velocity);
        // Not zero, because the ball starts 0.01 inside the jumper's face and may be pushed out
        // gently.
        Assert.True(ball.Velocity.Length() < 1f, $"ball swept along at {ball.Velocity}");
    }

    [Theory]
    [InlineData(0f)]   // pinned to z = 0 every step: a nudge of 0.01, written in place
    [InlineData(1f)]   // put 1 further along x every step as well: a teleport
    public void A_dynamic_body_that_code_moves_every_step_is_where_code_put_it_and_keeps_its_velocity(float jump)
    {
        using var scene = new PhysicsScene();
        var gun = scene.Box("Gun", new Vector3(0, 5, 0), new Vector3(0.6f, 0.3f, 0.2f));
        var rb = gun.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0, 0.5f);
        scene.Steps();
        const int steps = 20;
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < steps; i++)
        {
            var p = gun.Transform.Position;
            // Undoes the 0.01 that the velocity added along z in the last step, and adds the jump
            // along x. Reading x and y back first keeps the motion the body made by itself.
            gun.Transform.Position = new Vector3(p.X + jump, p.Y, 0f);
            scene.Steps();
            // The step started where code put the body and moved it on by its velocity.
            Assert.Equal(0.5f * dt, gun.Transform.Position.Z, 4);
        }
        // The first step gives 0.02 and each later one jump + 0.02, so x ends at 0.42 without
        // jumps and at 20.42 with them.
        Assert.Equal(dt + steps * (jump + dt), gun.Transform.Position.X, 3);
        // Compared exactly: unlike a kinematic body's, a dynamic body's velocity must not take up
        // the moves that code makes.
        Assert.Equal(new Vector3(1f, 0, 0.5f), rb.Velocity);
    }

    [Fact]
    public void A_dynamic_body_under_a_parent_that_code_moves_is_carried_along()
    {
        using var scene = new PhysicsScene();
        var squad = new SceneObject("Squad");
        var gun = scene.Sphere("Gun", new Vector3(0, 5, 0), parent: squad.Transform);
        var rb = gun.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0, 1, 0);
        scene.Steps();
        for (int i = 0; i < 50; i++)
        {
            // Only the parent is written. The gun's local position stays as it is while its world
            // position changes, and the step has to notice that and take the body along.
            squad.Transform.Position += new Vector3(0.1f, 0, 0);
            scene.Steps();
        }
        // Carried 5 units along x by the parent while its own velocity took it 51 steps up.
        Assert.Equal(5f, gun.Transform.Position.X, 3);
        Assert.Equal(5f + 51 * Dt, gun.Transform.Position.Y, 3);
        Assert.Equal(0f, gun.Transform.LocalPosition.X, 3);
        Assert.Equal(1f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void A_dynamic_body_moved_under_a_moving_dynamic_body_made_after_it_is_carried_along()
    {
        using var scene = new PhysicsScene();
        // The rider's body is made first, so it comes before the carrier's in the step's order.
        var rider = scene.Ball("Rider", new Vector3(0, 5, 0), radius: 0.25f, gravity: false);
        var carrier = scene.Ball("Carrier", new Vector3(0, 0, 0), gravity: false);
        carrier.Velocity = new Vector3(2f, 0, 0);
        scene.Steps();
        rider.Transform.SetParent(carrier.Transform);
        // Read after the change of parent, so that only the movement of the 30 steps is measured.
        var start = rider.Transform.Position;
        var carrierStart = carrier.Transform.Position;
        scene.Steps(30);
        // The rider goes where its new parent takes it, as a body under its parent from the start does.
        var carried = carrier.Transform.Position - carrierStart;
        Assert.Equal(2f * 30 * Dt, carried.X, 3);
        Assert.Equal(carried.X, (rider.Transform.Position - start).X, 3);
        // Being carried must not become velocity of the rider's own, or it would be moved twice:
        // once by its parent and once by itself.
        Assert.Equal(0f, rider.Velocity.Length(), 4);
    }

    [Fact]
    public void Code_that_sets_a_dynamic_body_s_rotation_turns_the_body()
    {
        using var scene = new PhysicsScene();
        var rb = scene.Box("Bar", Vector3.Zero, new Vector3(4, 0.2f, 0.2f)).AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Creates the body lying down, so that the rotation set next has to reach a body that
        // already exists.
        scene.Steps();
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        scene.Steps();
        // The bar now stands upright: a ray along x at y = 1.5 meets it.
        Assert.True(Kiln.Physics.Physics.Raycast(new Vector3(-3, 1.5f, 0), Vector3.UnitX, out var hit, 10f));
        // From x = -3 to the side of the upright bar at -0.1 is 2.9. Lying down, the bar reaches
        // only to y = 0.1 and the ray would miss it.
        Assert.Equal(2.9f, hit.Distance, 2);
    }

    [Fact]
    public void A_rigid_body_and_a_convex_mesh_collider_added_at_run_time_fall_and_land()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(0, 3, 0);
        // Runs the world while the piece is still a bare object, so its body and collider join a
        // simulation under way.
        scene.Steps(10);

        // The piece's mesh lies 2 units off its pivot, as a piece of a broken block does.
        var (vertices, triangles) = PhysicsScene.CubeMesh(new Vector3(2, 0, 0), 0.5f);
        var rb = piece.AddComponent<Rigidbody>();
        var collider = piece.AddComponent<MeshCollider>();
        collider.SetMesh(vertices, triangles);
        // Set after the mesh, so the shape that falls has to follow the collider's final settings,
        // whatever order they came in.
        collider.Convex = true;
        scene.Steps(5);
        Assert.True(piece.Transform.Position.Y < 3f);
        scene.Steps(150);

        // The mesh's edge is 0.5, so the pivot rests at 0.25. The height read is the pivot's; the
        // centre of mass lies 2 units beside it and is checked on its own below.
        Assert.Equal(0.25f, piece.Transform.Position.Y, 1);
        Assert.Equal(2f, rb.CenterOfMass.X, 4);
        Assert.Equal(0f, rb.CenterOfMass.Y, 4);
        Assert.Equal(2f, rb.WorldCenterOfMass.X, 2);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void A_mesh_collider_added_to_a_drawn_piece_takes_the_mesh_it_draws()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var piece = new SceneObject("Piece");
        piece.Transform.Position = new Vector3(0, 3, 0);
        piece.AddComponent<Kiln.Rendering.MeshFilter>().Mesh = Kiln.Rendering.Primitives.CreateCube(new Vector3(0.5f));
        piece.AddComponent<Kiln.Rendering.MeshRenderer>();
        scene.Steps(2);

        piece.AddComponent<Rigidbody>();
        var collider = piece.AddComponent<MeshCollider>();
        collider.Convex = true;
        scene.Steps(150);

        // No mesh was set on the collider, so these come from the MeshFilter: 6 faces with 4
        // corners of their own make 24.
        Assert.Equal(24, collider.Vertices!.Length);
        Assert.Equal(0.25f, piece.Transform.Position.Y, 1);
    }

    [Fact]
    public void Colliders_on_children_make_one_body_with_its_centre_of_mass_between_them()
    {
        using var scene = new PhysicsScene();
        var root = new SceneObject("Dumbbell");
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        scene.Sphere("Heavy", new Vector3(1, 0, 0), 0.5f, root.Transform);
        scene.Box("Light", new Vector3(-1, 0, 0), new Vector3(0.1f, 0.1f, 0.1f), root.Transform);
        scene.Steps();
        // Volumes stand in for masses, as the shapes share one density: about 0.5236 against 0.001
        // puts the centre at x = 0.996, close to the heavy sphere at 1.
        float heavy = 4f / 3f * MathF.PI * 0.125f, light = 0.001f;
        Assert.Equal((heavy - light) / (heavy + light), rb.CenterOfMass.X, 3);

        // A push through the centre of mass moves the compound without turning it.
        rb.AddForce(new Vector3(0, 0, 5), ForceMode.Impulse);
        scene.Steps(10);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
        // The body's mass is left at its default, which must be 1 for this figure: a speed of 5
        // over 0.2 seconds gives 1 unit.
        Assert.Equal(5f * 10 * Dt, root.Transform.Position.Z, 3);
    }

    [Fact]
    public void A_collider_whose_rigid_body_goes_becomes_static()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        scene.Steps(10);
        // Destroys the Rigidbody component alone; the object and its SphereCollider live on. The
        // height is read after one more step, when the removal has taken effect.
        SceneObject.Destroy(ball);
        scene.Steps();
        float y = ball.SceneObject.Transform.Position.Y;
        scene.Steps(30);
        var collider = ball.SceneObject.GetComponent<SphereCollider>()!;
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(y, ball.SceneObject.Transform.Position.Y);
        // The ray comes down on the ball before it can reach the floor, so the hit proves that the
        // collider is still in the world.
        Assert.True(Kiln.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(collider, hit.Collider);
    }

    [Fact]
    public void Ignored_layer_pairs_pass_through_each_other()
    {
        using var scene = new PhysicsScene();
        scene.Floor(layer: 5);
        var falls = scene.Ball("Falls", new Vector3(-2, 2, 0));
        falls.SceneObject.Layer = 2;
        var rests = scene.Ball("Rests", new Vector3(2, 2, 0));
        rests.SceneObject.Layer = 3;
        Kiln.Physics.Physics.IgnoreLayerCollision(2, 5);
        // Asked with the layers swapped, because the matrix must hold for a pair in either order.
        Assert.True(Kiln.Physics.Physics.GetIgnoreLayerCollision(5, 2));
        scene.Steps(100);
        Assert.True(falls.Transform.Position.Y < -5f);
        Assert.Equal(0.5f, rests.Transform.Position.Y, 1);
    }

    /// <summary>How a ball resting in a wall's box, its layer apart from the wall's, starts to touch the wall.</summary>
    public enum Opening { WallChangesLayer, BallChangesLayer, MatrixLetsThemCollide }

    /// <summary>
    /// A ball at rest that overlaps a wall it passes through starts to collide with it as soon as its
    /// layer, the wall's, or the collision matrix says so, though neither moved; and a pair that may no
    /// longer touch stops at once.
    /// </summary>
    [Theory]
    [InlineData(Opening.WallChangesLayer)]
    [InlineData(Opening.BallChangesLayer)]
    [InlineData(Opening.MatrixLetsThemCollide)]
    public void Shapes_that_already_overlap_collide_once_their_layers_do(Opening opening)
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("Wall", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        wall.Layer = 5;
        // The wall's face is at x = 1 and the ball reaches in to 0.7, an overlap of 0.3. Pushed
        // clear, its centre would be near 1.5, hence the bound of 1.45 further down.
        var ball = scene.Ball("Ball", new Vector3(1.2f, 0, 0), gravity: false);
        ball.SceneObject.Layer = 2;
        var recorder = ball.SceneObject.AddComponent<ContactRecorder>();
        Kiln.Physics.Physics.IgnoreLayerCollision(2, 5);
        scene.Steps(10);
        Assert.Equal(0, recorder.Count("CollisionEnter"));
        Assert.Equal(1.2f, ball.Transform.Position.X, 4);

        switch (opening)
        {
            // Only the pair 2 and 5 is ignored, so moving either object to layer 0 is enough to
            // let them collide.
            case Opening.WallChangesLayer: wall.Layer = 0; break;
            case Opening.BallChangesLayer: ball.SceneObject.Layer = 0; break;
            case Opening.MatrixLetsThemCollide: Kiln.Physics.Physics.IgnoreLayerCollision(2, 5, false); break;
        }
        scene.Steps(2);
        Assert.Equal(1, recorder.Count("CollisionEnter"));
        scene.Steps(30);
        Assert.True(ball.Transform.Position.X > 1.45f, $"the wall pushes the ball out: x = {ball.Transform.Position.X}");

        // Apart again: the contact ends in the next step.
        ball.SceneObject.Layer = 7;
        // The wall's layer is read and not written as 5, since one of the cases has moved it to 0.
        Kiln.Physics.Physics.IgnoreLayerCollision(7, wall.Layer);
        // Puts the ball back into the overlap with no speed left from the push. Staying at 1.2
        // then shows that the layers, not distance, keep the two from touching.
        ball.Transform.Position = new Vector3(1.2f, 0, 0);
        ball.Velocity = Vector3.Zero;
        scene.Steps(2);
        Assert.Equal(1, recorder.Count("CollisionExit"));
        scene.Steps(10);
        Assert.Equal(1.2f, ball.Transform.Position.X, 3);
    }

    [Fact]
    public void Scaling_a_body_by_code_scales_its_shapes()
    {
        using var scene = new PhysicsScene();
        scene.Floor();
        var ball = scene.Ball("Ball", new Vector3(0, 0.5f, 0));
        scene.Steps(30);
        // Doubles the radius to 1 while the centre is at about 0.5, so the ball starts deep in the
        // floor and must be pushed up until its centre rests at 1.
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        scene.Steps(100);
        Assert.Equal(1f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void Freezing_axes_keeps_the_body_on_them()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        ball.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        ball.Velocity = new Vector3(1, 0, 0);
        // Given although rotation is frozen: the spin must have no effect, and the rotation is
        // compared exactly at the end. Along x, which is free, the ball still covers 1 unit in the
        // second that follows.
        ball.AngularVelocity = new Vector3(0, 0, 2);
        scene.Steps(50);
        Assert.Equal(5f, ball.Transform.Position.Y, 4);
        Assert.Equal(1f, ball.Transform.Position.X, 2);
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);
    }
}
