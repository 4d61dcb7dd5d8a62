using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Jitter2.LinearMath;

namespace Kiln.Physics;

// Keeping bodies and transforms in step: code moves transforms, the simulation moves bodies.
public sealed partial class PhysicsSystem
{
    /// <summary>A kinematic body that code moves farther than this in one step (world units) is put there instead of driven.</summary>
    public const float KinematicJump = 2f;

    /// <summary>
    /// Moves bodies whose transforms code moved, applies forces and gravity. Transforms tell their
    /// bodies when they move (<see cref="BodyProxy.Moved"/>), so a static body, or a kinematic body
    /// at rest, that nothing moved is not looked at; the rest are looked at in the order of the list
    /// of bodies, parents first.
    /// </summary>
    private void SyncBeforeStep(float dt)
    {
        var gravityStep = Gravity * dt;
        if (_bodyListChanged) ListBodies();
        bool allPairs = _pairsStale;
        _pairsStale = false;
        if (allPairs)
        {
            // The matrix let layers collide again: every body's pairs are found anew.
            _movedStatics.Clear();
            for (int i = 0; i < _bodies.Count; i++)
            {
                var p = _bodies[i];
                RefreshPairs(p, all: true);
                p.LayerStale = false;
                p.Moved = true;
                SyncBody(p, gravityStep, dt);
            }
            return;
        }

        // The bodies looked at every step, and the static bodies whose transforms moved, merged by
        // their places in the list of bodies.
        var moved = _movedStatics;
        if (moved.Count > 1) SortByIndex(moved);
        var every = _lookedAtEveryStep;
        int s = 0;
        for (int i = 0; i < every.Count; i++)
        {
            Prefetch(every, i);
            var p = every[i];
            while (s < moved.Count && moved[s].Index < p.Index) SyncMovedStatic(moved[s++], gravityStep, dt);
            SyncBody(p, gravityStep, dt);
        }
        while (s < moved.Count) SyncMovedStatic(moved[s++], gravityStep, dt);
        moved.Clear();
    }

