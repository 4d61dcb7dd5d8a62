/*
 * Checks the camera rig: virtual cameras compute a pose, and CameraRigSystem copies the pose of
 * the live one with the highest priority to the main camera. The tests build rigs through Rig and
 * Target, step the headless host and read the main camera's transform. They cover damping, aiming,
 * the choice between cameras, noise, impulses and allocation. Noise and impulses are added to the
 * main camera only, so the difference between its position and the virtual camera's is the shake
 * itself. A rig's first live frame lands on the goal without damping, which is why many tests step
 * once before they move a target.
 */
using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Hosting;
using Kiln.Rendering;

namespace Kiln.Tests.CameraRig;

public sealed class VirtualCameraTests : IDisposable
{
    /// <summary>
    /// A rig's goal is its target's position plus this offset.
    /// </summary>
    private static readonly Vector3 Offset = new(0f, 3f, -10f);
    private readonly HeadlessHost _host = new(Core.EngineTest.Screen);
    /// <summary>
    /// Made in the constructor, so it is in place before a test adds a rig. The tag marks it as the
    /// main camera.
    /// </summary>
    private readonly Camera _main;

    public VirtualCameraTests()
    {
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        _main = o.AddComponent<Camera>();
    }

    public void Dispose() => _host.Dispose();

    private static Transform Target(Vector3 position)
    {
        var o = new SceneObject("Target");
        o.Transform.Position = position;
        return o.Transform;
    }

    /// <summary>
    /// Damping is a time in seconds for each axis, and zero means the camera sits on its goal at
    /// once.
    /// </summary>
    private static VirtualCamera Rig(Transform? follow, Vector3 damping, int priority = 10, string name = "Virtual Camera")
    {
        var camera = new SceneObject(name).AddComponent<VirtualCamera>();
        camera.Follow = follow;
        camera.FollowOffset = Offset;
        camera.Damping = damping;
        camera.Priority = priority;
        return camera;
    }

    /// <summary>
    /// Inside this class the plain name System means this property, not the .NET namespace.
    /// </summary>
    private CameraRigSystem System => _host.Engine.GetSystem<CameraRigSystem>()!;

    [Fact]
    public void The_first_frame_puts_the_main_camera_on_its_goal()
    {
        var target = Target(new Vector3(5f, 1f, 0f));
        // Damping of 2 s would leave the camera far from its goal after one frame if the first
        // frame were damped.
        var rig = Rig(target, new Vector3(2f));
        rig.FieldOfView = 35f;
        rig.Transform.EulerAngles = new Vector3(12f, 0f, 0f);
        _host.Step();

        Assert.Equal(new Vector3(5f, 4f, -10f), _main.Transform.Position);
        Assert.Equal(35f, _main.FieldOfView);
        Assert.True(Rotations.Angle(rig.Transform.Rotation, _main.Transform.Rotation) < 1e-3f, "keeps the fixed rotation");
        Assert.Same(rig, System.ActiveCamera);
    }

