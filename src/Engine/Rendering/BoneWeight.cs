namespace Kiln.Rendering;

/// <summary>Up to four bones that move one vertex of a skinned mesh, with their weights (which should sum to 1).</summary>
public struct BoneWeight : IEquatable<BoneWeight>
{
    public int BoneIndex0, BoneIndex1, BoneIndex2, BoneIndex3;
    public float Weight0, Weight1, Weight2, Weight3;

    /// <summary>A vertex that follows one bone entirely.</summary>
    public static BoneWeight Single(int bone) => new() { BoneIndex0 = bone, Weight0 = 1f };

    /// <summary>A vertex shared by two bones, <paramref name="weightA"/> to the first and the rest to the second.</summary>
    public static BoneWeight Blend(int boneA, int boneB, float weightA) =>
        new() { BoneIndex0 = boneA, Weight0 = weightA, BoneIndex1 = boneB, Weight1 = 1f - weightA };

    public readonly bool Equals(BoneWeight o) =>
        BoneIndex0 == o.BoneIndex0 && BoneIndex1 == o.BoneIndex1 && BoneIndex2 == o.BoneIndex2 && BoneIndex3 == o.BoneIndex3 &&
        Weight0 == o.Weight0 && Weight1 == o.Weight1 && Weight2 == o.Weight2 && Weight3 == o.Weight3;

    public override readonly bool Equals(object? obj) => obj is BoneWeight b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(BoneIndex0, BoneIndex1, Weight0, Weight1);
    public static bool operator ==(BoneWeight a, BoneWeight b) => a.Equals(b);
    public static bool operator !=(BoneWeight a, BoneWeight b) => !a.Equals(b);
}