    /// <summary>Numbers the bodies by their places and makes the lists of those looked at every step and of the dynamic ones.</summary>
    private void ListBodies()
    {
        _bodyListChanged = false;
        _lookedAtEveryStep.Clear();
        _dynamicBodies.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var p = _bodies[i];
            p.Index = i;
            if (!p.IsStatic || p.LookedAtEveryStep) _lookedAtEveryStep.Add(p);
            if (p.IsDynamic) _dynamicBodies.Add(p);
        }
    }

    /// <summary>A body became kinematic or dynamic: the lists are made anew before the next step.</summary>
    internal void NoteMotionChanged() => _bodyListChanged = true;

    /// <summary>A static body heard of as moved; one that left the world (or became another body) since is passed over.</summary>
    private void SyncMovedStatic(BodyProxy p, Vector3 gravityStep, float dt)
    {
        if (!p.IsStatic || p.LookedAtEveryStep || p.Transform == null) return;
        if ((uint)p.Index >= (uint)_bodies.Count || _bodies[p.Index] != p) return;
        SyncBody(p, gravityStep, dt);
    }

    /// <summary>
    /// Brings one body in line with its transform. A body whose transforms did not change since the
    /// last look is not compared: a dynamic one only gets its forces, a kinematic one that was
    /// moving is stopped.
    /// </summary>
    private void SyncBody(BodyProxy p, Vector3 gravityStep, float dt)
    {
        if (p.Moved || p.MassDirty || p.LookedAtEveryStep)
        {
            if (p.LayerStale)
            {
                p.LayerStale = false;
                RefreshPairs(p, all: false);
            }
            p.Moved = false;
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
        }
        else if (p.kinematicMoving) DriveKinematic(p, p.Synced, moved: false, dt);

        if (p.IsDynamic) ApplyForces(p, gravityStep);
    }

    private static void SortByIndex(List<BodyProxy> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var p = list[i];
            int j = i;
            while (j > 0 && list[j - 1].Index > p.Index)
            {
                list[j] = list[j - 1];
                j--;
            }
            list[j] = p;
        }
    }

    /// <summary>Static bodies whose transforms moved since the last step, in the order they were heard of.</summary>
    private readonly List<BodyProxy> _movedStatics = [];

    /// <summary>The kinematic and dynamic bodies (and static ones that share a transform), in the order of the list of bodies.</summary>
    private readonly List<BodyProxy> _lookedAtEveryStep = [];

    /// <summary>The dynamic bodies, in the order of the list of bodies: the ones whose poses the step writes back.</summary>
    private readonly List<BodyProxy> _dynamicBodies = [];

    /// <summary>Bodies came, went, changed places in the list or their motion since the last step.</summary>
    private bool _bodyListChanged = true;

    /// <summary>The body whose pose the step is writing into its transform, which needs no telling.</summary>
    internal BodyProxy? WritingBack;

    internal void NoteStaticMoved(BodyProxy p) => _movedStatics.Add(p);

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
    /// plane every step does, or a parent that carries its bodies along at up to 5 m/s (two frames'
    /// moves can fall into one step). Longer moves, and moves of jointed bodies, whose joints hold
    /// them by their positions, are teleports.
    /// </summary>
    public const float NudgeTolerance = 0.1f;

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
        if (rb.hasPendingForces)
        {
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
        }

        ref var d = ref body.Data;
        if (rb.UseGravity && d.IsActive)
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
        var bodies = _dynamicBodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            Prefetch(bodies, i);
            var p = bodies[i];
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
            // The body's own transforms follow it: only what hangs below them hears of the move.
            var t = p.Transform;
            WritingBack = p;
            t.SetPositionAndRotation(position, rotation);
            WritingBack = null;
            // Bodies are listed parents first, so nothing written after this one moves its
            // transforms: their matrices are final now, read while the transform is at hand. A
            // parent listed later all the same (an object put under another body keeps its place
            // in the list until its shapes are built again) moves it as any parent does: the next
            // step sees the new matrix and carries the body along.
            p.Synced = t.LocalToWorldMatrix;
            if (!p.HasChildColliders) continue;
            foreach (var c in p.Colliders) c.syncedMatrix = c.Transform.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// Asks the processor to start loading what the loop over <paramref name="list"/> reads a few
    /// bodies ahead of <paramref name="i"/>, so that it is at hand when the loop gets there: the
    /// proxies six places ahead, their transforms, components and library bodies three places
    /// ahead (their proxies are loaded by then), the library's data of the next body. The step
    /// visits a few hundred bodies scattered over the heap, and the frame before has left none of
    /// them in the cache, so without this nearly every object read waits for memory. A hint only:
    /// nothing is written, and an address gone stale (the collector moved an object meanwhile)
    /// merely wastes it.
    /// </summary>
    private static void Prefetch(List<BodyProxy> list, int i)
    {
        if (!Sse.IsSupported) return;
        if (i + 6 < list.Count) PrefetchObject(list[i + 6], 4);
        if (i + 3 < list.Count)
        {
            var q = list[i + 3];
            PrefetchObject(q.Transform, 6);
            PrefetchObject(q.Body, 2);
            PrefetchObject(q.Rigidbody, 2);
        }
        if (i + 1 < list.Count) PrefetchData(ref list[i + 1].Body.Data);
    }

    /// <summary>Stands for any object to take the address of its first field.</summary>
    private sealed class RawObject { public byte First = 0; }

    /// <summary>The first <paramref name="lines"/> cache lines of an object (none for null).</summary>
    private static unsafe void PrefetchObject(object? o, int lines)
    {
        if (o == null) return;
        byte* b = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(o).First);
        for (int k = 0; k < lines; k++) Sse.Prefetch0(b + 64 * k);
    }

    /// <summary>The cache lines a body's data spans.</summary>
    private static unsafe void PrefetchData(ref Jitter2.Dynamics.RigidBodyData data)
    {
        byte* b = (byte*)Unsafe.AsPointer(ref data);
        Sse.Prefetch0(b);
        Sse.Prefetch0(b + 64);
        Sse.Prefetch0(b + sizeof(Jitter2.Dynamics.RigidBodyData) - 1);
    }
}
