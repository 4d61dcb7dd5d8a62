/*
 * Turns configurable joints into physics library constraints, and keeps those constraints in step
 * with the bodies they hold. A joint enters through QueueJoint; SettleJoints later drains the
 * queue, tears down what was built and calls TryBuild, which fills a JointState from BuildLinear
 * and BuildAngular. PrepareJoints must run before the step, to rebuild joints whose bodies changed
 * and to aim the drives, and CheckJoints after it, to measure loads, break joints and project
 * bodies. Teardown undoes everything TryBuild counted: the constraints, the joint count of both
 * bodies and the entry in the table of pairs that must not collide. A null state means that the
 * joint is not built at present.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>The library constraints that make up one configurable joint.</summary>
internal sealed class JointState
{
    public required BodyProxy Own;
    /// <summary>
    /// Null when the joint holds its own body to the world instead of to another body.
    /// </summary>
    public BodyProxy? Connected;
    /// <summary>
    /// The proxies' versions at build time; PrepareJoints rebuilds the joint when either differs.
    /// ConnectedVersion is 0 without a connected body.
    /// </summary>
    public int OwnVersion, ConnectedVersion;
    /// <summary>
    /// Impulses of these constraints count towards the break force, those in Angular towards the
    /// break torque. Project also looks at the first entry to learn whether all three axes are
    /// locked.
    /// </summary>
    public readonly List<Constraint> Linear = [];
    public readonly List<Constraint> Angular = [];
    /// <summary>
    /// Made only for the Slerp drive mode, and null otherwise.
    /// </summary>
    public AngularServo? Servo;

    /// <summary>True when the joint keeps its two bodies from colliding.</summary>
    public bool BlocksCollision;

    /// <summary>The own body's orientation relative to the connected one when the joint was made.</summary>
    public Quaternion Rest;

    /// <summary>The joint's frame in the own body's local space (x axis, secondary axis, their cross product).</summary>
    public Quaternion Frame;

    /// <summary>The anchors relative to the bodies' centres of mass, in their local frames (the world's for no body).</summary>
    public Vector3 LocalAnchor1, LocalAnchor2;
}

// Configurable joints as library constraints: building them, driving them, breaking them.
public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Joints that should exist, whether built or not. One that broke stays here, passed over,
    /// until it is queued again and SettleJoints drops it.
    /// </summary>
    private readonly List<ConfigurableJoint> _joints = [];
    private readonly List<ConfigurableJoint> _queuedJoints = [];

    /// <summary>Joined body pairs that must not collide, with the number of joints asking for it.</summary>
    private readonly Dictionary<long, int> _noCollision = [];

    /// <summary>
    /// Asks for a joint to be built, rebuilt or dropped; which of these it will be is decided in
    /// SettleJoints from the joint's flags at that time. The queued flag keeps a joint from being
    /// listed twice, however often it changes before then.
    /// </summary>
    internal void QueueJoint(ConfigurableJoint j)
    {
        if (_disposed || !j.SceneObject.IsLive) return;
        _structureDirty = true;
        if (j.queued) return;
        j.queued = true;
        _queuedJoints.Add(j);
    }

    /// <summary>
    /// The smaller id goes into the upper 32 bits, so both orders of a pair give one key: ids 3 and
    /// 7, or 7 and 3, give (3 &lt;&lt; 32) | 7. The cast to uint keeps the lower id from spreading
    /// sign bits over the upper half.
    /// </summary>
    private static long BodyPairKey(BodyProxy a, BodyProxy b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    internal bool AreJoinedWithoutCollision(BodyProxy a, BodyProxy b) => _noCollision.ContainsKey(BodyPairKey(a, b));

    /// <summary>
    /// Works in two passes. Queued joints are first taken apart and listed or unlisted; then every
    /// listed joint without a state is tried, including those that failed earlier because a body
    /// was missing.
    /// </summary>
    private void SettleJoints()
    {
        for (int i = 0; i < _queuedJoints.Count; i++)
        {
            var j = _queuedJoints[i];
            j.queued = false;
            // A queued joint that is already built may have changed its settings, so it is always
            // built from scratch.
            if (j.state != null) Teardown(j);
            bool wanted = j.registered && !j.destroyed && !j.broken;
            if (wanted && !_joints.Contains(j)) _joints.Add(j);
            if (!wanted) _joints.Remove(j);
        }
        _queuedJoints.Clear();
        foreach (var j in _joints)
            if (j.state == null && !j.broken) TryBuild(j);
    }

    /// <summary>A body leaves the world: the joints holding it come apart until it (or another) is back.</summary>
    private void ReleaseJoints(BodyProxy p)
    {
        // The count of built joints on the body spares the walk over all joints for a body that
        // has none.
        if (p.jointCount == 0) return;
        foreach (var j in _joints)
            if (j.state != null && (j.state.Own == p || j.state.Connected == p)) Teardown(j);
        _structureDirty = true;
    }

    /// <summary>
    /// The exact reverse of TryBuild, working from the saved state and not from the joint's
    /// properties, which may have changed since. Calling it on an unbuilt joint does nothing.
    /// </summary>
    private void Teardown(ConfigurableJoint j)
    {
        var s = j.state;
        if (s == null) return;
        j.state = null;
        foreach (var c in s.Linear) Remove(c);
        foreach (var c in s.Angular) Remove(c);
        if (s.Servo != null) Remove(s.Servo);
        s.Own.jointCount--;
        if (s.Connected != null)
        {
            s.Connected.jointCount--;
            // Several joints may block the same pair: with two, the count goes from 2 to 1 and the
            // pair stays blocked; the last one removes the key. A count of 0 must not stay behind,
            // since AreJoinedWithoutCollision only asks whether the key exists.
            if (s.BlocksCollision)
            {
                long key = BodyPairKey(s.Own, s.Connected);
                if (_noCollision.TryGetValue(key, out int n) && n > 1) _noCollision[key] = n - 1;
                else _noCollision.Remove(key);
            }
        }
    }

    private void Remove(Constraint c)
    {
        // A constraint that is no longer valid has already left the world and must not be removed
        // again.
        if (c.IsValid) World.Remove(c);
    }

    /// <summary>
    /// Builds the constraints from the poses the bodies have now, which become the joint's rest
    /// pose. Returns with the state still null when the own body has no proxy, when a registered
    /// connected body has none yet, or when both are the same body; SettleJoints tries such a joint
    /// again.
    /// </summary>
    private void TryBuild(ConfigurableJoint j)
    {
        var own = j.SceneObject.GetComponent<Rigidbody>()?.proxy;
        if (own == null) return;
        BodyProxy? connected = null;
        if (j.ConnectedBody is { registered: true } cb)
        {
            connected = cb.proxy;
            if (connected == null || connected == own) return;
        }

        // Without a connected body, the library's fixed null body stands for the world as the
        // first body.
        var b1 = connected?.Body ?? World.NullBody;
        var b2 = own.Body;
        var t = own.Transform;
        var rotation = t.Rotation;

        var axis = SafeNormal(j.Axis, Vector3.UnitX);
        // Takes away the part of the secondary axis that lies along the main one, so the two are
        // at right angles: axis (1,0,0) with secondary (1,1,0) leaves (0,1,0). If they are
        // parallel nothing is left, and a perpendicular is chosen instead.
        var secondary = j.SecondaryAxis - Vector3.Dot(j.SecondaryAxis, axis) * axis;
        secondary = SafeNormal(secondary, Perpendicular(axis));
        var third = Vector3.Cross(axis, secondary);
        var frame = Rotations.FromBasis(axis, secondary, third);
        var xw = Vector3.Transform(axis, rotation);
        var yw = Vector3.Transform(secondary, rotation);
        var zw = Vector3.Transform(third, rotation);

        var anchor = t.TransformPoint(j.Anchor);
        Vector3 connectedAnchor;
        // Both anchors start at the same world point, so the joint begins without any error to
        // pull in. The point is also stored on the joint, in the connected body's space or the
        // world's.
        if (j.AutoConfigureConnectedAnchor)
        {
            connectedAnchor = anchor;
            j.SetConnectedAnchorQuietly(connected != null ? connected.Transform.InverseTransformPoint(anchor) : anchor);
        }
        else connectedAnchor = connected != null ? connected.Transform.TransformPoint(j.ConnectedAnchor) : j.ConnectedAnchor;

        var s = new JointState { Own = own, Connected = connected, OwnVersion = own.Version, ConnectedVersion = connected?.Version ?? 0, Frame = frame };
        BuildLinear(j, s, b1, b2, anchor, connectedAnchor, xw, yw, zw);
        BuildAngular(j, s, b1, b2, xw, zw);

        ref var d1 = ref b1.Data;
        ref var d2 = ref b2.Data;
        Quaternion q1 = connected != null ? d1.Orientation : Quaternion.Identity;
        Quaternion q2 = d2.Orientation;
        Vector3 p1 = connected != null ? d1.Position : Vector3.Zero;
        // Undoing the connected body's rotation leaves the own body's orientation as seen from it;
        // the servo's targets are measured from this.
        s.Rest = Quaternion.Normalize(Quaternion.Conjugate(q1) * q2);
        s.LocalAnchor1 = Vector3.Transform(connectedAnchor - p1, Quaternion.Conjugate(q1));
        s.LocalAnchor2 = Vector3.Transform(anchor - (Vector3)d2.Position, Quaternion.Conjugate(q2));
        if (j.RotationDriveMode == RotationDriveMode.Slerp)
        {
            s.Servo = World.CreateConstraint<AngularServo>(b1, b2);
            s.Servo.Initialize(s.Rest);
            // Stays off until Drive finds a spring or damper with some force to use.
            s.Servo.IsEnabled = false;
        }

        // Must match the decrements in Teardown. Teleport reads this count too: a body with joints
        // is never merely nudged.
        own.jointCount++;
        if (connected != null)
        {
            connected.jointCount++;
            if (!j.EnableCollision)
            {
                long key = BodyPairKey(own, connected);
                _noCollision[key] = _noCollision.GetValueOrDefault(key) + 1;
                // Remembers that this joint raised the count, so Teardown lowers it only then,
                // even if EnableCollision has changed in between.
                s.BlocksCollision = true;
            }
        }
        j.state = s;
        // Wakes the own body, so that a sleeping one responds to its new constraints.
        b2.SetActivationState(true);
    }

    /// <summary>
    /// Picks constraints by the number of locked axes: three give a ball socket, two a point on a
    /// line, one a point on a plane. Limited axes then add a distance limit, except on a line,
    /// which carries its own range. With all axes free nothing is made.
    /// </summary>
    private void BuildLinear(ConfigurableJoint j, JointState s, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 connectedAnchor,
        Vector3 xw, Vector3 yw, Vector3 zw)
    {
        Span<ConfigurableJointMotion> motion = [j.XMotion, j.YMotion, j.ZMotion];
        Span<Vector3> axes = [xw, yw, zw];
        int locked = 0, limited = 0;
        foreach (var m in motion)
        {
            if (m == ConfigurableJointMotion.Locked) locked++;
            else if (m == ConfigurableJointMotion.Limited) limited++;
        }
        float limit = MathF.Max(0f, j.LinearLimit.Limit);

        if (locked == 3)
        {
            var socket = World.CreateConstraint<BallSocket>(b1, b2);
            socket.Initialize(anchor);
            // Initialize puts both anchors at one point; when the connected anchor lies elsewhere
            // it is set afterwards, and the solver draws the two together.
            if (connectedAnchor != anchor) socket.Anchor1 = connectedAnchor;
            s.Linear.Add(socket);
            return;
        }
        if (locked == 2)
        {
            // The one axis that is not locked becomes the line's direction. If it is limited to
            // 0.5, the anchor may slide from -0.5 to 0.5 along it.
            int free = motion[0] != ConfigurableJointMotion.Locked ? 0 : motion[1] != ConfigurableJointMotion.Locked ? 1 : 2;
            var line = World.CreateConstraint<PointOnLine>(b1, b2);
            var range = motion[free] == ConfigurableJointMotion.Limited ? Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-limit, limit) : Jitter2.Dynamics.Constraints.LinearLimit.Full;
            line.Initialize(axes[free], connectedAnchor, anchor, range);
            s.Linear.Add(line);
            return;
        }
        if (locked == 1)
        {
            int normal = motion[0] == ConfigurableJointMotion.Locked ? 0 : motion[1] == ConfigurableJointMotion.Locked ? 1 : 2;
            var plane = World.CreateConstraint<PointOnPlane>(b1, b2);
            plane.Initialize(axes[normal], connectedAnchor, anchor);
            s.Linear.Add(plane);
        }
        // One distance range serves the limited axes together: with x locked, y and z limited to
        // 2, the anchor moves within a disc of radius 2.
        if (limited > 0)
        {
            var distance = World.CreateConstraint<DistanceLimit>(b1, b2);
            distance.Initialize(connectedAnchor, anchor, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(0f, limit));
            s.Linear.Add(distance);
        }
    }

    /// <summary>
    /// Three locked axes give a fixed angle, locked y and z a hinge about x. Other mixes combine a
    /// cone for the swing with a twist limit about x, each left out when its axes are free.
    /// </summary>
    private void BuildAngular(ConfigurableJoint j, JointState s, RigidBody b1, RigidBody b2, Vector3 xw, Vector3 zw)
    {
        var x = j.AngularXMotion;
        var y = j.AngularYMotion;
        var z = j.AngularZMotion;
        const ConfigurableJointMotion locked = ConfigurableJointMotion.Locked;
        const ConfigurableJointMotion free = ConfigurableJointMotion.Free;
        var twist = x == ConfigurableJointMotion.Limited
            ? AngularLimit.FromDegree(j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit)
            : x == locked ? AngularLimit.Fixed : AngularLimit.Full;

        if (x == locked && y == locked && z == locked)
        {
            var fixedAngle = World.CreateConstraint<FixedAngle>(b1, b2);
            fixedAngle.Initialize();
            s.Angular.Add(fixedAngle);
            return;
        }
        if (y == locked && z == locked)
        {
            var hinge = World.CreateConstraint<HingeAngle>(b1, b2);
            hinge.Initialize(xw, twist);
            s.Angular.Add(hinge);
            return;
        }
        if (y != free || z != free)
        {
            // Swing about the joint's y tilts its x axis towards z, swing about z towards y.
            var cone = World.CreateConstraint<EllipticalConeLimit>(b1, b2);
            cone.Initialize(xw, zw, AngularLimit.FromDegree(0f, SwingLimit(y, j.AngularYLimit)), AngularLimit.FromDegree(0f, SwingLimit(z, j.AngularZLimit)));
            s.Angular.Add(cone);
        }
        if (x != free)
        {
            var twistAngle = World.CreateConstraint<TwistAngle>(b1, b2);
            twistAngle.Initialize(xw, xw, twist);
            s.Angular.Add(twistAngle);
        }
    }

    /// <summary>
    /// Half-angle of the cone in degrees. A locked axis beside an unlocked one still gets 0.5, so
    /// the cone never closes to nothing, and a free one gets 179.
    /// </summary>
    private static float SwingLimit(ConfigurableJointMotion motion, SoftJointLimit limit) => motion switch
    {
        ConfigurableJointMotion.Locked => 0.5f,
        ConfigurableJointMotion.Limited => Math.Clamp(limit.Limit, 0.5f, 179f),
        _ => 179f,
    };

    /// <summary>
    /// Uses the fallback for a vector too short to give a direction, where the division would yield
    /// noise or NaN.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : fallback;
    }

    /// <summary>
    /// Expects a unit axis. Crossing with Y fails when the axis is nearly parallel to it, so from a
    /// Y part of 0.9 on, X is used instead.
    /// </summary>
    private static Vector3 Perpendicular(Vector3 axis) =>
        Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

    /// <summary>Before the step: joints whose bodies changed are made again; drives get their targets.</summary>
    private void PrepareJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var s = j.state;
            if (s == null) continue;
            // The constraints belong to the bodies as they were at build time. If the rebuild
            // fails, the joint stays unbuilt and gets no drive in this step.
            if (s.Own.Version != s.OwnVersion || (s.Connected?.Version ?? 0) != s.ConnectedVersion)
            {
                Teardown(j);
                TryBuild(j);
                s = j.state;
                if (s == null) continue;
            }
            if (s.Servo != null) Drive(j, s, dt);
        }
    }

    /// <summary>
    /// The servo's largest bias: on its half-angle error, a drive closes at most half of its error in
    /// one step. A spring stiff enough to close all of it at once (bias 2) makes chains of driven
    /// joints fight each other, their limits and their contacts until they fly apart.
    /// </summary>
    internal const float MaximumDriveBias = 1f;

    /// <summary>Spring k and damper c as a soft constraint over one step h (the servo's error is a half angle, hence the 2).</summary>
    private static void Drive(ConfigurableJoint j, JointState s, float h)
    {
        var drive = j.SlerpDrive;
        float k = MathF.Max(0f, drive.PositionSpring);
        float c = MathF.Max(0f, drive.PositionDamper);
        bool on = (k > 0f || c > 0f) && drive.MaximumForce > 0f;
        var servo = s.Servo!;
        if (servo.IsEnabled != on) servo.IsEnabled = on;
        if (!on) return;
        // Positive here, since the drive is on only with a spring or a damper above zero and the
        // step has a length.
        float denominator = c + h * k;
        servo.Softness = 1f / denominator;
        // With k = 1000, c = 60 and h = 0.02, h * k is 20 and the denominator 80, so the bias is
        // 0.5. With c = 10 it would be 40 / 30, and is cut to 1.
        servo.Bias = MathF.Min(2f * h * k / denominator, MaximumDriveBias);
        servo.MaximumTorque = drive.MaximumForce;
        // The target rotation is given in the joint's axes; the frame and its inverse carry it
        // into the own body's space before Rest is applied. An identity target cancels out to
        // Rest, and 30 degrees about the joint's x axis aims 30 degrees the other way from Rest.
        var target = s.Rest * s.Frame * Quaternion.Inverse(j.TargetRotation) * Quaternion.Inverse(s.Frame);
        servo.TargetRelativeOrientation = Quaternion.Normalize(target);
    }

    /// <summary>After the step: loads are measured, overloaded joints break, drifted ones are projected back.</summary>
    private void CheckJoints(float dt)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            var s = j.state;
            if (s == null) continue;
            float force = 0f, torque = 0f;
            foreach (var c in s.Linear) force += ImpulseOf(c);
            foreach (var c in s.Angular) torque += ImpulseOf(c);
            if (s.Servo is { IsEnabled: true }) torque += ImpulseOf(s.Servo);
            // Impulse over time gives the average force of the step: an impulse of 2 in 0.02 s is
            // 100.
            force /= dt;
            torque /= dt;
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            if (force > j.BreakForce || torque > j.BreakTorque)
            {
                Teardown(j);
                // Keeps SettleJoints from building the joint again. The event carries the force if
                // that passed its limit, otherwise the torque.
                j.broken = true;
                _events.Add(new PhysicsEvent { Kind = EventKind.JointBreak, Joint = j, Force = force > j.BreakForce ? force : torque });
                continue;
            }
            if (j.ProjectionMode == JointProjectionMode.PositionAndRotation && s.Own.IsDynamic) Project(j, s);
        }
    }

    /// <summary>
    /// Size of the impulse a constraint applied in the step. It covers the kinds built above; a new
    /// kind needs a case here, or its load counts as 0 and can never break the joint.
    /// </summary>
    private static float ImpulseOf(Constraint c) => c switch
    {
        BallSocket b => b.Impulse.Length(),
        PointOnLine l => l.Impulse.Length(),
        PointOnPlane p => MathF.Abs(p.Impulse),
        DistanceLimit d => MathF.Abs(d.Impulse),
        FixedAngle f => f.Impulse.Length(),
        HingeAngle h => h.Impulse.Length(),
        TwistAngle t => MathF.Abs(t.Impulse),
        EllipticalConeLimit e => MathF.Abs(e.Impulse),
        AngularServo a => a.Impulse.Length(),
        _ => 0f,
    };

    /// <summary>Pulls the body back onto its anchor when the solver left it farther off than the projection distance.</summary>
    private static void Project(ConfigurableJoint j, JointState s)
    {
        ref var d2 = ref s.Own.Body.Data;
        Vector3 a2 = (Vector3)d2.Position + Vector3.Transform(s.LocalAnchor2, d2.Orientation);
        Vector3 a1 = s.LocalAnchor1;
        if (s.Connected != null)
        {
            ref var d1 = ref s.Connected.Body.Data;
            a1 = (Vector3)d1.Position + Vector3.Transform(s.LocalAnchor1, d1.Orientation);
        }
        var error = a1 - a2;
        // Only a ball socket wants its anchors to coincide; on a line, plane or distance limit a
        // gap can be legitimate. Lengths are compared squared: with a projection distance of 0.1,
        // a gap of 0.05 is left to the solver, while one of 0.3 is closed completely.
        if (error.LengthSquared() <= j.ProjectionDistance * j.ProjectionDistance || s.Linear.Count == 0 || s.Linear[0] is not BallSocket) return;
        s.Own.Body.Position = (Vector3)d2.Position + error;
    }
}
