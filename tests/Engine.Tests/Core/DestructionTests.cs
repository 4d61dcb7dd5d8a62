/*
 * Checks that destruction is deferred: Destroy only marks an object or component, and the
 * teardown, with its hooks, happens during the next Host.Step. After that, comparisons with null
 * and conversions to bool treat the object as absent, although the C# reference is still set.
 * Tests that compare hooks clear the Journal just before destroying, so that it holds only the
 * teardown.
 */
namespace Kiln.Tests.Core;

public class DestructionTests : EngineTest
{
    private sealed class Payload : Component;

    [Fact]
    public void A_destroyed_object_reads_as_absent_only_after_the_frame_ends()
    {
        var parent = new SceneObject("parent");
        var o = new SceneObject("o", parent.Transform);
        var payload = o.AddComponent<Payload>();
        var child = new SceneObject("child", o.Transform);
        var transform = o.Transform;
        Host.Step();

        SceneObject.Destroy(o);

        // Until the frame ends the object still counts as alive and can be found by name. Only
        // IsBeingDestroyed tells that it is marked.
        Assert.False(o == null);
        Assert.True(o);
        Assert.True(o.IsBeingDestroyed);
        Assert.False(o.IsDestroyed);
        Assert.Same(o, Engine.Scene.Find("o"));

        Host.Step();

        Assert.False(o);
        Assert.False(EngineObject.IsAlive(o));
        Assert.True(o.Equals(null));
        Assert.True(o == null);
        // The object's components, its transform and its children go with it, while the parent
        // lives on and loses the child.
        Assert.True(payload == null);
        Assert.True(transform == null);
        Assert.True(child == null);
        Assert.Null(Engine.Scene.Find("o"));
        Assert.Null(Engine.Scene.Find("child"));
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(parent.Transform.Find("o"));
        Assert.True(parent);
    }

    [Fact]
    public void Destroying_an_object_tears_down_its_subtree_parent_disabled_first_and_destroyed_last()
    {
        var root = new SceneObject("root");
        var o = new SceneObject("o", root.Transform);
        o.AddComponent<Recorder>();
        var c1 = new SceneObject("c1", o.Transform);
        c1.AddComponent<Recorder>();
        new SceneObject("g", c1.Transform).AddComponent<Recorder>();
        var c2 = new SceneObject("c2", o.Transform);
        c2.AddComponent<Recorder>();
        c2.SetActive(false); // an inactive child was disabled already: only its destruction remains
        Host.Step();
        Journal.Clear();

        SceneObject.Destroy(o);
        // A second request in the same frame must not run the hooks twice.
        SceneObject.Destroy(o);
        Host.Step();

        // Two passes in opposite directions: "disabled" goes from the parent down (o, c1, g), then
        // "destroyed" goes from the leaves up (g, c1, c2, o). A parent's last hook therefore runs
        // after those of its children.
        Assert.Equal(
            ["o.disabled", "c1.disabled", "g.disabled", "g.destroyed", "c1.destroyed", "c2.destroyed", "o.destroyed"],
            Journal.Lines);
        Assert.Equal(["root"], Engine.Scene.AllObjects().Select(x => x.Name));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        var payload = o.AddComponent<Payload>();
        Host.Step();
        Journal.Clear();

        SceneObject.Destroy(r);
        // The marked component can still be looked up until the frame is over.
        Assert.Same(r, o.GetComponent<Recorder>());
        Host.Step();

        Assert.Equal(["o.disabled", "o.destroyed"], Journal.Lines);
        Assert.True(r == null);
        Assert.Null(o.GetComponent<Recorder>());
        Assert.Same(payload, o.GetComponent<Payload>());
        Assert.True(o);
    }

    [Fact]
    public void The_newest_live_object_of_a_name_is_found_once_an_older_one_is_destroyed()
    {
        var first = new SceneObject("twin");
        var second = new SceneObject("twin");
        // When names are equal, the object created first wins.
        Assert.Same(first, Engine.Scene.Find("twin"));

        SceneObject.Destroy(first);
        Host.Step();

        Assert.Same(second, Engine.Scene.Find("twin"));
    }

    [Fact]
    public void A_component_created_but_never_enabled_is_destroyed_without_a_disable()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        r.Enabled = false;
        // Drops the lines written so far. The component is already off when destruction comes, so
        // "destroyed" is the only hook left for it.
        Journal.Clear();

        SceneObject.Destroy(o);
        Host.Step();

        Assert.Equal(["o.destroyed"], Journal.Lines);
    }

    [Fact]
    public void Destroying_nothing_is_harmless_and_destroying_a_transform_is_refused()
    {
        SceneObject.Destroy(null);
        var o = new SceneObject("o");
        // The refusal comes at the call itself, and the frame that follows shows that the object
        // was not marked by it.
        Assert.Throws<ArgumentException>(() => SceneObject.Destroy(o.Transform));
        Host.Step();
        Assert.True(o);
    }

    [Fact]
    public void A_destroyed_template_cannot_be_copied()
    {
        var template = SceneObject.Template("t");
        SceneObject.Destroy(template);
        Host.Step();

        Assert.True(template == null);
        // The "!" only quiets the compiler's null check. The reference is not null in C# terms,
        // but it reads as absent and is refused as an argument.
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(template!));
    }
}
