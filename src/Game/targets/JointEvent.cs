using Kiln;

/// <summary>Relays the joint-break callback of its object to a delegate.</summary>
public class JointEvent : Component
{
    /// <summary>Called with the force that broke the joint; may be empty.</summary>
    public Action<float>? onJointBreak;

    protected override void OnJointBreak(float breakForce) => onJointBreak?.Invoke(breakForce);
}
