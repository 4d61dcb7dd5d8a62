/*
 * Checks the humanoid rig end to end: the bone numbering, the lookup from bone to transform, and
 * the figure that HumanoidBuilder makes with its skin and animation states. The pose tests share
 * one path: build a figure, start a state with Play, advance simulated time through Host, then
 * compare bone positions with limits in metres-like world units. Because time moves only when Host
 * runs, a position read straight after Play is still the pose from before the animation. Most
 * limits are loose on purpose of the pose, while names, numbering and sharing are compared
 * exactly.
 */
using System.Numerics;
using Kiln.Animation;
using Kiln.Rendering;
using Kiln.Tests.Rendering;

namespace Kiln.Tests.Animation;

public class HumanoidTests : HeadlessTest
{
    [Fact]
    public void TheBoneIdentifiersAreTheUsualFiftyFive()
    {
        var values = Enum.GetValues<HumanBodyBones>();
        // LastBone is an end marker that also counts as an enum value, so 55 bones give 56 values.
        // Comparing the whole run 0 to 55 catches a gap or two names with one number, which the
        // spot checks below could miss.
        Assert.Equal(56, values.Length);
        Assert.Equal(Enumerable.Range(0, 56), values.Select(v => (int)v));
        Assert.Equal(0, (int)HumanBodyBones.Hips);
        Assert.Equal(10, (int)HumanBodyBones.Head);
        Assert.Equal(24, (int)HumanBodyBones.LeftThumbProximal);
        Assert.Equal(53, (int)HumanBodyBones.RightLittleDistal);
        Assert.Equal(54, (int)HumanBodyBones.UpperChest);
        Assert.Equal(55, (int)HumanBodyBones.LastBone);
    }

    [Fact]
    public void EachCopyFindsItsOwnBones()
    {
        var template = HumanoidBuilder.Build("Figure", Color.Red);
        var a = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var b = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        // The two copies share one avatar, so the avatar cannot be tied to either copy's
        // transforms; the lookups below must still land inside the copy that was asked.
        Assert.Same(a.Avatar, b.Avatar);
        Assert.True(a.IsHuman);
        foreach (var bone in new[] { HumanBodyBones.Hips, HumanBodyBones.Head, HumanBodyBones.LeftHand, HumanBodyBones.RightFoot })
        {
            var ta = a.GetBoneTransform(bone)!;
            Assert.Equal(bone.ToString(), ta.Name);
            Assert.True(ta.IsChildOf(a.Transform));
            Assert.True(b.GetBoneTransform(bone)!.IsChildOf(b.Transform));
        }
        // A real bone that this figure lacks gives null, whereas the end marker is not a bone and
        // throws.
        Assert.Null(a.GetBoneTransform(HumanBodyBones.LeftIndexDistal));
        Assert.Throws<ArgumentOutOfRangeException>(() => a.GetBoneTransform(HumanBodyBones.LastBone));
    }

    [Fact]
    public void AnAvatarServesAnyHierarchyOfTheSameShape()
    {
        var template = HumanoidBuilder.Build("Figure", Color.Red);
        var source = template.GetComponent<Animator>()!;
        // A bare copy of the bones, as a ragdoll's animated twin is made.
        var twin = new SceneObject("Twin");
        void Copy(Transform from, Transform to)
        {
            for (int i = 0; i < from.ChildCount; i++)
            {
                var c = from.GetChild(i);
                // Skips the skin together with anything beneath it, so the twin holds bones alone.
                if (c.GetComponent<SkinnedMeshRenderer>() != null) continue;
                // Name and nesting are carried over, as the avatar must find its bones in this
                // hierarchy too. Of the pose, only the local position is copied.
                var o = new SceneObject(c.Name, to);
                o.Transform.LocalPosition = c.LocalPosition;
                Copy(c, o.Transform);
            }
        }
        Copy(template.Transform, twin.Transform);
        var animator = twin.AddComponent<Animator>();
        animator.Avatar = source.Avatar;
        animator.Controller = source.Controller;
        Assert.Equal("LeftLowerArm", animator.GetBoneTransform(HumanBodyBones.LeftLowerArm)!.Name);
        animator.Play(HumanoidStates.Default.Die);
        Host.RunSeconds(1.2f);
        // Low hips show that the clip moved the twin's bones, not merely that the lookup worked.
        Assert.True(animator.GetBoneTransform(HumanBodyBones.Hips)!.Position.Y < 0.3f);
    }

    /// <summary>
    /// A null set of names must give the default ones, so the first row expects Walk, Hit and Die.
    /// </summary>
    public static TheoryData<HumanoidStates?, string[]> StateNames => new()
    {
        { null, ["Walk", "Hit", "Die"] },
        { new HumanoidStates("Stroll", "Flinch", "Fall"), ["Stroll", "Flinch", "Fall"] },
    };

