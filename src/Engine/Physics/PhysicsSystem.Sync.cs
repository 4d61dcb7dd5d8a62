using System.Numerics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

// Keeping bodies and transforms in step: code moves transforms, the simulation moves bodies.
public sealed partial class PhysicsSystem
{
    /// <summary>A kinematic body that code moves farther than this in one step (world units) is put there instead of driven.</summary>
    public const float KinematicJump = 2f;

    /// <summary>Moves bodies whose transforms code moved, applies forces and gravity.</summary>
    private void SyncBeforeStep(float dt)
    {
        var gravityStep = Gravity * dt;
        bool allPairs = _pairsStale;
        _pairsStale = false;
        // Looking at every collider's layer costs a walk over all of them: only after a layer changed.
        bool layers = SceneObject.LayerChanges != _layerChangesSeen;
        _layerChangesSeen = SceneObject.LayerChanges;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var p = _bodies[i];
            if (allPairs || (layers && LayerChanged(p))) RefreshPairs(p, allPairs);
            var t = p.Transform;
            var m = t.LocalToWorldMatrix;
            bool moved = m != p.Synced;
            if (p.HasChildColliders && ChildCollidersMoved(p)) p.MassDirty = true;
            if (moved && !p.MassDirty && t.LossyScale != p.Scale)
            {
                if (HasTriangles(p)) { p.ShapesDirty = true; MarkDirty(); }
                else p.MassDirty = true;
            }
            if (p.MassDirty)
            {
                PlaceShapes(p, teleport: true);
                moved = false;
            }

            if (p.IsKinematic) DriveKinematic(p, m, moved, dt);
            else if (moved) Teleport(p, m);

            if (p.IsDynamic) ApplyForces(p, gravityStep);
        }
    }

    private int _layerChangesSeen;

    private static bool LayerChanged(BodyProxy p)
    {
        var colliders = p.Colliders;
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].treeLayer != colliders[i].SceneObject.Layer && colliders[i].treeLayer >= 0) return true;
        return false;
    }

    private static bool HasTriangles(BodyProxy p)
    {
        foreach (var c in p.Colliders)
            if (c.triangles != null) return true;
        return false;
    }

    /// <summary>
    /// Puts a static or dynamic body where its transform is; its velocity is kept. An awake dynamic
    /// body that code only turned or nudged (its centre moves less than <see cref="NudgeTolerance"/>)
    /// is turned and moved in place and keeps its contacts: code that aims a body and pins it to a
    /// plane every step must not throw away the contacts that keep a crowd apart. The step refreshes
    /// its world inertia and its place in the tree.
    /// </summary>
    private static void Teleport(BodyProxy p, in Matrix4x4 matrix)
    {
        if (RefuseNonFinitePose(p, matrix)) return;
        var t = p.Transform;
        var rotation = t.Rotation;
        var center = p.TargetCenter(t.Position, rotation);
        ref var d = ref p.Body.Data;
        if (p.IsDynamic && p.Body.IsActive && p.jointCount == 0 &&
            Vector3.DistanceSquared(center, d.Position) < NudgeTolerance * NudgeTolerance)
        {
            // A nudge: the step moves the body's place in the tree with its own motion and keeps
            // the contacts that are still touching, so nothing needs rebuilding now.
            d.Orientation = rotation;
            d.Position = center;
            p.Synced = matrix;
            return;
        }
        if (p.IsDynamic && p.Body.IsActive && Vector3.DistanceSquared(center, d.Position) < TurnOnlyTolerance * TurnOnlyTolerance)
        {
            // A jointed body that code only turned keeps its contacts as well.
            d.Orientation = rotation;
            p.Synced = matrix;
            return;
        }
        // One position write refreshes the world inertia, the contacts and the tree for both values.
        d.Orientation = rotation;
        p.Body.Position = center;
        p.Synced = matrix;
    }

    /// <summary>
    /// A move of an awake dynamic body without joints by code shorter than this (world units) is a
    /// nudge: written straight into the body, which keeps its contacts, as code that pins a body to a
    /// plane every step does. Longer moves, and moves of jointed bodies,
    /// whose joints hold them by their positions, are teleports.
    /// </summary>
    public const float NudgeTolerance = 0.05f;

    /// <summary>A move of a jointed dynamic body by code smaller than this (world units) counts as a turn only; jointed bodies are never nudged.</summary>
    private const float TurnOnlyTolerance = 1e-5f;

    /// <summary>
    /// A kinematic body follows its transform through velocities, so that it reaches the transform's
    /// pose at the end of the step and pushes what lies in its way; it stops when the transform stops.
    /// </summary>
    private static void DriveKinematic(BodyProxy p, in Matrix4x4 matrix, bool moved, float dt)
    {
        if (!moved && !p.kinematicMoving) return;
        if (moved && RefuseNonFinitePose(p, matrix)) return;
        var velocity = Vector3.Zero;
        var angular = Vector3.Zero;
        if (moved)
        {
            var t = p.Transform;
            var rotation = t.Rotation;
            ref var d = ref p.Body.Data;
            var offset = p.TargetCenter(t.Position, rotation) - (Vector3)d.Position;
            if (offset.LengthSquared() > KinematicJump * KinematicJump)
            {
                // A jump, not a motion: nothing is swept along on the way.
                p.Body.Velocity = JVector.Zero;
                p.Body.AngularVelocity = JVector.Zero;
                Teleport(p, matrix);
                p.kinematicMoving = false;
                return;
            }
            velocity = offset / dt;
            var delta = rotation * Quaternion.Conjugate(d.Orientation);
            if (delta.W < 0f) delta = -delta;
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            float s = axis.Length();
            if (s > 1e-9f) angular = axis / s * (2f * MathF.Atan2(s, delta.W) / dt);
        }
        p.Body.Velocity = velocity;
        p.Body.AngularVelocity = angular;
        p.kinematicMoving = moved;
        p.Synced = matrix;
    }

    /// <summary>Turns what <see cref="Rigidbody.AddForce"/> gathered into velocity for this step, adds gravity.</summary>
    private static void ApplyForces(BodyProxy p, Vector3 gravityStep)
    {
        var rb = p.Rigidbody!;
        var body = p.Body;
        if (rb.pendingImpulse != Vector3.Zero) body.ApplyImpulse(rb.pendingImpulse);
        if (rb.pendingVelocityChange != Vector3.Zero) body.ApplyImpulse(rb.pendingVelocityChange * rb.Mass);
        if (rb.pendingAngularImpulse != Vector3.Zero || rb.pendingAngularVelocityChange != Vector3.Zero)
        {
            if (!body.IsActive) body.SetActivationState(true);
            ref var data = ref body.Data;
            JVector impulse = rb.pendingAngularImpulse;
            data.AngularVelocity += JVector.Transform(impulse, data.InverseInertiaWorld) + (JVector)rb.pendingAngularVelocityChange;
        }
        rb.ClearPendingForces();

        ref var d = ref body.Data;
        if (rb.UseGravity && body.IsActive)
        {
            // Only along axes the body may move along.
            var inverseMass = d.InverseMassVector;
            d.Velocity += new JVector(inverseMass.X != 0f ? gravityStep.X : 0f,
                inverseMass.Y != 0f ? gravityStep.Y : 0f,
                inverseMass.Z != 0f ? gravityStep.Z : 0f);
        }
        p.PreVelocity = d.Velocity;
        p.PreAngularVelocity = d.AngularVelocity;
    }

    /// <summary>Clamps spins, settles joints and writes the poses of moving dynamic bodies into their transforms.</summary>
    private void AfterStep(float dt)
    {
        CheckJoints(dt);
        for (int i = 0; i < _bodies.Count; i++)
        {
            var p = _bodies[i];
            p.WroteBack = false;
            if (!p.IsDynamic) continue;
            ref var d = ref p.Body.Data;
            if (!p.Body.IsActive)
            {
                // A body that fell asleep in this step keeps what gravity gave it before the step: it rests.
                d.Velocity = JVector.Zero;
                d.AngularVelocity = JVector.Zero;
                continue;
            }
            if (RepairNonFinite(p)) continue;
            float max = p.Rigidbody!.MaxAngularVelocity;
            float w2 = d.AngularVelocity.LengthSquared();
            if (w2 > max * max) d.AngularVelocity *= max / MathF.Sqrt(w2);

            Quaternion rotation = d.Orientation;
            var position = (Vector3)d.Position - Vector3.Transform(p.CenterOfMass, rotation);
            p.Transform.SetPositionAndRotation(position, rotation);
            p.WroteBack = true;
        }
        // Only now, with every parent written, do the transforms hold their final values.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var p = _bodies[i];
            if (!p.WroteBack) continue;
            p.Synced = p.Transform.LocalToWorldMatrix;
            if (!p.HasChildColliders) continue;
            foreach (var c in p.Colliders) c.syncedMatrix = c.Transform.LocalToWorldMatrix;
        }
    }
}
