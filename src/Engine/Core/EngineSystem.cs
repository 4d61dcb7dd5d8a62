namespace Kiln;

/// <summary>
/// A part of the engine that takes part in the frame (physics, the user interface's events,
/// animation, the camera rig, drawing). Systems run in the order they were added.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    /// <summary>The engine this system was added to.</summary>
    public Engine Engine { get; internal set; } = null!;

    /// <summary>After the components' fixed ticks of one fixed step; <paramref name="dt"/> is the step in seconds.</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After the fixed steps, before the components' ticks: pointer callbacks go here.</summary>
    protected internal virtual void BeforeTicks() { }

    /// <summary>After the components' ticks, before their late ticks: animators evaluate here.</summary>
    protected internal virtual void AfterTicks() { }

    /// <summary>After the late ticks: cameras follow their targets here.</summary>
    protected internal virtual void AfterLateTicks() { }

    /// <summary>Draws the frame.</summary>
    protected internal virtual void Render() { }

    /// <summary>
    /// Whether <see cref="ComponentEnabled"/> and <see cref="ComponentDisabled"/> can do anything for
    /// components of <paramref name="componentType"/>; a system that answers false is not told of them.
    /// Asked once per type and engine, so the answer must depend on the type alone. A system that
    /// overrides neither call is never told; one that overrides them and not this is told of every component.
    /// </summary>
    protected internal virtual bool Notices(Type componentType) => true;

    /// <summary>A component became active and enabled.</summary>
    protected internal virtual void ComponentEnabled(Component component) { }

    /// <summary>A component stopped being active and enabled (also before its destruction).</summary>
    protected internal virtual void ComponentDisabled(Component component) { }

    public virtual void Dispose() { }
}
