using System.Numerics;
using Kiln.Hosting;

namespace Kiln.Tests.Core;

/// <summary>
/// Base of tests that drive the engine: a fresh headless host (1/60 s frames, a temporary data
/// folder, exceptions escaping) per test, an empty <see cref="Journal"/> and a quiet console.
/// </summary>
public abstract class EngineTest : IDisposable
{
    /// <summary>The reference screen every test host is given: a portrait 540 × 960 pixels.</summary>
    public static readonly Vector2 Screen = new(540, 960);

    private readonly bool _console = Log.ConsoleEnabled;

    protected EngineTest()
    {
        Log.ConsoleEnabled = false;
        Journal.Clear();
        Host = new HeadlessHost(Screen);
    }

    protected HeadlessHost Host { get; }

    protected Engine Engine => Host.Engine;

    public virtual void Dispose()
    {
        Host.Dispose();
        Journal.Clear();
        Log.ConsoleEnabled = _console;
        GC.SuppressFinalize(this);
    }
}

/// <summary>The lifecycle calls seen by <see cref="Recorder"/> components, as "object.hook".</summary>
public static class Journal
{
    public static readonly List<string> Lines = [];

    public static void Add(string line) => Lines.Add(line);

    public static void Clear() => Lines.Clear();

    /// <summary>Lines recorded since the given count, for the calls of one step.</summary>
    public static string[] Since(int count) => Lines.Skip(count).ToArray();
}

/// <summary>
/// Declares every lifecycle hook and writes each call to the <see cref="Journal"/>. The optional
/// actions run after the call is written, for tests that change the scene from inside a hook.
/// </summary>
public class Recorder : Component
{
    public Action<Recorder>? onStart, onFixedTick, onTick, onLateTick;

    private void Note(string hook) => Journal.Add($"{Name}.{hook}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnStart()
    {
        Note("start");
        onStart?.Invoke(this);
    }

    protected internal override void FixedTick()
    {
        Note("fixed");
        onFixedTick?.Invoke(this);
    }

    protected internal override void Tick()
    {
        Note("tick");
        onTick?.Invoke(this);
    }

    protected internal override void LateTick()
    {
        Note("late");
        onLateTick?.Invoke(this);
    }

    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}
