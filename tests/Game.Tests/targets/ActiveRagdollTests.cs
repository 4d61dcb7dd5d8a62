/*
 * Checks how a figure whose jointed physical body follows an animated twin is set up, copied and
 * driven. `Rig` builds an unprepared figure by hand through `Bone`, and `SetComponent` then makes
 * the twin and gives each jointed bone a follower that knows its twin bone and the joint's frame.
 * The set-up tests inspect that result directly. The motion tests copy the prepared template,
 * change the copy or its twin, and step the host, because target rotations and drive settings
 * reach the joints only as frames run. Each test makes its `PhysicsHost` before any scene object.
 */
using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Kiln.Rendering;

public class ActiveRagdollTests
{
    /// <summary>
    /// A small figure template: "Figure" (the active ragdoll) with a real body "Real" whose animator maps
    /// the hips, spine and left upper leg; every bone has a body, a box and a joint (the hips' to the
    /// world) with the given axes; "Real/Body" is a skinned mesh with a child of its own, and
    /// "Real/Hips/Tail" is jointed but maps to no human bone. The bones start turned off identity.
    /// </summary>
    private static ActiveRagdoll Rig(Vector3 axis, Vector3 secondary, bool avatar = true, bool animator = true)
    {
        var root = SceneObject.Template("Figure");
        var ragdoll = root.AddComponent<ActiveRagdoll>();
        // Creation order matters here: the set-up test expects the followers in hierarchy order,
        // which is Hips, Spine, LeftUpperLeg, Tail.
        var real = new SceneObject("Real", root.Transform);
        var hips = Bone("Hips", real.Transform, new Vector3(0, 1, 0), null, axis, secondary);
        var spine = Bone("Spine", hips.Transform, new Vector3(0, 0.3f, 0), hips.GetComponent<Rigidbody>(), axis, secondary);
        var leg = Bone("LeftUpperLeg", hips.Transform, new Vector3(-0.1f, -0.1f, 0), hips.GetComponent<Rigidbody>(), axis, secondary);
        Bone("Tail", hips.Transform, new Vector3(0, 0, -0.2f), hips.GetComponent<Rigidbody>(), axis, secondary);
        // With starting rotations other than identity, a follower that ignored its bone's start
        // pose would give a visibly wrong target rotation.
        spine.Transform.LocalRotation = Rotations.FromEuler(10f, 20f, 0f);
        leg.Transform.LocalRotation = Rotations.FromEuler(0f, 0f, -15f);
        var skin = new SceneObject("Body", real.Transform);
        skin.AddComponent<SkinnedMeshRenderer>();
        new SceneObject("Buckle", skin.Transform);
        // The avatar hangs on the animator, so `animator: false` leaves out both, whatever
        // `avatar` says.
        if (animator)
        {
            var a = real.AddComponent<Animator>();
            if (avatar)
                a.Avatar = Avatar.FromTransforms(real.Transform, new Dictionary<HumanBodyBones, Transform>
                {
                    [HumanBodyBones.Hips] = hips.Transform,
                    [HumanBodyBones.Spine] = spine.Transform,
                    [HumanBodyBones.LeftUpperLeg] = leg.Transform,
                });
        }
        // `SetComponent` is left to the caller, so that a test can first add objects or break the
        // figure.
        ragdoll.realBody = real;
        return ragdoll;
    }

