using System.Numerics;
using Kiln;
using Kiln.Animation;
using Kiln.Physics;

/// <summary>
/// A physical figure placed in a level. It stands on its <see cref="ActiveRagdoll"/>, its hips drawn
/// towards its twin's. A shot of the squad pushes the bone it meets and makes the twin flinch
/// ("GetHit"); shots that come fast enough to add up to <see cref="knockBlow"/>, or a loose piece that
/// comes at it faster than <see cref="knockSpeed"/>, knock it down: its drive lets go for
/// <see cref="downTime"/> seconds, then comes back over <see cref="riseTime"/> seconds and pulls it up
/// into its twin's pose again. A knock while it is down keeps it down. With a <see cref="standSpring"/>
/// of 0 it hangs limp and only swings.
/// </summary>
public class RagdollFigure : Component, IShotTarget
{
    public ActiveRagdoll? ragdoll;

    /// <summary>The drive spring the figure stands with.</summary>
    public float standSpring = 4000f;

    /// <summary>Seconds the figure lies limp after a knock.</summary>
    public float downTime = 1.6f;

    /// <summary>Seconds its drive takes to come back to full strength.</summary>
    public float riseTime = 1.4f;

    /// <summary>Impulse of a shot at weapon number 1, newton seconds; weapon w pushes (1 + w) / 2 times as hard.</summary>
    public float shotImpulse = 3f;

    /// <summary>
    /// Newton seconds of shots that knock the figure down; what the shots gave fades by half every
    /// <see cref="blowHalfLife"/> seconds. One shot of weapon 5 or 6, two of weapon 4, three of weapon 1 close together.
    /// </summary>
    public float knockBlow = 8f;

    public float blowHalfLife = 0.3f;

    /// <summary>Speed in m/s at which a loose piece coming at the figure knocks it down.</summary>
    public float knockSpeed = 2.5f;

    /// <summary>
    /// How fast (1/s) the hips are drawn back to their twin's place while the drive holds; 0 leaves
    /// standing to the legs alone.
    /// </summary>
    public float lift = 10f;

    /// <summary>The largest pull on the hips, in multiples of the figure's weight.</summary>
    public float liftLimit = 1.2f;

    /// <summary>Seconds left lying limp, then seconds of rising; both 0 while standing.</summary>
    [NotStored] public float downLeft;
    [NotStored] public float riseElapsed;

    /// <summary>What the recent shots gave, newton seconds, fading.</summary>
    [NotStored] public float blow;

    /// <summary>Shots that met the figure, and knocks that brought it down.</summary>
    [NotStored] public int strikes;
    [NotStored] public int knocks;

    private Action<Collision>? _onContact;
    private Rigidbody? _hips;
    private Transform? _twinHips;
    private float _mass;

    public bool IsDown => downLeft > 0f || riseElapsed > 0f;

    protected override void OnStart()
    {
        if (ragdoll == null) return;
        _onContact = OnContact;
        _hips = ragdoll.GetJoint(HumanBodyBones.Hips)?.rigidbody;
        _twinHips = ragdoll.virtualAnimator != null ? ragdoll.virtualAnimator.GetBoneTransform(HumanBodyBones.Hips) : null;
        _mass = 0f;
        foreach (var follower in ragdoll.joints)
        {
            if (follower == null) continue;
            if (follower.rigidbody != null) _mass += follower.rigidbody.Mass;
            var relay = follower.SceneObject.GetComponent<RigidbodyEvent>();
            if (relay != null) relay.onCollisionEnter += _onContact;
        }
    }

    /// <summary>Draws the hips towards their twin, as strongly as the drive holds the joints.</summary>
    protected override void FixedTick()
    {
        if (ragdoll == null || _hips == null || _twinHips == null || !(standSpring > 0f) || !(lift > 0f)) return;
        float share = MathF.Min(ragdoll.spring / standSpring, 1f);
        if (!(share > 0f)) return;
        var error = _twinHips.Position - _hips.Transform.Position;
        var pull = _mass * share * (lift * lift * error - 2f * lift * _hips.Velocity);
        float limit = liftLimit * _mass * MathF.Abs(Physics.Gravity.Y);
        float length = pull.Length();
        // Hips flung to a speed whose pull overflows get none: scaling an infinite pull down gives NaN.
        if (!float.IsFinite(length)) return;
        if (length > limit) pull *= limit / length;
        _hips.AddForce(pull);
    }

    protected override void Tick()
    {
        if (blow > 0f) blow = blowHalfLife > 0f ? blow * MathF.Pow(0.5f, Time.DeltaTime / blowHalfLife) : 0f;
        if (ragdoll == null || !IsDown) return;
        if (downLeft > 0f)
        {
            downLeft -= Time.DeltaTime;
            ragdoll.spring = 0f;
            if (downLeft > 0f) return;
            downLeft = 0f;
            riseElapsed = float.Epsilon;
        }
        riseElapsed += Time.DeltaTime;
        float t = riseTime > 0f ? MathF.Min(riseElapsed / riseTime, 1f) : 1f;
        ragdoll.spring = standSpring * t * t;
        if (t >= 1f) riseElapsed = 0f;
    }

    /// <summary>A figure takes the shots that strike any of its bones.</summary>
    public bool TakesShotsBelow => true;

    void IShotTarget.TakeShot(in RaycastHit hit, Vector3 direction, int weapon) => Strike(hit, direction, weapon);

    /// <summary>A shot of weapon number <paramref name="weapon"/> along <paramref name="direction"/> met the figure at <paramref name="hit"/>.</summary>
    public void Strike(in RaycastHit hit, Vector3 direction, int weapon)
    {
        strikes++;
        float size = shotImpulse * (1f + weapon) * 0.5f;
        var body = hit.Rigidbody;
        if (body != null && direction.LengthSquared() > 0f)
        {
            var impulse = Vector3.Normalize(direction) * size;
            body.AddForce(impulse, ForceMode.Impulse);
            body.AddTorque(Vector3.Cross(hit.Point - body.WorldCenterOfMass, impulse), ForceMode.Impulse);
        }
        blow += size;
        if (blow >= knockBlow) Knock();
        else if (!IsDown && ragdoll != null && ragdoll.virtualAnimator != null) ragdoll.virtualAnimator.Play(Humanoid.States.Hit);
    }

    /// <summary>Lets the figure fall: limp for <see cref="downTime"/> from now, then rising.</summary>
    public void Knock()
    {
        knocks++;
        blow = 0f;
        downLeft = MathF.Max(downTime, float.Epsilon);
        riseElapsed = 0f;
        if (ragdoll != null) ragdoll.spring = 0f;
    }

    private void OnContact(Collision collision)
    {
        var other = collision.Rigidbody;
        if (other == null || other.IsKinematic) return;
        if (other.GetComponentInParent<RagdollFigure>() == this) return;
        if (collision.RelativeVelocity.LengthSquared() > knockSpeed * knockSpeed) Knock();
    }
}
