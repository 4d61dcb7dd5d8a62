using System.Numerics;

namespace Kiln.Physics;

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// The record a collision callback receives, seen from the object that gets it: the other collider,
/// its rigid body, the contact points and the relative velocity. The physics system reuses the
/// record for the next callback, so read it inside the call.
/// </summary>
public sealed class Collision
{
    /// <summary>The most contact points one collider pair reports.</summary>
    public const int MaximumContacts = 4;

    private readonly ContactPoint[] _contacts = new ContactPoint[MaximumContacts];
    private int _contactCount;

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The other collider's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>
    /// The touching points (none in an exit). Each normal points from the other collider towards
    /// this one; a negative separation is a penetration depth.
    /// </summary>
    public ReadOnlySpan<ContactPoint> Contacts => _contacts.AsSpan(0, _contactCount);

    public int ContactCount => _contactCount;

    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)_contactCount ? _contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>
    /// The other body's velocity minus this one's at the start of the step, in m/s: how fast the
    /// other collider was coming at this one. Static colliders count as still.
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    internal void Set(Collider other, Vector3 relativeVelocity)
    {
        Collider = other;
        Rigidbody = other.AttachedRigidbody;
        RelativeVelocity = relativeVelocity;
        _contactCount = 0;
    }

    /// <summary>
    /// Lets go of the last collider reported. The record outlives every callback; holding on to its
    /// collider would keep that collider's object, and the destroyed level around it, alive until
    /// the next collision somewhere else.
    /// </summary>
    internal void Clear()
    {
        Collider = null!;
        Rigidbody = null;
        RelativeVelocity = Vector3.Zero;
        _contactCount = 0;
    }

    internal void AddContact(in ContactPoint contact)
    {
        if (_contactCount < MaximumContacts) _contacts[_contactCount++] = contact;
    }
}
