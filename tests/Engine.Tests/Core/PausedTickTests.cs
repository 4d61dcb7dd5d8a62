namespace Kiln.Tests.Core;

public class PausedTickTests : EngineTest
{
    /// <summary>A recorder that can pause its own per-frame tick.</summary>
    private class Resting : Recorder
    {
        public void Rest() => PauseTick();
    }

    [ExecutionOrder(-100)]
    private sealed class EarlyResting : Resting;

    [ExecutionOrder(50)]
    private sealed class LateResting : Resting;

    [ExecutionOrder(-200)]
    private sealed class BetweenWalks : Recorder;

    /// <summary>
    /// Components pause their ticks at random and are woken at random, from the middle of the tick walk
    /// (by a component placed among them) and between walks (from a late tick): each frame the ticks
    /// that run are exactly those of a list that never lost anyone, with a paused component's tick
    /// doing nothing: sorted by execution order and enable order, a component woken during the walk
    /// ticking in it when its place comes after the waker's. Fixed and late ticks go on throughout.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 8)]
    [InlineData(3, 30)]
    public void A_paused_tick_resumes_in_the_place_it_left(int seed, int wakesPerFrame)
    {
        Host.FrameTime = Time.FixedDeltaTime;
        var rng = new Random(seed);
        var sorted = new List<Recorder>();
        var all = new List<Resting>();
        var waker = default(Recorder);
        var wokenInWalk = new List<Resting>();
        for (int i = 0; i < 90; i++)
        {
            if (i == 45)
            {
                waker = new SceneObject("waker").AddComponent<Recorder>();
                sorted.Add(waker);
            }
            var o = new SceneObject($"c{i}");
            Resting c = (i % 3) switch { 0 => o.AddComponent<LateResting>(), 1 => o.AddComponent<Resting>(), _ => o.AddComponent<EarlyResting>() };
            c.onTick = r =>
            {
                if (rng.Next(2) == 0) ((Resting)r).Rest();
            };
            all.Add(c);
            sorted.Add(c);
        }
        int OrderOf(Recorder c) => c switch { EarlyResting => -100, LateResting => 50, _ => 0 };
        sorted = sorted.OrderBy(OrderOf).ToList(); // stable: creation order within an execution order
        void Wake(List<Resting>? noted)
        {
            for (int k = 0; k < wakesPerFrame; k++)
            {
                var c = all[rng.Next(all.Count)];
                if (noted != null && c.IsTickPaused) noted.Add(c);
                c.ResumeTick();
            }
        }
        waker!.onTick = _ => Wake(wokenInWalk);
        new SceneObject("between").AddComponent<BetweenWalks>().onLateTick = _ => Wake(null);
        Host.Step();

        for (int frame = 0; frame < 40; frame++)
        {
            var awake = sorted.Where(c => !c.IsTickPaused).ToHashSet();
            wokenInWalk.Clear();
            Journal.Clear();
            Host.Step();

            var expected = new List<string>();
            foreach (var c in sorted)
            {
                if (c == waker) awake.UnionWith(wokenInWalk);
                if (awake.Contains(c)) expected.Add(c.Name + ".tick");
            }
            string[] Lines(string hook) => Journal.Lines.Where(l => l.EndsWith("." + hook) && !l.StartsWith("between.")).ToArray();
            Assert.Equal(expected, Lines("tick"));
            Assert.Equal(sorted.Select(c => c.Name + ".fixed"), Lines("fixed"));
            Assert.Equal(sorted.Select(c => c.Name + ".late"), Lines("late"));
        }
        Assert.Contains(all, c => c.IsTickPaused);
    }

    [Fact]
    public void Switching_off_ends_a_pause_and_a_paused_component_stays_out_until_woken()
    {
        Host.FrameTime = Time.FixedDeltaTime;
        var first = new SceneObject("first").AddComponent<Resting>();
        var second = new SceneObject("second").AddComponent<Resting>();
        Host.Step();
        first.Rest();
        second.Rest();
        Journal.Clear();
        Host.Step(3);
        Assert.DoesNotContain(Journal.Lines, l => l.EndsWith(".tick"));

        // Switched off and on again, a paused component ticks again, after those enabled before it.
        first.Enabled = false;
        first.Enabled = true;
        Assert.False(first.IsTickPaused);
        second.ResumeTick();
        Journal.Clear();
        Host.Step();
        Assert.Equal(["second.tick", "first.tick"], Journal.Lines.Where(l => l.EndsWith(".tick")));

        // Woken while switched off, it stays off; a pause asked for while off is nothing.
        second.Rest();
        second.Enabled = false;
        second.ResumeTick();
        second.Rest();
        Journal.Clear();
        Host.Step();
        Assert.Equal(["first.tick"], Journal.Lines.Where(l => l.EndsWith(".tick")));
        second.Enabled = true;
        Journal.Clear();
        Host.Step();
        Assert.Equal(["first.tick", "second.tick"], Journal.Lines.Where(l => l.EndsWith(".tick")));
    }
}
