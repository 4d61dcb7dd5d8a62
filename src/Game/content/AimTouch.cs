using Kiln;
using Kiln.Physics;

/// <summary>
/// Lets the finger's aim sphere crush the voxel cubes it touches: while the sphere is grown after a
/// press, every cube inside it takes one point of damage per contact.
/// </summary>
public sealed class AimTouch : Component
{
    protected override void OnTriggerEnter(Collider other) => other.GetComponentInParent<VoxelCube>()?.Hit(1);
}
