using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kiln.Diagnostics;

namespace Kiln.Physics;

// Ray casts against the world as the last step left it (plus colliders added since).
public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayHitsTriggers;

    /// <inheritdoc cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 0f) || !float.IsFinite(length) || !(maxDistance > 0f) || !IsFinite(origin)) return false;
        Flush();
        var unit = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = triggers == QueryTriggerInteraction.Collide ||
                           triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers;
        float reach = MathF.Min(maxDistance, float.MaxValue);
        FrameProfiler.Begin(FrameSection.RayCasts);
        bool met = World.DynamicTree.RayCast(origin, unit, reach, _rayPre, _rayPost, out var proxy, out var normal, out float distance);
        FrameProfiler.End(FrameSection.RayCasts);
        if (!met) return false;
        if (proxy is not IColliderShape shape) return false;
        hit.Point = origin + unit * distance;
        hit.Normal = Vector3.Normalize(normal);
        hit.Distance = distance;
        hit.Collider = shape.Owner;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) =>
        proxy is IColliderShape { Owner: var c } &&
        (_rayMask & (1 << c.SceneObject.Layer)) != 0 &&
        (_rayHitsTriggers || !c.IsTrigger);

    // A ray that starts inside a shape meets it at distance 0 with no normal: that is not a hit.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    /// <summary>
    /// A ray against a shape placed through a translation and a linear map, cast against the inner
    /// shape in its own space: the map is affine, so the ray's parameter is the same in both spaces
    /// and a box or triangle keeps its exact test instead of the general support-point search.
    /// </summary>
    internal static bool PlacedRayCast(TransformedShape shape, in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var map = shape.Transformation;
        JMatrix.Inverse(map, out var inverse);
        var localOrigin = JVector.Transform(origin - shape.Translation, inverse);
        var localDirection = JVector.Transform(direction, inverse);
        bool met = shape.OriginalShape.LocalRayCast(localOrigin, localDirection, out var localNormal, out lambda);
        // Normals go back through the inverse transpose of the map.
        normal = JVector.TransposedTransform(localNormal, inverse);
        float length = normal.Length();
        if (length > 0f) normal *= 1f / length;
        return met;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
