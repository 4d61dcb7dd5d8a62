using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

// Building bodies: which colliders belong to which body, their shapes, the centre of mass and inertia.
public sealed partial class PhysicsSystem
{
    /// <summary>Library shape id to the shape made for a collider (for contacts).</summary>
    private readonly Dictionary<ulong, IColliderShape> _shapeOwners = [];

    /// <summary>The convex hulls of mesh colliders, shared by colliders of the same vertices.</summary>
    internal readonly HullCache Hulls = new();

    /// <summary>Trigger colliders in the world, in the order they were built.</summary>
    private readonly List<Collider> _triggers = [];

    private readonly List<Collider> _colliderScratch = [];
    private bool _bodiesUnsorted;
    private int _removedInFlush;
    private int _addedInFlush;

    /// <summary>Bodies removed (or added) in one settling from which on the library's island pool is tidied and filled (a level let go, or built).</summary>
    internal const int TidyAfterRemovals = 32;

    /// <summary>Settles every queued change: rigid bodies first, then colliders, shapes, and joints.</summary>
    internal void Flush()
    {
        if (_newListeners.Count > 0 && !_disposed) FollowPairsOfNewListeners();
        if (!_structureDirty || _disposed) return;
        _structureDirty = false;
        _removedInFlush = 0;
        _addedInFlush = 0;

        for (int i = 0; i < _queuedRigidbodies.Count; i++) SettleRigidbody(_queuedRigidbodies[i]);
        _queuedRigidbodies.Clear();

        for (int i = 0; i < _queuedColliders.Count; i++) SettleCollider(_queuedColliders[i]);
        _queuedColliders.Clear();

        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var p = _bodies[i];
            if (p.IsStatic && p.Colliders.Count == 0)
            {
                RemoveBody(p);
                continue;
            }
            if (p.ShapesDirty) BuildShapes(p);
            else if (p.MassDirty) PlaceShapes(p, teleport: true);
        }
        if (_bodiesUnsorted) SortBodies();

