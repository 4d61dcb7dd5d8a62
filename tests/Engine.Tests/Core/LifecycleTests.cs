/*
 * Checks the order in which the engine calls component hooks, and what happens when components are
 * created, destroyed or throw in the middle of a frame. Recorder components write a line such as
 * "a.tick" to Journal per hook and can run an action given by the test inside it. StepAndRead runs
 * frames and returns only the lines they added. The order seen within a frame is start, fixed
 * ticks, tick, late tick, then the end of destroyed objects.
 */
namespace Kiln.Tests.Core;

public class LifecycleTests : EngineTest
{
    private Recorder Spawn(string name) => new SceneObject(name).AddComponent<Recorder>();

    /// <summary>
    /// Remembers the line count first, so earlier entries, such as those from creation, stay out of
    /// the result without clearing the journal.
    /// </summary>
    private string[] StepAndRead(int frames = 1)
    {
        int before = Journal.Lines.Count;
        Host.Step(frames);
        return Journal.Since(before);
    }

    /// <summary>
    /// The fixed step is 0.02 s: a first frame of 0.05 s holds two of them and carries 0.01 s over.
    /// </summary>
    public static TheoryData<float, string[]> FirstFrames => new()
    {
        // 1/60 s does not yet fill a fixed step: the start comes before the first tick.
        { 1f / 60f, ["o.start", "o.tick", "o.late"] },
        { 0.02f, ["o.start", "o.fixed", "o.tick", "o.late"] },
        { 0.05f, ["o.start", "o.fixed", "o.fixed", "o.tick", "o.late"] },
    };

    [Theory]
    [MemberData(nameof(FirstFrames))]
    public void Hooks_run_in_lifecycle_order(float frameTime, string[] firstFrame)
    {
        Host.FrameTime = frameTime;
        var r = Spawn("o");
        Assert.Equal(["o.created", "o.enabled"], Journal.Lines);

        Assert.Equal(firstFrame, StepAndRead());

        // Whatever the first frame carried over is less than one step, so 0.02 s more gives
        // exactly one fixed tick: 0.0167 + 0.02 = 0.0367.
        Host.FrameTime = 0.02f;
        Assert.Equal(["o.fixed", "o.tick", "o.late"], StepAndRead());

        // Destroy only marks the object. The next frame gives it no ticks, just the two closing
        // calls, and after that nothing.
        SceneObject.Destroy(r.SceneObject);
        Assert.Equal(["o.disabled", "o.destroyed"], StepAndRead());
        Assert.Empty(StepAndRead(3));
    }

    /// <summary>
    /// Pending starts are run before the fixed ticks and again before the tick. So b made in a's
    /// start joins at once, b made in a fixed tick misses only that fixed tick, and b made in a
    /// tick or late tick waits for the next frame.
    /// </summary>
    public static TheoryData<string, string[], string[]> SpawnedInPhase => new()
    {
        {
            "start",
            ["a.start", "b.created", "b.enabled", "b.start", "a.fixed", "b.fixed", "a.tick", "b.tick", "a.late", "b.late"],
            ["a.fixed", "b.fixed", "a.tick", "b.tick", "a.late", "b.late"]
        },
        {
            "fixed",
            ["a.start", "a.fixed", "b.created", "b.enabled", "b.start", "a.tick", "b.tick", "a.late", "b.late"],
            ["a.fixed", "b.fixed", "a.tick", "b.tick", "a.late", "b.late"]
        },
        {
            // No late tick for b before its start: it is started in the next frame.
            "tick",
            ["a.start", "a.fixed", "a.tick", "b.created", "b.enabled", "a.late"],
            ["b.start", "a.fixed", "b.fixed", "a.tick", "b.tick", "a.late", "b.late"]
        },
        {
            "late",
            ["a.start", "a.fixed", "a.tick", "a.late", "b.created", "b.enabled"],
            ["b.start", "a.fixed", "b.fixed", "a.tick", "b.tick", "a.late", "b.late"]
        },
    };

    [Theory]
    [MemberData(nameof(SpawnedInPhase))]
    public void A_component_created_in_a_hook_joins_at_the_next_phase_that_starts_components(
        string phase, string[] firstFrame, string[] secondFrame)
    {
        Host.FrameTime = 0.02f;
        var a = Spawn("a");
        bool spawned = false;
        Action<Recorder> spawnOnce = _ =>
        {
            // Ticking hooks come back each frame; without this guard the second frame would create
            // another b and spoil the expected order.
            if (spawned) return;
            spawned = true;
            Spawn("b");
        };
        switch (phase)
        {
            case "start": a.onStart = spawnOnce; break;
            case "fixed": a.onFixedTick = spawnOnce; break;
            case "tick": a.onTick = spawnOnce; break;
            default: a.onLateTick = spawnOnce; break;
        }
        // Drops a's creation and enabling lines, so the journal holds only what the frames add.
        Journal.Clear();

        Assert.Equal(firstFrame, StepAndRead());
        Assert.Equal(secondFrame, StepAndRead());
    }

