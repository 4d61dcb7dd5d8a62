using System.Numerics;

namespace Kiln.CameraRig;

/// <summary>
/// Knocks the main camera: each impulse is a short, decaying oscillation of the camera's position
/// along the impulse's velocity, added by the camera rig on top of the live virtual camera's pose.
/// </summary>
public sealed class ImpulseSource : Component
{
    /// <summary>The velocity of <see cref="GenerateImpulse()"/>; its length is the peak displacement in world units.</summary>
    public Vector3 DefaultVelocity = new(0f, -0.2f, 0f);

    /// <summary>Multiplier of every impulse's velocity.</summary>
    public float AmplitudeGain = 1f;

    /// <summary>How long an impulse lasts, in seconds of scaled time.</summary>
    public float Duration = 0.3f;

    /// <summary>The oscillation's frequency in hertz.</summary>
    public float Frequency = 15f;

    /// <summary>Sends an impulse with <see cref="DefaultVelocity"/>.</summary>
    public void GenerateImpulse() => GenerateImpulse(DefaultVelocity);

    /// <summary>
    /// Sends an impulse along <paramref name="velocity"/> (world axes; its length times
    /// <see cref="AmplitudeGain"/> is the peak displacement in world units). Does nothing when the
    /// engine runs no camera rig or the impulse has no strength or length.
    /// </summary>
    public void GenerateImpulse(Vector3 velocity)
    {
        var rig = Engine.Current?.GetSystem<CameraRigSystem>();
        rig?.AddImpulse(velocity * AmplitudeGain, Duration, Frequency);
    }
}
