/*
 * Checks Transform: world values worked out through a chain of parents, reparenting, sibling
 * order, path lookup and the exact bits of the local matrix. The tests build small hierarchies,
 * often through Make, change one thing and compare the result with numbers worked out by hand or
 * with a second route to the same value. Near allows for rounding where a value has gone through a
 * rotation or an inverse. The matrix and world scale tests compare exactly, because there the
 * order of the float operations is itself under test. SceneObjects can be created only while an
 * engine runs, which the EngineTest base supplies.
 */
using System.Numerics;

namespace Kiln.Tests.Core;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Passes when the distance is strictly below the tolerance. A NaN component fails too, since a
    /// comparison with NaN is false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void Near(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(Rotations.Angle(expected, actual) < degrees, $"expected {expected}, got {actual}");

    /// <summary>
    /// The parent is given at construction and the local values are set afterwards, so they are
    /// read as relative to that parent. A null parent makes a scene root.
    /// </summary>
    private static Transform Make(string name, Transform? parent, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var t = new SceneObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        return t;
    }

    /// <summary>
    /// Scale applies first, then rotation, then translation. In the third row (1,0,0) doubles to
    /// (2,0,0), turns to (0,0,-2) and moves by (1,2,3) to (1,2,1). In the fourth the y scale of 3
    /// gives (0,3,0), which the roll takes to (-3,0,0); rotating before scaling would give
    /// (-1,0,0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> WorldCases => new()
    {
        // parent position, parent euler, parent scale, child local position, child world position
        { new(1, 2, 3), Vector3.Zero, Vector3.One, new(1, 0, 0), new(2, 2, 3) },
        // +90 about y turns +x to -z and +z to +x (left-handed, y up).
        { new(1, 2, 3), new(0, 90, 0), Vector3.One, new(1, 0, 0), new(1, 2, 2) },
        { new(1, 2, 3), new(0, 90, 0), new(2, 2, 2), new(1, 0, 0), new(1, 2, 1) },
        { Vector3.Zero, new(0, 0, 90), new(1, 3, 1), new(0, 1, 0), new(-3, 0, 0) },
        { new(0, 5, 0), new(90, 0, 0), new(1, 1, 2), new(0, 0, 1), new(0, 3, 0) },
    };

    [Theory]
    [MemberData(nameof(WorldCases))]
    public void World_position_follows_parent_position_rotation_and_scale(
        Vector3 parentPosition, Vector3 parentEuler, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        var parent = Make("p", null, parentPosition, parentEuler, parentScale);
        var child = Make("c", parent, local, Vector3.Zero, Vector3.One);

        // The child's position, the parent's point mapping and the matrix translation must agree
        // on one world point, and the inverse mapping must lead back to the local one.
        Near(world, child.Position);
        Near(world, parent.TransformPoint(local));
        Near(local, parent.InverseTransformPoint(world));
        Near(world, child.LocalToWorldMatrix.Translation);

        child.Position = world + Vector3.UnitY;
        Near(world + Vector3.UnitY, child.Position);
        // A world offset becomes local by undoing the parent's rotation and then dividing by its
        // scale. The parent's position plays no part, since only the difference of two points is
        // converted.
        Near(Vector3.Transform(Vector3.UnitY, Quaternion.Inverse(parent.Rotation)) / parentScale + local, child.LocalPosition);
    }

    [Fact]
    public void World_rotation_composes_parent_then_local_and_can_be_set_back()
    {
        var parent = Make("p", null, Vector3.Zero, new(0, 90, 0), Vector3.One);
        var child = Make("c", parent, Vector3.Zero, new(0, 0, 90), Vector3.One);

        // In a quaternion product the right-hand factor acts first, so the local rotation applies
        // before the parent's. Matrices here multiply the other way round, local on the left.
        Near(parent.Rotation * child.LocalRotation, child.Rotation);
        // The child's roll takes its +x to +y and +y to -x; the parent's turn then takes -x to +z and +z to +x.
        Near(Vector3.UnitY, child.Right);
        Near(Vector3.UnitZ, child.Up);
        Near(Vector3.UnitX, child.Forward);

        var target = Rotations.FromEuler(30, 40, 50);
        child.Rotation = target;
        Near(target, child.Rotation);
        // Setting the world rotation has to solve parent * local = target, so the local value is
        // the parent's inverse times the target, with the inverse on the left.
        Near(Quaternion.Inverse(parent.Rotation) * target, child.LocalRotation);
    }

    [Fact]
    public void Moving_an_ancestor_moves_every_descendant_even_after_their_world_values_were_read()
    {
        var root = Make("r", null, Vector3.Zero, Vector3.Zero, Vector3.One);
        var mid = Make("m", root, new(1, 0, 0), Vector3.Zero, Vector3.One);
        var leaf = Make("l", mid, new(0, 1, 0), Vector3.Zero, Vector3.One);
        // This read comes before the changes on purpose: a world value kept from here and not
        // renewed would show in the checks below. The leaf is two levels under the root, so a
        // change must reach past the direct child.
        Near(new(1, 1, 0), leaf.Position);

        root.LocalPosition = new(10, 0, 0);
        Near(new(11, 1, 0), leaf.Position);

        root.LocalEulerAngles = new(0, 0, 90);
        // The leaf's offset from the root, (1,1,0), turns to (-1,1,0), and adding the root's
        // (10,0,0) gives (9,1,0).
        Near(new(9, 1, 0), leaf.Position);

        root.LocalScale = new(2, 2, 2);
        // The turned offset doubles to (-2,2,0), while the root's own position is not scaled,
        // giving (8,2,0).
        Near(new(8, 2, 0), leaf.Position);
    }

    [Fact]
    public void Reparenting_keeping_the_world_pose_changes_the_local_values()
    {
        var a = Make("a", null, new(5, 0, 0), new(0, 90, 0), new(2, 2, 2));
        var o = Make("o", null, new(1, 2, 3), new(10, 20, 30), new(1, 1, 1));
        var position = o.Position;
        var rotation = o.Rotation;

        o.SetParent(a);

        Assert.Same(a, o.Parent);
        Near(position, o.Position);
        Near(rotation, o.Rotation);
        // The world scale of 1 has to survive a parent scale of 2, so the local scale becomes 1 /
        // 2 = 0.5 on each axis.
        Near(new(0.5f, 0.5f, 0.5f), o.LocalScale);
        Near(a.InverseTransformPoint(position), o.LocalPosition);

        // Detaching keeps the world pose as well, so the local scale returns from 0.5 to 0.5 * 2 =
        // 1 and the object is listed among the scene's roots again.
        o.SetParent(null);
        Assert.Null(o.Parent);
        Near(position, o.Position);
        Near(rotation, o.Rotation);
        Near(Vector3.One, o.LocalScale);
        Assert.Contains(o.SceneObject, Enumerable.Range(0, Engine.Scene.RootCount).Select(Engine.Scene.GetRoot));
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_pose_keeps_the_local_values()
    {
        var a = Make("a", null, new(5, 0, 0), new(0, 90, 0), new(2, 2, 2));
        var o = Make("o", null, new(1, 2, 3), new(10, 20, 30), new(1, 3, 1));
        var localRotation = o.LocalRotation;

        o.SetParent(a, worldPositionStays: false);

        // Exact equality holds here because the local values are left as they were, not worked out
        // again from the world pose.
        Assert.Equal(new Vector3(1, 2, 3), o.LocalPosition);
        Assert.Equal(localRotation, o.LocalRotation);
        Assert.Equal(new Vector3(1, 3, 1), o.LocalScale);
        // The world pose does change: (1,2,3) doubles to (2,4,6), turns to (6,4,-2) and moves by
        // (5,0,0) to (11,4,-2).
        Near(a.TransformPoint(new(1, 2, 3)), o.Position);
        Assert.DoesNotContain(o.SceneObject, Enumerable.Range(0, Engine.Scene.RootCount).Select(Engine.Scene.GetRoot));
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = Make("a", null, Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", a, Vector3.Zero, Vector3.Zero, Vector3.One);

        // Either call would close a loop in the parent chain, and a walk up the parents, such as
        // ScaleUpTheChain, would then never reach null.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        // The refused calls must leave the hierarchy as it was.
        Assert.Same(a, b.Parent);
    }

    /// <summary>
    /// The index counts positions after the child has been taken out of the list. Moving "a" to 3
    /// leaves b,c,x and puts it behind them; inserting before removing would give b,c,a,x. Indices
    /// below zero or past the end are clamped to the first or last place.
    /// </summary>
    [Theory]
    [InlineData("x", 0, "x,a,b,c")]
    [InlineData("x", 2, "a,b,x,c")]
    [InlineData("x", 3, "a,b,c,x")]
    [InlineData("x", 99, "a,b,c,x")]
    [InlineData("x", -5, "x,a,b,c")]
    [InlineData("a", 3, "b,c,x,a")]
    public void Sibling_index_moves_a_child_and_an_index_past_the_end_moves_it_last(string name, int index, string order)
    {
        var parent = new SceneObject("p").Transform;
        foreach (var n in new[] { "a", "b", "c", "x" }) new SceneObject(n, parent);
        var moved = parent.Find(name)!;

        moved.SetSiblingIndex(index);

        Assert.Equal(order, string.Join(",", Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).SceneObject.Name)));
        // The expected index is read from the order string, since for 99 or -5 the requested index
        // is not the resulting one.
        Assert.Equal(order.Split(',').ToList().IndexOf(name), moved.GetSiblingIndex());
    }

    /// <summary>
    /// Each path segment is matched, with regard to case, against direct children only, so "b" is
    /// not found from the root although a/b exists. Slashes at either end are ignored, and an empty
    /// path gives the starting transform itself.
    /// </summary>
    [Theory]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("a/b/c", "c")]
    [InlineData("a/b2/c", "c under b2")]
    [InlineData("/a/b/", "b")]
    [InlineData("", "root")]
    [InlineData("a/x", null)]
    [InlineData("a/b/c/d", null)]
    [InlineData("b", null)]
    [InlineData("A", null)]
    public void Find_follows_a_slash_separated_path_of_child_names(string path, string? expected)
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a", root).Transform;
        var b = new SceneObject("b", a).Transform;
        var b2 = new SceneObject("b2", a).Transform;
        // The keys are labels for the expected results, not paths. Two objects are named "c", so
        // the second needs a label of its own to show that the path picked the right branch.
        var objects = new Dictionary<string, Transform>
        {
            ["root"] = root,
            ["a"] = a,
            ["b"] = b,
            ["b2"] = b2,
            ["c"] = new SceneObject("c", b).Transform,
            ["c under b2"] = new SceneObject("c", b2).Transform,
        };

        var found = root.Find(path);

        if (expected == null) Assert.Null(found);
        else Assert.Same(objects[expected], found);
    }

    /// <summary>
    /// Mirrored, tiny and zero scales and widely differing magnitudes, where a shortcut that rounds
    /// differently from the full product would change the last bits.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LocalMatrixCases => new()
    {
        // local position, local euler, local scale
        { Vector3.Zero, Vector3.Zero, Vector3.One },
        // Negative zeros, which the product of the three matrices turns into positive ones.
        { new(-0f, -0f, -0f), new(0, 180, 0), new(-1, 1, -1) },
        { new(1.25f, -3.5f, 1e-7f), new(30, 45, 60), new(0.37f, 2.5f, 1e-3f) },
        { new(-1e5f, 7.1f, -0.3f), new(359, 0.01f, 270), new(-0.5f, -0.5f, 0.5f) },
        { new(3, 4, 5), new(90, 90, 0), new(0, 1, 2) },
        { new(0.1f, 0.2f, 0.3f), new(12.3f, 245.6f, 78.9f), new(1e-6f, 3e4f, 0.75f) },
    };

    [Theory]
    [MemberData(nameof(LocalMatrixCases))]
    public void Local_matrix_is_bit_for_bit_the_product_of_scale_rotation_and_translation(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var rotation = Rotations.FromEuler(euler);
        // Numerics transforms row vectors, so the leftmost matrix acts first: scale, then
        // rotation, then translation.
        var product = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        var built = Transform.LocalMatrix(position, rotation, scale);
        // Comparing bits tells -0 from +0, which == treats as equal.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(product[r, c]) == BitConverter.SingleToInt32Bits(built[r, c]),
                    $"M{r + 1}{c + 1}: {product[r, c]} against {built[r, c]}");

        var child = Make("c", Make("p", null, new(1, 2, 3), new(10, 20, 30), new(2, 2, 2)), position, euler, scale);
        var parentMatrix = child.Parent!.LocalToWorldMatrix;
        // The local matrix stands left of the parent's for the same reason, and the comparison has
        // no tolerance.
        Assert.Equal(Transform.LocalMatrix(child.LocalPosition, child.LocalRotation, child.LocalScale) * parentMatrix, child.LocalToWorldMatrix);
    }

    private sealed class Watcher : ITransformWatcher
    {
        public void TransformMoved() { }
    }

    /// <summary>The world scale as the product of the local scales, the transform's own first, then up the chain.</summary>
    private static Vector3 ScaleUpTheChain(Transform t)
    {
        // The order of the factors matters: float products round after each step, so (leaf *
        // parent) * root can differ in the last bit from leaf * (parent * root).
        var s = t.LocalScale;
        for (var p = t.Parent; p != null; p = p.Parent) s *= p.LocalScale;
        return s;
    }

    /// <summary>
    /// Each name selects a case in the switch below; "none" has no case, so nothing changes and the
    /// earlier value must still hold.
    /// </summary>
    public static TheoryData<string> ScaleChanges => new() { "none", "own", "parent", "root", "root twice", "under other, local kept", "under other, world kept", "to the scene root" };

    [Theory]
    [MemberData(nameof(ScaleChanges))]
    public void World_scale_of_a_watched_transform_is_the_product_up_the_chain_after_any_change(string change)
    {
        // After the change the scale is read once directly and once after the position, so that
        // neither order of reading can return an outdated scale.
        foreach (bool readPoseFirst in new[] { false, true })
        {
            // Scales whose products round differently in another order, so a kept value worked out
            // another way, or kept from before a change, shows.
            var root = Make("root", null, Vector3.Zero, Vector3.Zero, new(0.1f, 0.3f, 0.7f));
            var parent = Make("parent", root, Vector3.One, new(0, 30, 0), new(0.3f, 0.7f, 0.1f));
            var leaf = Make("leaf", parent, Vector3.One, Vector3.Zero, new(0.7f, 0.1f, 0.3f));
            var other = Make("other", null, Vector3.Zero, Vector3.Zero, new(3f, 0.9f, 1.1f));
            leaf.watcher = new Watcher();
            // Reading the matrix and the scale before the change gives any kept value the chance
            // to be filled, and so to go stale.
            _ = leaf.LocalToWorldMatrix;
            Assert.Equal(ScaleUpTheChain(leaf), leaf.LossyScale);

            switch (change)
            {
                case "own": leaf.LocalScale = new(1.3f, 0.9f, 1.7f); break;
                case "parent": parent.LocalScale = new(1.3f, 0.9f, 1.7f); break;
                case "root": root.LocalScale = new(1.3f, 0.9f, 1.7f); break;
                case "root twice":
                    // Nothing is read between the two changes, so the second arrives while the
                    // first has not yet been picked up by a read.
                    root.LocalScale = new(1.3f, 0.9f, 1.7f);
                    root.LocalScale = new(0.9f, 1.7f, 1.3f);
                    break;
                case "under other, local kept": leaf.SetParent(other, worldPositionStays: false); break;
                // The local scale is worked out anew here. The expected value is taken from it
                // afterwards, so this case checks the product, not whether the world scale was
                // preserved.
                case "under other, world kept": leaf.SetParent(other, worldPositionStays: true); break;
                case "to the scene root": leaf.SetParent(null, worldPositionStays: false); break;
            }

            if (readPoseFirst) _ = leaf.Position;
            var expected = ScaleUpTheChain(leaf);
            // Vector equality is exact, which is what makes a different multiplication order
            // visible.
            Assert.True(expected == leaf.LossyScale, $"{change}, pose read first {readPoseFirst}: expected {expected}, got {leaf.LossyScale}");
        }
    }
}