    /// <summary>
    /// Gravity is off so that a bone moves only by what its joint does to it. A bone with a
    /// connected body has its three linear motions locked and can only turn about its parent. The
    /// hips pass null, which ties their joint to the world and leaves its linear motions at their
    /// defaults.
    /// </summary>
    private static SceneObject Bone(string name, Transform parent, Vector3 position, Rigidbody? connected, Vector3 axis, Vector3 secondary)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.AddComponent<Rigidbody>().UseGravity = false;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.1f);
        var joint = o.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = connected;
        joint.Axis = axis;
        joint.SecondaryAxis = secondary;
        if (connected != null) joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        return o;
    }

    /// <summary>
    /// The joint frames go from plain to awkward. In the last row the secondary axis is neither of
    /// unit length (about 1.04) nor perpendicular to the main axis (their dot product is about
    /// 0.21), so the frame only comes out right if it is made orthonormal from the two.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Axes => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitX },
        { Vector3.Normalize(new Vector3(1, 1, 0)), new Vector3(0, 0.3f, 1) },
    };

    /// <summary>
    /// Compares by the angle between the rotations, because products of several quaternions carry
    /// rounding error that an exact comparison would reject.
    /// </summary>
    private static void AssertSame(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Rotations.Angle(expected, actual) < degrees, $"{actual} instead of {expected}");

    /// <summary>
    /// The target is jointToWorld * inverse(twin local) * start local * worldToJoint. At rest the
    /// twin's local rotation equals the start rotation, so the middle pair cancels, and then the
    /// two frame rotations cancel too, whatever the axes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Axes))]
    public void With_the_twin_at_rest_every_target_rotation_is_the_identity(Vector3 axis, Vector3 secondary)
    {
        using var host = new PhysicsHost();
        var template = Rig(axis, secondary);
        template.SetComponent();
        var ragdoll = SceneObject.Instantiate(template);
        // The wrong value put in beforehand proves that the step writes the target; a joint left
        // untouched would otherwise pass with an identity it already had.
        foreach (var f in ragdoll.joints) f.joint!.TargetRotation = Rotations.FromEuler(30f, 0f, 0f);

        host.Steps();

        // The tail counts as well: it maps to no human bone, but it has a joint and a twin bone to
        // follow.
        Assert.Equal(4, ragdoll.joints.Length);
        Assert.All(ragdoll.joints, f => AssertSame(Quaternion.Identity, f.joint!.TargetRotation));
    }

    [Theory]
    [MemberData(nameof(Axes))]
    public void Turning_one_twin_bone_a_quarter_turn_about_its_local_x_changes_only_its_follower(Vector3 axis, Vector3 secondary)
    {
        using var host = new PhysicsHost();
        var template = Rig(axis, secondary);
        template.SetComponent();
        var ragdoll = SceneObject.Instantiate(template);
        var spine = ragdoll.GetJoint(HumanBodyBones.Spine)!;
        var twin = spine.target!;
        // Multiplying on the right turns the bone about its own x axis, on top of its start
        // rotation: the twin becomes start * turn.
        twin.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        host.Steps();

        // With twin = start * turn, inverse(twin) * start reduces to inverse(turn). The target is
        // therefore the inverse quarter turn carried into the joint's frame, which keeps its 90°
        // and moves only its axis.
        var expected = spine.jointToWorldSpace * Quaternion.Inverse(twin.LocalRotation) * spine.startLocalRotation * spine.worldToJointSpace;
        AssertSame(expected, spine.joint!.TargetRotation);
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, spine.joint.TargetRotation), 2);
        // In the joint's frame the turn is about the bone's x axis seen from that frame.
        var jointAxis = Vector3.Transform(Vector3.UnitX, spine.jointToWorldSpace);
        var q = spine.joint.TargetRotation;
        // The absolute value is needed because the target holds the inverse turn, whose axis
        // points the opposite way; only the line of the axis is checked.
        Assert.Equal(1f, MathF.Abs(Vector3.Dot(Vector3.Normalize(new Vector3(q.X, q.Y, q.Z)), Vector3.Normalize(jointAxis))), 3);
        // Followers work from local rotations, so turning the spine must not show up in the hips,
        // the leg or the tail.
        foreach (var f in ragdoll.joints)
            if (f != spine) AssertSame(Quaternion.Identity, f.joint!.TargetRotation);
    }

    [Fact]
    public void The_set_up_builds_the_twin_without_skinned_meshes_and_a_follower_on_every_joint_in_hierarchy_order()
    {
        using var host = new PhysicsHost();
        using var log = Log.Capture();
        var ragdoll = Rig(Vector3.UnitX, Vector3.UnitY);
        // A "/" in a name looks like a path separator, so a lookup by path cannot find this
        // object. Its child shows what the set-up does with objects below such a name.
        var strap = new SceneObject("Strap/Left", ragdoll.realBody!.Transform.Find("Hips"));
        new SceneObject("Pin", strap.Transform);
        // Counted before the set-up, so that any object left without a parent in the scene would
        // show as an extra root.
        int roots = host.Host.Engine.Scene.RootCount;

        ragdoll.SetComponent();

        var twin = ragdoll.virtualBody!;
        Assert.Equal("VirtualBody", twin.Name);
        Assert.Same(ragdoll.Transform, twin.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), twin.GetComponent<CapsuleCollider>()!.Center);
        Assert.Equal(2.1f, twin.GetComponent<CapsuleCollider>()!.Height);
        Assert.NotNull(twin.GetComponent<Rigidbody>());
        Assert.Same(twin.GetComponent<Animator>(), ragdoll.virtualAnimator);
        Assert.Equal(AnimatorCullingMode.AlwaysAnimate, ragdoll.virtualAnimator!.CullingMode);
        // The twin shares the real body's avatar instance, while its animator is a separate
        // component on the twin.
        Assert.Same(ragdoll.realBody!.GetComponent<Animator>()!.Avatar, ragdoll.virtualAnimator.Avatar);
        Assert.Null(twin.Transform.Find("Body"));
        Assert.Null(twin.Transform.Find("Body/Buckle"));
        Assert.Empty(twin.GetComponentsInChildren<Renderer>());
        // A bone's children that its name's "/" hides from their path are left out, not put in the scene.
        var hipsCopy = twin.Transform.Find("Hips")!;
        // The copy is searched for by index, since `Find` would split "Strap/Left" into two names.
        // `Single` also proves that it was copied just once.
        var strapCopy = Assert.Single(Enumerable.Range(0, hipsCopy.ChildCount).Select(hipsCopy.GetChild), c => c.Name == "Strap/Left");
        Assert.Equal(0, strapCopy.ChildCount);
        Assert.Equal(roots, host.Host.Engine.Scene.RootCount);
        var spineCopy = twin.Transform.Find("Hips/Spine")!;
        Assert.Equal(Rotations.FromEuler(10f, 20f, 0f), spineCopy.LocalRotation);
        Assert.Equal(new Vector3(0, 0.3f, 0), spineCopy.LocalPosition);

        Assert.Equal(["Hips", "Spine", "LeftUpperLeg", "Tail"], ragdoll.joints.Select(f => f.Name));
        // A joint that the avatar does not map gets `LastBone`, which here means "no human bone".
        Assert.Equal([HumanBodyBones.Hips, HumanBodyBones.Spine, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LastBone],
            ragdoll.joints.Select(f => f.bone));
        foreach (var f in ragdoll.joints)
        {
            Assert.Same(f.GetComponent<Rigidbody>(), f.rigidbody);
            Assert.Same(f.GetComponent<BoxCollider>(), f.collider);
            Assert.Same(f.GetComponent<ConfigurableJoint>(), f.joint);
            Assert.Equal(RotationDriveMode.Slerp, f.joint!.RotationDriveMode);
            // Bone and twin bone are paired by their path below their own roots, so renaming or
            // moving a bone on one side breaks the pair.
            Assert.Same(twin.Transform.Find(Avatar.PathBelow(ragdoll.realBody.Transform, f.Transform)), f.target);
            Assert.Equal(f.Transform.LocalRotation, f.startLocalRotation);
        }
        Assert.Same(ragdoll.joints[1], ragdoll.GetJoint(HumanBodyBones.Spine));
        Assert.Null(ragdoll.GetJoint(HumanBodyBones.Head));
        Assert.Equal(1, log.Messages.Count(m => m == "VirtualBodyを作成します"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_second_set_up_makes_no_second_twin_or_follower_and_recomputes_only_the_frames()
    {
        using var host = new PhysicsHost();
        using var log = Log.Capture();
        var ragdoll = Rig(Vector3.UnitX, Vector3.UnitY);
        ragdoll.SetComponent();
        var twin = ragdoll.virtualBody;
        // The array is copied so that the later comparison is against the followers as they were,
        // even if the set-up wrote into the same array.
        var followers = ragdoll.joints.ToArray();
        var spine = ragdoll.GetJoint(HumanBodyBones.Spine)!;
        var frameBefore = spine.worldToJointSpace;
        // The axes and the pose are changed between the two set-ups, so that frames kept from the
        // first one would be caught.
        spine.joint!.Axis = Vector3.UnitZ;
        spine.joint.SecondaryAxis = Vector3.UnitX;
        spine.Transform.LocalRotation = Quaternion.Identity;

        ragdoll.SetComponent();

        Assert.Same(twin, ragdoll.virtualBody);
        // One child is the real body, so exactly one twin must remain after subtracting it.
        Assert.Equal(1, ragdoll.Transform.ChildCount - 1);
        Assert.Equal(followers, ragdoll.joints);
        Assert.All(ragdoll.joints, f => Assert.Single(f.SceneObject.GetComponents<ActiveRagdollJoint>()));
        Assert.Equal(Quaternion.Identity, spine.startLocalRotation);
        Assert.NotEqual(frameBefore, spine.worldToJointSpace);
        // The frame looks along axis × secondary with the secondary axis up: here Z × X = Y, hence
        // forward Y and up X.
        AssertSame(Rotations.LookRotation(Vector3.UnitY, Vector3.UnitX), spine.worldToJointSpace);
        AssertSame(Quaternion.Inverse(spine.worldToJointSpace), spine.jointToWorldSpace);
        // The capture spans both set-ups, so a count of one shows that the second built no twin.
        Assert.Equal(1, log.Messages.Count(m => m == "VirtualBodyを作成します"));
    }

    /// <summary>
    /// A missing animator and a missing avatar are reported with the same message; only a missing
    /// real body has its own.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no real body", "realBody に値をセットしてください" },
        { "no animator", "realBody のAnimatorが不正です" },
        { "no avatar", "realBody のAnimatorが不正です" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_set_up_without_a_proper_real_body_logs_its_error_and_changes_nothing(string fault, string error)
    {
        using var host = new PhysicsHost();
        using var log = Log.Capture();
        var ragdoll = Rig(Vector3.UnitX, Vector3.UnitY, avatar: fault != "no avatar", animator: fault != "no animator");
        if (fault == "no real body") ragdoll.realBody = null;

        ragdoll.SetComponent();

        Assert.Equal([error], log.Errors);
        Assert.Null(ragdoll.virtualBody);
        Assert.Null(ragdoll.virtualAnimator);
        Assert.Empty(ragdoll.joints);
        Assert.Equal(1, ragdoll.Transform.ChildCount);
        Assert.Empty(ragdoll.GetComponentsInChildren<ActiveRagdollJoint>());
        // A successful set-up switches joints to `Slerp`. Finding `XYAndZ` everywhere shows that
        // the real body was checked before any joint was changed.
        Assert.All(ragdoll.GetComponentsInChildren<ConfigurableJoint>(), j => Assert.Equal(RotationDriveMode.XYAndZ, j.RotationDriveMode));
    }

    [Fact]
    public void A_follower_without_a_twin_bone_leaves_its_joint_alone_and_logs_nothing_while_it_runs()
    {
        using var host = new PhysicsHost();
        var template = Rig(Vector3.UnitX, Vector3.UnitY);
        template.SetComponent();
        // The twin loses its copy of the tail: a joint at a path the twin does not have.
        template.virtualBody!.Transform.Find("Hips/Tail")!.SceneObject.Name = "Stump";
        // The first set-up had to make the twin before its bone could be renamed. This second one
        // keeps that twin and looks up the targets again, and "Hips/Tail" now finds nothing.
        template.SetComponent();
        var tail = template.joints.Single(f => f.Name == "Tail");
        Assert.Null(tail.target);

        var ragdoll = SceneObject.Instantiate(template);
        var held = Rotations.FromEuler(0f, 25f, 0f);
        // A held rotation other than identity would reveal a follower that reset its joint for
        // lack of a target.
        ragdoll.joints.Single(f => f.Name == "Tail").joint!.TargetRotation = held;
        // Capturing starts after set-up and copying, so that only messages from the running frames
        // count.
        using var log = Log.Capture();
        host.Steps(20);

        Assert.Equal(held, ragdoll.joints.Single(f => f.Name == "Tail").joint!.TargetRotation);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Every_frame_pushes_the_drive_settings_to_every_joint()
    {
        using var host = new PhysicsHost();
        var template = Rig(Vector3.UnitX, Vector3.UnitY);
        template.SetComponent();
        var ragdoll = SceneObject.Instantiate(template);
        // Three different values, set on the copy and not on the template, so that swapped drive
        // fields or settings read from the template would fail.
        ragdoll.spring = 120f;
        ragdoll.damper = 7f;
        ragdoll.force = 55f;

        host.Steps();

        foreach (var f in ragdoll.joints)
        {
            var drive = f.joint!.SlerpDrive;
            Assert.Equal((120f, 7f, 55f), (drive.PositionSpring, drive.PositionDamper, drive.MaximumForce));
            Assert.Equal(JointProjectionMode.PositionAndRotation, f.joint.ProjectionMode);
            Assert.Equal(float.MaxValue, f.rigidbody!.MaxAngularVelocity);
        }
        // The default force is a finite value just below `float.MaxValue`, in effect no limit on
        // the drive.
        Assert.Equal(3.402823e38f, new ActiveRagdoll().force);
    }

    [Fact]
    public void A_copy_carries_its_twin_followers_and_frames_pointing_into_the_copy()
    {
        using var host = new PhysicsHost();
        var template = Rig(Vector3.UnitZ, Vector3.UnitX);
        template.SetComponent();

        // A level template copies the figure, and the level copies the level template.
        var copy = SceneObject.Instantiate(SceneObject.Instantiate(template));

        // References to objects inside the figure must be redirected to the copy's own objects at
        // both levels of copying. One left pointing at the template would make the copy follow
        // another figure's twin.
        Assert.True(copy.realBody!.Transform.IsChildOf(copy.Transform));
        Assert.True(copy.virtualBody!.Transform.IsChildOf(copy.Transform));
        Assert.Same(copy.virtualBody.GetComponent<Animator>(), copy.virtualAnimator);
        Assert.Equal(template.joints.Length, copy.joints.Length);
        for (int i = 0; i < copy.joints.Length; i++)
        {
            var f = copy.joints[i];
            var original = template.joints[i];
            Assert.True(f.Transform.IsChildOf(copy.realBody.Transform));
            Assert.Same(f.GetComponent<Rigidbody>(), f.rigidbody);
            Assert.Same(f.GetComponent<Collider>(), f.collider);
            Assert.Same(f.GetComponent<ConfigurableJoint>(), f.joint);
            Assert.True(f.target!.IsChildOf(copy.virtualBody.Transform));
            Assert.Equal(original.target!.Name, f.target.Name);
            // Bone and frames are plain values and must arrive unchanged, since the copy is never
            // set up again.
            Assert.Equal((original.bone, original.startLocalRotation, original.worldToJointSpace, original.jointToWorldSpace),
                (f.bone, f.startLocalRotation, f.worldToJointSpace, f.jointToWorldSpace));
            var connected = f.joint!.ConnectedBody;
            if (connected != null) Assert.True(connected.Transform.IsChildOf(copy.realBody.Transform));
        }
        Assert.Single(copy.Transform.Find("VirtualBody")!.SceneObject.GetComponents<Animator>());
    }

    [Fact]
    public void A_driven_bone_takes_its_twins_local_rotation()
    {
        using var host = new PhysicsHost();
        var template = Rig(Vector3.UnitZ, Vector3.UnitX);
        template.SetComponent();
        var ragdoll = SceneObject.Instantiate(template);
        // Nothing else anchors the figure, so without this the leg's drive would also push the
        // hips away by reaction.
        ragdoll.GetJoint(HumanBodyBones.Hips)!.rigidbody!.IsKinematic = true;
        ragdoll.spring = 60f;
        ragdoll.damper = 4f;
        var leg = ragdoll.GetJoint(HumanBodyBones.LeftUpperLeg)!;
        var wanted = Rotations.FromEuler(-40f, 10f, -15f);
        leg.target!.LocalRotation = wanted;

        host.Steps(150);

        // A spring and damper approach the pose gradually and do not snap to it, hence 150 steps
        // and a tolerance of 1.5°.
        Assert.True(Rotations.Angle(wanted, leg.Transform.LocalRotation) < 1.5f, $"{leg.Transform.LocalEulerAngles}");
    }
}
