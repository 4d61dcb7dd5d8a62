/*
 * Measures the managed memory allocated while a thousand moving components are stepped, and
 * expects none once the scene has warmed up.
 */
using System.Numerics;

namespace Kiln.Tests.Core;

public class AllocationTests : EngineTest
{
    /// <summary>Moves its object a little in every phase, as game components do.</summary>
    private sealed class Mover : Component
    {
        public float speed = 1f;
        private float _phase;

        protected internal override void FixedTick() => _phase += Time.FixedDeltaTime;

        protected internal override void Tick()
        {
            var t = Transform;
            t.LocalPosition += new Vector3(speed * Time.DeltaTime, 0f, 0f);
            t.LocalRotation = Rotations.FromEuler(0f, _phase * 10f, 0f);
        }

        protected internal override void LateTick()
        {
            if (Input.PointerHeld && Transform.Position.X < 0f) speed = -speed;
        }
    }

    [Fact]
    public void A_scene_of_a_thousand_ticking_components_allocates_nothing_in_steady_state()
    {
        var root = new SceneObject("root");
        for (int i = 0; i < 1000; i++)
        {
            // Every tenth object becomes a child of the root and the next nine go under it: 0 is a
            // group, 1 to 9 its children, 10 the next group. That makes 100 groups of ten.
            var parent = i % 10 == 0 ? root.Transform : root.Transform.GetChild(root.Transform.ChildCount - 1);
            new SceneObject("o", parent).AddComponent<Mover>();
        }
        Host.Press(10, 10);
        // Warm-up frames, so that one-time costs such as starts and JIT compilation fall before
        // the first reading.
        Host.Step(100);

        // The counter covers the current thread only, so allocations on other threads do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
