/*
 * Lets one object's physics contacts drive logic elsewhere: RagdollFigure adds its knock check to
 * onCollisionEnter on its joints' objects, and each callback here invokes its delegate directly,
 * doing nothing while that is null.
 */
using Kiln;
using Kiln.Physics;

/// <summary>Relays the contact callbacks of its object to delegates that other code subscribes to.</summary>
public class RigidbodyEvent : Component
{
    public Action<Collider>? onTriggerStay;
    public Action<Collider>? onTriggerEnter;
    public Action<Collider>? onTriggerExit;
    /// <summary>
    /// A plain delegate field, not an event: add handlers with +=, since = would drop those already
    /// there, such as RagdollFigure's.
    /// </summary>
    public Action<Collision>? onCollisionEnter;
    public Action<Collision>? onCollisionStay;
    public Action<Collision>? onCollisionExit;

    protected override void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);

    protected override void OnTriggerStay(Collider other) => onTriggerStay?.Invoke(other);

    protected override void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);

    /// <summary>
    /// Handlers run in the order added; one that throws keeps the later ones from running.
    /// </summary>
    protected override void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);

    protected override void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);

    protected override void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(collision);
}
