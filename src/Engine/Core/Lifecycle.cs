namespace Kiln;

/// <summary>The lifecycle rules of components on live objects; see <see cref="Component"/>.</summary>
internal static class Lifecycle
{
    private static long _sequence;

    /// <summary>A component was attached to a live object.</summary>
    public static void ComponentAdded(Component c)
    {
        if (c.SceneObject.activeInHierarchy) Activate(c);
    }

    /// <summary>Creates and enables the components of a new copy, depth first, once all its values are set.</summary>
    public static void ActivateSubtree(SceneObject o)
    {
        if (!o.activeInHierarchy) return;
        int count = o.components.Count;
        for (int i = 0; i < count && i < o.components.Count; i++) Activate(o.components[i]);
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) ActivateSubtree(children[i].SceneObject);
    }

    /// <summary>The object's active flag or parent changed: bring its subtree's components in line.</summary>
    public static void RefreshActive(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool now = o.ActiveSelf && (parent == null || parent.SceneObject.activeInHierarchy);
        if (now == o.activeInHierarchy) return;
        o.activeInHierarchy = now;
        if (o.isLive)
        {
            // Snapshot: hooks may add components.
            int count = o.components.Count;
            for (int i = 0; i < count && i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (now) Activate(c);
                else Deactivate(c);
            }
        }
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i].SceneObject);
    }

    public static void EnabledChanged(Component c)
    {
        if (!c.SceneObject.isLive || !c.SceneObject.activeInHierarchy) return;
        if (c.EnabledFlag) Activate(c);
        else Deactivate(c);
    }

    private static void Activate(Component c)
    {
        if (c.destroyed) return;
        var engine = Engine.Require;
        var hooks = c.Hooks;
        if (!c.created)
        {
            c.created = true;
            if (hooks.Created) engine.Guard(c, static x => x.OnCreated());
            if (!c.SceneObject.activeInHierarchy) return;
        }
        if (!c.EnabledFlag || c.registered || c.destroyRequested) return;
        c.registered = true;
        c.tickPaused = false;
        c.enableSequence = ++_sequence;
        if (!c.started)
        {
            if (hooks.Start) engine.pendingStarts.Add(c);
            else if (hooks.FixedTick || hooks.Tick || hooks.LateTick) engine.pendingStarts.Add(c);
            else c.started = true;
        }
        if (hooks.FixedTick) engine.fixedTicks.Add(c);
        if (hooks.Tick) engine.ticks.Add(c);
        if (hooks.LateTick) engine.lateTicks.Add(c);
        engine.NotifyEnabled(c);
        if (hooks.Enabled) engine.Guard(c, static x => x.OnEnabled());
    }

    private static void Deactivate(Component c)
    {
        if (!c.registered) return;
        var engine = Engine.Require;
        c.registered = false;
        c.tickPaused = false;
        var hooks = c.Hooks;
        if (hooks.FixedTick) engine.fixedTicks.Remove(c);
        if (hooks.Tick) engine.ticks.Remove(c);
        if (hooks.LateTick) engine.lateTicks.Remove(c);
        engine.NotifyDisabled(c);
        if (hooks.Disabled) engine.Guard(c, static x => x.OnDisabled());
    }

    /// <summary>Runs the start hooks of every component enabled since the last call.</summary>
    public static void RunPendingStarts(Engine engine)
    {
        var list = engine.pendingStarts;
        if (list.Count == 0) return;
        // Starts may enable further components; they are started in the same call.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A component whose destruction was requested before its start never starts.
            if (c.started || c.destroyRequested || c.destroyed) continue;
            if (!c.registered) continue; // disabled again before it started: it starts when enabled next.
            c.started = true;
            if (!c.Hooks.Start) continue;
            var bracket = Diagnostics.HookBracket.Open();
            engine.Guard(c, static x => x.OnStart());
            bracket.Close(c.GetType(), "OnStart");
        }
        list.Clear();
    }

    public static void RequestDestroy(EngineObject target)
    {
        var engine = Engine.Require;
        if (target is SceneObject o)
        {
            MarkRequested(o);
        }
        else if (target is Component c)
        {
            c.destroyRequested = true;
        }
        engine.destroyQueue.Add(target);
    }

    private static void MarkRequested(SceneObject o)
    {
        o.destroyRequested = true;
        foreach (var c in o.components) c.destroyRequested = true;
        foreach (var child in o.Transform.children) MarkRequested(child.SceneObject);
    }

    /// <summary>Carries out the destructions requested during the frame.</summary>
    public static void ProcessDestroyQueue(Engine engine)
    {
        var queue = engine.destroyQueue;
        for (int i = 0; i < queue.Count; i++)
        {
            var target = queue[i];
            if (target.destroyed) continue;
            if (target is SceneObject o) DestroyObject(engine, o, detach: true);
            else if (target is Component c) DestroyComponent(engine, c);
        }
        queue.Clear();
    }

    private static void DestroyObject(Engine engine, SceneObject o, bool detach)
    {
        if (o.destroyed) return;
        // The object is disabled first, as a deactivation would, then its subtree is torn down depth first.
        for (int i = 0; i < o.components.Count; i++)
            if (o.isLive) Deactivate(o.components[i]);
        var children = o.Transform.children;
        for (int i = 0; i < children.Count; i++) DestroyObject(engine, children[i].SceneObject, detach: false);
        for (int i = 0; i < o.components.Count; i++)
        {
            var c = o.components[i];
            if (o.isLive && c.created && c.Hooks.Destroyed) engine.Guard(c, static x => x.OnDestroyed());
            c.destroyed = true;
        }
        o.destroyed = true;
        o.activeInHierarchy = false;
        if (detach) o.Transform.Detach();
    }

    private static void DestroyComponent(Engine engine, Component c)
    {
        if (c.destroyed) return;
        var o = c.SceneObject;
        if (o.isLive) Deactivate(c);
        if (o.isLive && c.created && c.Hooks.Destroyed) engine.Guard(c, static x => x.OnDestroyed());
        c.destroyed = true;
        o.RemoveComponent(c);
    }
}