    /// <summary>
    /// With two fixed steps per frame, the "fixed" row shows that destruction in the first step
    /// also cancels the second.
    /// </summary>
    public static TheoryData<string, string[]> DestroyedInOwnPhase => new()
    {
        { "start", ["a.start", "a.disabled", "a.destroyed"] },
        { "fixed", ["a.start", "a.fixed", "a.disabled", "a.destroyed"] },
        { "tick", ["a.start", "a.fixed", "a.fixed", "a.tick", "a.disabled", "a.destroyed"] },
        { "late", ["a.start", "a.fixed", "a.fixed", "a.tick", "a.late", "a.disabled", "a.destroyed"] },
    };

    [Theory]
    [MemberData(nameof(DestroyedInOwnPhase))]
    public void A_component_destroying_its_object_in_a_hook_gets_no_further_call_until_its_end(string phase, string[] frame)
    {
        Host.FrameTime = 0.04f; // two fixed steps per frame
        var a = Spawn("a");
        Action<Recorder> destroySelf = r => SceneObject.Destroy(r.SceneObject);
        switch (phase)
        {
            case "start": a.onStart = destroySelf; break;
            case "fixed": a.onFixedTick = destroySelf; break;
            case "tick": a.onTick = destroySelf; break;
            default: a.onLateTick = destroySelf; break;
        }
        Journal.Clear();

        Assert.Equal(frame, StepAndRead());
        Assert.Empty(StepAndRead(2));
        // The variable still refers to an object; the comparison reports a destroyed component as
        // null.
        Assert.True(a == null);
    }

    [Fact]
    public void A_destroyed_object_still_reads_as_present_to_later_hooks_of_the_same_frame()
    {
        var a = Spawn("a");
        var b = Spawn("b");
        // Gets the starts out of the way, so the next frame holds ticks only.
        Host.Step();
        var seen = new List<bool>();
        a.onTick = r => SceneObject.Destroy(r.SceneObject);
        // a ticks before b, so a is already marked here but not yet ended: it must not compare as
        // null, although it gets no late tick.
        b.onTick = _ => seen.Add(a == null);
        b.onLateTick = _ => seen.Add(EngineObject.IsAlive(a) && a.IsBeingDestroyed);
        Journal.Clear();

        Host.Step();

        Assert.Equal([false, true], seen);
        Assert.Equal(["a.fixed", "b.fixed", "a.tick", "b.tick", "b.late", "a.disabled", "a.destroyed"], Journal.Lines);
        Assert.True(a == null);
    }

    [Fact]
    public void A_component_destroyed_before_its_start_is_never_started()
    {
        var a = Spawn("a");
        var b = Spawn("b");
        a.onStart = _ => SceneObject.Destroy(b.SceneObject);
        Journal.Clear();
        Host.FrameTime = 0.02f;

        // b was created and enabled, so it still gets the matching disabled and destroyed calls,
        // but neither start nor ticks.
        Assert.Equal(["a.start", "a.fixed", "a.tick", "a.late", "b.disabled", "b.destroyed"], StepAndRead());
    }

    private sealed class Inert : Component;

    private class TickOnly : Component
    {
        public int ticks;
        protected internal override void Tick() => ticks++;
    }

    /// <summary>
    /// Overrides nothing itself; the hook inherited from TickOnly must be found all the same.
    /// </summary>
    private sealed class InheritsTick : TickOnly;

    private sealed class LateOnly : Component
    {
        public int lateTicks;
        protected internal override void LateTick() => lateTicks++;
    }

    [Fact]
    public void Only_the_declared_hooks_are_scheduled()
    {
        var o = new SceneObject("o");
        o.AddComponent<Inert>();
        var tick = o.AddComponent<TickOnly>();
        var inherited = o.AddComponent<InheritsTick>();
        var late = o.AddComponent<LateOnly>();

        // The lists are read before any frame, so hooks are registered when the component is
        // added. The two tick entries are TickOnly and InheritsTick; Inert appears in none.
        Assert.Equal(0, Engine.fixedTicks.Count);
        Assert.Equal(2, Engine.ticks.Count);
        Assert.Equal(1, Engine.lateTicks.Count);

        Host.Step(3);
        Assert.Equal(3, tick.ticks);
        Assert.Equal(3, inherited.ticks);
        Assert.Equal(3, late.lateTicks);
        Assert.Empty(Engine.pendingStarts);
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on_when_the_policy_says_so()
    {
        var a = Spawn("a");
        var b = Spawn("b");
        Host.Step();
        a.onTick = _ => throw new InvalidOperationException("boom");

        Engine.ExceptionPolicy = ExceptionPolicy.LogAndContinue;
        using (var log = Log.Capture())
        {
            Journal.Clear();
            Host.Step();
            // b ticks after a, and a's own late tick comes later still, so the fault costs only
            // the hook that threw.
            Assert.Contains("b.tick", Journal.Lines);
            Assert.Contains("a.late", Journal.Lines);
            var error = Assert.Single(log.Errors);
            Assert.Contains("boom", error);
        }

        Engine.ExceptionPolicy = ExceptionPolicy.Rethrow;
        // The throwing hook is still installed; under this policy the same exception leaves
        // Host.Step.
        Assert.Throws<InvalidOperationException>(() => Host.Step());
    }
}
