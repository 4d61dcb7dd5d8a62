using Kiln;

/// <summary>
/// Counts the bytes the frame's thread allocates over some frames outside the systems' fixed steps:
/// the game's own code, without the physics world's bounded growth of its contact lists while a
/// crowd of bodies settles (measured on its own by the crowd allocation test). It brackets the
/// systems' steps between the last fixed tick of a step and a system added after all others.
/// </summary>
internal sealed class GameAllocationMeter : EngineSystem
{
    private long _beforeSystems;
    private long _inSystems;

    public static GameAllocationMeter Attach()
    {
        var meter = Engine.Require.AddSystem(new GameAllocationMeter());
        new SceneObject("Allocation meter").AddComponent<LastFixedTick>().meter = meter;
        return meter;
    }

    /// <summary>Bytes allocated by <paramref name="frames"/> frames of <paramref name="host"/>, the systems' fixed steps left out.</summary>
    public long Over(Kiln.Hosting.HeadlessHost host, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long excluded = _inSystems;
        host.Step(frames);
        return GC.GetAllocatedBytesForCurrentThread() - before - (_inSystems - excluded);
    }

    protected override void FixedStep(float dt) => _inSystems += GC.GetAllocatedBytesForCurrentThread() - _beforeSystems;

    [ExecutionOrder(int.MaxValue)]
    private sealed class LastFixedTick : Component
    {
        public GameAllocationMeter meter = null!;

        protected override void FixedTick() => meter._beforeSystems = GC.GetAllocatedBytesForCurrentThread();
    }
}
