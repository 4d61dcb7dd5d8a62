using System.Numerics;

namespace Kiln.CameraRig;

/// <summary>
/// A camera pose that the camera rig keeps up to date and, while it is the live virtual camera of
/// highest <see cref="Priority"/>, copies onto the main camera (see <see cref="CameraRigSystem"/>).
/// <para>
/// Every frame, after the late ticks, the rig moves this object's transform: its position damps
/// towards <see cref="Follow"/>'s position plus <see cref="FollowOffset"/>, and it turns to face
/// <see cref="LookAt"/>. Without a follow target it stays where it is; without a look-at target it
/// keeps the rotation it was given (a fixed rotation). The first update after the camera is enabled,
/// and the first after <see cref="Snap"/>, jumps straight to the goal.
/// </para>
/// To follow several objects, follow the transform of a <see cref="TargetGroup"/>. A virtual camera
/// must sit on its own object, not on the main camera's.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Among live virtual cameras the highest priority drives the main camera; on a tie, the one enabled last.</summary>
    public int Priority = 10;

    /// <summary>The transform whose position the camera follows, or null to stay put.</summary>
    public Transform? Follow;

    /// <summary>The transform the camera faces, or null to keep its own rotation.</summary>
    public Transform? LookAt;

    /// <summary>The camera's place relative to the follow target, in world units along the world axes.</summary>
    public Vector3 FollowOffset = new(0f, 0f, -10f);

    /// <summary>
    /// Per world axis, the seconds in which the camera makes up 99% of a still gap to its goal
    /// position; 0 follows at once.
    /// </summary>
    public Vector3 Damping = Vector3.One;

    /// <summary>Seconds in which the camera makes up 99% of a still turn towards its look-at target; 0 turns at once.</summary>
    public float AimDamping;

    /// <summary>Vertical field of view in degrees given to the main camera.</summary>
    public float FieldOfView = 60f;

    /// <summary>Optional continuous shake: position offsets in the camera's own axes, rotation offsets in degrees.</summary>
    public NoiseProfile? Noise;

    /// <summary>Multiplier of the noise offsets.</summary>
    public float NoiseAmplitude = 1f;

    /// <summary>Multiplier of the noise's time axis (signal time per second).</summary>
    public float NoiseFrequency = 1f;

    private bool _primed;

    /// <summary>Active, enabled and not being destroyed: a candidate to drive the main camera.</summary>
    public bool IsLive => IsActiveAndEnabled && !IsBeingDestroyed;

    /// <summary>Makes the next update jump straight to the goal pose, without damping (after a cut or a teleport).</summary>
    public void Snap() => _primed = false;

    /// <summary>Moves the transform one frame of <paramref name="dt"/> seconds towards its goal pose.</summary>
    internal void UpdateState(float dt)
    {
        var t = Transform;
        var position = t.Position;
        if (Follow != null)
        {
            var goal = Follow.Position + FollowOffset;
            position = _primed
                ? new Vector3(
                    Damp(position.X, goal.X, Damping.X, dt),
                    Damp(position.Y, goal.Y, Damping.Y, dt),
                    Damp(position.Z, goal.Z, Damping.Z, dt))
                : goal;
            t.Position = position;
        }
        // A look-at target on top of the camera gives no direction: the camera keeps its rotation.
        if (LookAt != null && (LookAt.Position - position).LengthSquared() > 1e-10f)
        {
            var goal = Rotations.LookRotation(LookAt.Position - position, Vector3.UnitY);
            t.Rotation = _primed ? Quaternion.Slerp(t.Rotation, goal, DampFactor(AimDamping, dt)) : goal;
        }
        _primed = true;
    }

    /// <summary>The share of a still gap closed in <paramref name="dt"/> seconds with a damping of <paramref name="seconds"/>.</summary>
    internal static float DampFactor(float seconds, float dt)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return 1f;
        if (!(dt > 0f)) return 0f;
        // ln(0.01): after `seconds` the gap left is 1% of what it was, whatever the frame rate.
        const float logResidual = -4.6051702f;
        return 1f - MathF.Exp(logResidual * dt / seconds);
    }

    internal static float Damp(float current, float goal, float seconds, float dt) =>
        current + (goal - current) * DampFactor(seconds, dt);
}
