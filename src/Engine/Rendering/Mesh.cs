using System.Numerics;

namespace Kiln.Rendering;

/// <summary>
/// A triangle mesh: vertex positions, normals, optional vertex colours and, for skinned meshes,
/// bone weights and bind poses, with one list of triangles (three vertex indices each, clockwise
/// seen from the front, so that a face's normal is (v1 − v0) × (v2 − v0)).
/// <para>
/// The getters return the mesh's own arrays, without copying. Setters copy the values in, reusing the
/// mesh's array when the length is unchanged, so a mesh rebuilt every frame with the same vertex count
/// allocates nothing. After writing into an array returned by a getter, assign it back (an assignment of
/// the mesh's own array only marks it changed) so that the change reaches the screen.
/// </para>
/// <para>
/// A mesh is plain data on the CPU; the renderer copies it to the GPU lazily on the thread that draws,
/// again after every change, and frees that copy once the mesh is no longer referenced or the window
/// closes. Meshes rebuilt every frame should be marked dynamic (<see cref="MarkDynamic"/>): their GPU
/// buffers are then kept with spare room and refilled in place.
/// </para>
/// <para>
/// A dynamic mesh also keeps room on the CPU: clearing it and filling it again with no more vertices
/// and indices than it held before reuses its arrays, whatever the counts in between, and it grows
/// them (at least doubling) only when they are too small. Read it through <see cref="VertexSpan"/>,
/// <see cref="IndexSpan"/> and <see cref="NormalSpan"/>; the array getters hand out arrays of exactly
/// the current count, so on a dynamic mesh with spare room they first trim it away (one allocation).
/// </para>
/// </summary>
public sealed class Mesh
{
    // On a dynamic mesh the first three arrays may be longer than the counts beside them.
    private Vector3[] _vertices = [];
    private int _vertexCount;
    private int[] _triangles = [];
    private int _indexCount;
    private Vector3[] _normals = [];
    private int _normalCount;

    /// <summary>Set by <see cref="BuildWhenRead"/>: what fills the mesh before anything reads or changes it.</summary>
    private IMeshBuild? _build;

    /// <summary>Set by <see cref="RecalculateNormalsWhenRead"/>: the normals are to be worked out before anything reads them or changes what they come from.</summary>
    private bool _normalsPending;
    private Color[] _colors = [];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private Bounds _bounds;

    /// <summary>Counts every change of the data the GPU copy holds.</summary>
    internal int version;

    /// <summary>The GPU copy of the drawing backend, if it made one.</summary>
    internal object? gpu;

    /// <summary>This mesh's batch per pass, kept with their capacity from frame to frame (see <see cref="RenderQueue"/>).</summary>
    internal readonly RenderBatch?[] batches = new RenderBatch?[3];

    /// <summary>The queue frame in which <see cref="queuedPasses"/> was last reset.</summary>
    internal int queueStamp = -1;

    /// <summary>Bit per pass: the batch is in this frame's queue.</summary>
    internal int queuedPasses;

    public Mesh() { }

    public Mesh(string name) => Name = name;

    public string Name { get; set; } = "";

    /// <summary>True once <see cref="MarkDynamic"/> was called.</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>
    /// Declares that the mesh will be rebuilt often (every frame, say): its arrays and GPU buffers keep
    /// their room and are refilled in place.
    /// </summary>
    public void MarkDynamic() => IsDynamic = true;

    public int VertexCount
    {
        get
        {
            SettleBuild();
            return _vertexCount;
        }
    }

    /// <summary>Number of triangles (a third of <see cref="Triangles"/>' length).</summary>
    public int TriangleCount
    {
        get
        {
            SettleBuild();
            return _indexCount / 3;
        }
    }

    /// <summary>The vertex positions, read in place (no copy, no trimming).</summary>
    public ReadOnlySpan<Vector3> VertexSpan
    {
        get
        {
            SettleBuild();
            return _vertices.AsSpan(0, _vertexCount);
        }
    }

    /// <summary>The triangles' vertex indices, three per triangle, read in place.</summary>
    public ReadOnlySpan<int> IndexSpan
    {
        get
        {
            SettleBuild();
            return _triangles.AsSpan(0, _indexCount);
        }
    }

    /// <summary>The normals, one per vertex or none, read in place.</summary>
    public ReadOnlySpan<Vector3> NormalSpan
    {
        get
        {
            Settle();
            return _normals.AsSpan(0, _normalCount);
        }
    }

