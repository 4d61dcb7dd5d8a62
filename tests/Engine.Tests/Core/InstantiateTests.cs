/*
 * Checks what SceneObject.Instantiate copies from an object tree, what it leaves at its default,
 * and when the copy's hooks run. Most tests build a template, which is not live and gets no hook
 * calls, instantiate it and compare the copy with the template. The Holder component carries one
 * field for each copying rule, and BuildTemplate wires two of them into a three-level tree with
 * links inside and outside it. The lifecycle tests read the hook calls from Journal, which the
 * Recorder components write to.
 */
using System.Collections;
using System.Numerics;

namespace Kiln.Tests.Core;

public class InstantiateTests : EngineTest
{
    /// <summary>
    /// The lifecycle tests below expect one "fixed" entry in a frame, which holds only while the
    /// frame time equals the fixed step.
    /// </summary>
    public InstantiateTests() => Host.FrameTime = Time.FixedDeltaTime; // one fixed step per frame

    /// <summary>
    /// Its members fall into groups the tests tell apart: plain public values, references to remap,
    /// collections to duplicate, and state that must not travel, such as marked fields, delegates,
    /// enumerators and readonly fields.
    /// </summary>
    private sealed class Holder : Component
    {
        public int number;
        public string? label;
        public Vector3 offset;
        public Transform? inner;
        public Holder? innerHolder;
        public SceneObject? outer;
        public List<Transform> targets = [];
        public Transform[] slots = [];
        public int[] values = [];
        [NotStored] public List<int> cache = [];
        [NotStored] public int runs;
        public Action? callback;
        public IEnumerator? coRun;
        /// <summary>
        /// Private fields are copied only with this attribute; _unstored beside it shows the
        /// opposite case.
        /// </summary>
        [Stored] private int _stored;
        private int _unstored;
        public readonly List<string> fixedList = [];

        /// <summary>
        /// The field target puts the attribute on the property's hidden backing field. Loose has
        /// the same shape without it and stays at 0 in the copy.
        /// </summary>
        [field: Stored] public float Radius { get; set; }
        public float Loose { get; set; }
        public int Stored { get => _stored; set => _stored = value; }
        public int Unstored { get => _unstored; set => _unstored = value; }
    }

    /// <summary>
    /// Here the mark sits on the type, so a public field of this type is skipped although the field
    /// itself has no attribute.
    /// </summary>
    [NotStored]
    private sealed class Runner
    {
        public int steps;
    }

    private sealed class RunnerOwner : Component
    {
        public Runner? runner;
    }

    /// <summary>In its creation call it reads another component of the copy through a reference field.</summary>
    private sealed class Reader : Component
    {
        public Holder? source;
        /// <summary>
        /// Static, so it outlives a single test and has to be cleared before use.
        /// </summary>
        public static readonly List<string> Seen = [];

        /// <summary>
        /// Records the source's name, number and live state as they are at the moment of the call,
        /// so a value filled in later would show up as missing.
        /// </summary>
        protected internal override void OnCreated()
            => Seen.Add($"{source?.SceneObject.Name}:{source?.number}:{source?.SceneObject.IsLive}");
    }

    private sealed class Anchor : Transform
    {
        public float margin;
    }

    /// <summary>A template "Gun" with children "Barrel" and "Barrel/Tip", all wired to each other and to an outside object.</summary>
    private static (SceneObject Root, Holder Holder, SceneObject Barrel, SceneObject Tip, SceneObject Outside) BuildTemplate()
    {
        // Stands outside the template's tree, so references to it must come through a copy
        // unchanged.
        var outside = new SceneObject("Outside");
        var root = SceneObject.Template("Gun");
        var barrel = new SceneObject("Barrel", root.Transform);
        var tip = new SceneObject("Tip", barrel.Transform);
        var innerHolder = tip.AddComponent<Holder>();
        innerHolder.number = 9;
        var h = root.AddComponent<Holder>();
        h.number = 7;
        h.label = "seven";
        h.offset = new Vector3(1, 2, 3);
        h.inner = barrel.Transform;
        h.innerHolder = innerHolder;
        h.outer = outside;
        // Mixes inner and outer targets in one list, so remapping has to be decided for each
        // element and not for the list as a whole.
        h.targets = [barrel.Transform, outside.Transform, tip.Transform];
        h.slots = [tip.Transform, outside.Transform];
        h.values = [1, 2, 3];
        // From here on the values differ from a fresh Holder's, so a field wrongly copied or
        // wrongly skipped is noticed.
        h.cache.Add(42);
        h.runs = 5;
        h.callback = () => { };
        h.coRun = Enumerable.Range(0, 3).GetEnumerator();
        h.Stored = 11;
        h.Unstored = 13;
        h.Radius = 0.5f;
        h.Loose = 2f;
        h.fixedList.Add("template");
        return (root, h, barrel, tip, outside);
    }

