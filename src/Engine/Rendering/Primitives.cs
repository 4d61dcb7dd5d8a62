using System.Numerics;

namespace Kiln.Rendering;

public enum PrimitiveType { Cube, Sphere, Capsule, Cylinder, Quad }

/// <summary>
/// Meshes of simple shapes centred on the origin: a cube of side 1, a sphere of diameter 1, a capsule and
/// a cylinder of height 2 and diameter 1 along y, and a 1×1 quad in the xy plane facing −z (towards a
/// camera that looks along +z). <see cref="Get"/> returns one shared mesh per shape, which draws all its
/// users in one instanced batch: do not change it; <see cref="Create"/> makes a new one.
/// </summary>
public static class Primitives
{
    private static readonly Mesh?[] Shared = new Mesh?[5];

    /// <summary>The shared mesh of <paramref name="type"/>; treat it as read-only.</summary>
    public static Mesh Get(PrimitiveType type) => Shared[(int)type] ??= Create(type);

    /// <summary>A new mesh of <paramref name="type"/> at the standard size.</summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => CreateCube(Vector3.One),
        PrimitiveType.Sphere => CreateSphere(0.5f),
        PrimitiveType.Capsule => CreateCapsule(0.5f, 2f),
        PrimitiveType.Cylinder => CreateCylinder(0.5f, 2f),
        PrimitiveType.Quad => CreateQuad(Vector2.One),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    public static Mesh CreateCube(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh("Cube");
    }

    /// <summary>A quad in the xy plane whose front faces −z.</summary>
    public static Mesh CreateQuad(Vector2 size)
    {
        var b = new MeshBuilder();
        b.AddRectangle(Vector3.Zero, -Vector3.UnitZ, new Vector3(size.X * 0.5f, 0, 0), new Vector3(0, size.Y * 0.5f, 0));
        return b.ToMesh("Quad");
    }

    /// <summary>A sphere of latitude rings and longitude segments with smooth normals.</summary>
    public static Mesh CreateSphere(float radius, int segments = 24, int rings = 16) =>
        CreateRounded(radius, 0f, segments, rings, "Sphere");

    /// <summary>A capsule along y: total <paramref name="height"/> (at least twice the radius) including its two half spheres.</summary>
    public static Mesh CreateCapsule(float radius, float height, int segments = 24, int rings = 16) =>
        CreateRounded(radius, MathF.Max(0f, height * 0.5f - radius), segments, rings & ~1, "Capsule");

    /// <summary>A cylinder along y with flat caps.</summary>
    public static Mesh CreateCylinder(float radius, float height, int segments = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int side = b.VertexCount;
        for (int j = 0; j <= segments; j++)
        {
            float a = MathF.Tau * j / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.AddVertex(n * radius + new Vector3(0, h, 0), n);
            b.AddVertex(n * radius - new Vector3(0, h, 0), n);
        }
        for (int j = 0; j < segments; j++)
        {
            int t0 = side + 2 * j, b0 = t0 + 1, t1 = t0 + 2, b1 = t0 + 3;
            var outward = ((b.VertexPosition(t0) + b.VertexPosition(t1)) * 0.5f) with { Y = 0 };
            b.AddTriangleFacing(t0, b0, t1, outward);
            b.AddTriangleFacing(t1, b0, b1, outward);
        }
        foreach (float sign in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            int centre = b.AddVertex(n * h, n);
            int ring = b.VertexCount;
            for (int j = 0; j < segments; j++)
            {
                float a = MathF.Tau * j / segments;
                b.AddVertex(new Vector3(MathF.Cos(a) * radius, sign * h, MathF.Sin(a) * radius), n);
            }
            for (int j = 0; j < segments; j++) b.AddTriangleFacing(centre, ring + j, ring + (j + 1) % segments, n);
        }
        return b.ToMesh("Cylinder");
    }

    /// <summary>Adds an object with a <see cref="MeshFilter"/> holding the shared mesh of <paramref name="type"/> and a <see cref="MeshRenderer"/>.</summary>
    public static SceneObject CreateObject(PrimitiveType type, string? name = null, Transform? parent = null, Material? material = null)
    {
        var o = new SceneObject(name ?? type.ToString(), parent);
        o.AddComponent<MeshFilter>().Mesh = Get(type);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>A sphere (<paramref name="halfCore"/> 0) or a capsule whose half spheres sit ±<paramref name="halfCore"/> from the centre.</summary>
    private static Mesh CreateRounded(float radius, float halfCore, int segments, int rings, string name)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        var b = new MeshBuilder();
        int ringCount = 0;
        for (int i = 0; i <= rings; i++)
        {
            // A capsule repeats the equator ring: once for the upper half sphere and once for the lower.
            int repeats = halfCore > 0f && i == rings / 2 ? 2 : 1;
            for (int r = 0; r < repeats; r++)
            {
                float theta = MathF.PI * i / rings;
                float offset = halfCore > 0f ? (i < rings / 2 || (i == rings / 2 && r == 0) ? halfCore : -halfCore) : 0f;
                for (int j = 0; j <= segments; j++)
                {
                    float phi = MathF.Tau * j / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    b.AddVertex(n * radius + new Vector3(0, offset, 0), n);
                }
                ringCount++;
            }
        }
        int stride = segments + 1;
        for (int i = 0; i + 1 < ringCount; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = i * stride + j, c = a + stride;
                var outward = b.VertexNormal(a) + b.VertexNormal(c + 1);
                if (outward.LengthSquared() < 1e-8f) outward = b.VertexPosition(a);
                if (Vector3.DistanceSquared(b.VertexPosition(a), b.VertexPosition(a + 1)) > 1e-12f)
                    b.AddTriangleFacing(a, a + 1, c + 1, outward);
                if (Vector3.DistanceSquared(b.VertexPosition(c), b.VertexPosition(c + 1)) > 1e-12f)
                    b.AddTriangleFacing(a, c + 1, c, outward);
            }
        }
        return b.ToMesh(name);
    }
}
