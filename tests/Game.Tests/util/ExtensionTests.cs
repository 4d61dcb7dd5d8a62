/*
 * Exercises extension methods that move, turn, scale, look up, tag, activate and destroy scene
 * objects, plus a few array helpers. xUnit builds a new instance of the class for each case, so a
 * case gets its own host from the field and disposes it at the end. The cases start from small
 * trees made by Placed or Tree, or from objects made on the spot, act through one member and read
 * the result back from the transform. Tables of delegates feed the theories, with a label used
 * only in the failure message. Where an effect waits for the end of a frame, the host must be
 * stepped before the result is read.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;

public sealed class ExtensionTests : IDisposable
{
    /// <summary>
    /// Must exist before a test creates a scene object, which the field initialiser ensures; tests
    /// also read its error log and step its host.
    /// </summary>
    private readonly TestHost _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Compares by distance rather than equality, because going between world and local space can
    /// leave float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence the absolute value of the dot
    /// product. The threshold lets through a difference of about half a degree.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>An object at local (1, 2, 3) under a parent at world (10, 0, 0).</summary>
    private static Transform Placed()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var child = new SceneObject("Child", parent.Transform).Transform;
        // The parent is neither turned nor scaled, so the world position is (11, 2, 3). World and
        // local values differ on x alone, by 10, which tells a world setter from a local one.
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        return child;
    }

    /// <summary>
    /// Expected values are world positions reached from (11, 2, 3), and axes the member does not
    /// name keep their old value. SetPosX to 5 gives world x 5, while SetLPosX to 5 gives 10 + 5 =
    /// 15. Vector overloads get distinct values on the unused axes, so copying a wrong one would
    /// show.
    /// </summary>
    public static TheoryData<string, Action<Component>, Vector3> PositionMembers => new()
    {
        { "SetPosX(vector) copies x only", c => c.SetPosX(new Vector3(5, 6, 7)), new(5, 2, 3) },
        { "SetPosY", c => c.SetPosY(8), new(11, 8, 3) },
        { "SetPosZ(vector)", c => c.SetPosZ(new Vector3(5, 6, 7)), new(11, 2, 7) },
        { "SetPosXY", c => c.SetPosXY(4, 5), new(4, 5, 3) },
        { "SetPosXZ(vector)", c => c.SetPosXZ(new Vector3(4, 5, 6)), new(4, 2, 6) },
        { "SetPosYZ", c => c.SetPosYZ(5, 6), new(11, 5, 6) },
        { "SetPos", c => c.SetPos(7, 8, 9), new(7, 8, 9) },
        { "ResetPos", c => c.ResetPos(), Vector3.Zero },
        { "AddPosXY", c => c.AddPosXY(1, 1), new(12, 3, 3) },
        { "AddPosXY(vector) ignores z", c => c.AddPosXY(new Vector3(1, 1, 9)), new(12, 3, 3) },
        { "AddPosZ(vector)", c => c.AddPosZ(new Vector3(9, 9, 1)), new(11, 2, 4) },
        { "AddPos", c => c.AddPos(new Vector3(1, 1, 1)), new(12, 3, 4) },
        { "local SetLPosX(vector)", c => c.SetLPosX(new Vector3(5, 6, 7)), new(15, 2, 3) },
        { "local SetLPosYZ", c => c.SetLPosYZ(0, 0), new(11, 0, 0) },
        { "local ResetLPos", c => c.ResetLPos(), new(10, 0, 0) },
        { "local AddLPosXY", c => c.AddLPosXY(1, 1), new(12, 3, 3) },
        { "local AddLPos", c => c.AddLPos(1, 1, 1), new(12, 3, 4) },
    };

    [Theory]
    [MemberData(nameof(PositionMembers))]
    public void Position_members_change_only_the_named_axes_in_world_or_local_space(string member, Action<Component> act, Vector3 world)
    {
        // The action changes the object, so a row needs a freshly placed one.
        var t = Placed();
        act(t);
        Assert.True(Vector3.Distance(world, t.Position) < 1e-4f, $"{member}: {t.Position}");
    }

    /// <summary>
    /// Starts from the same world (11, 2, 3). SetLocalPositionXZ(0, 0) leaves local (0, 2, 0),
    /// which the parent's offset turns into world (10, 2, 0).
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, Vector3> ObjectPositionMembers => new()
    {
        { "SetPositionX", g => g.SetPositionX(5), new(5, 2, 3) },
        { "AddPositionXY", g => g.AddPositionXY(1, 1), new(12, 3, 3) },
        { "SetPosition", g => g.SetPosition(new Vector3(7, 8, 9)), new(7, 8, 9) },
        { "ResetPosition", g => g.ResetPosition(), Vector3.Zero },
        { "SetLocalPositionXZ", g => g.SetLocalPositionXZ(0, 0), new(10, 2, 0) },
        { "AddLocalPositionY", g => g.AddLocalPositionY(2), new(11, 4, 3) },
        { "ResetLocalPosition", g => g.ResetLocalPosition(), new(10, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ObjectPositionMembers))]
    public void Scene_object_members_do_the_same_on_the_object(string member, Action<SceneObject> act, Vector3 world)
    {
        var t = Placed();
        act(t.SceneObject);
        // Reads back through GetPosition, so the getter on the object is checked along with the
        // setter.
        Assert.True(Vector3.Distance(world, t.SceneObject.GetPosition()) < 1e-4f, $"{member}: {t.Position}");
    }

    [Fact]
    public void SetPos_to_another_component_takes_its_world_position()
    {
        var t = Placed();
        var other = new SceneObject("Other").Transform;
        other.Position = new Vector3(-1, -2, -3);

        t.SetPos(other);

        Near(new Vector3(-1, -2, -3), t.Position);
        // The local position makes up for the parent's offset: -1 - 10 = -11 on x.
        Near(new Vector3(-11, -2, -3), t.LocalPosition);
    }

    [Fact]
    public void Scale_members_set_one_uniform_value_or_the_named_axes()
    {
        var t = new SceneObject("S").Transform;
        // The odd z value shows that the one-argument SetLScaleXY writes x and y and leaves z
        // alone. The steps below build on one another, so their order matters.
        t.LocalScale = new Vector3(1, 1, 4);

        t.SetLScaleXY(2);
        Assert.Equal(new Vector3(2, 2, 4), t.LocalScale);
        t.SetLScaleZ(5);
        Assert.Equal(new Vector3(2, 2, 5), t.LocalScale);
        t.SetLScale(3);
        Assert.Equal(new Vector3(3, 3, 3), t.LocalScale);
        t.SceneObject.SetLocalScaleXY(6, 7);
        Assert.Equal(new Vector3(6, 7, 3), t.SceneObject.GetLocalScale());
        t.ResetLScale();
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void SetRotY_turns_an_unrotated_object_about_y()
    {
        var t = new SceneObject("R").Transform;

        t.SetRotY(90f);

        Near(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), t.Rotation);
    }

    /// <summary>
    /// Rows read an angle and write the same one back, so the expected result is no change and no
    /// Euler order has to be spelled out here.
    /// </summary>
    public static TheoryData<string, Action<Transform>> SameAngleSetters => new()
    {
        { "SetRotX", t => t.SetRotX(t.EulerAngles.X) },
        { "SetRotY", t => t.SetRotY(t.EulerAngles.Y) },
        { "SetRotZ", t => t.SetRotZ(t.EulerAngles.Z) },
        { "SetLRotX", t => t.SetLRotX(t.LocalEulerAngles.X) },
        { "SetLRotZ", t => t.SetLRotZ(t.LocalEulerAngles.Z) },
        { "SetRotationEulerY", t => t.SceneObject.SetRotationEulerY(t.EulerAngles.Y) },
        { "SetLocalRotationEulerX", t => t.SceneObject.SetLocalRotationEulerX(t.LocalEulerAngles.X) },
    };

    [Theory]
    [MemberData(nameof(SameAngleSetters))]
    public void Setting_an_angle_to_its_own_value_keeps_the_rotation(string member, Action<Transform> act)
    {
        // Parent and child are both turned about three axes, so world and local angles differ. A
        // setter that mixed the two spaces would change the rotation and fail.
        var parent = new SceneObject("P").Transform;
        parent.Rotation = Rotations.FromEuler(10, 20, 30);
        var t = new SceneObject("T", parent).Transform;
        t.LocalRotation = Rotations.FromEuler(30, 40, 50);
        // Must be read before the action, since it is the value the result is held against.
        var before = t.Rotation;

        act(t);

        Assert.True(MathF.Abs(Quaternion.Dot(before, t.Rotation)) > 0.99999f, member);
    }

    [Fact]
    public void World_and_local_rotation_setters_differ_under_a_turned_parent()
    {
        // With the parent at 90 degrees about y, a world angle of 45 stays 45, but a local angle
        // of 45 ends at 90 + 45 = 135 in the world. Resetting the local rotation therefore leaves
        // the parent's, and resetting the world rotation gives identity.
        var parent = new SceneObject("P").Transform;
        parent.Rotation = Rotations.FromEuler(0, 90, 0);
        var t = new SceneObject("T", parent).Transform;

        t.SetRot(0, 45, 0);
        Near(Rotations.FromEuler(0, 45, 0), t.Rotation);
        t.SetLRot(0, 45, 0);
        Near(Rotations.FromEuler(0, 135, 0), t.Rotation);
        t.SetRot(new Vector3(0, 10, 0));
        Near(Rotations.FromEuler(0, 10, 0), t.Rotation);
        t.ResetLRot();
        Near(parent.Rotation, t.Rotation);
        t.ResetRot();
        Near(Quaternion.Identity, t.Rotation);
    }

    [Fact]
    public void SetLookRotation_looks_along_the_direction_with_the_world_up()
    {
        var g = new SceneObject("L");

        g.SetLookRotation(new Vector3(1, 0, 0));

        Near(new Vector3(1, 0, 0), g.Transform.Forward);
        // The direction alone leaves the roll about it open; checking up as well pins it down.
        Near(new Vector3(0, 1, 0), g.Transform.Up);
    }

    /// <summary>Root with a Player, a child A (Enemy) with a child B (Player), and an inactive child C (Enemy).</summary>
    private static Transform Tree()
    {
        var root = new SceneObject("Root");
        root.AddComponent<Player>();
        var a = new SceneObject("A", root.Transform);
        a.AddComponent<Enemy>();
        new SceneObject("B", a.Transform).AddComponent<Player>();
        var c = new SceneObject("C", root.Transform);
        c.AddComponent<Enemy>();
        // Only C itself is switched off, so searches that skip inactive objects lose its Enemy
        // while A's stays in reach.
        c.SetActive(false);
        return root.Transform;
    }

    [Fact]
    public void Find_returns_the_component_at_a_path_or_logs_the_full_type_name_and_path()
    {
        var root = Tree();

        Assert.Same(root.Find("A/B")!.SceneObject.GetComponent<Player>(), root.Find<Player>("A/B"));
        // A exists but carries only an Enemy, so a missing component gives null and a log line
        // just as a missing path does.
        Assert.Null(root.Find<Player>("A"));
        Assert.Null(root.Find<Player>("A/X"));
        Assert.Null(root.Find<Camera>("A/B"));
        Assert.Null(root.SceneObject.Find<Player>("A/X"));
        // A path reaches C although it is inactive, unlike the component searches by Get and Gets.
        Assert.Same(root.Find("C")!.SceneObject.GetComponent<Enemy>(), root.SceneObject.Find<Enemy>("C"));

        // The whole log is compared, so the four failed lookups must report in call order and the
        // successful ones must add nothing. Camera appears with its namespace, Player has none,
        // and the scene object's overload words its message differently.
        Assert.Equal(
        [
            "[component.Find<Player>(A)]",
            "[component.Find<Player>(A/X)]",
            "[component.Find<Kiln.Rendering.Camera>(A/B)]",
            "[Transform.FindComponent] Player A/X",
        ], _env.Log.Errors);
    }

    [Fact]
    public void Get_and_Gets_search_the_object_then_its_active_descendants_depth_first()
    {
        var root = Tree();
        var b = root.Find("A/B")!;

        Assert.Equal(["A"], root.Gets<Enemy>().Select(e => e.Name));
        Assert.Equal(["Root", "B"], root.Gets<Player>().Select(p => p.Name));
        // The search goes downwards only: B does not find the Enemy on its parent A.
        Assert.Empty(b.Gets<Enemy>());
        Assert.Same(root.SceneObject.GetComponent<Player>(), root.Get<Player>());
        // Being the starting object does not exempt C from the active check; it is found only with
        // includeInactive.
        Assert.Null(root.Find("C")!.Get<Enemy>());
        Assert.Equal("C", root.Find("C")!.Get<Enemy>(includeInactive: true)!.Name);

        var seen = new List<string>();
        root.ForEach<Player>(p => seen.Add(p.Name));
        root.SceneObject.ForEach<Enemy>(e => seen.Add(e.Name));
        // The list is shared by both calls: Root and B come from the Player pass, then A from the
        // Enemy pass, with inactive C left out.
        Assert.Equal(["Root", "B", "A"], seen);
        Assert.Throws<ArgumentNullException>(() => root.ForEach<Player>(null!));
    }

    [Fact]
    public void Has_Add_and_TryAdd_act_on_the_object_itself()
    {
        var root = Tree();
        var a = root.Find("A")!;

        Assert.True(a.Has<Enemy>());
        // The Enemy on child A does not count for the root.
        Assert.False(root.Has<Enemy>());
        Assert.False(root.SceneObject.Has<Enemy>());
        // TryAdd hands back the component already there and adds one only when there is none,
        // whereas Add below puts a second Enemy beside the first.
        Assert.Same(a.SceneObject.GetComponent<Enemy>(), a.TryAdd<Enemy>());
        var added = root.TryAdd<Enemy>();
        Assert.Same(root.SceneObject, added.SceneObject);
        Assert.Same(added, root.SceneObject.TryAdd<Enemy>());
        var second = a.Add<Enemy>();
        Assert.Equal([a.SceneObject.GetComponent<Enemy>()!, second], a.SceneObject.GetComponents<Enemy>());
        Assert.Same(root.SceneObject, root.SceneObject.Add<LevelCamera>().SceneObject);
    }

    [Fact]
    public void Tag_and_layer_reach_every_descendant_active_or_not()
    {
        var root = Tree();

        root.SetTagRecursive("Enemy");
        root.SetLayerRecursive(7);

        // The empty path stands for the root itself, so the starting object is checked too.
        foreach (var path in new[] { "", "A", "A/B", "C" })
        {
            var o = root.Find(path)!.SceneObject;
            Assert.Equal(("Enemy", 7), (o.Tag, o.Layer));
        }
    }

    [Fact]
    public void Destroying_all_children_empties_the_object_at_the_end_of_the_frame_and_keeps_it()
    {
        var a = new SceneObject("A").Transform;
        var b = new SceneObject("B").Transform;
        for (int i = 0; i < 3; i++)
        {
            new SceneObject($"a{i}", a);
            new SceneObject($"b{i}", b);
        }

        a.DestroyAllChildren();
        b.SceneObject.DestroyChildren();
        // Destruction is deferred: the three children are still counted until the host finishes a
        // frame.
        Assert.Equal(3, a.ChildCount);
        _env.Host.Step();

        Assert.Equal((0, 0), (a.ChildCount, b.ChildCount));
        // The emptied parents must still count as live objects after the step.
        Assert.True(a.SceneObject && b.SceneObject);
    }

    [Fact]
    public void SetActive_switches_the_object_and_with_it_its_descendants()
    {
        var t = Tree();
        var leaf = t.Find("A/B")!.SceneObject;

        t.SetActive(false);
        // Switching off the root leaves the leaf's own flag true and changes only its state in the
        // hierarchy, which is why switching the root on again is enough to bring it back.
        Assert.Equal((false, true, false), (t.SceneObject.ActiveSelf, leaf.ActiveSelf, leaf.ActiveInHierarchy));

        t.SetActive(true);
        Assert.Equal((true, true), (t.SceneObject.ActiveSelf, leaf.ActiveInHierarchy));
    }

    [Fact]
    public void Array_helpers_iterate_and_search_in_index_order()
    {
        // Two entries have length 2, so finding "bb" at index 1 shows that the first match wins.
        string[] names = ["a", "bb", "cc"];
        var seen = new List<string>();

        names.ForEach(seen.Add);
        // A null action is ignored here, unlike the component ForEach, which throws. Null
        // predicates below count as no match, giving null or -1.
        names.ForEach(null);

        Assert.Equal(names, seen);
        Assert.Equal("bb", names.Find(n => n.Length == 2));
        Assert.Equal(1, names.IndexOf(n => n.Length == 2));
        Assert.Null(names.Find(n => n.Length == 5));
        Assert.Null(names.Find(null));
        Assert.Equal(-1, names.IndexOf(null));
        Assert.Equal(-1, Array.Empty<Enemy>().IndexOf(_ => true));
    }
}
