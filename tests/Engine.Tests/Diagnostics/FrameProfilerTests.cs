/*
 * Checks how FrameProfiler shares time among nested sections, counts calls, guards its begin and
 * end pairs and is fed by the frame loop. The profiler's state is static, so the constructor swaps
 * in a hand-moved clock and switches it on, and Dispose undoes both after each test. Time passes
 * only when a test or a Clockwork hook changes _now, which makes exact tick counts possible.
 */
using Kiln;
using Kiln.Diagnostics;
using Kiln.Hosting;

namespace Kiln.Tests.Diagnostics;

/// <summary>Runs the profiler on a scripted clock, restored and switched off after each test.</summary>
public sealed unsafe class FrameProfilerTests : IDisposable
{
    /// <summary>
    /// Static because the clock is a plain function pointer, which can only point to a static
    /// method and carries no instance.
    /// </summary>
    private static long _now;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real clock before it
    /// is replaced.
    /// </summary>
    private readonly delegate*<long> _realClock = FrameProfiler.clock;

    private static long Now() => _now;

    public FrameProfilerTests()
    {
        _now = 0;
        FrameProfiler.clock = &Now;
        // Setting this also clears the totals, so a test starts from zero whatever ran before it.
        FrameProfiler.Enabled = true;
    }

    public void Dispose()
    {
        FrameProfiler.Enabled = false;
        FrameProfiler.clock = _realClock;
    }

    /// <summary>
    /// Plays a script of "+section@tick" (begin) and "-section@tick" (end) and compares every section's
    /// ticks and calls with "section=ticks/calls" (sections not named must read 0/0).
    /// </summary>
    [Theory]
    [InlineData("+GameLogic@0 -GameLogic@10", "GameLogic=10/1")]
    [InlineData("+GameLogic@0 +RayCasts@10 -RayCasts@13 -GameLogic@20", "GameLogic=17/1 RayCasts=3/1")]
    [InlineData("+Physics@0 +GameLogic@5 +RayCasts@6 -RayCasts@8 -GameLogic@9 -Physics@15", "Physics=11/1 GameLogic=2/1 RayCasts=2/1")]
    [InlineData("+GameLogic@0 -GameLogic@4 +Physics@4 -Physics@9 +GameLogic@20 -GameLogic@21", "GameLogic=5/2 Physics=5/1")]
    [InlineData("+GameLogic@0 +RayCasts@1 -RayCasts@2 +RayCasts@5 -RayCasts@9 -GameLogic@9", "GameLogic=4/1 RayCasts=5/2")]
    [InlineData("+Render@0 +Render@3 -Render@7 -Render@8", "Render=8/2")]
    [InlineData("+Present@100 -Present@100", "Present=0/1")]
    public void Time_goes_to_the_innermost_open_section(string script, string expected)
    {
        // An inner section pauses the outer one. In the second script GameLogic gets 0 to 10 and
        // 13 to 20, 17 ticks, and RayCasts the 3 between. A section nested in itself adds up:
        // Render gets 3 + 4 + 1 = 8 ticks over 2 calls.
        foreach (string step in script.Split(' '))
        {
            var section = Enum.Parse<FrameSection>(step[1..step.IndexOf('@')]);
            // The clock must be set before the call, which reads it to close off the time so far.
            _now = long.Parse(step[(step.IndexOf('@') + 1)..]);
            if (step[0] == '+') FrameProfiler.Begin(section);
            else FrameProfiler.End(section);
        }

        var want = expected.Split(' ').Select(e => e.Split('=')).ToDictionary(p => Enum.Parse<FrameSection>(p[0]), p => p[1]);
        foreach (var section in Enum.GetValues<FrameSection>())
            Assert.Equal(want.GetValueOrDefault(section, "0/0"), $"{FrameProfiler.Ticks(section)}/{FrameProfiler.Calls(section)}");
        Assert.Equal(0, FrameProfiler.Depth);
    }

    [Fact]
    public void Every_section_has_a_slot()
    {
        Assert.Equal(FrameProfiler.SectionCount, Enum.GetValues<FrameSection>().Length);
        foreach (var section in Enum.GetValues<FrameSection>())
        {
            FrameProfiler.Begin(section);
            _now += 1;
            FrameProfiler.End(section);
            // Totals add up across the loop, so two sections sharing a slot would show as 2 here.
            Assert.Equal(1, FrameProfiler.Ticks(section));
        }
    }

