namespace Kiln.Tests.Core;

public class ExecutionOrderTests : EngineTest
{
    [ExecutionOrder(-100)]
    private sealed class Early : Recorder;

    [ExecutionOrder(50)]
    private sealed class Late : Recorder;

    [Fact]
    public void Lower_execution_order_runs_first_in_every_phase_whatever_the_creation_order()
    {
        new SceneObject("late").AddComponent<Late>();
        new SceneObject("plain1").AddComponent<Recorder>();
        new SceneObject("early").AddComponent<Early>();
        new SceneObject("plain2").AddComponent<Recorder>();
        Host.FrameTime = 0.02f;
        Host.Step();
        Journal.Clear();

        Host.Step();

        string[] order = ["early", "plain1", "plain2", "late"];
        Assert.Equal(
            order.Select(n => n + ".fixed").Concat(order.Select(n => n + ".tick")).Concat(order.Select(n => n + ".late")),
            Journal.Lines);
    }

    [Fact]
    public void A_late_arrival_with_a_low_order_still_ticks_first()
    {
        Host.FrameTime = Time.FixedDeltaTime;
        new SceneObject("plain").AddComponent<Recorder>();
        Host.Step(3);
        new SceneObject("early").AddComponent<Early>();
        Host.Step();
        Journal.Clear();

        Host.Step();

        Assert.Equal(["early.fixed", "plain.fixed", "early.tick", "plain.tick", "early.late", "plain.late"], Journal.Lines);
    }

    [ExecutionOrder(-200)]
    private sealed class Switcher : Recorder;

    /// <summary>
    /// Components switched off and on again frame after frame, from a late tick that runs before the
    /// others' (so the late list changes while it is walked and the other lists between their walks),
    /// tick once each in every phase, in execution order and then in the order they were last enabled;
    /// more of them than the lists first make room for.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 12)]
    [InlineData(3, 40)]
    public void Components_switched_off_and_on_keep_their_order_in_every_phase(int seed, int togglesPerFrame)
    {
        Host.FrameTime = Time.FixedDeltaTime;
        var rng = new Random(seed);
        var all = new List<Recorder>();
        var orderOf = new Dictionary<Recorder, int>();
        for (int i = 0; i < 90; i++)
        {
            var o = new SceneObject($"c{i}");
            Recorder c = (i % 3) switch { 0 => o.AddComponent<Late>(), 1 => o.AddComponent<Recorder>(), _ => o.AddComponent<Early>() };
            all.Add(c);
            orderOf[c] = (i % 3) switch { 0 => 50, 1 => 0, _ => -100 };
        }
        long sequence = 0;
        var enabledAt = all.ToDictionary(c => c, _ => ++sequence);
        var switchedOff = new HashSet<Recorder>();
        var switcher = new SceneObject("switch").AddComponent<Switcher>();
        switcher.onLateTick = _ =>
        {
            switchedOff.Clear();
            for (int k = 0; k < togglesPerFrame; k++)
            {
                var c = all[rng.Next(all.Count)];
                c.Enabled = !c.Enabled;
                if (c.Enabled) enabledAt[c] = ++sequence;
                else enabledAt.Remove(c);
                switchedOff.Add(c);
            }
        };
        Host.Step();

        for (int frame = 0; frame < 30; frame++)
        {
            var before = enabledAt.Keys.OrderBy(c => orderOf[c]).ThenBy(c => enabledAt[c]).ToList();
            Journal.Clear();
            Host.Step();

            string[] Lines(string hook) => Journal.Lines.Where(l => l.EndsWith("." + hook) && !l.StartsWith("switch.")).ToArray();
            Assert.Equal(before.Select(c => c.Name + ".fixed"), Lines("fixed"));
            Assert.Equal(before.Select(c => c.Name + ".tick"), Lines("tick"));
            // The switcher's late tick runs first: those it switches off miss this frame's late tick,
            // and so do those it switches off and on again, which join, as those switched on, from the next frame.
            Assert.Equal(before.Where(c => !switchedOff.Contains(c)).Select(c => c.Name + ".late"), Lines("late"));
        }
    }
}
