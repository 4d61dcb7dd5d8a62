/*
 * Checks TargetGroup, which places its own transform at the weighted mean of its members'
 * positions. Members enter through AddMember or straight through the Targets and Weights lists,
 * which are matched by index. The tests spoil a member in several ways, empty a group, edit the
 * membership and copy a group within a template. Center can be read at once after an edit, whereas
 * the group's transform is checked after the host has stepped a frame.
 */
using System.Numerics;
using Kiln;
using Kiln.CameraRig;
using Kiln.Hosting;

namespace Kiln.Tests.CameraRig;

public sealed class TargetGroupTests : IDisposable
{
    private readonly HeadlessHost _host = new(Core.EngineTest.Screen);

    public void Dispose() => _host.Dispose();

    private static Transform At(string name, float x, float y = 0f, float z = 0f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(x, y, z);
        return o.Transform;
    }

    /// <summary>
    /// Ways to spoil the third member. All but None and NoWeightEntry must drop it from the mean: x
    /// = (0·1 + 4·3) / 4 = 3. With None it is (0 + 12 + 40) / 9 = 52/9. Without a weight entry it
    /// counts as 1: (0 + 12 + 8) / 5 = 4.
    /// </summary>
    public enum Spoil { None, Destroyed, Inactive, ZeroWeight, NegativeWeight, NaNWeight, NoWeightEntry }

    // Members: (0, 0) weighing 1, (4, 2) weighing 3 and a third at (8, 10) weighing 5 unless spoiled.
    [Theory]
    [InlineData(Spoil.None, 52f / 9f, 56f / 9f)]
    [InlineData(Spoil.Destroyed, 3f, 1.5f)]
    [InlineData(Spoil.Inactive, 3f, 1.5f)]
    [InlineData(Spoil.ZeroWeight, 3f, 1.5f)]
    [InlineData(Spoil.NegativeWeight, 3f, 1.5f)]
    [InlineData(Spoil.NaNWeight, 3f, 1.5f)]
    [InlineData(Spoil.NoWeightEntry, 4f, 16f / 5f)]
    public void The_centre_is_the_weighted_mean_of_live_members(Spoil spoil, float x, float y)
    {
        var group = new SceneObject("Group").AddComponent<TargetGroup>();
        group.AddMember(At("a", 0f), 1f);
        group.AddMember(At("b", 4f, 2f), 3f);
        var third = At("c", 8f, 10f);
        // Written to the lists directly, not through AddMember, so that Targets can be left one
        // longer than Weights.
        group.Targets.Add(third);
        if (spoil != Spoil.NoWeightEntry)
        {
            group.Weights.Add(spoil switch
            {
                Spoil.ZeroWeight => 0f,
                Spoil.NegativeWeight => -2f,
                Spoil.NaNWeight => float.NaN,
                _ => 5f,
            });
        }
        if (spoil == Spoil.Destroyed) SceneObject.Destroy(third.SceneObject);
        if (spoil == Spoil.Inactive) third.SceneObject.SetActive(false);
        // Runs frames after the spoiling, so the group's transform is updated without the dropped
        // member.
        _host.Step(2);

        Assert.Equal(x, group.Center.X, 1e-5f);
        Assert.Equal(y, group.Center.Y, 1e-5f);
        Assert.Equal(group.Center, group.Transform.Position);
    }

    [Fact]
    public void An_empty_group_stays_where_it_is()
    {
        var group = new SceneObject("Group").AddComponent<TargetGroup>();
        group.Transform.Position = new Vector3(1f, 2f, 3f);
        var member = At("a", 9f);
        group.AddMember(member);
        _host.Step();
        Assert.Equal(new Vector3(9f, 0f, 0f), group.Transform.Position);

        SceneObject.Destroy(member.SceneObject);
        _host.Step(2);
        Assert.True(group.IsEmpty);
        // With no live member the group keeps its last position, not the (1, 2, 3) it began with
        // nor the origin. Dividing by a total weight of zero would break this.
        Assert.Equal(new Vector3(9f, 0f, 0f), group.Transform.Position);
        Assert.Equal(group.Transform.Position, group.Center);
    }

    [Fact]
    public void Adding_a_member_twice_changes_its_weight_and_removing_keeps_weights_aligned()
    {
        var group = new SceneObject("Group").AddComponent<TargetGroup>();
        var a = At("a", 0f);
        var b = At("b", 10f);
        var c = At("c", 20f);
        group.AddMember(a);
        group.AddMember(b);
        group.AddMember(c);
        // Adding a again replaces its weight of 1 with 2 and makes no second entry, hence 30 / 4 =
        // 7.5 for the centre.
        group.AddMember(a, 2f);
        Assert.Equal(3, group.MemberCount);
        Assert.Equal((0f * 2f + 10f + 20f) / 4f, group.Center.X, 1e-5f);

        Assert.True(group.RemoveMember(b));
        Assert.False(group.RemoveMember(b));
        // Taking b out of the middle moves c to index 1. If its weight did not move along, the
        // centre would differ from (0·2 + 20·1) / 3.
        Assert.Equal(2f, group.GetWeight(0));
        Assert.Equal(1f, group.GetWeight(1));
        Assert.Equal(20f / 3f, group.Center.X, 1e-5f);
    }

    [Fact]
    public void A_copied_template_groups_the_copies_of_its_own_members()
    {
        var template = SceneObject.Template("Level");
        var groupObject = new SceneObject("Group", template.Transform);
        var group = groupObject.AddComponent<TargetGroup>();
        var inside = new SceneObject("Squad", template.Transform);
        inside.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
        // Lies outside the template, so a copy has no counterpart for it and must keep pointing at
        // this very transform.
        var outside = At("Outside", 10f);
        group.AddMember(inside.Transform, 1f);
        group.AddMember(outside, 1f);

        var copy = SceneObject.Instantiate(template);
        copy.Transform.Position = new Vector3(100f, 0f, 0f);
        var copiedGroup = copy.Transform.Find("Group")!.SceneObject.GetComponent<TargetGroup>()!;
        _host.Step();

        Assert.Same(copy.Transform.Find("Squad"), copiedGroup.Targets[0]);
        Assert.Same(outside, copiedGroup.Targets[1]);
        // The copied Squad stands at 100 + 2 = 102 and the outsider at 10, so the mean is 56. A
        // reference still held to the template's Squad would give another value.
        Assert.Equal((102f + 10f) / 2f, copiedGroup.Transform.Position.X, 1e-4f);
    }
}
