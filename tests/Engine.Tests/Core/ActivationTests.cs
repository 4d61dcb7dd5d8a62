/*
 * Checks which lifecycle hooks run, and in what order, when objects are switched on or off, moved
 * between parents, or have a component disabled. Recorder components write their hooks to the
 * static Journal, and Calls returns only the lines that one action added, so hooks from the setup
 * stay out of the comparison. Changes of state are expected to call their hooks at once, while
 * start and the ticks wait for Host.Step. Tests that are not about start therefore run a frame
 * first.
 */
namespace Kiln.Tests.Core;

public class ActivationTests : EngineTest
{
    public ActivationTests() => Host.FrameTime = Time.FixedDeltaTime; // one fixed step per frame

    private string[] Calls(Action action)
    {
        // Counts the lines instead of clearing the Journal, so the result is whatever the action
        // appended after this point.
        int before = Journal.Lines.Count;
        action();
        return Journal.Since(before);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_subtree_and_reactivating_enables_it_again()
    {
        var parent = new SceneObject("p");
        parent.AddComponent<Recorder>();
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        Host.Step();

        // Hooks run parent first. The child loses only its inherited state: its own flag stays
        // true, which is why the parent can bring it back.
        Assert.Equal(["p.disabled", "c.disabled"], Calls(() => parent.SetActive(false)));
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Empty(Calls(() => Host.Step(3)));

        // Repeating the current state is no change, so no second "disabled" is written.
        Assert.Empty(Calls(() => parent.SetActive(false)));
        Assert.Equal(["p.enabled", "c.enabled"], Calls(() => parent.SetActive(true)));
        // Already started: no second start.
        Assert.Equal(["p.fixed", "c.fixed", "p.tick", "c.tick", "p.late", "c.late"], Calls(() => Host.Step()));
    }

    [Fact]
    public void A_child_switched_off_itself_stays_inactive_when_its_parent_comes_back()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent.Transform);
        child.AddComponent<Recorder>();
        child.SetActive(false);
        parent.SetActive(false);

        // The parent has no Recorder and the child is still off by its own flag, so nothing is
        // written until the child itself is switched on.
        Assert.Empty(Calls(() => parent.SetActive(true)));
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(["c.enabled"], Calls(() => child.SetActive(true)));
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_only_when_the_object_becomes_active()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform);

        // The child is born under an inactive parent, so even "created" is held back. Activating
        // the parent delivers "created" and "enabled" together, and "start" comes with the next
        // frame.
        Assert.Empty(Calls(() => child.AddComponent<Recorder>()));
        Assert.Empty(Calls(() => Host.Step()));

        Assert.Equal(["c.created", "c.enabled"], Calls(() => parent.SetActive(true)));
        Assert.Equal(["c.start", "c.fixed", "c.tick", "c.late"], Calls(() => Host.Step()));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_moving_back_enables()
    {
        var off = new SceneObject("off");
        off.SetActive(false);
        var o = new SceneObject("o");
        o.AddComponent<Recorder>();

        Assert.Equal(["o.disabled"], Calls(() => o.Transform.SetParent(off.Transform)));
        Assert.False(o.ActiveInHierarchy);
        // A null parent makes the object a root again. Its own flag was never cleared, so it
        // becomes active at once.
        Assert.Equal(["o.enabled"], Calls(() => o.Transform.SetParent(null)));
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void Disabling_a_component_stops_its_ticks_and_enabling_resumes_them_without_a_second_start()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        Host.Step();

        Assert.Equal(["o.disabled"], Calls(() => r.Enabled = false));
        Assert.False(r.IsActiveAndEnabled);
        Assert.Empty(Calls(() => r.Enabled = false));
        Assert.Empty(Calls(() => Host.Step(2)));

        Assert.Equal(["o.enabled"], Calls(() => r.Enabled = true));
        Assert.True(r.IsActiveAndEnabled);
        Assert.Equal(["o.fixed", "o.tick", "o.late"], Calls(() => Host.Step()));
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_when_it_is_enabled()
    {
        var r = new SceneObject("o").AddComponent<Recorder>();
        r.Enabled = false;
        // Frames passed while disabled do not use up the start: it is still owed and comes before
        // the first fixed tick.
        Assert.Empty(Calls(() => Host.Step(2)));

        r.Enabled = true;
        Assert.Equal(["o.start", "o.fixed", "o.tick", "o.late"], Calls(() => Host.Step()));
    }

    [Fact]
    public void Enabled_changes_on_an_inactive_object_call_nothing_and_are_honoured_on_activation()
    {
        var o = new SceneObject("o");
        var r = o.AddComponent<Recorder>();
        o.SetActive(false);

        // Only the last value, false, counts at activation, so SetActive(true) enables nothing.
        Assert.Empty(Calls(() => { r.Enabled = false; r.Enabled = true; r.Enabled = false; }));
        Assert.Empty(Calls(() => o.SetActive(true)));
        Assert.False(r.IsActiveAndEnabled);
        Assert.Equal(["o.enabled"], Calls(() => r.Enabled = true));
    }

    [Fact]
    public void A_component_disabled_by_another_during_the_ticks_gets_no_tick_from_then_on()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        var b = new SceneObject("b").AddComponent<Recorder>();
        Host.Step();
        // The action runs after "a.tick" is written, so "b.disabled" follows it. By then b has had
        // its fixed tick, but it misses both the tick and the late tick of the same frame.
        a.onTick = _ => b.Enabled = false;

        Assert.Equal(["a.fixed", "b.fixed", "a.tick", "b.disabled", "a.late"], Calls(() => Host.Step()));
    }
}
