/*
 * Follows which systems are told when components go on or off. Listener systems answer Notices by
 * type and write each call to the shared Journal, and the tests compare its lines, so both the
 * choice of systems and their order are checked.
 */
namespace Kiln.Tests.Core;

/// <summary>Which systems hear of components being switched on and off.</summary>
public class SystemNoticeTests : EngineTest
{
    private sealed class Marker : Component;

    private sealed class Other : Component;

    /// <summary>Writes what it is told to the journal as "name.on Type" and "name.off Type".</summary>
    private class Listener(string name, Type? only) : EngineSystem
    {
        /// <summary>
        /// A null type means everything. Otherwise subclasses of the given type are noticed too.
        /// </summary>
        protected internal override bool Notices(Type componentType) => only == null || only.IsAssignableFrom(componentType);
        protected internal override void ComponentEnabled(Component component) => Journal.Add($"{name}.on {component.GetType().Name}");
        protected internal override void ComponentDisabled(Component component) => Journal.Add($"{name}.off {component.GetType().Name}");
    }

    /// <summary>Answers that it notices everything, but overrides neither call.</summary>
    private sealed class Deaf : EngineSystem
    {
        /// <summary>
        /// Expected to stay 0: a system that overrides neither call isn't even asked about types.
        /// </summary>
        public int asked;

        protected internal override bool Notices(Type componentType)
        {
            asked++;
            return true;
        }
    }

    [Fact]
    public void Each_system_hears_of_the_types_it_notices_in_the_systems_order_and_one_added_later_from_then_on()
    {
        Engine.AddSystem(new Listener("markers", typeof(Marker)));
        var deaf = Engine.AddSystem(new Deaf());
        Engine.AddSystem(new Listener("all", null));
        var o = new SceneObject("o");
        o.AddComponent<Marker>();
        o.AddComponent<Other>();
        o.SetActive(false);
        // Added while the object is off, so it hears of Other only at the next switch-on and gets
        // nothing for the past.
        Engine.AddSystem(new Listener("late", typeof(Other)));
        o.SetActive(true);

        // Each object's Transform is announced to "all" as well. Those lines are left out here and
        // checked separately below.
        string[] Heard() => Journal.Lines.Where(l => !l.EndsWith(" Transform")).ToArray();
        // Components are taken in the order they were added, and for each one the systems in
        // theirs: both listeners hear of Marker before "all" hears of Other.
        Assert.Equal(
        [
            "markers.on Marker", "all.on Marker", "all.on Other",
            "markers.off Marker", "all.off Marker", "all.off Other",
            "markers.on Marker", "all.on Marker", "all.on Other", "late.on Other",
        ], Heard());
        Assert.Equal(0, deaf.asked);
        Assert.Contains("all.on Transform", Journal.Lines);
        Assert.DoesNotContain("markers.on Transform", Journal.Lines);
    }

    [Fact]
    public void A_component_of_a_type_already_seen_by_an_engine_before_is_heard_of_by_the_next_one()
    {
        Engine.AddSystem(new Listener("first", typeof(Marker)));
        new SceneObject("first").AddComponent<Marker>();
        Host.Dispose();
        Journal.Clear();
        // Marker was already met under the first engine. The new engine must still ask its own
        // systems about it, or "next" would hear nothing.
        using var next = new global::Kiln.Hosting.HeadlessHost(Screen);
        next.Engine.AddSystem(new Listener("next", typeof(Marker)));
        var o = new SceneObject("second");
        o.AddComponent<Marker>();
        o.SetActive(false);
        Assert.Equal(["next.on Marker", "next.off Marker"], Journal.Lines);
    }
}