    [Theory]
    [MemberData(nameof(StateNames))]
    public void TheFigureHasTheThreeStatesUnderTheNamesItIsGiven(HumanoidStates? names, string[] expected)
    {
        var animator = HumanoidBuilder.Build("Figure", Color.Red, states: names).GetComponent<Animator>()!;
        var states = animator.Controller!.States;
        Assert.Equal(expected, states.Select(s => s.Name));
        Assert.Equal(expected, states.Select(s => s.Clip.Name));
        // The link back to walking has to use the given name too: with the second row, Flinch
        // leads to Stroll. The last state has no successor, so a fallen figure stays down.
        Assert.Equal(expected[0], states[1].NextState);
        Assert.True(states[0].Clip.Loop);
        Assert.False(states[1].Clip.Loop);
        Assert.True(states[1].Clip.Length < 0.5f);
        Assert.False(states[2].Clip.Loop);
        Assert.Null(states[2].NextState);
    }

    [Fact]
    public void TheFigureStandsOnItsFeetAndItsMeshFollowsTheBones()
    {
        var figure = SceneObject.Instantiate(HumanoidBuilder.Build("Figure", Color.Red, height: 2f));
        var skin = figure.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // The feet rest at y = 0 to three decimals, and a requested height of 2 may come out 5%
        // off either way.
        Assert.Equal(0f, skin.Mesh!.Bounds.Min.Y, 3);
        Assert.InRange(skin.Mesh.Bounds.Max.Y, 1.9f, 2.1f);
        var baked = new Mesh();
        skin.BakeMesh(baked);
        // Every vertex follows one bone rigidly: its position relative to that bone never changes.
        var animator = figure.GetComponent<Animator>()!;
        var hips = animator.GetBoneTransform(HumanBodyBones.Hips)!;
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        // Bone weights refer to bones by their place in skin.Bones, so this index picks out the
        // vertices bound to the head.
        int headIndex = Array.IndexOf(skin.Bones, head);
        // Takes baked vertices from skin space to world space and then into the head's space.
        // ToArray is needed here: the query is lazy and would otherwise read the later pose, since
        // the same mesh is baked again below.
        var restInHead = Enumerable.Range(0, baked.VertexCount).Where(i => skin.Mesh!.BoneWeights[i].BoneIndex0 == headIndex)
            .Select(i => head.InverseTransformPoint(skin.Transform.TransformPoint(baked.Vertices[i]))).ToArray();
        Assert.NotEmpty(restInHead);
        animator.Play(HumanoidStates.Default.Die);
        Host.RunSeconds(1.2f);
        Assert.True(hips.Position.Y < 0.3f);
        Assert.True(head.Position.Y < 0.4f);
        skin.BakeMesh(baked);
        var nowInHead = Enumerable.Range(0, baked.VertexCount).Where(i => skin.Mesh!.BoneWeights[i].BoneIndex0 == headIndex)
            .Select(i => head.InverseTransformPoint(skin.Transform.TransformPoint(baked.Vertices[i]))).ToArray();
        for (int i = 0; i < restInHead.Length; i++) VectorAssert.Near(restInHead[i], nowInHead[i], 1e-3f);
    }

    [Fact]
    public void WalkingSwingsTheLegsInTurn()
    {
        var animator = SceneObject.Instantiate(HumanoidBuilder.Build("Figure", Color.Red)).GetComponent<Animator>()!;
        animator.Play(HumanoidStates.Default.Walk);
        var left = animator.GetBoneTransform(HumanBodyBones.LeftFoot)!;
        var right = animator.GetBoneTransform(HumanBodyBones.RightFoot)!;
        var hips = animator.GetBoneTransform(HumanBodyBones.Hips)!;
        Host.RunSeconds(HumanoidBuilder.WalkCycle / 4);
        // A quarter cycle in, the left foot is ahead (+z) and the right one behind.
        Assert.True(left.Position.Z - hips.Position.Z > 0.2f);
        Assert.True(right.Position.Z - hips.Position.Z < -0.2f);
        // Another half cycle brings the walk to three quarters, where the legs have changed places
        // and both signs flip.
        Host.RunSeconds(HumanoidBuilder.WalkCycle / 2);
        Assert.True(left.Position.Z - hips.Position.Z < -0.2f);
        Assert.True(right.Position.Z - hips.Position.Z > 0.2f);
        Assert.All(new[] { left, right }, f => Assert.InRange(f.Position.Y, -0.05f, 0.4f));
    }

    [Fact]
    public void GettingHitFlinchesAndWalksOn()
    {
        var animator = SceneObject.Instantiate(HumanoidBuilder.Build("Figure", Color.Red)).GetComponent<Animator>()!;
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        animator.Play(HumanoidStates.Default.Hit);
        // No time has passed since Play, so this is the head's position before the flinch.
        float rest = head.Position.Z;
        Host.RunSeconds(0.08f);
        Assert.True(head.Position.Z < rest - 0.05f);
        // In total 0.58 s have now run, longer than the 0.5 s limit on the hit clip, so the state
        // must have moved on by itself.
        Host.RunSeconds(0.5f);
        Assert.Equal(HumanoidStates.Default.Walk, animator.CurrentState);
    }
}
