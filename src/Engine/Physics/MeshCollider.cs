using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kiln.Physics;

/// <summary>
/// A collider made from a mesh's vertices and triangles (in the object's local space). A convex
/// collider is the convex hull of the vertices and may move with a rigid body. A non-convex one is
/// the triangle surface itself and is meant for static scenery; on a rigid body it is treated as
/// convex.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Stored] private Vector3[]? _vertices;
    [Stored] private int[]? _triangles;
    [Stored] private bool _convex;
    [Stored] private Rendering.Mesh? _mesh;

    /// <summary>
    /// The mesh the collider is made from. A collider added to an object without a mesh of its own
    /// takes the mesh of the object's <see cref="Rendering.MeshFilter"/> when it is created.
    /// </summary>
    public Rendering.Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            SetMesh(value?.Vertices, value?.Triangles);
        }
    }

    /// <summary>The mesh's vertex positions in local units, or null.</summary>
    public Vector3[]? Vertices => _vertices;

    /// <summary>The mesh's triangles as index triples into <see cref="Vertices"/>, or null.</summary>
    public int[]? Triangles => _triangles;

    /// <summary>Whether the collider is the convex hull of the vertices rather than the triangle surface.</summary>
    public bool Convex
    {
        get => _convex;
        set
        {
            if (_convex == value) return;
            _convex = value;
            Rebuild();
        }
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        if (_vertices == null && GetComponent<Rendering.MeshFilter>()?.Mesh is { } mesh) Mesh = mesh;
    }

    /// <summary>Uses these arrays as the collider's mesh (they are read when the shape is built, at the next step).</summary>
    public void SetMesh(Vector3[]? vertices, int[]? triangles)
    {
        _vertices = vertices;
        _triangles = triangles;
        Rebuild();
    }

    /// <summary>The mesh arrays changed in place: rebuild the shape.</summary>
    public void MeshChanged() => Rebuild();

    internal override bool IsTriangleMesh => !_convex && AttachedRigidbody == null;

    /// <summary>The hull is shared with every convex collider of the same vertices (see <see cref="HullCache"/>).</summary>
    internal override ColliderShape? BuildShape(PhysicsSystem system)
    {
        if (_vertices is { Length: > 0 } vertices && system.Hulls.Take(this, vertices, Center, Quaternion.Identity) is { } shared) return shared;
        return base.BuildShape(system);
    }

    internal override RigidBodyShape? CreateShape(out Vector3 offset, out Quaternion rotation)
    {
        offset = Center;
        rotation = Quaternion.Identity;
        if (_vertices == null || _vertices.Length == 0) return null;
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = _vertices[i];
        try
        {
            return new PointCloudShape(points);
        }
        catch (InvalidOperationException)
        {
            // A flat or degenerate point set has no hull volume: use a thin box around it.
            var min = _vertices[0];
            var max = min;
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            offset += (min + max) * 0.5f;
            var size = max - min;
            return new BoxShape(Positive(size.X), Positive(size.Y), Positive(size.Z));
        }
    }

    /// <summary>The triangle surface in the local space of the object, scaled by <paramref name="scale"/>; null when empty.</summary>
    internal TriangleMesh? CreateTriangleMesh(Vector3 scale)
    {
        if (_vertices == null || _triangles == null || _triangles.Length < 3) return null;
        var points = new JVector[_vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = (_vertices[i] + Center) * scale;
        int count = _triangles.Length / 3 * 3;
        foreach (int index in _triangles.AsSpan(0, count))
        {
            if ((uint)index < (uint)points.Length) continue;
            Log.Error($"[MeshCollider] {Name}: triangle index {index} is outside the {points.Length} vertices; the collider is left empty.");
            return null;
        }
        try
        {
            return new TriangleMesh(points, _triangles.AsSpan(0, count), ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
