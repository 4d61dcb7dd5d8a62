using Kiln;
using Kiln.Sound;
using Kiln.Physics;

/// <summary>
/// Knocks when its object's body lands on something hard enough: the pieces of a broken block.
/// Louder the faster it came; a piece resting or sliding makes no sound.
/// </summary>
public class ImpactSound : Component
{
    /// <summary>Slowest approach, in m/s, that is heard.</summary>
    public float minimumSpeed = 1.5f;

    /// <summary>Approach, in m/s, at which the knock is at full volume.</summary>
    public float fullSpeed = 8f;

    protected override void OnCollisionEnter(Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < minimumSpeed) return;
        Audio.Play(GameSounds.PieceImpact, Math.Clamp(speed / fullSpeed, 0.2f, 1f));
    }
}
