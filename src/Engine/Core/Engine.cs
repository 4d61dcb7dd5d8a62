using Kiln.Diagnostics;

namespace Kiln;

/// <summary>How the engine treats an exception thrown by a component's hook.</summary>
public enum ExceptionPolicy
{
    /// <summary>Log it as an error and go on with the next component (the player's build).</summary>
    LogAndContinue,

    /// <summary>Let it escape from <see cref="Engine.RunFrame"/> (tests).</summary>
    Rethrow,
}

/// <summary>
/// One running game: the live scene, its resources, systems and the frame loop. Exactly one engine
/// is current at a time; hosts create it and dispose it.
/// <para>One frame (<see cref="RunFrame"/>):</para>
/// <list type="number">
/// <item>the host's input is applied and the clock advances;</item>
/// <item>fixed steps of 0.02 s, as many as the accumulated time holds (at most
/// <see cref="Time.MaximumFixedStepsPerFrame"/>): start pending components, fixed ticks, then each
/// system's <see cref="EngineSystem.FixedStep"/> (physics);</item>
/// <item>systems' <see cref="EngineSystem.BeforeTicks"/> (pointer callbacks);</item>
/// <item>pending starts, then every tick in execution order;</item>
/// <item>systems' <see cref="EngineSystem.AfterTicks"/> (animation);</item>
/// <item>late ticks; systems' <see cref="EngineSystem.AfterLateTicks"/> (camera rig);</item>
/// <item>systems' <see cref="EngineSystem.Render"/>;</item>
/// <item>the destructions requested during the frame are carried out.</item>
/// </list>
/// </summary>
public sealed class Engine : IDisposable
{
    private static Engine? _current;

    internal readonly TickList fixedTicks = new(TickList.Slot.Fixed);
    internal readonly TickList ticks = new(TickList.Slot.Tick);
    internal readonly TickList lateTicks = new(TickList.Slot.Late);
    internal readonly List<Component> pendingStarts = [];
    internal readonly List<EngineObject> destroyQueue = [];
    private readonly List<EngineSystem> _systems = [];
    private int _systemsVersion;
    private bool _disposed;

    /// <summary>The running engine, or null between hosts.</summary>
    public static Engine? Current => _current;

    /// <summary>The running engine; throws when there is none.</summary>
    public static Engine Require => _current ?? throw new InvalidOperationException("No engine is running.");

    public Scene Scene { get; } = new();

    public ResourceStore Resources { get; } = new();

    public ExceptionPolicy ExceptionPolicy { get; set; } = ExceptionPolicy.LogAndContinue;

    /// <summary>The phase of the frame being run, for diagnostics.</summary>
    public FramePhase Phase { get; private set; } = FramePhase.Idle;

    public Engine()
    {
        if (_current != null && !_current._disposed)
            throw new InvalidOperationException("Another engine is still running; dispose it first.");
        _current = this;
        Time.Reset();
        Input.Reset();
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        _systems.Add(system);
        _systemsVersion++;
        return system;
    }

    /// <summary>The first system of type T, or null.</summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> with the host's input.</summary>
    public void RunFrame(float frameSeconds, InputFrame input)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var inputAndClock = HookBracket.Open();
        FrameProfiler.Begin(FrameSection.Upkeep);
        Input.Apply(input);
        int steps = Time.BeginFrame(frameSeconds);
        FrameProfiler.End(FrameSection.Upkeep);
        inputAndClock.Close(typeof(Engine), "input and clock");

        Phase = FramePhase.Fixed;
        for (int s = 0; s < steps; s++)
        {
            FrameProfiler.Begin(FrameSection.GameLogic);
            Lifecycle.RunPendingStarts(this);
            fixedTicks.Walk(this);
            FrameProfiler.End(FrameSection.GameLogic);
            FrameProfiler.Begin(FrameSection.Physics);
            foreach (var system in _systems) GuardSystem(system, static (x, dt) => x.FixedStep(dt), Time.FixedDeltaTime, nameof(EngineSystem.FixedStep));
            FrameProfiler.End(FrameSection.Physics);
        }

        Phase = FramePhase.Events;
        FrameProfiler.Begin(FrameSection.Upkeep);
        foreach (var system in _systems) GuardSystem(system, static (x, _) => x.BeforeTicks(), 0f, nameof(EngineSystem.BeforeTicks));
        FrameProfiler.End(FrameSection.Upkeep);

        Phase = FramePhase.Tick;
        FrameProfiler.Begin(FrameSection.GameLogic);
        Lifecycle.RunPendingStarts(this);
        ticks.Walk(this);
        FrameProfiler.End(FrameSection.GameLogic);

        Phase = FramePhase.Animation;
        FrameProfiler.Begin(FrameSection.Animation);
        foreach (var system in _systems) GuardSystem(system, static (x, _) => x.AfterTicks(), 0f, nameof(EngineSystem.AfterTicks));
        FrameProfiler.End(FrameSection.Animation);

