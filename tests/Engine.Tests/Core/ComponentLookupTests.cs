/*
 * Checks how component lookups walk the object tree: downwards, upwards and on a single object,
 * with and without inactive objects. The constructor builds the same small tree for each test and
 * keeps its objects by name in _tree. A Label carries its object's name as text, so one joined
 * string shows both which components were found and in what order.
 */
namespace Kiln.Tests.Core;

public class ComponentLookupTests : EngineTest
{
    private sealed class Label : Component
    {
        public string text = "";
    }

    private interface IMarked;

    private sealed class Marked : Component, IMarked;

    /// <summary>
    /// root(L) ─ a(L) ─ a1(L) ─ a1x
    ///         ├ b(L, inactive) ─ b1(L)
    ///         └ c(L)
    /// Depth first gives root, a, a1, b, b1, c; breadth first would put c before a1.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _tree = [];

    public ComponentLookupTests()
    {
        Add("root", null);
        Add("a", "root");
        Add("a1", "a");
        // Made without Add, so it has no Label: a search down from it finds nothing, and a search
        // up has to go on to a1.
        _tree["a1x"] = new SceneObject("a1x", _tree["a1"].Transform);
        Add("b", "root");
        Add("b1", "b");
        Add("c", "root");
        // Only b is switched off. b1 keeps its own flag but is inactive through its parent, so
        // both drop out of the default searches.
        _tree["b"].SetActive(false);
    }

    private void Add(string name, string? parent)
    {
        // The parent must have been added before, since a missing key throws.
        var o = new SceneObject(name, parent == null ? null : _tree[parent].Transform);
        o.AddComponent<Label>().text = name;
        _tree[name] = o;
    }

    private static string Names(IEnumerable<Label> labels) => string.Join(",", labels.Select(l => l.text));

    [Theory]
    [InlineData("root", false, "root,a,a1,c")]
    [InlineData("root", true, "root,a,a1,b,b1,c")]
    [InlineData("b", false, "")]
    [InlineData("b", true, "b,b1")]
    [InlineData("a1x", true, "")]
    public void Components_in_children_come_self_first_then_depth_first_in_child_order(string from, bool includeInactive, string expected)
    {
        var o = _tree[from];
        Assert.Equal(expected, Names(o.GetComponentsInChildren<Label>(includeInactive)));
        // The single lookup must agree with the first of the list. Splitting an empty string gives
        // one empty entry, so "no match" compares "" with the "" that replaces null.
        Assert.Equal(expected.Split(',')[0], o.GetComponentInChildren<Label>(includeInactive)?.text ?? "");
    }

    [Fact]
    public void The_first_in_children_skips_inactive_objects_unless_asked()
    {
        var root = _tree["root"];
        _tree["b1"].AddComponent<Marked>();

        Assert.Null(root.GetComponentInChildren<Marked>());
        Assert.Same(_tree["b1"].GetComponent<Marked>(), root.GetComponentInChildren<Marked>(includeInactive: true));
        // The lookup also accepts an interface and finds the component that implements it.
        Assert.Same(_tree["b1"].GetComponent<Marked>(), root.GetComponentInChildren<IMarked>(includeInactive: true));
    }

    [Fact]
    public void Sibling_order_decides_which_child_is_found_first()
    {
        _tree["c"].Transform.SetAsFirstSibling();

        // c now comes before a, while b and b1 stay out as inactive.
        Assert.Equal("root,c,a,a1", Names(_tree["root"].GetComponentsInChildren<Label>()));
    }

    [Theory]
    [InlineData("a1x", true, "a1")]
    [InlineData("a1", true, "a1")]
    [InlineData("b1", true, "b1")]
    [InlineData("b1", false, "root")]
    public void Components_in_parents_are_found_nearest_first(string from, bool includeInactive, string expected)
    {
        // The search begins at the object itself. From b1 without inactive objects, b1 and b are
        // both passed over and root is the nearest match.
        Assert.Equal(expected, _tree[from].GetComponentInParent<Label>(includeInactive)?.text);
    }

    [Fact]
    public void Lookups_on_an_object_see_its_own_components_in_order_and_miss_absent_kinds()
    {
        var o = _tree["c"];
        var second = o.AddComponent<Label>();
        second.text = "second";

        // With two components of one type, the single lookup returns the one added first.
        Assert.Equal("c", o.GetComponent<Label>()!.text);
        Assert.Equal("c,second", Names(o.GetComponents<Label>()));
        Assert.Null(o.GetComponent<Marked>());
        Assert.False(o.TryGetComponent<Marked>(out _));
        Assert.Same(o.Transform, o.GetComponent<Transform>());
    }
}
