using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;
using Kiln.Rendering;

/// <summary>
/// A humanoid figure made of rigid bodies and configurable joints (the real body) that keeps the pose
/// of an animated, undrawn copy of its skeleton (the virtual body) while it still takes hits and
/// gravity. Every frame the drive settings are pushed to every joint; every fixed step each
/// <see cref="ActiveRagdollJoint"/> turns its joint towards its twin bone's local rotation.
/// <para>
/// The virtual body, the followers and their joint frames are made once by the set-up command
/// <see cref="SetComponent"/> while the template is built, and travel with the template and its copies.
/// </para>
/// </summary>
public class ActiveRagdoll : Component
{
    /// <summary>The physical body; its root carries an animator with a humanoid avatar.</summary>
    public SceneObject? realBody;

    /// <summary>The animated copy of the real body's skeleton; made by the set-up when unset.</summary>
    public SceneObject? virtualBody;

    /// <summary>The animator on the virtual body, set when the set-up makes it.</summary>
    public Animator? virtualAnimator;

    /// <summary>Every joint follower under the real body, in hierarchy order.</summary>
    public ActiveRagdollJoint[] joints = [];

    /// <summary>Position spring of every joint's drive, newton metres per radian; 0 leaves a plain ragdoll.</summary>
    public float spring;

    /// <summary>Position damper of every joint's drive, newton metre seconds per radian.</summary>
    public float damper;

    /// <summary>Maximum torque of every joint's drive, newton metres; the default is in effect unlimited.</summary>
    public float force = 3.402823e38f;

    /// <summary>The largest drive value the settings take.</summary>
    public const float MaximumDrive = 3.402823e38f;

    private const string VirtualBodyName = "VirtualBody";

    protected override void Tick()
    {
        var list = joints;
        for (int i = 0; i < list.Length; i++)
        {
            var follower = list[i];
            if (follower == null) continue;
            if (follower.joint != null) follower.joint.ProjectionMode = JointProjectionMode.PositionAndRotation;
            if (follower.rigidbody != null) follower.rigidbody.MaxAngularVelocity = float.MaxValue;
            follower.SetRotationDrive(spring, damper, force);
        }
    }

    /// <summary>The first follower in <see cref="joints"/> on <paramref name="bone"/>, or none.</summary>
    public ActiveRagdollJoint? GetJoint(HumanBodyBones bone)
    {
        foreach (var follower in joints)
            if (follower != null && follower.bone == bone) return follower;
        return null;
    }

    /// <summary>
    /// The "SetComponent" authoring command, run by the content code while it builds the template:
    /// makes the virtual body when there is none (a child "VirtualBody" with a rigid body, a capsule,
    /// an animator on the real body's avatar and a copy of the skeleton without skinned meshes), puts a
    /// follower on every configurable joint of the real body with its frames computed afresh, and
    /// refreshes <see cref="joints"/>. Running it again keeps the virtual body and the followers and
    /// recomputes only the frames.
    /// </summary>
    internal void SetComponent()
    {
        if (realBody == null)
        {
            Log.Error("realBody に値をセットしてください");
            return;
        }
        var animator = realBody.GetComponent<Animator>();
        if (animator == null || animator.Avatar == null)
        {
            Log.Error("realBody のAnimatorが不正です");
            return;
        }

        var realBones = new Dictionary<Transform, HumanBodyBones>();
        for (var id = (HumanBodyBones)0; id < HumanBodyBones.LastBone; id++)
        {
            var t = animator.GetBoneTransform(id);
            if (t != null) realBones[t] = id;
        }

        if (virtualBody == null)
        {
            Log.Info("VirtualBodyを作成します");
            var body = new SceneObject(VirtualBodyName, Transform);
            virtualBody = body;
            var real = realBody.Transform;
            body.Transform.LocalPosition = real.LocalPosition;
            body.Transform.LocalRotation = real.LocalRotation;
            body.Transform.LocalScale = real.LocalScale;
            body.AddComponent<Rigidbody>();
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Center = new Vector3(0f, 1f, 0f);
            capsule.Height = 2.1f;
            virtualAnimator = body.AddComponent<Animator>();
            virtualAnimator.CullingMode = AnimatorCullingMode.AlwaysAnimate;
            virtualAnimator.Avatar = animator.Avatar;
            CreateVirtualBody(real, VirtualBodyName);
        }

        AddConfigurableJointRotationFollower(realBody.Transform, "", realBones);
        joints = realBody.GetComponentsInChildren<ActiveRagdollJoint>();
    }

    /// <summary>Copies the children of <paramref name="parent"/> below the object at <paramref name="path"/>, leaving out skinned meshes.</summary>
    private void CreateVirtualBody(Transform parent, string path)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.SceneObject.GetComponent<SkinnedMeshRenderer>() != null) continue;
            // Below a bone whose name holds a "/" the path finds nothing: its children are left out
            // rather than put loose in the scene.
            var under = Transform.Find(path);
            if (under == null) continue;
            var copy = new SceneObject(c.Name, under);
            copy.Transform.LocalScale = c.LocalScale;
            copy.Transform.LocalPosition = c.LocalPosition;
            copy.Transform.LocalRotation = c.LocalRotation;
            CreateVirtualBody(c, path + "/" + c.Name);
        }
    }

    /// <summary>Gives every configurable joint below <paramref name="parent"/> a follower of the twin's bone at the same path.</summary>
    private void AddConfigurableJointRotationFollower(Transform parent, string path, Dictionary<Transform, HumanBodyBones> realBones)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var c = parent.GetChild(i);
            string p = path + c.Name;
            var j = c.SceneObject.GetComponent<ConfigurableJoint>();
            if (j != null)
            {
                var follower = j.SceneObject.GetComponent<ActiveRagdollJoint>() ?? j.SceneObject.AddComponent<ActiveRagdollJoint>();
                var target = virtualBody != null ? virtualBody.Transform.Find(p) : null;
                // A joint on a transform the avatar does not map still follows its twin; it answers to no bone.
                if (!realBones.TryGetValue(j.Transform, out var bone))
                {
                    bone = HumanBodyBones.LastBone;
                    Log.Info($"[ActiveRagdoll.SetComponent] {p} is not a human bone");
                }
                follower.SetComponent(j, target, bone);
            }
            AddConfigurableJointRotationFollower(c, p + "/", realBones);
        }
    }
}
