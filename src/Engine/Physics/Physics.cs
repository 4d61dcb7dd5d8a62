using System.Numerics;
using Kiln.Rendering;

namespace Kiln.Physics;

/// <summary>
/// The physics of the running engine: ray casts, gravity, the trigger rule of queries and the layer
/// collision matrix. Settings start at their defaults with every engine.
/// </summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer that ray casts skip unless their mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static Engine? _engine;
    private static PhysicsSystem? _system;

    /// <summary>The physics system of the running engine, or null.</summary>
    internal static PhysicsSystem? System
    {
        get
        {
            var engine = Engine.Current;
            if (!ReferenceEquals(engine, _engine) || _system == null)
            {
                _engine = engine;
                _system = engine?.GetSystem<PhysicsSystem>();
            }
            return _system;
        }
    }

    private static PhysicsSystem Require => System ?? throw new InvalidOperationException("No engine with physics is running.");

    /// <summary>
    /// Builds now the bodies of colliders, rigid bodies and joints enabled, changed or disabled
    /// since the last step, which the next step (or query) would build otherwise: for code that sets
    /// up a scene between frames, so that the building is not done inside the next one.
    /// </summary>
    public static void Settle() => System?.Flush();

    /// <summary>Acceleration of gravity, m/s²; (0, −9.81, 0) at start.</summary>
    public static Vector3 Gravity
    {
        get => System?.Gravity ?? PhysicsSystem.DefaultGravity;
        set => Require.Gravity = value;
    }

    /// <summary>Whether ray casts report trigger colliders unless a cast says otherwise; true at start.</summary>
    public static bool QueriesHitTriggers
    {
        get => System?.QueriesHitTriggers ?? true;
        set => Require.QueriesHitTriggers = value;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length but
    /// zero) and reports the nearest collider it meets within <paramref name="maxDistance"/> world
    /// units on a layer of <paramref name="layerMask"/>. A collider the ray starts inside is not
    /// met; colliders behind the origin never are. The world is as the last fixed step left it,
    /// with colliders added since then included.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var system = System;
        if (system == null)
        {
            hit = default;
            return false;
        }
        return system.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);
    }

    /// <inheritdoc cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Lets colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through (and not trigger) each other, or collide again.</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Require.IgnoreLayerCollision(a, b, ignore);

    /// <summary>True when layers <paramref name="a"/> and <paramref name="b"/> ignore each other.</summary>
    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        if ((uint)a > 31) throw new ArgumentOutOfRangeException(nameof(a), a, "A layer is 0 to 31.");
        if ((uint)b > 31) throw new ArgumentOutOfRangeException(nameof(b), b, "A layer is 0 to 31.");
        return !(System?.LayersCollide(a, b) ?? true);
    }
}
