namespace Kiln;

/// <summary>
/// An object of the scene graph: a name, tag, layer, active flag, one <see cref="Transform"/> and
/// its components. An object is either live (in the running scene, ticked and drawn) or part of a
/// template (outside the scene, never ticked or drawn); children share their root's kind.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = [];

    /// <summary>The physics callbacks some component of the object overrides (None until the physics system asks).</summary>
    internal PhysicsHookMask physicsHooks;
    private bool _activeSelf = true;
    private int _layer;

    internal bool activeInHierarchy = true;
    internal bool isLive;

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics and drawing layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            if (_layer == value) return;
            _layer = value;
            // Colliders already in a physics world have their pairs found anew before its next step.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Physics.Collider { proxy: { } body }) body.LayerChanged();
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>True for an object in the running scene; false inside a template.</summary>
    public bool IsLive => isLive;

    /// <summary>A new live object at the scene root, or under <paramref name="parent"/> (keeping local identity placement).</summary>
    public SceneObject(string name, Transform? parent = null) : this(name, parent, new Transform()) { }

    private SceneObject(string name, Transform? parent, Transform transform, bool template = false,
        bool activeSelf = true, bool suppressLifecycle = false)
    {
        Name = name ?? "";
        Transform = transform;
        _activeSelf = activeSelf;
        transform.Attach(this);
        components.Add(transform);
        if (parent != null)
        {
            isLive = parent.SceneObject.isLive;
            transform.AttachToParent(parent);
            activeInHierarchy = activeSelf && parent.SceneObject.activeInHierarchy;
        }
        else
        {
            activeInHierarchy = activeSelf;
            if (!template)
            {
                isLive = true;
                Engine.Require.Scene.AddRoot(this);
            }
        }
        if (isLive && !suppressLifecycle) Lifecycle.ComponentAdded(transform);
    }

    /// <summary>A new live object whose transform is of type <typeparamref name="TTransform"/> (for example a rect transform).</summary>
    public static SceneObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
        => new(name, parent, new TTransform());

    /// <summary>A new template root: outside the scene, never ticked or drawn.</summary>
    public static SceneObject Template(string name) => new(name, null, new Transform(), template: true);

    /// <summary>A new template root with a transform of type <typeparamref name="TTransform"/>.</summary>
    public static SceneObject Template<TTransform>(string name) where TTransform : Transform, new()
        => new(name, null, new TTransform(), template: true);

    /// <summary>An object for a copy of a template: its lifecycle waits for <see cref="Lifecycle.ActivateSubtree"/>.</summary>
    internal static SceneObject CreateClone(string name, Transform transform, Transform? parent, bool live, bool activeSelf)
        => new(name, parent, transform, template: !live, activeSelf, suppressLifecycle: true);

    /// <summary>Sets the active flag; components get their enable and disable calls at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        Lifecycle.RefreshActive(this);
    }

    // ---- components ----

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    /// <summary>Adds a new <typeparamref name="T"/>; on a live active object it is created and enabled at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a component type that can be added.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c)
    {
        c.Attach(this);
        components.Add(c);
        physicsHooks = PhysicsHookMask.None;
        if (destroyRequested) c.destroyRequested = true;
        if (isLive) Lifecycle.ComponentAdded(c);
    }

    internal void RemoveComponent(Component c)
    {
        components.Remove(c);
        physicsHooks = PhysicsHookMask.None;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class => (component = GetComponent<T>()) != null;

    /// <summary>Every component of type T on this object, appended to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// The first T on this object or its descendants: this object first, then depth first in child
    /// order. Objects that are not active in the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, in the same order as <see cref="GetComponentInChildren{T}"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        var children = Transform.children;
        for (int i = 0; i < children.Count; i++)
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = true) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.activeInHierarchy) continue;
            var found = o.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    // ---- creation and destruction ----

    /// <summary>
    /// A deep copy of <paramref name="original"/> (an object or a component's object) as a child of
    /// <paramref name="parent"/>, or at the scene root. See <see cref="Instantiator"/> for the rules.
    /// </summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject
        => Instantiator.Instantiate(original, parent);

    /// <summary>
    /// Destroys an object (with its children) or a component at the end of the frame. From this call
    /// on it gets no more ticks; at the end of the frame it is disabled, destroyed and removed, and then
    /// reads as absent.
    /// </summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.destroyRequested || target.destroyed) return;
        if (target is Transform) throw new ArgumentException("Destroy the scene object, not its transform.");
        Lifecycle.RequestDestroy(target);
    }

    public override string ToString() => Name;
}