    /// <summary>
    /// Vertex positions in the mesh's own space. Setting a different count drops the normals, colours and
    /// bone weights whose length no longer matches and the triangles when they refer past the new count.
    /// </summary>
    public Vector3[] Vertices
    {
        get
        {
            // The caller may write into the array: the normals owed are worked out from it first.
            Settle();
            return Trimmed(ref _vertices, _vertexCount);
        }
        set => SetVertices(value);
    }

    /// <summary>Vertex indices, three per triangle. Setting them checks every index and recomputes <see cref="Bounds"/>.</summary>
    /// <exception cref="ArgumentException">The length is not a multiple of 3 or an index is outside the vertices.</exception>
    public int[] Triangles
    {
        get
        {
            Settle();
            return Trimmed(ref _triangles, _indexCount);
        }
        set => SetTriangles(value);
    }

    /// <summary>One unit normal per vertex, or empty.</summary>
    /// <exception cref="ArgumentException">The length is neither 0 nor <see cref="VertexCount"/>.</exception>
    public Vector3[] Normals
    {
        get
        {
            Settle();
            return _normalCount == 0 ? [] : Trimmed(ref _normals, _normalCount);
        }
        set => SetNormals(value);
    }

    /// <summary>One colour per vertex (multiplied with the material's colour), or empty for white.</summary>
    /// <exception cref="ArgumentException">The length is neither 0 nor <see cref="VertexCount"/>.</exception>
    public Color[] Colors
    {
        get
        {
            SettleBuild();
            return _colors;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SettleBuild();
            CheckPerVertex(value.Length, nameof(Colors));
            Assign(ref _colors, value);
            Touch();
        }
    }

    /// <summary>For skinned meshes: the bones that move each vertex, one entry per vertex, or empty.</summary>
    /// <exception cref="ArgumentException">The length is neither 0 nor <see cref="VertexCount"/>.</exception>
    public BoneWeight[] BoneWeights
    {
        get
        {
            SettleBuild();
            return _boneWeights;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SettleBuild();
            CheckPerVertex(value.Length, nameof(BoneWeights));
            Assign(ref _boneWeights, value);
        }
    }