    [Fact]
    public void References_inside_the_template_point_into_the_copy_and_outside_ones_are_kept()
    {
        var (root, template, barrel, tip, outside) = BuildTemplate();

        var copy = SceneObject.Instantiate(root);
        var h = copy.GetComponent<Holder>()!;
        // Looks the parts up by path in the copy's own tree, which gives the expected targets
        // independently of the copied fields.
        var copyBarrel = copy.Transform.Find("Barrel")!;
        var copyTip = copy.Transform.Find("Barrel/Tip")!;

        Assert.NotSame(template, h);
        Assert.Same(copyBarrel, h.inner);
        Assert.Same(copyTip.SceneObject.GetComponent<Holder>(), h.innerHolder);
        Assert.Equal(9, h.innerHolder!.number);
        Assert.Same(outside, h.outer);
        Assert.Equal([copyBarrel, outside.Transform, copyTip], h.targets);
        // Equal contents are not enough: a shared list would let a change to the copy reach the
        // template.
        Assert.NotSame(template.targets, h.targets);
        Assert.Equal([copyTip, outside.Transform], h.slots);
        Assert.NotSame(template.slots, h.slots);
        Assert.Equal([1, 2, 3], h.values);
        Assert.NotSame(template.values, h.values);
        // The template itself is untouched.
        Assert.Same(barrel.Transform, template.inner);
        // Remapping must write to the copy only; the template still points at its own parts.
        Assert.Equal([barrel.Transform, outside.Transform, tip.Transform], template.targets);
    }

    [Fact]
    public void Public_and_stored_fields_are_copied_and_run_time_state_starts_fresh()
    {
        var (root, _, _, _, _) = BuildTemplate();

        var h = SceneObject.Instantiate(root).GetComponent<Holder>()!;

        Assert.Equal(7, h.number);
        Assert.Equal("seven", h.label);
        Assert.Equal(new Vector3(1, 2, 3), h.offset);
        Assert.Equal(11, h.Stored);
        Assert.Equal(0, h.Unstored);
        Assert.Equal(0.5f, h.Radius);
        // The template had 2 here; an auto-property without the attribute falls back to the type's
        // default.
        Assert.Equal(0f, h.Loose);
        Assert.Empty(h.cache);
        Assert.Equal(0, h.runs);
        Assert.Null(h.callback);
        Assert.Null(h.coRun);
        // The copy keeps the list its own initializer made, so the template's entry is absent.
        Assert.Empty(h.fixedList);
    }

    [Fact]
    public void Fields_of_a_type_marked_not_stored_are_never_copied()
    {
        var template = SceneObject.Template("t");
        template.AddComponent<RunnerOwner>().runner = new Runner { steps = 3 };

        Assert.Null(SceneObject.Instantiate(template).GetComponent<RunnerOwner>()!.runner);
    }

    [Fact]
    public void Only_the_root_is_renamed_and_names_tags_layers_and_flags_are_copied()
    {
        var root = SceneObject.Template("Gun");
        root.Tag = "Weapon";
        root.Layer = 9;
        var child = new SceneObject("Barrel", root.Transform) { Tag = "Part", Layer = 3 };
        // Active and enabled are switched off on the child alone, so the copy has to carry flags
        // for objects below the root too.
        child.SetActive(false);
        var disabled = child.AddComponent<Recorder>();
        disabled.Enabled = false;

        var copy = SceneObject.Instantiate(root);
        var copyChild = copy.Transform.GetChild(0).SceneObject;

        Assert.Equal("Gun(Clone)", copy.Name);
        Assert.Equal("Gun", root.Name);
        Assert.Equal(("Weapon", 9), (copy.Tag, copy.Layer));
        Assert.Equal(("Barrel", "Part", 3), (copyChild.Name, copyChild.Tag, copyChild.Layer));
        Assert.False(copyChild.ActiveSelf);
        Assert.False(copyChild.GetComponent<Recorder>()!.Enabled);
        // The source may itself be a live copy; the suffix is added again and not replaced.
        Assert.Equal("Gun(Clone)(Clone)", SceneObject.Instantiate(copy).Name);
    }

    [Fact]
    public void The_copy_keeps_the_template_local_placement_under_its_new_parent()
    {
        // The parent is moved, turned and scaled, so a copy that kept the world placement would
        // end up with different local values.
        var parent = new SceneObject("Parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalRotation = Rotations.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var template = SceneObject.Template("t");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);
        template.Transform.LocalRotation = Rotations.FromEuler(10, 20, 30);
        template.Transform.LocalScale = new Vector3(1, 3, 1);
        var child = new SceneObject("c", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);

        var copy = SceneObject.Instantiate(template, parent.Transform);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(template.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(new Vector3(1, 3, 1), copy.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, 5), copy.Transform.GetChild(0).LocalPosition);
        // The world position follows from the new parent, with a tolerance for rounding in the
        // rotation.
        AssertNear(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), copy.Transform.Position);
    }

