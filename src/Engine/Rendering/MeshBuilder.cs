using System.Numerics;

namespace Kiln.Rendering;

/// <summary>One box of a mesh made of boxes: centre and size in the mesh's space, a turn, a vertex colour and the bone it follows (−1 for none).</summary>
public readonly record struct MeshBox(Vector3 Center, Vector3 Size, Quaternion Rotation, Color Color, int Bone = -1)
{
    public MeshBox(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity, Color.White) { }

    public MeshBox(Vector3 center, Vector3 size, Color color, int bone = -1) : this(center, size, Quaternion.Identity, color, bone) { }
}

/// <summary>
/// Collects faces with flat or given normals, vertex colours and optional bone weights, then makes a
/// <see cref="Mesh"/>. Faces are added front side out: every triangle is wound so that its normal
/// (v1 − v0) × (v2 − v0) points out of the face.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<Color> _colors = [];
    private readonly List<int> _triangles = [];
    private readonly List<BoneWeight> _weights = [];
    private bool _anyBone;

    /// <summary>Colour of the vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Bone that the vertices added from now on follow entirely; −1 for none.</summary>
    public int Bone { get; set; } = -1;

    public int VertexCount => _positions.Count;

    public Vector3 VertexPosition(int index) => _positions[index];

    public Vector3 VertexNormal(int index) => _normals[index];

    /// <summary>Adds a vertex and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _colors.Add(Color);
        _weights.Add(BoneWeight.Single(Math.Max(Bone, 0)));
        if (Bone >= 0) _anyBone = true;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices as given (their order decides the front side).</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
    }

    /// <summary>Adds a triangle of existing vertices, wound so that its front faces along <paramref name="outward"/>.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(n, outward) < 0f) AddTriangle(a, c, b);
        else AddTriangle(a, b, c);
    }

    /// <summary>
    /// Adds a flat rectangle centred at <paramref name="center"/> whose front faces along the unit
    /// <paramref name="normal"/>, spanning ±<paramref name="halfU"/> and ±<paramref name="halfV"/>.
    /// </summary>
    public void AddRectangle(Vector3 center, Vector3 normal, Vector3 halfU, Vector3 halfV)
    {
        int i0 = AddVertex(center - halfU - halfV, normal);
        int i1 = AddVertex(center - halfU + halfV, normal);
        int i2 = AddVertex(center + halfU + halfV, normal);
        int i3 = AddVertex(center + halfU - halfV, normal);
        AddTriangleFacing(i0, i1, i2, normal);
        AddTriangleFacing(i0, i2, i3, normal);
    }

    /// <summary>Adds a box with flat faces: 24 vertices, 12 triangles.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var e = size * 0.5f;
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        AddRectangle(center + ax * e.X, ax, ay * e.Y, az * e.Z);
        AddRectangle(center - ax * e.X, -ax, ay * e.Y, az * e.Z);
        AddRectangle(center + ay * e.Y, ay, ax * e.X, az * e.Z);
        AddRectangle(center - ay * e.Y, -ay, ax * e.X, az * e.Z);
        AddRectangle(center + az * e.Z, az, ax * e.X, ay * e.Y);
        AddRectangle(center - az * e.Z, -az, ax * e.X, ay * e.Y);
    }

    public void AddBox(Vector3 center, Vector3 size) => AddBox(center, size, Quaternion.Identity);

    public void AddBox(in MeshBox box)
    {
        var (color, bone) = (Color, Bone);
        Color = box.Color;
        Bone = box.Bone;
        AddBox(box.Center, box.Size, box.Rotation);
        (Color, Bone) = (color, bone);
    }

    /// <summary>
    /// The mesh of everything added: positions, normals, triangles, bounds; vertex colours unless all are
    /// white; bone weights when any vertex follows a bone.
    /// </summary>
    public Mesh ToMesh(string name = "")
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(_positions);
        mesh.SetNormals(_normals);
        if (_colors.Exists(c => c != Color.White)) mesh.Colors = _colors.ToArray();
        if (_anyBone) mesh.BoneWeights = _weights.ToArray();
        mesh.SetTriangles(_triangles);
        return mesh;
    }

    /// <summary>A mesh made of boxes (see <see cref="MeshBox"/>).</summary>
    public static Mesh FromBoxes(IEnumerable<MeshBox> boxes, string name = "")
    {
        var b = new MeshBuilder();
        foreach (var box in boxes) b.AddBox(box);
        return b.ToMesh(name);
    }
}
