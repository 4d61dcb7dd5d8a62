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
}