        SettleJoints();
        if (_removedInFlush >= TidyAfterRemovals)
        {
            IslandPool.Normalise(World, _pool);
            _trimPairs = true;
            _trimEvents = true;
        }
        if (_removedInFlush >= TidyAfterRemovals || _addedInFlush >= TidyAfterRemovals)
        {
            // The parked bodies first: each takes an island from the library's pool (or a new one
            // when it is empty), which the islands' reserve then gives room like every other.
            _pool.Fill(this);
            IslandPool.Fill(World);
        }
    }

    private void SettleRigidbody(Rigidbody r)
    {
        bool wanted = r.registered && !r.destroyed;
        if (wanted && r.proxy == null)
        {
            var p = NewProxy(r, r.Transform);
            r.TakeInitialVelocities(out var v, out var w);
            p.Body.Velocity = v;
            p.Body.AngularVelocity = w;
            p.ShapesDirty = true;
            AddBody(p);
            // Colliders below it may have belonged to an ancestor's body, or been static.
            _colliderScratch.Clear();
            r.SceneObject.GetComponentsInChildren(_colliderScratch, includeInactive: true);
            foreach (var c in _colliderScratch) QueueCollider(c);
            // A scratch list that kept them would keep them, and their objects, alive after their level.
            _colliderScratch.Clear();
        }
        else if (!wanted && r.proxy != null)
        {
            var p = r.proxy;
            // Its colliders that stay go on in another body, whose object may hear what they touch.
            foreach (var c in p.Colliders)
                if (c.registered && !c.destroyed) FollowPairs(p, c);
            r.KeepVelocities(p.Body.Data.Velocity, p.Body.Data.AngularVelocity);
            foreach (var c in p.Colliders) QueueCollider(c);
            RemoveBody(p);
        }
    }

    private void SettleCollider(Collider c)
    {
        c.queued = false;
        BodyProxy? target = null;
        if (c.registered && !c.destroyed)
        {
            var r = FindRigidbody(c);
            target = r?.proxy;
            if (r == null)
            {
                // A static collider has a body of its own.
                if (c.proxy is { IsStatic: true } own)
                {
                    own.ShapesDirty = true;
                    return;
                }
                target = NewProxy(null, c.Transform);
                AddBody(target);
            }
        }

        var current = c.proxy;
        if (current == target)
        {
            if (target != null) target.ShapesDirty = true;
            return;
        }
        if (current != null)
        {
            // Moving to another body, whose object may hear what it touches.
            if (target != null) FollowPairs(current, c);
            current.Colliders.Remove(c);
            current.ShapesDirty = true;
            Detach(c);
        }
        if (target != null)
        {
            target.Colliders.Add(c);
            target.ShapesDirty = true;
            c.proxy = target;
        }
    }

    /// <summary>A proxy for <paramref name="r"/> (or a static collider) on <paramref name="t"/>: a parked one when there is one.</summary>
    private BodyProxy NewProxy(Rigidbody? r, Transform t)
    {
        var p = _pool.Take();
        if (p == null) return new BodyProxy(this, _nextBodyId++, r, t);
        p.Reuse(_nextBodyId++, r, t, _pool);
        return p;
    }

    private void AddBody(BodyProxy p)
    {
        // Parents before children, otherwise in the order bodies appear.
        _addedInFlush++;
        _bodyListChanged = true;
        int i = _bodies.Count;
        while (i > 0 && _bodies[i - 1].Depth > p.Depth) i--;
        _bodies.Insert(i, p);
    }

    /// <summary>Puts bodies whose depth changed (they were moved to another parent) back in order, keeping the order of equals.</summary>
    private void SortBodies()
    {
        _bodiesUnsorted = false;
        _bodyListChanged = true;
        for (int i = 1; i < _bodies.Count; i++)
        {
            var p = _bodies[i];
            int j = i;
            while (j > 0 && _bodies[j - 1].Depth > p.Depth)
            {
                _bodies[j] = _bodies[j - 1];
                j--;
            }
            _bodies[j] = p;
        }
    }

    private void RemoveBody(BodyProxy p)
    {
        ReleaseJoints(p);
        p.Unwatch();
        _bodyListChanged = true;
        foreach (var c in p.Colliders)
        {
            RemoveShapes(c);
            Detach(c);
        }
        p.Colliders.Clear();
        if (p.Rigidbody != null && p.Rigidbody.proxy == p) p.Rigidbody.proxy = null;
        Forget(p);
        _bodies.Remove(p);
        if (!_pool.Park(p)) World.Remove(p.Body);
        _removedInFlush++;
    }

    /// <summary>Forgets a collider's shapes and body (the body itself is handled by the caller).</summary>
    private void Detach(Collider c)
    {
        if (c.proxy != null) RemoveShapes(c);
        c.proxy = null;
        c.bodyObject = null;
        c.heardBy = PhysicsHookMask.None;
        c.lookIndex = -1;
    }

    private void RemoveShapes(Collider c)
    {
        UncountLayer(c);
        if (c.shape != null)
        {
            if (c.bodyShape != null)
            {
                _shapeOwners.Remove(c.bodyShape.ShapeId);
                c.bodyShape.RigidBody?.RemoveShape(c.bodyShape, MassInertiaUpdateMode.Preserve);
                c.bodyShape = null;
            }
            c.shape.Forget();
            Hulls.Return(c.shape);
            c.shape = null;
        }
        if (c.triangles != null)
        {
            foreach (var t in c.triangles)
            {
                _shapeOwners.Remove(t.ShapeId);
                t.RigidBody?.RemoveShape(t, MassInertiaUpdateMode.Preserve);
                t.Forget();
            }
            c.triangles = null;
        }
        _triggers.Remove(c);
    }

    /// <summary>Makes every shape of a body anew from its colliders.</summary>
    private void BuildShapes(BodyProxy p)
    {
        p.ShapesDirty = false;
        foreach (var c in p.Colliders) RemoveShapes(c);

        int depth = BodyProxy.DepthOf(p.Transform);
        if (depth != p.Depth)
        {
            p.Depth = depth;
            _bodiesUnsorted = true;
        }

        p.HasChildColliders = false;
        foreach (var c in p.Colliders)
        {
            if (c.IsTrigger != c.idIsTrigger || c.id == 0)
            {
                // A new identity: pairs of the collider's former kind end.
                c.id = _nextColliderId++;
                c.idIsTrigger = c.IsTrigger;
            }
            if (c.Transform != p.Transform) p.HasChildColliders = true;
            if (p.IsStatic && c.IsTriangleMesh && !c.IsTrigger)
            {
                BuildTriangles(p, (MeshCollider)c);
                continue;
            }
            c.shape = c.BuildShape(this);
            c.treeLayer = c.SceneObject.Layer;
            c.TellShapes();
        }
        var formerCenter = p.CenterOfMass;
        PlaceShapes(p, teleport: false);
        if (p.CenterOfMass != formerCenter) p.Version++;
        foreach (var c in p.Colliders)
        {
            if (c.bodyShape == null) continue;
            p.Body.AddShape(c.bodyShape, MassInertiaUpdateMode.Preserve);
            _shapeOwners[c.bodyShape.ShapeId] = (IColliderShape)c.bodyShape;
            if (c.IsTrigger) _triggers.Add(c);
            CountLayer(c);
        }
        // Every transform was read in placing the shapes: from now on their moves are heard of.
        if (p.Watch()) _bodyListChanged = true;
        LookAt(p);
    }

    private void BuildTriangles(BodyProxy p, MeshCollider c)
    {
        var mesh = c.CreateTriangleMesh(p.Transform.LossyScale);
        if (mesh == null) return;
        int count = mesh.Indices.Length;
        var triangles = new ColliderTriangle[count];
        for (int i = 0; i < count; i++)
        {
            triangles[i] = new ColliderTriangle(c, mesh, i);
            p.Body.AddShape(triangles[i], MassInertiaUpdateMode.Preserve);
            _shapeOwners[triangles[i].ShapeId] = triangles[i];
        }
        c.triangles = triangles;
        c.treeLayer = c.SceneObject.Layer;
        c.TellShapes();
        CountLayer(c);
    }

    /// <summary>
    /// Places every shape for its collider's current pose relative to the body, finds the centre of
    /// mass and the inertia (solid shapes only, scaled to the body's mass), and puts the body where
    /// its transform is. <paramref name="teleport"/> moves a body that is already in the world.
    /// </summary>
    private void PlaceShapes(BodyProxy p, bool teleport)
    {
        p.MassDirty = false;
        var t = p.Transform;
        p.Scale = t.LossyScale;
        foreach (var c in p.Colliders) MeasureRelative(p, c);

        // The centre of mass of the solid shapes, in the body's frame.
        float totalMass = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in p.Colliders)
        {
            if (c.shape == null) continue;
            c.shape.Place(c.relativePosition, c.relativeRotation, c.relativeScale, Vector3.Zero);
            if (c.IsTrigger) continue;
            c.shape.CalculateMassInertia(out _, out var com, out float mass);
            totalMass += mass;
            weighted += (Vector3)com * mass;
        }
        var center = totalMass > 0f && p.Rigidbody != null ? weighted / totalMass : Vector3.Zero;
        // Joints hold bodies by points relative to their centres of mass: they are made again when it moves.
        if (teleport && center != p.CenterOfMass) p.Version++;
        p.CenterOfMass = center;

        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        foreach (var c in p.Colliders)
        {
            if (c.shape == null) continue;
            c.shape.Place(c.relativePosition, c.relativeRotation, c.relativeScale, center);
            HoldShape(p, c);
            if (c.IsTrigger) continue;
            c.shape.CalculateMassInertia(out var ci, out _, out _);
            inertia = JSymmetricMatrix.Add(inertia, ci);
        }

        if (p.Rigidbody != null)
        {
            float mass = p.Rigidbody.Mass;
            if (totalMass > 0f && inertia.Determinant() > 1e-20f)
                p.Body.SetMassInertia(JSymmetricMatrix.Multiply(inertia, mass / totalMass), mass);
            else
                p.Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, mass / 6f), mass);
        }

        var rotation = t.Rotation;
        var target = p.TargetCenter(t.Position, rotation);
        ref var d = ref p.Body.Data;
        d.Orientation = rotation;
        if (teleport && p.IsDynamic && p.Body.IsActive && p.jointCount == 0 &&
            Vector3.DistanceSquared(target, d.Position) < NudgeTolerance * NudgeTolerance)
        {
            // Shapes resized or placed anew on an awake body that stays about where it was (a piece
            // shrinking as it lies on the floor): it keeps its contacts, as a nudged body does, and
            // the step refreshes its bounds, inertia and place in the tree.
            d.Position = target;
        }
        else p.Body.Position = target;
        p.Synced = t.LocalToWorldMatrix;
        foreach (var c in p.Colliders) c.syncedMatrix = c.Transform.LocalToWorldMatrix;
    }

    /// <summary>
    /// The body holds the shape the collider's placement asks for: its inner shape when nothing places
    /// it, else the placed shape. A collider whose placement changed kind in the world (its object
    /// moved off or onto its body's frame, or its scale stopped or started fitting its sizes) has its
    /// shape exchanged in the body.
    /// </summary>
    private void HoldShape(BodyProxy p, Collider c)
    {
        var wanted = c.shape!.BodyShape;
        var held = c.bodyShape;
        if (held == wanted) return;
        c.bodyShape = wanted;
        if (held?.RigidBody == null) return;
        _shapeOwners.Remove(held.ShapeId);
        held.RigidBody.RemoveShape(held, MassInertiaUpdateMode.Preserve);
        p.Body.AddShape(wanted, MassInertiaUpdateMode.Preserve);
        _shapeOwners[wanted.ShapeId] = (IColliderShape)wanted;
    }

    /// <summary>Where a collider's object sits in its body's frame.</summary>
    private static void MeasureRelative(BodyProxy p, Collider c)
    {
        var t = p.Transform;
        var ct = c.Transform;
        if (ct == t)
        {
            c.relativePosition = Vector3.Zero;
            c.relativeRotation = Quaternion.Identity;
            c.relativeScale = t.LossyScale;
            return;
        }
        var inverse = Quaternion.Inverse(t.Rotation);
        c.relativePosition = Vector3.Transform(ct.Position - t.Position, inverse);
        c.relativeRotation = Quaternion.Normalize(inverse * ct.Rotation);
        c.relativeScale = ct.LossyScale;
    }

    /// <summary>True when a collider on a child object moved against its body since the last step.</summary>
    private static bool ChildCollidersMoved(BodyProxy p)
    {
        var t = p.Transform;
        foreach (var c in p.Colliders)
        {
            var ct = c.Transform;
            if (ct == t) continue;
            var m = ct.LocalToWorldMatrix;
            if (m == c.syncedMatrix) continue;
            c.syncedMatrix = m;
            var inverse = Quaternion.Inverse(t.Rotation);
            var position = Vector3.Transform(ct.Position - t.Position, inverse);
            var rotation = Quaternion.Normalize(inverse * ct.Rotation);
            const float tolerance = 1e-5f;
            if (Vector3.DistanceSquared(position, c.relativePosition) > tolerance * tolerance ||
                MathF.Abs(Quaternion.Dot(rotation, c.relativeRotation)) < 1f - tolerance ||
                Vector3.DistanceSquared(ct.LossyScale, c.relativeScale) > tolerance * tolerance)
                return true;
        }
        return false;
    }
}
