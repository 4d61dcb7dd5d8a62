using System.Numerics;

namespace Kiln.Rendering;

/// <summary>The flat meshes the effects draw, shared so that every copy of an effect is one instanced batch.</summary>
public static class EffectMeshes
{
    private static Mesh? _star, _strip;

    /// <summary>
    /// An eight-pointed star of diameter 1 in the xy plane, front facing −z, white at the centre and fading
    /// to transparent at the points.
    /// </summary>
    public static Mesh Star => _star ??= BuildStar(8, 0.5f, 0.2f);

    /// <summary>A unit strip from x = 0 to x = 1, y from −0.5 to 0.5, in the xy plane.</summary>
    public static Mesh Strip => _strip ??= BuildStrip();

    private static Mesh BuildStar(int points, float outer, float inner)
    {
        var b = new MeshBuilder();
        var normal = -Vector3.UnitZ;
        int centre = b.AddVertex(Vector3.Zero, normal);
        int ring = b.VertexCount;
        for (int i = 0; i < points * 2; i++)
        {
            float a = MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            b.Color = i % 2 == 0 ? Color.White.WithAlpha(0f) : Color.White.WithAlpha(0.6f);
            b.AddVertex(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f), normal);
        }
        for (int i = 0; i < points * 2; i++) b.AddTriangleFacing(centre, ring + i, ring + (i + 1) % (points * 2), normal);
        return b.ToMesh("Flash star");
    }

    private static Mesh BuildStrip()
    {
        var b = new MeshBuilder();
        b.AddRectangle(new Vector3(0.5f, 0f, 0f), -Vector3.UnitZ, new Vector3(0.5f, 0f, 0f), new Vector3(0f, 0.5f, 0f));
        return b.ToMesh("Strip");
    }

    /// <summary>
    /// The model matrix of a strip from <paramref name="from"/> to <paramref name="to"/>, <paramref name="width"/>
    /// wide, turned about its own axis to face <paramref name="eye"/>. False for a zero-length strip.
    /// </summary>
    public static bool StripMatrix(Vector3 from, Vector3 to, float width, Vector3 eye, out Matrix4x4 model)
    {
        var d = to - from;
        float length = d.Length();
        if (!(length > 1e-6f))
        {
            model = default;
            return false;
        }
        var dir = d / length;
        var facing = eye - (from + to) * 0.5f;
        var side = Vector3.Cross(dir, facing);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        side = Vector3.Normalize(side);
        var normal = Vector3.Cross(dir, side);
        model = new Matrix4x4(
            d.X, d.Y, d.Z, 0f,
            side.X * width, side.Y * width, side.Z * width, 0f,
            normal.X, normal.Y, normal.Z, 0f,
            from.X, from.Y, from.Z, 1f);
        return true;
    }

    /// <summary>A well-mixed hash of two integers, in [0, 1).</summary>
    public static float Hash01(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        h ^= h >> 16;
        return (h >> 8) * (1f / 16777216f);
    }
}
