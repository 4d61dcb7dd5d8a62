namespace Kiln;

/// <summary>
/// A piece of behaviour or data on a <see cref="SceneObject"/>.
/// <para>
/// Lifecycle of a component on a live object (one in the scene, not a template). Each hook is called
/// only when the component's type overrides it:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, the first time its object is active in the hierarchy
/// (inside <c>AddComponent</c>, <c>Instantiate</c> or <c>SetActive(true)</c>), even when disabled.</item>
/// <item><see cref="OnEnabled"/>: each time it becomes active and enabled.</item>
/// <item><see cref="OnStart"/>: once, just before its first fixed tick or tick, whichever comes first.</item>
/// <item><see cref="FixedTick"/> every fixed step, <see cref="Tick"/> every frame,
/// <see cref="LateTick"/> every frame after all ticks: only while active, enabled and started.</item>
/// <item><see cref="OnDisabled"/>: each time it stops being active and enabled, and before destruction.</item>
/// <item><see cref="OnDestroyed"/>: once, when its destruction is carried out at the end of the frame.</item>
/// </list>
/// A component enabled during a tick phase joins the ticks at the next phase that starts components
/// (the next fixed step or the next frame's ticks). A destroyed component gets no start or tick after the call
/// that destroyed it. Templates are never ticked: none of these hooks run on them.
/// </para>
/// Template state lives in public fields and fields marked <see cref="StoredAttribute"/>; those are
/// what <see cref="SceneObject.Instantiate"/> copies.
/// </summary>
public abstract partial class Component : EngineObject
{
    private SceneObject? _sceneObject;
    [Stored] private bool _enabled = true;

    internal bool created;
    internal bool registered;
    internal bool started;
    internal int tickIndex = -1;
    internal int fixedTickIndex = -1;
    internal int lateTickIndex = -1;
    internal long enableSequence;
    internal bool tickPaused;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");

    /// <summary>The transform of <see cref="SceneObject"/>.</summary>
    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    /// <summary>Whether the component wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Whether the per-frame tick is paused (<see cref="PauseTick"/>) until <see cref="ResumeTick"/>.</summary>
    public bool IsTickPaused => tickPaused;

    /// <summary>
    /// Takes the component out of the per-frame ticks until <see cref="ResumeTick"/>, for a tick that has
    /// nothing to do until something else wakes it: a paused component costs the frame nothing. It keeps
    /// its place among the ticks (its execution order and the order it was enabled in), so once resumed
    /// it ticks exactly where it would have ticked had it never paused, in the same frame if its place
    /// is still to come. Only an active, enabled component with a tick can pause; being disabled ends
    /// the pause, and it ticks again when enabled.
    /// </summary>
    protected void PauseTick()
    {
        if (tickPaused || !registered || !Hooks.Tick) return;
        tickPaused = true;
        Engine.Require.ticks.Remove(this);
    }

    /// <summary>Ends a pause of <see cref="PauseTick"/>; nothing when the tick is not paused.</summary>
    public void ResumeTick()
    {
        if (!tickPaused) return;
        tickPaused = false;
        if (registered && !destroyRequested) Engine.Require.ticks.Resume(this);
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    // Found once per type and kept here: enabling and disabling look the hooks up constantly.
    private ComponentHooks? _hooks;

    internal ComponentHooks Hooks => _hooks ??= ComponentHooks.For(GetType());

    /// <summary>Called once, when the component first sits on an object active in a live hierarchy.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called when the component becomes active and enabled.</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Called once, before the first fixed tick or tick.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Called every fixed physics step (0.02 s of scaled time), before the physics world steps.</summary>
    protected internal virtual void FixedTick() { }

    /// <summary>Called once per frame, after the user interface's pointer callbacks.</summary>
    protected internal virtual void Tick() { }

    /// <summary>Called once per frame after every component's <see cref="Tick"/> and the animators.</summary>
    protected internal virtual void LateTick() { }

    /// <summary>Called when the component stops being active and enabled.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Called once when the component's destruction is carried out.</summary>
    protected internal virtual void OnDestroyed() { }

    // Component lookups, forwarded to the object.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(detached)"}";
}

/// <summary>Which lifecycle hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentHooks
{
    private static readonly Dictionary<Type, ComponentHooks> Cache = [];

    public bool Created, Enabled, Start, FixedTick, Tick, LateTick, Disabled, Destroyed;
    public int Order;

    /// <summary>The systems of one engine told when components of this type are enabled or disabled; see <see cref="Engine"/>.</summary>
    public SystemsNoticing? noticing;

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new ComponentHooks
            {
                Created = Overrides(type, nameof(Component.OnCreated)),
                Enabled = Overrides(type, nameof(Component.OnEnabled)),
                Start = Overrides(type, nameof(Component.OnStart)),
                FixedTick = Overrides(type, nameof(Component.FixedTick)),
                Tick = Overrides(type, nameof(Component.Tick)),
                LateTick = Overrides(type, nameof(Component.LateTick)),
                Disabled = Overrides(type, nameof(Component.OnDisabled)),
                Destroyed = Overrides(type, nameof(Component.OnDestroyed)),
                Order = OrderOf(type),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                      System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly,
                Type.EmptyTypes);
            if (m != null) return true;
        }
        return false;
    }

    private static int OrderOf(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var a = (ExecutionOrderAttribute?)Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), false);
            if (a != null) return a.Order;
        }
        return 0;
    }
}

/// <summary>The systems of <see cref="Engine"/>, as they stood at <see cref="Version"/>, that notice one component type.</summary>
internal sealed record SystemsNoticing(Engine Engine, int Version, EngineSystem[] Systems);