    [Fact]
    public void Template_components_are_never_ticked_and_the_copy_runs_its_full_lifecycle()
    {
        var template = SceneObject.Template("t");
        template.AddComponent<Recorder>();
        new SceneObject("c", template.Transform).AddComponent<Recorder>();
        Host.Step(3);
        Assert.Empty(Journal.Lines);
        Assert.False(template.IsLive);

        var copy = SceneObject.Instantiate(template);
        Assert.True(copy.IsLive);
        // Creation and enabling happen inside Instantiate, parent before child, with both calls
        // made for one object before the next; start waits for the following step.
        Assert.Equal(["t(Clone).created", "t(Clone).enabled", "c.created", "c.enabled"], Journal.Lines);
        Journal.Clear();

        Host.Step();
        Assert.Equal(["t(Clone).start", "c.start", "t(Clone).fixed", "c.fixed", "t(Clone).tick", "c.tick", "t(Clone).late", "c.late"], Journal.Lines);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_inactive_until_activated()
    {
        var template = SceneObject.Template("t");
        template.AddComponent<Recorder>();
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template);
        // Frames pass without any call, not even creation, because the copy is inactive;
        // activating it later brings the whole sequence.
        Host.Step(2);

        Assert.False(copy.ActiveSelf);
        Assert.Empty(Journal.Lines);

        copy.SetActive(true);
        Host.Step();
        Assert.Equal(["t(Clone).created", "t(Clone).enabled", "t(Clone).start", "t(Clone).fixed", "t(Clone).tick", "t(Clone).late"], Journal.Lines);
    }

    [Fact]
    public void Every_value_of_the_copy_is_in_place_before_its_first_creation_call()
    {
        Reader.Seen.Clear();
        var template = SceneObject.Template("t");
        // The reader sits on the root, whose creation call comes before the child's, so it looks
        // at a sibling object that has not had its own call yet.
        var reader = template.AddComponent<Reader>();
        var sibling = new SceneObject("sibling", template.Transform);
        reader.source = sibling.AddComponent<Holder>();
        reader.source.number = 5;

        SceneObject.Instantiate(template);

        Assert.Equal(["sibling:5:True"], Reader.Seen);
    }

    [Fact]
    public void Copying_a_component_returns_the_matching_component_of_the_copy()
    {
        var (_, _, _, tip, _) = BuildTemplate();
        var tipHolder = tip.GetComponent<Holder>()!;

        // Given a component, Instantiate copies the object that owns it. Tip's copy gets the
        // suffix as the new root and has no parent, although Tip itself hangs under Barrel.
        var copied = SceneObject.Instantiate(tipHolder);

        Assert.NotSame(tipHolder, copied);
        Assert.Equal("Tip(Clone)", copied.SceneObject.Name);
        Assert.Equal(9, copied.number);
        Assert.Null(copied.Transform.Parent);
    }

    [Fact]
    public void A_copy_under_a_template_parent_is_itself_a_template()
    {
        var outerTemplate = SceneObject.Template("outer");
        var template = SceneObject.Template("t");
        template.AddComponent<Recorder>();

        var copy = SceneObject.Instantiate(template, outerTemplate.Transform);
        Host.Step();

        // Whether the copy is live follows from the parent it is put under, so its recorder stays
        // silent.
        Assert.False(copy.IsLive);
        Assert.Empty(Journal.Lines);
        Assert.Same(copy.Transform, outerTemplate.Transform.Find("t(Clone)"));
    }

    [Fact]
    public void A_transform_subclass_is_copied_with_its_fields()
    {
        // The type argument makes the object's transform an Anchor; the copy must have the same
        // type, or margin would have nowhere to go.
        var template = SceneObject.Template<Anchor>("t");
        ((Anchor)template.Transform).margin = 4.5f;

        var copy = SceneObject.Instantiate(template);

        var anchor = Assert.IsType<Anchor>(copy.Transform);
        Assert.Equal(4.5f, anchor.margin);
    }

    [Fact]
    public void Copies_of_one_template_are_independent()
    {
        var (root, _, _, _, _) = BuildTemplate();

        var a = SceneObject.Instantiate(root).GetComponent<Holder>()!;
        var b = SceneObject.Instantiate(root).GetComponent<Holder>()!;
        // One change goes to the list and one to the array, so sharing of either would show in b.
        a.targets.Clear();
        a.values[0] = 100;

        Assert.Equal(3, b.targets.Count);
        Assert.Equal(1, b.values[0]);
        Assert.NotSame(a.inner, b.inner);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