    /// <summary>
    /// For skinned meshes: per bone, the matrix from the mesh's space to that bone's space in the pose the
    /// mesh was modelled in (row-vector order: mesh-to-world at bind time × the bone's world-to-local then).
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get
        {
            SettleBuild();
            return _bindPoses;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SettleBuild();
            Assign(ref _bindPoses, value);
        }
    }

    /// <summary>The box around the vertices in the mesh's space; see <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds
    {
        get
        {
            SettleBuild();
            return _bounds;
        }
        set
        {
            SettleBuild();
            _bounds = value;
        }
    }

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        Settle();
        bool changed = vertices.Length != _vertexCount;
        Fill(ref _vertices, vertices);
        _vertexCount = vertices.Length;
        if (changed) VertexCountChanged();
        Touch();
    }

    public void SetVertices(List<Vector3> vertices) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices));

    /// <summary>Sets the triangles of the only sub-mesh, 0, and recomputes the bounds when <paramref name="calculateBounds"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="submesh"/> is not 0.</exception>
    /// <exception cref="ArgumentException">The length is not a multiple of 3 or an index is outside the vertices.</exception>
    public void SetTriangles(ReadOnlySpan<int> triangles, int submesh = 0, bool calculateBounds = true)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), submesh, "A mesh has one sub-mesh, 0.");
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{triangles.Length} indices do not make whole triangles.", nameof(triangles));
        Settle();
        int n = _vertexCount;
        for (int i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)n)
                throw new ArgumentException($"Index {triangles[i]} at {i} is outside the {n} vertices.", nameof(triangles));
        }
        Fill(ref _triangles, triangles);
        _indexCount = triangles.Length;
        if (calculateBounds) RecalculateBounds();
        Touch();
    }

    public void SetTriangles(List<int> triangles, int submesh = 0, bool calculateBounds = true) =>
        SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), submesh, calculateBounds);

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        SettleBuild();
        CheckPerVertex(normals.Length, nameof(Normals));
        _normalsPending = false;
        Fill(ref _normals, normals);
        _normalCount = normals.Length;
        Touch();
    }

    public void SetNormals(List<Vector3> normals) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));

    /// <summary>
    /// Empties the vertices, triangles, normals, colours and bone weights; the bind poses, name and dynamic
    /// flag stay, and so does a dynamic mesh's room for vertices, indices and normals.
    /// </summary>
    public void Clear()
    {
        SettleBuild();
        _vertexCount = _indexCount = _normalCount = 0;
        _normalsPending = false;
        if (!IsDynamic)
        {
            _vertices = [];
            _triangles = [];
            _normals = [];
        }
        _colors = [];
        _boneWeights = [];
        _bounds = default;
        Touch();
    }

    /// <summary>
    /// Recomputes every vertex normal from the triangles that use the vertex: the sum of their unit face
    /// normals, each weighted by the triangle's angle at that vertex, made unit length (so the result does
    /// not depend on how a face was cut into triangles). Vertices of no triangle, or only of degenerate
    /// ones, get a zero normal. Vertices are not merged: a hard edge needs separate vertices.
    /// </summary>
    public void RecalculateNormals()
    {
        SettleBuild();
        _normalsPending = false;
        ComputeNormals();
        Touch();
    }

    /// <summary>
    /// <see cref="RecalculateNormals"/> put off until the normals are read: the same normals, to the bit,
    /// worked out from the vertices and triangles as they are now, but only once something reads them (the
    /// drawing of the mesh, <see cref="NormalSpan"/>, <see cref="Normals"/>) or is about to change the
    /// vertices or triangles (their setters, or their getters, whose arrays may be written into). A mesh
    /// rebuilt every frame and drawn only while it is in view then spends nothing on normals out of view.
    /// Setting the normals or clearing the mesh drops the debt.
    /// </summary>
    public void RecalculateNormalsWhenRead()
    {
        SettleBuild();
        _normalsPending = true;
        Touch();
    }

    /// <summary>Runs what is owed: the pending build, then the pending normals.</summary>
    private void Settle()
    {
        SettleBuild();
        if (!_normalsPending) return;
        _normalsPending = false;
        ComputeNormals();
    }

    private void ComputeNormals()
    {
        int n = _vertexCount;
        if (_normals.Length < n || (!IsDynamic && _normals.Length != n)) _normals = new Vector3[Room(_normals.Length, n)];
        else Array.Clear(_normals, 0, n);
        _normalCount = n;
        var v = _vertices;
        var t = _triangles;
        var normals = _normals;
        // Each corner adds the face's unit normal weighted by its angle there. The cross product's
        // length is the same at all three corners (twice the area), so each angle is the arc tangent
        // of that length over the corner's dot product: no edge lengths, no arc cosines, and the arc
        // tangent from a polynomial (a tube regenerated every frame spends its time here).
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var pa = v[a];
            var pb = v[b];
            var pc = v[c];
            var ab = pb - pa;
            var ac = pc - pa;
            var bc = pc - pb;
            var face = Vector3.Cross(ab, ac);
            float area = face.Length();
            if (!(area > 1e-20f)) continue;
            face /= area;
            normals[a] += face * CornerAngle(area, Vector3.Dot(ab, ac));
            normals[b] += face * CornerAngle(area, -Vector3.Dot(ab, bc));
            normals[c] += face * CornerAngle(area, Vector3.Dot(ac, bc));
        }
        for (int i = 0; i < n; i++)
        {
            var sum = normals[i];
            float len = sum.Length();
            normals[i] = len > 1e-20f ? sum / len : Vector3.Zero;
        }
    }

    /// <summary>
    /// The angle in [0, π] whose sine and cosine are in the ratio <paramref name="sine"/> (positive) to
    /// <paramref name="cosine"/>: the arc tangent of the smaller ratio by a polynomial, within 2e-6 rad.
    /// </summary>
    internal static float CornerAngle(float sine, float cosine)
    {
        float c = MathF.Abs(cosine);
        if (sine <= c)
        {
            float a = ArcTangentOfUnit(sine / c);
            return cosine < 0f ? MathF.PI - a : a;
        }
        return 0.5f * MathF.PI - ArcTangentOfUnit(cosine / sine);
    }

    /// <summary>The arc tangent of <paramref name="x"/> in [-1, 1], by an odd polynomial of degree 11.</summary>
    private static float ArcTangentOfUnit(float x)
    {
        float x2 = x * x;
        return x * (0.99997726f + x2 * (-0.33262347f + x2 * (0.19354346f + x2 * (-0.11643287f + x2 * (0.05265332f + x2 * -0.01172120f)))));
    }

    /// <summary>Recomputes <see cref="Bounds"/> as the smallest box holding every vertex (a zero box at the origin when empty).</summary>
    public void RecalculateBounds()
    {
        SettleBuild();
        if (_vertexCount == 0)
        {
            _bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = min;
        for (int i = 1; i < _vertexCount; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// Puts off filling the mesh until it is needed: <paramref name="build"/> runs, once, before anything
    /// reads the mesh or changes it (every member but its name and dynamic flag), or at
    /// <see cref="BuildNow"/>; until then <see cref="TryGetPendingReach"/> gives a box that holds what it
    /// will build, so that a renderer can tell the mesh is out of view without building it. A build handed
    /// over while another waits replaces it: a build must leave the mesh as it would be had the one before
    /// run (fill all it fills whatever came before).
    /// </summary>
    public void BuildWhenRead(IMeshBuild build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _build = build;
        Touch();
    }

    /// <summary>Runs the build put off by <see cref="BuildWhenRead"/>, if one waits.</summary>
    public void BuildNow() => SettleBuild();

    /// <summary>Whether a build waits, and the box in the mesh's space that holds every vertex it will place.</summary>
    public bool TryGetPendingReach(out Bounds reach)
    {
        if (_build == null)
        {
            reach = default;
            return false;
        }
        reach = _build.Reach;
        return true;
    }

    private void SettleBuild()
    {
        if (_build == null) return;
        var build = _build;
        _build = null;
        build.Build(this);
    }

    /// <summary>Marks the data changed, so that the GPU copy is refreshed before the next draw.</summary>
    internal void Touch() => version++;

    private void VertexCountChanged()
    {
        int n = _vertexCount;
        if (_normalCount != n) DropNormals();
        if (_colors.Length != n) _colors = [];
        if (_boneWeights.Length != n) _boneWeights = [];
        foreach (int index in IndexSpan)
        {
            if (index >= n)
            {
                _indexCount = 0;
                if (!IsDynamic) _triangles = [];
                break;
            }
        }
    }

    private void DropNormals()
    {
        _normalCount = 0;
        if (!IsDynamic) _normals = [];
    }

    private void CheckPerVertex(int length, string what)
    {
        if (length != 0 && length != _vertexCount)
            throw new ArgumentException($"{what} needs one entry per vertex ({_vertexCount}), not {length}.");
    }

    /// <summary>
    /// Copies <paramref name="values"/> to the start of <paramref name="field"/>. A static mesh keeps arrays
    /// of exactly the count, reusing one of the same length; a dynamic one reuses any array long enough.
    /// </summary>
    private void Fill<T>(ref T[] field, ReadOnlySpan<T> values)
    {
        if (Unsafe.SameArray(values, field)) return;
        bool fits = IsDynamic ? values.Length <= field.Length : values.Length == field.Length;
        if (!fits) field = new T[Room(field.Length, values.Length)];
        values.CopyTo(field);
    }

    /// <summary>
    /// The length of a new array for <paramref name="needed"/> entries: exact for a static mesh; for a dynamic
    /// one the next power of two (so at least double the old one), leaving room for counts that come and go.
    /// </summary>
    private int Room(int old, int needed) =>
        IsDynamic && needed > 0 ? (int)Math.Min(System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(needed, old + 1)), Array.MaxLength) : needed;

    /// <summary>The field trimmed to <paramref name="count"/> entries (the array itself when it has no spare room).</summary>
    private static T[] Trimmed<T>(ref T[] field, int count)
    {
        if (field.Length != count) Array.Resize(ref field, count);
        return field;
    }

    private static void Assign<T>(ref T[] field, T[] value)
    {
        if (ReferenceEquals(field, value)) return;
        if (field.Length == value.Length) value.CopyTo(field, 0);
        else field = (T[])value.Clone();
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";

    private static class Unsafe
    {
        public static bool SameArray<T>(ReadOnlySpan<T> span, T[] array) =>
            span.Length == array.Length && (array.Length == 0 || System.Runtime.CompilerServices.Unsafe.AreSame(
                ref System.Runtime.InteropServices.MemoryMarshal.GetReference(span), ref array[0]));
    }
}

/// <summary>What fills a mesh when it is first needed (see <see cref="Mesh.BuildWhenRead"/>).</summary>
public interface IMeshBuild
{
    /// <summary>A box in the mesh's space that holds every vertex <see cref="Build"/> will place.</summary>
    Bounds Reach { get; }

    /// <summary>Fills <paramref name="mesh"/>.</summary>
    void Build(Mesh mesh);
}