        Phase = FramePhase.LateTick;
        FrameProfiler.Begin(FrameSection.GameLogic);
        lateTicks.Walk(this);
        FrameProfiler.End(FrameSection.GameLogic);
        FrameProfiler.Begin(FrameSection.Upkeep);
        foreach (var system in _systems) GuardSystem(system, static (x, _) => x.AfterLateTicks(), 0f, nameof(EngineSystem.AfterLateTicks));
        FrameProfiler.End(FrameSection.Upkeep);

        Phase = FramePhase.Render;
        FrameProfiler.Begin(FrameSection.Render);
        foreach (var system in _systems) GuardSystem(system, static (x, _) => x.Render(), 0f, nameof(EngineSystem.Render));
        FrameProfiler.End(FrameSection.Render);

        Phase = FramePhase.EndOfFrame;
        var destroyQueue = HookBracket.Open();
        FrameProfiler.Begin(FrameSection.Upkeep);
        Lifecycle.ProcessDestroyQueue(this);
        FrameProfiler.End(FrameSection.Upkeep);
        destroyQueue.Close(typeof(Engine), "DestroyQueue");
        Phase = FramePhase.Idle;
    }

    /// <summary>
    /// A frame of a paused game: the scene and the interface are drawn as they stand, and nothing
    /// else runs; the clock, the input and every tick stay where they are.
    /// </summary>
    public void RunPausedFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Phase = FramePhase.Render;
        FrameProfiler.Begin(FrameSection.Render);
        foreach (var system in _systems) GuardSystem(system, static (x, _) => x.Render(), 0f, nameof(EngineSystem.Render));
        FrameProfiler.End(FrameSection.Render);
        Phase = FramePhase.Idle;
    }

    internal void NotifyEnabled(Component c)
    {
        var systems = SystemsNoticing(c);
        for (int i = 0; i < systems.Length; i++) systems[i].ComponentEnabled(c);
    }

    internal void NotifyDisabled(Component c)
    {
        var systems = SystemsNoticing(c);
        for (int i = 0; i < systems.Length; i++) systems[i].ComponentDisabled(c);
    }

    /// <summary>
    /// The systems, in their order, that notice components of <paramref name="c"/>'s type. Found once
    /// per type and kept with the type's hooks for this engine and its current systems: a component
    /// is switched on and off often, and most systems care for one or two types.
    /// </summary>
    private EngineSystem[] SystemsNoticing(Component c)
    {
        var hooks = c.Hooks;
        // The record is shared by the type's components of every engine: one left by an earlier
        // engine, or before a system was added, is found again.
        var known = hooks.noticing;
        if (known != null && ReferenceEquals(known.Engine, this) && known.Version == _systemsVersion) return known.Systems;
        var type = c.GetType();
        var list = new List<EngineSystem>(_systems.Count);
        foreach (var s in _systems)
            if (HearsOfComponents(s.GetType()) && s.Notices(type)) list.Add(s);
        known = new SystemsNoticing(this, _systemsVersion, list.ToArray());
        hooks.noticing = known;
        return known.Systems;
    }

    private static readonly Dictionary<Type, bool> _hearsOfComponents = [];

    /// <summary>Whether a system type overrides <see cref="EngineSystem.ComponentEnabled"/> or <see cref="EngineSystem.ComponentDisabled"/>.</summary>
    private static bool HearsOfComponents(Type systemType)
    {
        lock (_hearsOfComponents)
        {
            if (_hearsOfComponents.TryGetValue(systemType, out bool hears)) return hears;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            hears = systemType.GetMethod(nameof(EngineSystem.ComponentEnabled), flags, [typeof(Component)])?.DeclaringType != typeof(EngineSystem) ||
                    systemType.GetMethod(nameof(EngineSystem.ComponentDisabled), flags, [typeof(Component)])?.DeclaringType != typeof(EngineSystem);
            _hearsOfComponents[systemType] = hears;
            return hears;
        }
    }

    /// <summary>Runs one hook of a component under the exception policy.</summary>
    internal void Guard(Component c, Action<Component> hook)
    {
        try
        {
            hook(c);
        }
        catch (Exception e) when (Report(e, c))
        {
        }
    }

    private void GuardSystem(EngineSystem system, Action<EngineSystem, float> call, float dt, string phase)
    {
        try
        {
            var bracket = HookBracket.Open();
            call(system, dt);
            bracket.Close(system.GetType(), phase);
        }
        catch (Exception e) when (Report(e, system))
        {
        }
    }

    /// <summary>Logs an exception from <paramref name="source"/>; true when the frame should go on.</summary>
    internal bool Report(Exception e, object source)
    {
        if (ExceptionPolicy == ExceptionPolicy.Rethrow) return false;
        Log.Error($"[{source}] {e}");
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Application.RaiseQuitting();
        for (int i = _systems.Count - 1; i >= 0; i--) _systems[i].Dispose();
        _systems.Clear();
        _systemsVersion++;
        Resources.Clear();
        if (_current == this) _current = null;
        Log.CloseFile();
    }
}

public enum FramePhase { Idle, Fixed, Events, Tick, Animation, LateTick, Render, EndOfFrame }