    [Fact]
    public void Switched_off_it_records_nothing_and_checks_nothing()
    {
        FrameProfiler.Enabled = false;
        FrameProfiler.Begin(FrameSection.GameLogic);
        _now = 50;
        // Neither End matches the open Begin; switched on, this would throw.
        FrameProfiler.End(FrameSection.Physics);
        FrameProfiler.End(FrameSection.Render);
        Assert.Equal(0, FrameProfiler.Ticks(FrameSection.GameLogic));
        Assert.Equal(0, FrameProfiler.Calls(FrameSection.GameLogic));
        Assert.Equal(0, FrameProfiler.Depth);
    }

    [Fact]
    public void Switching_it_clears_the_totals()
    {
        FrameProfiler.Begin(FrameSection.Physics);
        _now = 8;
        FrameProfiler.End(FrameSection.Physics);
        // It is on already: assigning true again still clears, without a change of value.
        FrameProfiler.Enabled = true;
        Assert.Equal(0, FrameProfiler.Ticks(FrameSection.Physics));
        Assert.Equal(0, FrameProfiler.Calls(FrameSection.Physics));
    }

    [Fact]
    public void An_end_that_does_not_match_the_innermost_section_throws()
    {
        // With nothing open, an End has no section to match and throws as well.
        Assert.Throws<InvalidOperationException>(() => FrameProfiler.End(FrameSection.GameLogic));
        FrameProfiler.Begin(FrameSection.GameLogic);
        FrameProfiler.Begin(FrameSection.RayCasts);
        // The message has to name the section that is actually innermost, and the failed End
        // leaves both sections open.
        var e = Assert.Throws<InvalidOperationException>(() => FrameProfiler.End(FrameSection.GameLogic));
        Assert.Contains("RayCasts", e.Message);
        Assert.Equal(2, FrameProfiler.Depth);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_throws_and_a_reset_recovers()
    {
        for (int i = 0; i < FrameProfiler.MaximumDepth; i++) FrameProfiler.Begin(FrameSection.GameLogic);
        Assert.Throws<InvalidOperationException>(() => FrameProfiler.Begin(FrameSection.RayCasts));
        // The refused Begin must not be counted.
        Assert.Equal(0, FrameProfiler.Calls(FrameSection.RayCasts));

        FrameProfiler.Reset();
        Assert.Equal(0, FrameProfiler.Depth);
        // The clock jumps after the reset, so a section still open from before would pick up these
        // ticks and show in the last check.
        _now = 100;
        FrameProfiler.Begin(FrameSection.Physics);
        _now = 106;
        FrameProfiler.End(FrameSection.Physics);
        Assert.Equal(6, FrameProfiler.Ticks(FrameSection.Physics));
        Assert.Equal(0, FrameProfiler.Ticks(FrameSection.GameLogic));
    }

    [Fact]
    public void Timing_sections_allocates_nothing()
    {
        // One pair runs before the measurement, so that any one-time cost of first use stays out
        // of the count.
        FrameProfiler.Begin(FrameSection.GameLogic);
        FrameProfiler.End(FrameSection.GameLogic);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            FrameProfiler.Begin(FrameSection.GameLogic);
            FrameProfiler.Begin(FrameSection.RayCasts);
            FrameProfiler.End(FrameSection.RayCasts);
            FrameProfiler.End(FrameSection.GameLogic);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The hooks move the clock by amounts of different magnitude, so the total shows how often
    /// each one ran.
    /// </summary>
    private sealed class Clockwork : Component
    {
        protected internal override void FixedTick() => _now += 3;

        protected internal override void Tick() => _now += 100;

        protected internal override void LateTick() => _now += 10_000;
    }

    [Fact]
    public void The_frame_loop_attributes_its_hooks_and_counts_its_steps()
    {
        using var host = new HeadlessHost(Core.EngineTest.Screen);
        new SceneObject("clockwork").AddComponent<Clockwork>();
        // Drops anything recorded while the host and the object were set up.
        FrameProfiler.Reset();
        host.Step(6); // 0.1 s of 1/60 s frames: five fixed steps

        // 15 + 600 + 60,000 = 60,615 ticks: the fixed, normal and late hooks are all charged to
        // GameLogic.
        Assert.Equal(5 * 3 + 6 * 100 + 6 * 10_000, FrameProfiler.Ticks(FrameSection.GameLogic));
        Assert.Equal(5, FrameProfiler.Calls(FrameSection.Physics));
        // Physics is entered once per fixed step, but the scripted clock stands still inside it.
        Assert.Equal(0, FrameProfiler.Ticks(FrameSection.Physics));
        Assert.Equal(6, FrameProfiler.Calls(FrameSection.Render));
        Assert.Equal(0, FrameProfiler.Depth);
    }
}
