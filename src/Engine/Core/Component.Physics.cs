using System.Reflection;
using Kiln.Physics;

namespace Kiln;

// The physics callbacks of components. They are delivered by the physics system after each fixed
// step, in this order: joint breaks, trigger and collision enters and stays, then exits. They go to
// the active and enabled components of the objects involved (a collider's object and, when it is
// another one, the object of its rigid body), and only to components whose type overrides them.
public abstract partial class Component
{
    private PhysicsHookMask _physicsHooks;

    /// <summary>
    /// Called after the fixed step in which <paramref name="other"/> began to overlap a trigger
    /// collider of this object (or this object's trigger began to overlap it).
    /// </summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Called after every later fixed step while the overlap lasts, also while the other body sleeps.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>Called after the fixed step in which the overlap ended, or one of the two colliders was disabled or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Called after the fixed step in which a collider of this object first touched another solid
    /// collider. The record is reused: read it inside the call, do not keep it.
    /// </summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Called after every later fixed step while the two stay in touch and awake.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>Called after the fixed step in which the touch ended, or one of the colliders was disabled or destroyed.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>
    /// Called on the components of a joint's object when the joint broke, with the force (newtons)
    /// or torque (newton metres) that exceeded its limit. The joint is destroyed after the call.
    /// </summary>
    protected internal virtual void OnJointBreak(float breakForce) { }

    /// <summary>Which physics callbacks this component's type overrides, found once per component.</summary>
    internal PhysicsHookMask PhysicsHooks
    {
        get
        {
            if (_physicsHooks == PhysicsHookMask.None) _physicsHooks = PhysicsHookCache.For(GetType());
            return _physicsHooks;
        }
    }
}

/// <summary>The physics callbacks a component type overrides.</summary>
[Flags]
internal enum PhysicsHookMask
{
    None = 0,
    Known = 1,
    TriggerEnter = 1 << 1,
    TriggerStay = 1 << 2,
    TriggerExit = 1 << 3,
    CollisionEnter = 1 << 4,
    CollisionStay = 1 << 5,
    CollisionExit = 1 << 6,
    JointBreak = 1 << 7,
}

internal static class PhysicsHookCache
{
    private static readonly Dictionary<Type, PhysicsHookMask> Cache = [];

    public static PhysicsHookMask For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var mask)) return mask;
            mask = PhysicsHookMask.Known;
            if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider))) mask |= PhysicsHookMask.TriggerEnter;
            if (Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider))) mask |= PhysicsHookMask.TriggerStay;
            if (Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider))) mask |= PhysicsHookMask.TriggerExit;
            if (Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision))) mask |= PhysicsHookMask.CollisionEnter;
            if (Overrides(type, nameof(Component.OnCollisionStay), typeof(Collision))) mask |= PhysicsHookMask.CollisionStay;
            if (Overrides(type, nameof(Component.OnCollisionExit), typeof(Collision))) mask |= PhysicsHookMask.CollisionExit;
            if (Overrides(type, nameof(Component.OnJointBreak), typeof(float))) mask |= PhysicsHookMask.JointBreak;
            Cache[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string name, Type parameter)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            if (t.GetMethod(name, flags, [parameter]) != null) return true;
        return false;
    }
}