    [Fact]
    public void Each_axis_makes_up_its_gap_in_its_damping_time()
    {
        var target = Target(Vector3.Zero);
        Rig(target, new Vector3(0.5f, 0f, 2f));
        _host.Step();
        // Moved after the first frame, so each axis starts with a gap of exactly 10.
        target.Position = new Vector3(10f, 10f, 10f);

        _host.RunSeconds(0.5f);
        var gap = target.Position + Offset - _main.Transform.Position;
        Assert.Equal(0.1f, gap.X, 0.01f);                          // 1% left after its damping time
        Assert.Equal(0f, gap.Y);                                   // no damping: on the goal at once
        // The fraction left is 0.01^(time / damping). For z that is 0.01^(0.5 / 2), about 0.316,
        // so a gap of about 3.16 remains.
        Assert.Equal(10f * MathF.Pow(0.01f, 0.25f), gap.Z, 0.02f); // a quarter of its damping time

        _host.RunSeconds(4f);
        gap = target.Position + Offset - _main.Transform.Position;
        Assert.True(gap.Length() < 1e-3f, $"gap {gap} after settling");
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void Damping_does_not_depend_on_the_frame_rate(float frameTime)
    {
        // Set before the first step, so that frames of one length make up the elapsed time used
        // below.
        _host.FrameTime = frameTime;
        var target = Target(Vector3.Zero);
        Rig(target, new Vector3(0.8f));
        _host.Step();
        target.Position = new Vector3(-6f, 2f, 4f);
        _host.RunSeconds(0.4f);

        // With a still target the camera lies on the closed-form curve: gap · 0.01^(time / damping).
        float elapsed = (_host.Frames - 1) * frameTime;
        float left = MathF.Pow(0.01f, elapsed / 0.8f);
        var expected = target.Position + Offset - new Vector3(-6f, 2f, 4f) * left;
        Assert.True(Vector3.Distance(expected, _main.Transform.Position) < 1e-3f,
            $"{_main.Transform.Position} instead of {expected}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void It_follows_a_moving_target_group_with_a_steady_lag(float damping)
    {
        const float speed = 4f;
        var group = new SceneObject("Camera Target").AddComponent<TargetGroup>();
        var a = Target(new Vector3(0f, 0f, -1f));
        var b = Target(new Vector3(0f, 2f, 1f));
        group.AddMember(a);
        group.AddMember(b);
        Rig(group.Transform, new Vector3(damping));
        var lags = new List<float>();
        for (int frame = 0; frame < 180; frame++)
        {
            // The members move before the step, so the goal computed below is the one the rig saw
            // in that same frame.
            var step = new Vector3(speed * _host.FrameTime, 0f, 0f);
            a.Position += step;
            b.Position += step;
            _host.Step();
            // Both members have the same default weight, so the plain mean is the group's centre.
            var goal = (a.Position + b.Position) / 2f + Offset;
            var gap = goal - _main.Transform.Position;
            Assert.Equal(0f, gap.Y, 1e-4f);
            Assert.Equal(0f, gap.Z, 1e-4f);
            lags.Add(gap.X);
        }

        if (damping == 0f)
        {
            Assert.All(lags, lag => Assert.Equal(0f, lag, 1e-4f));
            return;
        }
        // Behind the group, never further than it moves in one damping time, and settled.
        Assert.All(lags, lag => Assert.InRange(lag, 0f, speed * damping));
        // Frame 120 and the last frame agree, so the lag has settled. For speed 4 and damping 0.5
        // the decay curve puts it at about 4 · 0.5 / ln 100 = 0.43, between the limits of 0.2 and
        // 2.
        Assert.Equal(lags[120], lags[^1], 1e-3f);
        Assert.True(lags[^1] > 0.1f * speed * damping, $"lag {lags[^1]} too small for damping");
    }

    [Fact]
    public void It_faces_its_look_at_target_and_turns_with_aim_damping()
    {
        var look = Target(new Vector3(4f, 0f, 6f));
        // Without position damping and with a still follow target the camera stays in place, so
        // only its aim changes and the direction wanted below holds for the whole run.
        var rig = Rig(Target(Vector3.Zero), Vector3.Zero);
        rig.LookAt = look;
        rig.AimDamping = 1f;
        _host.Step();
        // The first aim is exact in spite of AimDamping, just as the first position is.
        Assert.True(Vector3.Distance(Vector3.Normalize(look.Position - _main.Transform.Position), _main.Transform.Forward) < 1e-4f);

        look.Position = new Vector3(-20f, 0f, 0f);
        _host.Step();
        var wanted = Vector3.Normalize(look.Position - _main.Transform.Position);
        float turned = Vector3.Dot(wanted, _main.Transform.Forward);
        // A dot product of 0.99 is an angle of about 8 degrees, so after one frame the camera must
        // still be further off than that.
        Assert.True(turned < 0.99f, "a damped aim does not snap");
        _host.RunSeconds(3f);
        Assert.True(Vector3.Distance(wanted, _main.Transform.Forward) < 1e-3f, "then it comes round");
    }

    [Fact]
    public void The_highest_live_priority_drives_the_main_camera_and_ties_go_to_the_latest()
    {
        var low = Rig(Target(new Vector3(0f, 0f, 0f)), Vector3.Zero, priority: 5, name: "Low");
        // Both rigs have zero damping, so the main camera's x tells at once which one drives it.
        var high = Rig(Target(new Vector3(100f, 0f, 0f)), Vector3.Zero, priority: 20, name: "High");
        _host.Step();
        Assert.Same(high, System.ActiveCamera);
        Assert.Equal(100f, _main.Transform.Position.X, 1e-4f);

        high.Enabled = false;
        _host.Step();
        Assert.Same(low, System.ActiveCamera);
        Assert.Equal(0f, _main.Transform.Position.X, 1e-4f);

        // Same priority as Low but made later, so it takes over. High is still disabled and does
        // not compete.
        var tie = Rig(Target(new Vector3(-50f, 0f, 0f)), Vector3.Zero, priority: 5, name: "Tie");
        _host.Step();
        Assert.Same(tie, System.ActiveCamera);

        // Removes the two rivals in different ways, by destroying one and deactivating the other,
        // and brings High back, which must win again.
        SceneObject.Destroy(tie.SceneObject);
        low.SceneObject.SetActive(false);
        high.Enabled = true;
        _host.Step();
        Assert.Same(high, System.ActiveCamera);
    }

    [Fact]
    public void Without_a_live_virtual_camera_the_main_camera_is_left_alone()
    {
        _main.Transform.Position = new Vector3(1f, 2f, 3f);
        var rig = Rig(Target(new Vector3(50f, 0f, 0f)), Vector3.Zero);
        // An inactive object takes its rig out of the choice, so no camera is active and nothing
        // writes to the main camera, even over several frames.
        rig.SceneObject.SetActive(false);
        _host.Step(3);
        Assert.Equal(new Vector3(1f, 2f, 3f), _main.Transform.Position);
        Assert.Null(System.ActiveCamera);
    }

    [Fact]
    public void A_destroyed_follow_target_leaves_the_camera_where_it_was()
    {
        var target = Target(new Vector3(7f, 0f, 0f));
        Rig(target, new Vector3(0.3f));
        _host.Step(10);
        // The target stands still and the first frame already reached the goal, so the camera is
        // at rest here. Any movement afterwards would come from losing the target.
        var before = _main.Transform.Position;
        SceneObject.Destroy(target.SceneObject);
        _host.Step(10);
        Assert.Equal(before, _main.Transform.Position);
    }

    [Fact]
    public void A_reenabled_camera_jumps_to_its_goal_instead_of_sweeping()
    {
        var target = Target(Vector3.Zero);
        var rig = Rig(target, new Vector3(5f));
        _host.Step();
        rig.Enabled = false;
        target.Position = new Vector3(30f, 0f, 0f);
        // Runs a frame while the rig is off, with its target already 30 units away.
        _host.Step();
        rig.Enabled = true;
        _host.Step();
        // Exact equality is the point: with 5 s of damping, a sweep would have closed only a small
        // part of the gap in one frame.
        Assert.Equal(target.Position + Offset, _main.Transform.Position);
    }

    [Fact]
    public void Noise_shakes_the_main_camera_within_its_bounds_without_moving_the_virtual_camera()
    {
        var noise = NoiseProfile.CreateSixDShake();
        var target = Target(new Vector3(2f, 0f, 0f));
        var rig = Rig(target, new Vector3(0.2f));
        rig.Noise = noise;
        rig.NoiseAmplitude = 2f;
        rig.NoiseFrequency = 1.5f;
        float largest = 0f;
        for (int i = 0; i < 120; i++)
        {
            _host.Step();
            // The virtual camera's own transform stays exactly on the goal. If the shake were
            // written there, it would feed into the next frame's damping.
            Assert.Equal(target.Position + Offset, rig.Transform.Position);
            float shake = Vector3.Distance(_main.Transform.Position, rig.Transform.Position);
            Assert.True(shake <= 2f * noise.PositionBound.Length() + 1e-5f, $"shake {shake}");
            largest = MathF.Max(largest, shake);
            // RigTime is read after the step, so it is the time that frame's shake used. The
            // profile is sampled at RigTime · NoiseFrequency and the result scaled by
            // NoiseAmplitude, here 1.5 and 2.
            noise.GetSignal(System.RigTime * 1.5f, out var p, out _);
            Assert.Equal(2f * p.Length(), shake, 1e-4f);
        }
        Assert.True(largest > 0.05f, "the shake shows");
    }

    [Fact]
    public void An_impulse_knocks_the_camera_along_its_velocity_and_dies_out()
    {
        var rig = Rig(Target(Vector3.Zero), Vector3.Zero);
        var source = new SceneObject("Impulse").AddComponent<ImpulseSource>();
        source.Duration = 0.25f;
        source.Frequency = 10f;
        _host.Step();
        var velocity = new Vector3(0.3f, -0.4f, 0f);
        source.GenerateImpulse(velocity);
        float largest = 0f;
        // At 60 frames a second, 14 frames last 0.233 s, just inside the 0.25 s duration, and the
        // two further steps below bring it to 0.267 s, past the end.
        for (int i = 0; i < 14; i++)
        {
            _host.Step();
            var knock = _main.Transform.Position - rig.Transform.Position;
            // A zero cross product means parallel, so the knock may swing either way along the
            // velocity, but its length stays within the velocity's 0.5.
            Assert.True(Vector3.Cross(knock, velocity).Length() < 1e-5f, "along the velocity");
            Assert.True(knock.Length() <= velocity.Length() + 1e-5f, $"knock {knock}");
            largest = MathF.Max(largest, knock.Length());
        }
        Assert.True(largest > 0.1f, $"the knock shows ({largest})");

        _host.Step(2);
        Assert.Equal(Vector3.Zero, System.ImpulseOffset);
        Assert.Equal(rig.Transform.Position, _main.Transform.Position);
    }

    [Fact]
    public void Impulses_beyond_the_limit_replace_the_oldest()
    {
        Rig(Target(Vector3.Zero), Vector3.Zero);
        var source = new SceneObject("Impulse").AddComponent<ImpulseSource>();
        // The long duration lets impulses pile up, so the limit on their number has to do the
        // work, not their expiry.
        source.Duration = 10f;
        for (int i = 0; i < CameraRigSystem.MaximumImpulses * 3; i++)
        {
            source.GenerateImpulse(new Vector3(0f, 0.1f, 0f));
            _host.Step();
            // One impulse adds at most its velocity's length of 0.1, so the sum stays within
            // MaximumImpulses · 0.1 only if older ones give way.
            Assert.True(System.ImpulseOffset.Length() <= CameraRigSystem.MaximumImpulses * 0.1f + 1e-4f);
        }
        // A NaN that entered the sum would spread to the main camera's position, so the offset
        // must stay finite.
        source.GenerateImpulse(new Vector3(float.NaN, 0f, 0f));
        _host.Step();
        Assert.True(float.IsFinite(System.ImpulseOffset.X), "a broken impulse is ignored");
    }

    [Fact]
    public void A_steady_rig_frame_allocates_nothing()
    {
        var group = new SceneObject("Camera Target").AddComponent<TargetGroup>();
        group.AddMember(Target(new Vector3(1f, 0f, 0f)));
        group.AddMember(Target(new Vector3(3f, 0f, 0f)));
        var rig = Rig(group.Transform, new Vector3(0.4f));
        rig.LookAt = group.Transform;
        rig.Noise = NoiseProfile.CreateSixDShake();
        var source = new SceneObject("Impulse").AddComponent<ImpulseSource>();
        // Warms the rig up first, so that one-time work of the opening frames is not measured.
        _host.Step(5);
        // Fetched once beforehand, so that the lookup is not part of the measurement.
        var system = System;
        // Raised before the count starts: its own cost is left out, but the measured calls begin
        // with an impulse to process along with noise, aim and group following.
        source.GenerateImpulse();

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the rig's own update directly, so allocations elsewhere in a host frame do not
        // count. The counter covers this thread alone, so other threads cannot disturb it.
        for (int i = 0; i < 200; i++) system.AfterLateTicks();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
