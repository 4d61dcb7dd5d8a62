using System.Numerics;

namespace Kiln.CameraRig;

/// <summary>
/// A set of weighted transforms that a virtual camera can follow as one target. Every frame, after
/// the late ticks and before the virtual cameras move, the camera rig puts this object's transform
/// at <see cref="Center"/>, so a camera following the group's transform follows its centre.
/// Members must not be descendants of the group, or moving the group would move them too.
/// <para>
/// Members are kept in two aligned lists (so template copies remap them): <see cref="Targets"/>
/// and <see cref="Weights"/>; a target without a weight entry weighs 1.
/// </para>
/// </summary>
public sealed class TargetGroup : Component
{
    /// <summary>The member transforms.</summary>
    public List<Transform?> Targets = [];

    /// <summary>The weight of each member, by index into <see cref="Targets"/>.</summary>
    public List<float> Weights = [];

    public int MemberCount => Targets.Count;

    /// <summary>Adds a member, or changes the weight of one already in the group.</summary>
    public void AddMember(Transform target, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(target);
        int i = IndexOf(target);
        if (i < 0)
        {
            PadWeights();
            Targets.Add(target);
            Weights.Add(weight);
        }
        else
        {
            PadWeights();
            Weights[i] = weight;
        }
    }

    /// <summary>Removes a member; false when it was not in the group.</summary>
    public bool RemoveMember(Transform target)
    {
        int i = IndexOf(target);
        if (i < 0) return false;
        Targets.RemoveAt(i);
        if (i < Weights.Count) Weights.RemoveAt(i);
        return true;
    }

    /// <summary>The weight of member <paramref name="index"/> (1 when it has no entry).</summary>
    public float GetWeight(int index) => index < Weights.Count ? Weights[index] : 1f;

    /// <summary>
    /// True when a member counts towards the centre: it exists, is not destroyed, is active in the
    /// hierarchy and has a positive, finite weight.
    /// </summary>
    public bool IsLiveMember(int index)
    {
        var t = Targets[index];
        float w = GetWeight(index);
        return t != null && t.SceneObject.ActiveInHierarchy && w > 0f && float.IsFinite(w);
    }

    /// <summary>True when no member counts towards the centre.</summary>
    public bool IsEmpty
    {
        get
        {
            for (int i = 0; i < Targets.Count; i++)
                if (IsLiveMember(i)) return false;
            return true;
        }
    }

    /// <summary>
    /// The weighted centre of the live members, in world units; the group's own position when none
    /// is live.
    /// </summary>
    public Vector3 Center
    {
        get
        {
            Vector3 sum = Vector3.Zero;
            float total = 0f;
            for (int i = 0; i < Targets.Count; i++)
            {
                if (!IsLiveMember(i)) continue;
                float w = GetWeight(i);
                sum += Targets[i]!.Position * w;
                total += w;
            }
            return total > 0f ? sum / total : Transform.Position;
        }
    }

    /// <summary>Moves the group's transform to <see cref="Center"/>; an empty group stays where it is.</summary>
    internal void UpdateTransform()
    {
        if (!IsEmpty) Transform.Position = Center;
    }

    private int IndexOf(Transform target)
    {
        for (int i = 0; i < Targets.Count; i++)
            if (ReferenceEquals(Targets[i], target)) return i;
        return -1;
    }

    private void PadWeights()
    {
        while (Weights.Count < Targets.Count) Weights.Add(1f);
    }
}
