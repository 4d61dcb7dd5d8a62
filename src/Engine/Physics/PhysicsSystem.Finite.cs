using System.Numerics;
using Jitter2.LinearMath;

namespace Kiln.Physics;

// Keeping non-finite numbers out of the world: one NaN in a body spreads through its contacts to
// every body it touches and ends in the library's collision code.
public sealed partial class PhysicsSystem
{
    /// <summary>Bodies the step left with a non-finite pose or velocity, put back since the system started.</summary>
    public int NonFiniteRepairs { get; private set; }

    internal static bool IsFiniteVector(Vector3 v) => IsFinite(v);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) &&
        float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) &&
        float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33) &&
        float.IsFinite(m.M41) && float.IsFinite(m.M42) && float.IsFinite(m.M43);

    /// <summary>
    /// After the step, before poses are written back: a dynamic body whose pose or velocity the
    /// step made non-finite is put back where its transform still has it, at rest, and the repair
    /// is logged. False when the body was finite.
    /// </summary>
    private bool RepairNonFinite(BodyProxy p)
    {
        ref var d = ref p.Body.Data;
        if (IsFinite((Vector3)d.Position) && IsFinite((Quaternion)d.Orientation) &&
            IsFinite((Vector3)d.Velocity) && IsFinite((Vector3)d.AngularVelocity)) return false;
        NonFiniteRepairs++;
        var t = p.Transform;
        var rotation = t.Rotation;
        d.Velocity = JVector.Zero;
        d.AngularVelocity = JVector.Zero;
        d.DeltaVelocity = JVector.Zero;
        d.DeltaAngularVelocity = JVector.Zero;
        // Written through the body, which drops its contacts, whose cached points went non-finite with it.
        p.Body.Orientation = rotation;
        p.Body.Position = p.TargetCenter(t.Position, rotation);
        p.Rigidbody?.ClearPendingForces();
        Log.Info($"[Physics] {t.SceneObject.Name}: the step left its body non-finite; put back where it was, at rest");
        return true;
    }

    /// <summary>A transform with a non-finite matrix is not put into the world; the body stays where it was.</summary>
    private static bool RefuseNonFinitePose(BodyProxy p, in Matrix4x4 matrix)
    {
        if (IsFinite(matrix)) return false;
        // Said once: a non-finite matrix never equals the one kept, so it comes back every step.
        bool first = IsFinite(p.Synced);
        p.Synced = matrix;
        if (first) Log.Info($"[Physics] {p.Transform.SceneObject.Name}: non-finite pose refused; the body stays where it was");
        return true;
    }
}
